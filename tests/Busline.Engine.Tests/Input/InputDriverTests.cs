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
        input.PressKey(Key.Enter, frames: 3);
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add((Engine.Input.GetKey(Key.Enter), Engine.Input.GetKeyDown(Key.Enter), Engine.Input.GetKeyUp(Key.Enter)));
        }
        Assert.Equal([(true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void The_mouse_is_touch_minus_one_while_held_and_reports_its_phases()
    {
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
        input.Finger(0, new Vector2(5, 5)).MouseDown();
        host.Step();
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal(0, Engine.Input.GetTouch(0).PointerId);
        Assert.Equal(-1, Engine.Input.GetTouch(1).PointerId);
        input.Finger(0, new Vector2(9, 5));
        host.Step();
        Assert.Equal(new Vector2(4, 0), Engine.Input.GetTouch(0).Delta);
        input.LiftFinger(0);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(1, Engine.Input.TouchCount); // the mouse, still held
    }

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
        input.Type("ab").Wheel(2f);
        host.Step();
        Assert.Equal("ab", Engine.Input.TypedText);
        Assert.Equal(2f, Engine.Input.MouseWheel);
        host.Step();
        Assert.Equal("", Engine.Input.TypedText);
        Assert.Equal(0f, Engine.Input.MouseWheel);
    }
}
