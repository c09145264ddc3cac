/*
 * Checks how screen size, UiSystem.UiScale and a canvas's MinimumSize together decide the canvas
 * size in units, and that clicks still match the scaled drawing. The size and the scale are set
 * first and a step applies them before anything is read.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class UiScaleTests : IDisposable
{
    private readonly UiFixture ui = new(1280, 720);
    public void Dispose() => ui.Dispose();

    [Theory]
    // screen, UI size, the canvas's least room -> canvas size in units
    [InlineData(1280, 720, 1.0f, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 1.5f, 0, 0, 1280, 720)]
    [InlineData(1280, 720, 2.0f, 1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720, 1280, 720)]
    [InlineData(3840, 2160, 1.5f, 1280, 720, 1280, 720)]
    [InlineData(3840, 2160, 2.0f, 1280, 720, 1280, 720)]
    [InlineData(1280, 360, 1.0f, 1280, 720, 2715.29f, 763.7f)]
    [InlineData(420, 700, 1.0f, 1280, 720, 1280, 2133.33f)]
    public void The_UI_size_scales_every_canvas_until_it_meets_its_least_room(int w, int h, float scale, float minW, float minH, float wantW, float wantH)
    {
        // At 420 by 700 the screen is 0.219 and 0.648 of the 1920 by 1080 reference, whose
        // geometric mean is 0.376. That would leave 1115 units of width, under the minimum of
        // 1280, so the factor drops to 420 / 1280 and the height becomes 2133.
        ui.Screen(w, h);
        ui.Ui.UiScale = scale;
        ui.Canvas.MinimumSize = new Vector2(minW, minH);
        ui.Step();
        Assert.Equal(wantW, ui.Canvas.Size.X, 0);
        Assert.Equal(wantH, ui.Canvas.Size.Y, 0);
        // On 4K the UI is three times the reference size, the most the menu's least room allows.
        if (w == 3840) Assert.Equal(3f, ui.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void A_canvas_can_keep_out_of_the_UI_size_and_odd_sizes_are_refused()
    {
        ui.Ui.UiScale = 1.5f;
        ui.Canvas.FollowsUiScale = false;
        ui.Step();
        Assert.Equal(1920, ui.Canvas.Size.X, 0);
        // NaN leaves the earlier 1.5 in place, whereas a number that is too large is cut to the
        // maximum.
        ui.Ui.UiScale = float.NaN;
        Assert.Equal(1.5f, ui.Ui.UiScale);
        ui.Ui.UiScale = 9f;
        Assert.Equal(UiSystem.MaxUiScale, ui.Ui.UiScale);
    }

    [Fact]
    public void A_button_scaled_up_still_takes_its_click_where_it_is_drawn()
    {
        int clicks = 0;
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(200, 80));
        b.OnClick.AddListener(() => clicks++);
        ui.Ui.UiScale = 2f;
        ui.Step();
        // The click position is taken from the scaled rectangle: 200 units at 0.6667 times 2 are
        // about 267 pixels.
        var at = b.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(200 * 0.6667f * 2f, at.Width, 0);
        ui.Click(at.Center);
        Assert.Equal(1, clicks);
    }
}
