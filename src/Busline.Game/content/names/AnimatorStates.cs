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
