namespace Busline.Engine.Vehicles;

/// <summary>
/// The vehicle kit's actions and their default inputs: pedals and steering on WASD, the arrows
/// and the pad's triggers and left stick; a controls screen can remap them. One set per runtime.
/// </summary>
public sealed class VehicleActions
{
    public const string Group = "Driving";

    public InputAction Accelerate { get; }
    public InputAction Brake { get; }
    public InputAction SteerLeft { get; }
    public InputAction SteerRight { get; }
    public InputAction Handbrake { get; }
    public InputAction Headlights { get; }
    public InputAction CockpitView { get; }
    /// <summary>Held to turn the view round the vehicle with the mouse (the right stick always does).</summary>
    public InputAction LookAround { get; }

    private VehicleActions(InputBindings b)
    {
        Accelerate = b.Define("Accelerate", "Accelerate", Group, InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Axis(PadAxis.RightTrigger));
        Brake = b.Define("Brake", "Brake / reverse", Group, InputBinding.Of(Key.S), InputBinding.Of(Key.Down), InputBinding.Axis(PadAxis.LeftTrigger));
        SteerLeft = b.Define("SteerLeft", "Steer left", Group, InputBinding.Of(Key.A), InputBinding.Of(Key.Left), InputBinding.Axis(PadAxis.LeftX, false));
        SteerRight = b.Define("SteerRight", "Steer right", Group, InputBinding.Of(Key.D), InputBinding.Of(Key.Right), InputBinding.Axis(PadAxis.LeftX, true));
        Handbrake = b.Define("Handbrake", "Handbrake", Group, InputBinding.Of(Key.Space), InputBinding.Of(PadButton.South));
        Headlights = b.Define("Headlights", "Headlights", Group, InputBinding.Of(Key.L), InputBinding.Of(PadButton.North));
        CockpitView = b.Define("CockpitView", "Cockpit view", Group, InputBinding.Of(Key.C), InputBinding.Of(PadButton.Select));
        LookAround = b.Define("LookAround", "Look around (hold, drag)", Group, InputBinding.Mouse(1));
    }

    public static VehicleActions Of(Runtime runtime)
    {
        var a = runtime.Services.Get<VehicleActions>();
        if (a == null)
        {
            a = new VehicleActions(InputBindings.Of(runtime));
            runtime.Services.Set(a);
        }
        return a;
    }
}
