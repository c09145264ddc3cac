/*
 * Checks the rebindable input actions: the text form of a binding, the rules on which inputs may
 * share or fill a slot, and storing and resetting. The constructor takes the engine's own
 * accelerate and walk actions and defines a horn in the driving group and a pause in the global
 * group, so clashes within, across and above groups can be tried. Bind either accepts a change or
 * names the action in the way. Tests of live input set raw key and axis states between BeginFrame
 * calls and ask the action whether it is held or pressed.
 */
using Busline.Engine.Characters;
using Busline.Engine.Vehicles;

namespace Busline.Engine.Tests.Input;

public sealed class InputBindingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputBindings bindings;
    private readonly InputAction throttle, horn, pause, walk;

    public InputBindingsTests()
    {
        bindings = InputBindings.Of(host.Runtime);
        throttle = VehicleActions.Of(host.Runtime).Accelerate;
        walk = OnFootActions.Of(host.Runtime).Forward;
        horn = bindings.Define("Horn", "Horn", VehicleActions.Group, InputBinding.Of(Key.H));
        pause = bindings.Define("Pause", "Pause", InputBindings.GlobalGroup, InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.Start));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One sample of each form: key, mouse button, pad button, axis with a direction, and a dash
    /// for an empty slot.
    /// </summary>
    public static TheoryData<string> StoredForms => new() { "Key.W", "Key.F12", "Mouse.1", "Pad.South", "Axis.RightTrigger+", "Axis.LeftX-", "-" };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void A_binding_reads_back_what_it_writes(string text)
    {
        Assert.True(InputBinding.TryParse(text, out var b));
        Assert.Equal(text, b.ToString());
    }

    /// <summary>
    /// Names must be real ones: digits are refused for keys, although .NET's own enum parsing
    /// accepts numbers. An axis also needs its sign, since each direction is a separate input.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Key.")]
    [InlineData("Key.Nope")]
    [InlineData("Key.3")]
    [InlineData("Key.None")]
    [InlineData("Mouse.7")]
    [InlineData("Pad.99")]
    [InlineData("Axis.LeftX")]
    [InlineData("Axis.Up+")]
    [InlineData("Joystick.A")]
    public void Anything_else_is_refused(string text) => Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void Actions_of_one_group_may_not_share_an_input_and_global_ones_share_with_nobody()
    {
        // H belongs to the horn, which is in the same driving group. A refusal reports that action
        // and leaves the old binding in place.
        var refused = bindings.Bind(throttle, 0, InputBinding.Of(Key.H));
        Assert.False(refused.Accepted);
        Assert.Same(horn, refused.Conflict);
        Assert.Equal(InputBinding.Of(Key.W), throttle[0]);

        // Walking and driving are apart: W can do both.
        Assert.True(bindings.Bind(walk, 0, InputBinding.Of(Key.W)).Accepted);
        // Pause is global: Escape can go to nothing else, in any group.
        Assert.Same(pause, bindings.Bind(walk, 1, InputBinding.Of(Key.Escape)).Conflict);
        Assert.Same(pause, bindings.Bind(throttle, 2, InputBinding.Of(PadButton.Start)).Conflict);
    }

    /// <summary>
    /// The slot decides what kind of input fits: a mouse button passes in slot 1 but not in slot 2,
    /// where a stick axis does. Slot 3 does not exist and is refused without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "Pad.South", false)]
    [InlineData(2, "Key.Q", false)]
    [InlineData(2, "Mouse.2", false)]
    [InlineData(1, "Mouse.2", true)]
    [InlineData(2, "Axis.LeftY-", true)]
    [InlineData(3, "Key.Q", false)]
    public void Keys_and_mouse_go_in_slots_0_and_1_the_gamepad_in_slot_2(int slot, string binding, bool accepted)
    {
        InputBinding.TryParse(binding, out var b);
        Assert.Equal(accepted, bindings.Bind(throttle, slot, b).Accepted);
    }

    [Fact]
    public void A_change_applies_at_once_and_is_reported_once()
    {
        var reported = new List<string>();
        bindings.Changed += a => reported.Add(a.Id);
        // The name is qualified because plain Input would mean this file's namespace here, not the
        // engine class.
        var input = Engine.Input.Of(host.Runtime);
        Assert.True(bindings.Bind(throttle, 0, InputBinding.Of(Key.I)).Accepted);
        // A press is an edge within a frame, so the frame has to begin before the key is set.
        input.BeginFrame();
        input.SetKey(Key.I, true);
        Assert.True(throttle.Held(input));
        Assert.True(throttle.Pressed(input));
        input.BeginFrame();
        input.SetKey(Key.I, false);
        input.BeginFrame();
        input.SetKey(Key.W, true);
        Assert.False(throttle.Held(input));
        Assert.Equal(["Accelerate"], reported);
        // Putting in one slot what another slot holds moves it.
        Assert.True(bindings.Bind(throttle, 1, InputBinding.Of(Key.I)).Accepted);
        // An action does not clash with itself: the input leaves slot 0 empty instead of filling
        // both slots.
        Assert.Equal(InputBinding.None, throttle[0]);
    }

    [Fact]
    public void A_trigger_counts_as_pressed_once_when_it_crosses_half_way()
    {
        var input = Engine.Input.Of(host.Runtime);
        input.GamepadConnected = true;
        int presses = 0;
        // 0.6 is the first press, 0.9 is still the same one, 0.4 lets go and 0.8 presses again,
        // which makes two.
        foreach (float v in new[] { 0f, 0.3f, 0.6f, 0.9f, 0.4f, 0.8f })
        {
            input.BeginFrame();
            input.SetPadAxis(PadAxis.RightTrigger, v);
            if (throttle.Pressed(input)) presses++;
        }
        Assert.Equal(2, presses);
        Assert.Equal(0.8f, throttle.Value(input), 3);
    }

    [Fact]
    public void Reset_brings_every_action_back_to_its_defaults()
    {
        bindings.Bind(throttle, 0, InputBinding.Of(Key.I));
        bindings.Bind(horn, 0, InputBinding.Of(Key.J));
        bindings.ResetToDefaults();
        Assert.True(throttle.IsDefault && horn.IsDefault);
        Assert.Equal(InputBinding.Of(Key.W), throttle[0]);
    }

    [Fact]
    public void Stored_bindings_are_read_back_and_bad_or_clashing_ones_fall_back_to_the_defaults()
    {
        var stored = new Dictionary<string, string>
        {
            ["Accelerate"] = "Key.I Key.Up Axis.RightTrigger+",
            ["WalkForward"] = "Key.W Nonsense -",
            // Horn stored on I as well: one of the two gives way.
            ["Horn"] = "Key.I - -",
        };
        // Actions with no stored text get null here and are not counted as problems. The two
        // reported are the unreadable walk binding and the horn, which gives way to Accelerate
        // over I.
        var problems = bindings.LoadAll(a => stored.GetValueOrDefault(a.Id));
        Assert.Equal(InputBinding.Of(Key.I), throttle[0]);
        Assert.True(walk.IsDefault);
        Assert.True(horn.IsDefault);
        Assert.Equal(2, problems.Count);
        Assert.Null(bindings.ConflictFor(throttle, throttle[0]));
    }
}
