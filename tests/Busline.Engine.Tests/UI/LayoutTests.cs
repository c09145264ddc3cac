/*
 * Checks where RectTransforms land on screen, how the canvas scales, and what gets drawn and hit.
 * UiFixture supplies the canvas and the UI system. Each layout test places nodes, calls Step or
 * LayoutNow, and then reads ScreenRect, whose y grows downwards; a change made after that is
 * followed by another layout call before the next read.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void A_widget_anchored_bottom_right_stays_in_the_bottom_right_corner(int w, int h)
    {
        ui.Screen(w, h);
        var rt = UiBuilder.Node(ui.Canvas.Transform, "corner", Anchor.BottomRight, new Vector2(-20, -30), new Vector2(200, 100));
        ui.Step();
        // Offsets and sizes are given in canvas units and become pixels through this factor. With
        // a factor of 2/3 on a 1280 wide screen, the right edge is at 1280 - 13.33 = 1266.67.
        float k = ui.Canvas.ScaleFactor;
        var r = rt.ScreenRect;
        Assert.Equal(w - 20 * k, r.Max.X, 2);
        Assert.Equal(h - 30 * k, r.Max.Y, 2);
        Assert.Equal(200 * k, r.Width, 2);
        Assert.Equal(100 * k, r.Height, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(2560, 1080, 0f, 1.3333f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0.5f, 1.1547f)]
    public void The_canvas_scale_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        // The blend is geometric: at 2560 x 1080 the ratios are 1.3333 and 1, and a match of 0.5
        // gives the square root of 1.3333, 1.1547, where a plain average would give 1.1667. A
        // match of 0 takes the width alone, 1 the height alone.
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), Canvas.DefaultReference, match), 3);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_a_scaled_parent_scales_them_about_its_pivot()
    {
        var parent = UiBuilder.Node(ui.Canvas.Transform, "p", Anchor.Center, Vector2.Zero, new Vector2(400, 200));
        var child = new GameObject("c", parent.Transform).AddComponent<RectTransform>(r => r.Stretch(10, 20, 30, 40));
        ui.Step();
        // The 400 x 200 parent is centred on 1920 x 1080, so its corner is at (760, 440). The
        // insets run left, top, right, bottom: 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new UiRect(760 + 10, 440 + 20, 360, 140), child.ScreenRect);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Ui.LayoutNow();
        // Scaled about the centre (960, 540).
        Assert.Equal(new UiRect(960 + (770 - 960) * 0.5f, 540 + (460 - 540) * 0.5f, 180, 70), child.ScreenRect);
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_once_in_its_own_order()
    {
        // The negative order puts the inner canvas beneath its parent, so of two boxes on the same
        // spot the outer one must take the hit.
        var inner = UiBuilder.Canvas("inner", sortOrder: -1, parent: ui.Canvas.Transform);
        ui.Box("b", new Vector2(100, 100), new Vector2(100, 100), inner.Transform);
        var over = ui.Box("over", new Vector2(100, 100), new Vector2(100, 100));
        ui.Step();
        // If the outer canvas also drew the inner one's box, there would be 108 vertices instead
        // of 72.
        Assert.Equal(2 * 9 * 4, ui.Ui.DrawList.VertexCount); // two rounded panels of nine quads
        Assert.Same(over.GetComponent<Panel>(), ui.Ui.HitTest(new Vector2(150, 150)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_marker_placed_at_a_screen_point_lands_there(int w, int h)
    {
        ui.Screen(w, h);
        var marker = UiBuilder.Node(ui.Canvas.Transform, "marker", Anchor.TopLeft, Vector2.Zero, new Vector2(40, 40));
        ui.Step();
        // With the pivot in the middle, the marker's centre lands on the point and not its top
        // left corner.
        marker.Pivot = new Vector2(0.5f);
        marker.PlaceAtScreenPoint(new Vector2(300, 200));
        ui.Ui.LayoutNow();
        Assert.Equal(300f, marker.ScreenRect.Center.X, 1);
        Assert.Equal(200f, marker.ScreenRect.Center.Y, 1);
    }

    [Fact]
    public void Inactive_objects_are_not_laid_out_drawn_or_hit()
    {
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        b.GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(0, ui.Ui.DrawList.VertexCount);
        // The point is the middle of the box, which would be hit if it were active.
        Assert.Null(ui.Ui.HitTest(new Vector2(150, 150)));
    }
}
