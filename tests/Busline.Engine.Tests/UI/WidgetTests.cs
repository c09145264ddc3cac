/*
 * Checks the value widgets: slider, scroll bar, toggle, colour picker and image fill. Most tests
 * attach a list to the widget's change event, set the value from code or through pointer input,
 * and compare both the value and the reports. Setting a property notifies listeners when the value
 * changes, while the WithoutNotify methods change it silently. Pointer tests step first, because
 * they need the laid-out screen rectangles.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    private Slider MakeSlider(float min, float max, float value, out List<float> reports)
    {
        var s = UiBuilder.Slider(ui.Canvas.Transform, "s", Anchor.TopLeft, new Vector2(100, 100), new Vector2(400, 40), min, max, value);
        var seen = new List<float>();
        // The listener is added after the slider has its starting value, so that value is not
        // among the reports.
        s.OnValueChanged.AddListener(seen.Add);
        reports = seen;
        return s;
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, -3f, 0f)]
    [InlineData(0.2f, 0.45f, 0.1f, 0.2f)]
    [InlineData(-15f, 20f, 25f, 20f)]
    public void Slider_values_clamp_into_the_range_and_each_change_is_reported_once(float min, float max, float set, float expected)
    {
        // The slider starts at its minimum, so a set that clamps to the minimum changes nothing
        // and must report nothing. That is the case for -3 in 0–1 and for 0.1 in 0.2–0.45.
        var s = MakeSlider(min, max, min, out var reports);
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
        Assert.Equal(expected == min ? [] : new[] { expected }, reports);
        s.Value = set; // the same value again: no report
        Assert.Equal(expected == min ? 0 : 1, reports.Count);
    }

    [Fact]
    public void Changing_the_range_reclamps_and_reports_and_silent_sets_report_nothing()
    {
        var s = MakeSlider(0f, 1f, 0.8f, out var reports);
        // 0.8 lies above the new maximum, so it is pulled down to 0.45 and that counts as one
        // change.
        s.SetRange(0.2f, 0.45f);
        Assert.Equal(0.45f, s.Value);
        Assert.Equal([0.45f], reports);
        s.SetValueWithoutNotify(0.3f);
        Assert.Equal(0.3f, s.Value);
        Assert.Single(reports);
        s.Value = float.NaN;
        Assert.Equal(0.3f, s.Value);
        s.WholeNumbers = true;
        // The range is widened first; under the old maximum of 0.45 the 3.6 would be clamped
        // before rounding to 4 could show.
        s.SetRange(0, 10);
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value_from_the_pointer()
    {
        var s = MakeSlider(0f, 100f, 0f, out var reports);
        ui.Step();
        var r = s.GetComponent<RectTransform>()!.ScreenRect;
        // The press lands a quarter of the way along, giving 25 as the first report. The drag ends
        // 50 pixels past the right edge, where the value must stop at 100.
        ui.Input.Drag(new Vector2(r.X + r.Width * 0.25f, r.Center.Y), new Vector2(r.Max.X + 50, r.Center.Y), frames: 3);
        ui.Step(6);
        Assert.Equal(25f, reports[0], 0);
        Assert.Equal(100f, s.Value);
        Assert.True(reports.Count >= 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f - 9f / 7f, 0f)]
    [InlineData(1.7f, 1f)]
    public void Scroll_bar_values_clamp_to_zero_one_and_report(float set, float expected)
    {
        var bar = UiBuilder.Scrollbar(ui.Canvas.Transform, "bar", Anchor.TopLeft, Vector2.Zero, new Vector2(400, 20), SliderDirection.LeftToRight);
        // The silent start at 0.25 differs from each expected result, so every case is a real
        // change and reports once. The second case sets about -0.286.
        bar.SetValueWithoutNotify(0.25f);
        var reports = new List<float>();
        bar.OnValueChanged.AddListener(reports.Add);
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 5);
        Assert.Equal([expected], reports);
    }

    [Fact]
    public void Scroll_bar_steps_snap_the_value()
    {
        var bar = UiBuilder.Scrollbar(ui.Canvas.Transform, "bar", Anchor.TopLeft, Vector2.Zero, new Vector2(400, 20), SliderDirection.LeftToRight);
        // Five steps mean five positions including both ends, 0.25 apart: 0, 0.25, 0.5, 0.75 and
        // 1. The nearest to 0.6 is 0.5; with a spacing of a fifth it would have stayed at 0.6.
        bar.NumberOfSteps = 5;
        bar.Value = 0.6f;
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_its_new_state()
    {
        var t = UiBuilder.Toggle(ui.Canvas.Transform, "t", Anchor.TopLeft, new Vector2(100, 100), new Vector2(100, 50), isOn: true);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        ui.Step();
        // The toggle spans 100–200 by 100–150, so this is its centre. It starts on, hence false is
        // reported first.
        ui.Click(new Vector2(150, 125));
        ui.Click(new Vector2(150, 125));
        Assert.Equal([false, true], seen);
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_colour_picker_reports_each_change_including_being_set_and_can_be_set_silently()
    {
        var picker = UiBuilder.ColorPicker(ui.Canvas.Transform, "p", Anchor.TopLeft, new Vector2(100, 100), new Vector2(400, 200), Color.Red);
        var seen = new List<Color>();
        picker.OnColorChanged.AddListener(seen.Add);
        // Hex 33 is 51 of 255, or 0.2, and CC is 204 of 255, or 0.8, which the checks on red and
        // blue use.
        picker.Color = Color.FromHex("#3366CC")!.Value;
        Assert.Single(seen);
        Assert.Equal(0.2f, seen[0].R, 2);
        Assert.Equal(0.8f, seen[0].B, 2);
        picker.SetColorWithoutNotify(Color.Green);
        Assert.Single(seen);
        ui.Step(2);
        // Dragging across the square reports every change.
        var sq = picker.Transform.Find("Square frame/Square")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        ui.Input.Drag(new Vector2(sq.X + 5, sq.Y + 5), new Vector2(sq.Max.X - 5, sq.Max.Y - 5), frames: 3);
        ui.Step(6);
        // One report is left from setting the colour above, so the drag must add at least three.
        // It ends near the bottom edge, where brightness is close to zero.
        Assert.True(seen.Count >= 4, $"{seen.Count} reports");
        Assert.True(picker.Brightness < 0.1f);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    public void Image_fill_amounts_clamp(float set, float expected)
    {
        // The amount is set while the component is being added, with no canvas and no frame, so
        // the property itself has to clamp.
        var img = new GameObject("i").AddComponent<Image>(i => i.FillAmount = set);
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void A_horizontal_fill_clips_its_image_and_a_radial_fill_draws_a_pie()
    {
        var bar = UiBuilder.ProgressBar(ui.Canvas.Transform, "bar", Anchor.TopLeft, new Vector2(100, 100), new Vector2(408, 48), 0.5f, Color.Green);
        ui.Step();
        // The fill (inset 4 in a 408-wide bar) is cut at half its width: no vertex of it reaches past x = 104 + 200.
        var fillVerts = ui.Ui.DrawList.Vertices.ToArray().Where(v => v.Rgba == UiDrawList.Pack(Color.Green)).ToArray();
        Assert.NotEmpty(fillVerts);
        Assert.Equal(104 + 200, fillVerts.Max(v => v.Position.X), 0);
        // The image is cut by moving its vertices and not by a clip rectangle on the batch.
        Assert.DoesNotContain(ui.Ui.DrawList.Batches.ToArray(), b => b.HasClip);
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.25f;
        ui.Step();
        // A quarter pie: a fan from the centre, every vertex within the rectangle.
        var r = bar.RectTransform.ScreenRect;
        // All vertices are checked, including the bar's background, which is 4 wider than the fill
        // on each side; the margin of 20 leaves room for it.
        Assert.All(ui.Ui.DrawList.Vertices.ToArray(), v => Assert.True(v.Position.X >= r.X - 20 && v.Position.X <= r.Max.X + 20));
    }
}
