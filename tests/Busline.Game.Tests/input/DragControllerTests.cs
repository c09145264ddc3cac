using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Input;

namespace Busline.Game.Tests.input;

/// <summary>The drag area: pointer movement over it, scaled, on the "Horizontal" and "Vertical" virtual axes.</summary>
public sealed class DragControllerTests : IDisposable
{
    private readonly HeadlessHost host = new(new MemorySettingsStore());
    private readonly InputDriver input;
    private readonly DragController drag;
    // The area is the right half of the screen.
    private static readonly Vector2 Middle = new(960, 360);

    public DragControllerTests()
    {
        GameScenes.InstallServices(host.Runtime);
        input = InputDriver.For(host.Runtime);
        Engine.Input.Of(host.Runtime).ScreenSize = new Vector2(1280, 720);
        var canvas = UiBuilder.Canvas("Drag").Transform;
        var rect = UiBuilder.Node(canvas, "Area", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        rect.AnchorMin = new Vector2(0.5f, 0f);
        var area = rect.GameObject;
        area.AddComponent<Image>(i => i.Color = Color.Clear);
        drag = area.AddComponent<DragController>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static float X => VirtualInput.GetAxis("Horizontal");
    private static float Y => VirtualInput.GetAxis("Vertical");

    [Fact]
    public void A_50_pixel_drag_in_one_frame_gives_5_on_the_axis_for_that_frame_and_0_once_held_still()
    {
        input.MoveMouse(Middle).MouseDown();
        host.StepFrames(2);
        Assert.True(drag.isPressed);
        Assert.Equal(InputState.MousePointerId, drag.currentPointerID);
        input.MoveMouse(Middle + new Vector2(50, -20));
        host.Step();
        Assert.Equal(5f, X, 4);
        // Up the screen is up on the vertical axis.
        Assert.Equal(2f, Y, 4);
        host.Step();
        Assert.Equal(0f, X);
        Assert.Equal(0f, Y);

        input.MoveMouse(Middle + new Vector2(20, 0));
        host.Step();
        Assert.Equal(-3f, X, 4);
        input.MouseUp();
        host.Step();
        Assert.False(drag.isPressed);
        Assert.Equal(0f, X);
        Assert.Equal(Vector2.Zero, drag.touchDirection);

        // Not pressed: the mouse moving over the area changes nothing.
        input.MoveMouse(Middle + new Vector2(200, 0));
        host.Step();
        Assert.Equal(0f, X);
    }

    [Fact]
    public void The_finger_that_pressed_is_followed_by_its_id_when_another_finger_lifts()
    {
        // Finger 0 rests on the left half, off the area; finger 1 drags on it.
        input.Finger(0, new Vector2(100, 100));
        host.StepFrames(2);
        Assert.False(drag.isPressed);
        input.Finger(1, Middle);
        host.StepFrames(2);
        Assert.True(drag.isPressed);
        Assert.Equal(1, drag.currentPointerID);

        // Finger 0 lifts: finger 1 is now first in the list of touches, and still the one followed.
        input.LiftFinger(0);
        host.StepFrames(2);
        input.Finger(1, Middle + new Vector2(50, 0));
        host.Step();
        Assert.Equal(5f, X, 4);
        input.LiftFinger(1);
        host.StepFrames(2);
        Assert.False(drag.isPressed);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void Hidden_mid_drag_it_lets_go_and_a_second_controller_shares_the_same_axes()
    {
        input.MoveMouse(Middle).MouseDown();
        host.StepFrames(2);
        input.MoveMouse(Middle + new Vector2(40, 0));
        host.Step();
        Assert.Equal(4f, X, 4);
        drag.GameObject.SetActive(false);
        Assert.False(drag.isPressed);
        Assert.Equal(0f, X);

        var other = new GameObject("Other").AddComponent<DragController>();
        host.Step();
        Assert.Same(drag.XAxis, other.XAxis);
        Assert.Same(drag.YAxis, other.YAxis);
        Assert.Equal(2, VirtualInput.Registry.Count);
        Assert.Empty(host.Log.Errors);
    }
}
