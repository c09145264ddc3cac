/*
 * Checks input as game code sees it, through the static Engine.Input, while an InputDriver plays
 * the part of the devices. The driver is bound to the host's runtime; calls on it queue or set
 * input, and each host step carries it into one frame, after which the tests read the results.
 * Edges, typed text and wheel movement belong to a single frame, so most tests collect a value per
 * step and compare the whole sequence.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Input;

public sealed class InputDriverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputDriver input;

    public InputDriverTests() => input = InputDriver.For(host.Runtime);
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_key_pressed_for_n_frames_is_down_that_long_with_one_press_and_one_release_edge()
    {
        // Three frames held plus one for the release edge; the fifth frame shows that nothing
        // lingers.
        input.PressKey(Key.Enter, frames: 3);
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add((Engine.Input.GetKey(Key.Enter), Engine.Input.GetKeyDown(Key.Enter), Engine.Input.GetKeyUp(Key.Enter)));
        }
        Assert.Equal([(true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    public static TheoryData<string> TapsInsideOneFrame => new() { "key", "mouse" };

    /// <summary>
    /// A backend that writes every press and release it saw since the last frame may write both in
    /// one frame (a tap shorter than a frame at a low frame rate): the press is seen that frame and
    /// held, and the release the next — never nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapsInsideOneFrame))]
    public void A_press_and_release_within_one_frame_is_a_press_then_a_release(string what)
    {
        bool key = what == "key";
        // Both writes happen within the same frame, so the final raw state is already up. Looking
        // only at that state would miss the tap.
        input.At(0, s =>
        {
            if (key) { s.SetKey(Key.F3, true); s.SetKey(Key.F3, false); }
            else { s.SetMouseButton(0, true); s.SetMouseButton(0, false); }
        });
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(key
                ? (Engine.Input.GetKey(Key.F3), Engine.Input.GetKeyDown(Key.F3), Engine.Input.GetKeyUp(Key.F3))
                : (Engine.Input.GetMouseButton(0), Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButtonUp(0)));
        }
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_second_tap_in_the_frame_after_a_tap_is_seen_too()
    {
        input.At(0, s => { s.SetKey(Key.Space, true); s.SetKey(Key.Space, false); });
        // The second tap arrives in the frame where the first one's release is due, so neither may
        // swallow the other.
        input.At(1, s => { s.SetKey(Key.Space, true); s.SetKey(Key.Space, false); });
        int presses = 0, releases = 0;
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            if (Engine.Input.GetKeyDown(Key.Space)) presses++;
            if (Engine.Input.GetKeyUp(Key.Space)) releases++;
        }
        // Only the totals are checked, leaving open in which frame each edge falls.
        Assert.Equal((2, 2), (presses, releases));
    }

    [Fact]
    public void The_mouse_is_touch_minus_one_while_held_and_reports_its_phases()
    {
        // Moving 20 units in two frames gives steps of 10: the touch begins at x = 10, moves to 20
        // and 30, and ends where it last was. The fifth frame adds no entry.
        input.Drag(new Vector2(10, 10), new Vector2(30, 10), frames: 2);
        var phases = new List<(TouchPhase, Vector2)>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            foreach (var t in Engine.Input.Touches)
                if (t.PointerId == InputState.MousePointerId) phases.Add((t.Phase, t.Position));
        }
        Assert.Equal(
            [(TouchPhase.Began, new Vector2(10, 10)), (TouchPhase.Moved, new Vector2(20, 10)), (TouchPhase.Moved, new Vector2(30, 10)), (TouchPhase.Ended, new Vector2(30, 10))],
            phases);
    }

    [Fact]
    public void Fingers_come_before_the_mouse_so_a_finger_id_indexes_the_touch_list()
    {
        // The mouse goes down in the same frame as the finger, so the order in the list cannot
        // come from which was first.
        input.Finger(0, new Vector2(5, 5)).MouseDown();
        host.Step();
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal(0, Engine.Input.GetTouch(0).PointerId);
        Assert.Equal(-1, Engine.Input.GetTouch(1).PointerId);
        // Using an id that is already down moves that finger, and the delta is the change since
        // the last frame: 9 − 5 = 4.
        input.Finger(0, new Vector2(9, 5));
        host.Step();
        Assert.Equal(new Vector2(4, 0), Engine.Input.GetTouch(0).Delta);
        input.LiftFinger(0);
        host.Step();
        // A lifted finger stays in the list for one frame, so its end can be seen, and is gone in
        // the next.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(1, Engine.Input.TouchCount); // the mouse, still held
    }

    /// <summary>
    /// Opposite keys cancel out even when one is an arrow and the other a letter. Key and stick add
    /// up and are then limited: 1 + 0.8 gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0f, 1f, 0f)]
    [InlineData(new[] { Key.A }, 0f, -1f, 0f)]
    [InlineData(new[] { Key.Left, Key.D }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 0f, 1f)]
    [InlineData(new Key[0], 0.5f, 0.5f, 0f)]
    [InlineData(new[] { Key.Right }, 0.8f, 1f, 0f)]
    public void Steering_axes_combine_keys_and_stick_within_minus_one_to_one(Key[] keys, float stickX, float horizontal, float vertical)
    {
        foreach (var k in keys) input.HoldKey(k);
        input.PadAxis(PadAxis.LeftX, stickX);
        host.Step();
        Assert.Equal(horizontal, Engine.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, Engine.Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Typed_text_and_wheel_last_one_frame()
    {
        // Neither has a release to wait for, so each must clear itself at the next frame or it
        // would be read twice.
        input.Type("ab").Wheel(2f);
        host.Step();
        Assert.Equal("ab", Engine.Input.TypedText);
        Assert.Equal(2f, Engine.Input.MouseWheel);
        host.Step();
        Assert.Equal("", Engine.Input.TypedText);
        Assert.Equal(0f, Engine.Input.MouseWheel);
    }
}
