/*
 * Defines the five walking inputs as named, grouped actions in the runtime's input bindings and
 * shares them through its service store. Callers obtain the set from the static accessor and then
 * poll the actions.
 */
namespace Busline.Engine.Characters;

/// <summary>The walker's actions and their default inputs (WASD or the arrows, Shift to run); one set per runtime.</summary>
public sealed class OnFootActions
{
    public const string Group = "OnFoot";

    public InputAction Forward { get; }
    public InputAction Back { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    public InputAction Run { get; }

    /// <summary>
    /// Private, so the accessor below is the only way in and the definitions are not repeated for
    /// each walker.
    /// </summary>
    private OnFootActions(InputBindings b)
    {
        Forward = b.Define("WalkForward", "Walk forward", Group, InputBinding.Of(Key.W), InputBinding.Of(Key.Up));
        Back = b.Define("WalkBack", "Walk back", Group, InputBinding.Of(Key.S), InputBinding.Of(Key.Down));
        Left = b.Define("WalkLeft", "Walk left", Group, InputBinding.Of(Key.A), InputBinding.Of(Key.Left));
        Right = b.Define("WalkRight", "Walk right", Group, InputBinding.Of(Key.D), InputBinding.Of(Key.Right));
        Run = b.Define("Run", "Run", Group, InputBinding.Of(Key.LeftShift), InputBinding.Of(Key.RightShift), InputBinding.Of(PadButton.LeftStick));
    }

    public static OnFootActions Of(Runtime runtime)
    {
        // The first call for a runtime builds and stores the set; later calls return that same
        // instance.
        var a = runtime.Services.Get<OnFootActions>();
        if (a == null)
        {
            a = new OnFootActions(InputBindings.Of(runtime));
            runtime.Services.Set(a);
        }
        return a;
    }
}
