namespace Busline.Game.Content.Names;

/// <summary>Animator states and character animation parameters that builders make and behaviours ask for.</summary>
public static class AnimatorStates
{
    // A bus door.
    public const string DoorOpen = "busDoorOpen";
    public const string DoorClose = "busDoorClose";
    public const string DoorClosed = "Closed";

    // The checkpoint barrier.
    public const string BarrierOpen = "openIt";
    public const string BarrierClose = "closeIt";
    public const string BarrierClosed = "closed";

    // The fuel attendant.
    public const string PetrolFilling = "petrolFilling";

    // The fuel gauge and the HUD's caution text.
    public const string Fill = "Fill";
    public const string Running = "Running";
    public const string Idle = "Idle";
    public const string Caution = "CAUTIONTEXTANIMATION";
}

/// <summary>Flags and triggers the cut scenes and world scripts set on figures and animals.</summary>
public static class AnimatorFlags
{
    // Flags.
    public const string IsWalk = "isWalk";
    public const string Walk = "Walk";
    public const string Fuel = "Fuel";

    // Triggers ("Walk" is a trigger too).
    public const string Eat = "Eat";
    public const string Tired = "Tired";
    public const string Phone = "Phone";
    public const string Death = "Death";
    public const string Camera = "Camera";
    public const string Cheer = "Cheer";
    public const string BackToIdle = "backToIdle";
}
