/*
 * Checks which widget receives mouse, finger, key and pad input, from plain hit tests up to
 * scrolling and stacked dialogs. Tests lay out boxes with UiFixture, step so that the layout
 * exists, queue input on the fixture's InputDriver and step again to let it play out. Results come
 * from listener counters, from UiSystem.HitTest or from the widgets' own state. The default screen
 * is 1920 by 1080, where one canvas unit is one pixel, so the same numbers serve for layout and
 * for pointer positions.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The lower box covers 100–300 on both axes and the upper one 150–250. A point at (200, 200)
    /// is therefore over both, while (120, 120) is over the lower one alone.
    /// </summary>
    private (Button Under, Button Over) Stack()
    {
        var under = ui.Box("under", new Vector2(100, 100), new Vector2(200, 200));
        var over = ui.Box("over", new Vector2(150, 150), new Vector2(100, 100));
        ui.Step();
        return (under, over);
    }

    private static int Clicks(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return n;
    }

    [Fact]
    public void The_topmost_widget_takes_the_click()
    {
        var (under, over) = Stack();
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        ui.Click(new Vector2(200, 200));
        Assert.Equal((0, 1), (u, o));
        ui.Click(new Vector2(120, 120));
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_clicks()
    {
        var (_, over) = Stack();
        int o = 0;
        over.OnClick.AddListener(() => o++);
        // Move, press and release are applied in one callback, so the button is already up again
        // when the frame looks at it. Code that only compared the held state between frames would
        // miss this click.
        ui.Input.At(0, s => { s.SetMousePosition(new Vector2(200, 200)); s.SetMouseButton(0, true); s.SetMouseButton(0, false); });
        ui.Step(3);
        Assert.Equal(1, o);
    }

    /// <summary>
    /// Each string must match a case in the switch below. One without a case would leave the upper
    /// box taking the click, and the test would fail.
    /// </summary>
    public static TheoryData<string> WaysToStepAside => new() { "inactive", "no raycast", "canvas group" };

    [Theory]
    [MemberData(nameof(WaysToStepAside))]
    public void A_widget_that_is_hidden_or_ignores_hits_lets_the_one_below_take_them(string how)
    {
        var (under, over) = Stack();
        switch (how)
        {
            case "inactive": over.GameObject.SetActive(false); break;
            // The hit target is the Panel, not the Button, so the flag is set there.
            case "no raycast": over.GetComponent<Panel>()!.RaycastTarget = false; break;
            case "canvas group": over.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false); break;
        }
        int u = 0;
        under.OnClick.AddListener(() => u++);
        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, u);
    }

    [Fact]
    public void A_non_interactable_widget_on_top_blocks_the_click_and_does_not_click()
    {
        var (under, over) = Stack();
        over.Interactable = false;
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        ui.Click(new Vector2(200, 200));
        Assert.Equal((0, 0), (u, o));
        // The hit test still returns the upper panel: being non-interactable stops the click but
        // does not let it through, unlike the ways to step aside above.
        Assert.Same(over.GetComponent<Panel>(), ui.Ui.HitTest(new Vector2(200, 200)));
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_hit_first_whatever_the_creation_order()
    {
        var top = UiBuilder.Canvas("top", sortOrder: 5);
        var onTop = ui.Box("onTop", new Vector2(100, 100), new Vector2(100, 100), top.Transform);
        // This box has the same rectangle and is created last, so picking the newest box would
        // give the wrong answer; only the canvas sort order puts the other one in front.
        ui.Box("below", new Vector2(100, 100), new Vector2(100, 100));
        ui.Step();
        Assert.Same(onTop.GetComponent<Panel>(), ui.Ui.HitTest(new Vector2(150, 150)));
    }

    [Fact]
    public void Listeners_can_be_added_and_removed_and_a_click_needs_press_and_release_over_the_button()
    {
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        ui.Step();
        int n = 0;
        // The delegate is kept in a variable because RemoveListener has to be given the same one
        // that was added; a second lambda with the same body would not be equal to it.
        Action count = () => n++;
        b.OnClick.AddListener(count);
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, n);
        // Pressed on the button, released elsewhere: no click.
        ui.Input.MoveMouse(new Vector2(150, 150)).MouseDown().MoveMouse(new Vector2(500, 500), 1).MouseUp(0, 2);
        ui.Step(4);
        Assert.Equal(1, n);
        b.OnClick.RemoveListener(count);
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        var g = b.GetComponent<Panel>()!;
        ui.Step(10);
        // Both later comparisons use this resting tint, so a pressed button must be darker than
        // the idle one, not merely darker than the hovered one.
        var normal = g.Tint;
        ui.Input.MoveMouse(new Vector2(150, 150));
        ui.Step(10);
        Assert.True(b.IsHovered);
        Assert.True(ui.Ui.PointerOverInteractable);
        Assert.True(g.Tint.R > normal.R, "hover brightens");
        ui.Input.MouseDown();
        ui.Step(10);
        Assert.True(b.IsPressed);
        Assert.True(g.Tint.R < normal.R, "press darkens");
    }

    /// <summary>A game behaviour reading pointer events the way a drag area does.</summary>
    private sealed class DragArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        /// <summary>
        /// The log keeps the order of events as well as their values. The expected strings rely on
        /// Vector2 writing itself as &lt;x, y&gt;.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add($"down {e.PointerId} {e.Position}");
        public void OnPointerUp(PointerEventData e) => Seen.Add($"up {e.Position}");
        public void OnDrag(PointerEventData e) => Seen.Add($"drag {e.Delta}");
    }

    [Fact]
    public void Pointer_down_drag_and_up_reach_a_behaviour_under_the_pointer_with_the_mouse_as_id_minus_one()
    {
        var rt = UiBuilder.Node(ui.Canvas.Transform, "area", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The area has no look of its own, so a fully transparent image stretched over the canvas
        // gives the pointer something to hit.
        rt.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var area = rt.GameObject.AddComponent<DragArea>();
        ui.Step();
        // 40 pixels over two frames give two drag events of 20 each, between one down and one up.
        ui.Input.Drag(new Vector2(100, 100), new Vector2(140, 100), frames: 2);
        ui.Step(5);
        Assert.Equal(["down -1 <100, 100>", "drag <20, 0>", "drag <20, 0>", "up <140, 100>"], area.Seen);
    }

    [Fact]
    public void Fingers_are_pointers_too()
    {
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        ui.Step();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        ui.Input.Finger(0, new Vector2(150, 150));
        // The finger is down for this frame and lifted in the next, which makes a tap inside the
        // box.
        ui.Step();
        ui.Input.LiftFinger(0);
        ui.Step(2);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Parts_of_a_scroll_view_outside_its_viewport_are_not_hit()
    {
        // The view spans y 100–300; its viewport 110–290; the item 260–360 on screen.
        var (scroll, content) = UiBuilder.ScrollView(ui.Canvas.Transform, "list", Anchor.TopLeft, new Vector2(100, 100), new Vector2(400, 200), contentHeight: 1000);
        var item = ui.Box("item", new Vector2(0, 150), new Vector2(300, 100), content.Transform).GetComponent<Panel>();
        ui.Step();
        // The three points test the edges in turn: 280 is inside the viewport, 295 is in the view
        // but below its viewport, and 340 is outside the view, although the item itself reaches
        // down to 360.
        Assert.Same(item, ui.Ui.HitTest(new Vector2(200, 280)));
        Assert.NotSame(item, ui.Ui.HitTest(new Vector2(200, 295)));
        Assert.NotSame(item, ui.Ui.HitTest(new Vector2(200, 340)));
        // The content can travel its height less the viewport's, 1000 - 180 = 820, so this
        // fraction scrolls by 100. The item moves up to 160–260 and now lies under y 200.
        scroll.NormalizedPosition = new Vector2(0, 100f / (1000 - 180));
        ui.Step();
        Assert.Same(item, ui.Ui.HitTest(new Vector2(200, 200)));
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_it_within_its_content_and_clicks_nothing()
    {
        var (scroll, content) = UiBuilder.ScrollView(ui.Canvas.Transform, "list", Anchor.TopLeft, new Vector2(100, 100), new Vector2(400, 300), contentHeight: 1000);
        var item = ui.Box("item", new Vector2(0, 0), new Vector2(300, 200), content.Transform);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        ui.Step(2);
        // The item is a button and scrolls along with the pointer, so press and release are both
        // over it. Only the drag keeps this from being a click.
        ui.Input.Drag(new Vector2(200, 250), new Vector2(200, 150), frames: 4);
        ui.Step(7);
        Assert.Equal(0, clicks);
        // At least the dragged distance, plus a little glide from the flick.
        Assert.InRange(-content.AnchoredPosition.Y, 99f, 400f);
        // The wheel turn is far larger than the content needs, so the position has to stop at the
        // end: 1000 less the 280 high viewport, or 720.
        ui.Input.MoveMouse(new Vector2(200, 250)).Wheel(-100f, 1);
        ui.Step(3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1000 - 280, -content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Enter_and_escape_go_to_the_topmost_dialog_only()
    {
        Dialog MakeDialog(string name, out int[] counts)
        {
            var rt = UiBuilder.Node(ui.Canvas.Transform, name, Anchor.Center, Vector2.Zero, new Vector2(400, 300));
            var ok = ui.Box("ok", Vector2.Zero, new Vector2(50, 50), rt.Transform);
            var no = ui.Box("no", new Vector2(60, 0), new Vector2(50, 50), rt.Transform);
            // A lambda may not capture an out parameter, so the listeners count in this local
            // array and counts is pointed at the same one. Index 0 is confirm, index 1 is cancel.
            var c = new int[2];
            ok.OnClick.AddListener(() => c[0]++);
            no.OnClick.AddListener(() => c[1]++);
            counts = c;
            return rt.GameObject.AddComponent<Dialog>(d => { d.ConfirmButton = ok; d.CancelButton = no; });
        }
        MakeDialog("lower", out var lowerCounts);
        var upper = MakeDialog("upper", out var upperCounts);
        ui.Step();
        ui.Input.PressKey(Key.Enter);
        ui.Step(2);
        ui.Input.PressKey(Key.Escape);
        ui.Step(2);
        Assert.Equal([1, 1], upperCounts);
        Assert.Equal([0, 0], lowerCounts);
        // With the upper dialog hidden, the lower one becomes the topmost and gets the next
        // Escape.
        upper.GameObject.SetActive(false);
        ui.Step();
        ui.Input.PressKey(Key.Escape);
        ui.Step(2);
        Assert.Equal([0, 1], lowerCounts);
        // The pad's south and east buttons answer like Enter and Escape.
        ui.Input.PadButton(PadButton.South, true);
        ui.Step();
        ui.Input.PadButton(PadButton.South, false).PadButton(PadButton.East, true);
        ui.Step(2);
        // South adds one confirm and East one cancel to the [0, 1] left by the Escape before.
        Assert.Equal([1, 2], lowerCounts);
    }
}
