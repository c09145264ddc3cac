/*
 * Drives the garage's paint shop and compares three things: the livery's materials, the choices
 * kept in the store and the coin balance. Trying a colour or pattern changes only the material;
 * keeping it also writes the store, paid by coins or by a video claim. Leaving an editor sets the
 * material back to the kept choice, or to the vehicle's design when there is none. Some tests
 * click named buttons and others call the garage's handlers directly, but both go through
 * customise and paint before choosing a part.
 */
using Busline.Engine;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;
using static Busline.Game.Tests.frontend.GarageFixture;

namespace Busline.Game.Tests.frontend;

/// <summary>The paint shop: trying colours and patterns, keeping them for coins or a video, and what leaving undoes.</summary>
public class GaragePaintTests
{
    /// <summary>
    /// Blue has to match the garage's Swatch 3, which the first test clicks; Green is only set on
    /// the picker directly.
    /// </summary>
    private static readonly Color Blue = Color.FromHex("#1E5BC6")!.Value;
    private static readonly Color Green = Color.FromHex("#1F9D55")!.Value;

    /// <summary>
    /// Opens the body colour editor for vehicle 0 with the given balance. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static GarageFixture BodyEditor(int coins)
    {
        var f = new GarageFixture(coins: coins).Open();
        f.Click(f.Button("Customise"));
        f.Click(f.Button("PAINT"));
        f.Click(f.Button("BODY"));
        return f;
    }

    /// <summary>
    /// The price is 1000, so an exact balance is enough and ends at 0, 999 is refused and stays
    /// 999, and 25,000 leaves 24,000.
    /// </summary>
    public static TheoryData<int, bool> ColourBalances => new() { { 1000, true }, { 999, false }, { 25_000, true } };

    [Theory]
    [MemberData(nameof(ColourBalances))]
    public void A_colour_is_kept_for_1000_coins_and_refused_below(int coins, bool kept)
    {
        using var f = BodyEditor(coins);
        var g = f.Garage;
        var body = f.Livery(0).BodyMaterials[0];
        var built = f.Livery(0).DesignBodyColour;
        // Opening the editor: the picker's two set-up reports, no price yet.
        Assert.Equal(2, g.once);
        Assert.False(Showing(g.paintPurchasingPanel));
        // This click is the picker's third report, the first one that counts as a choice and
        // brings up the price.
        f.Click(f.Button("Swatch 3"));
        Assert.True(Close(Blue, body.Color));
        Assert.True(Showing(g.paintPurchasingPanel));

        f.Click(f.Button("Keep"));
        // GetKeptColour gives null when nothing is stored; the pattern then yields false, which is
        // what a refusal expects.
        Assert.Equal(kept, GetKeptColour(0, PaintPart.Body) is { } c && Close(c, Blue));
        Assert.Equal(kept ? coins - 1000 : coins, PlayerPrefsHandler.Coins);
        Assert.Equal(!kept, Showing(g.notEnoughCoinsPanel));
        // A refusal leaves the price panel up behind the notice, while a paid save closes it.
        Assert.Equal(!kept, Showing(g.paintPurchasingPanel));

        // Leaving the editor keeps what was kept and undoes what was only tried.
        g.OnPressingOkButton();
        f.Click(f.Button("Back"));
        Assert.True(Showing(g.paintPanel));
        // The report count starts over on leaving, so the next opening can again pass its set-up
        // reports without showing a price.
        Assert.Equal(0, g.once);
        Assert.True(Close(body.Color, kept ? Blue : built), $"body {body.Color}");
    }

    [Fact]
    public void The_price_shows_from_the_third_report_and_again_after_a_save_until_the_editor_is_left()
    {
        using var f = BodyEditor(5000);
        var g = f.Garage;
        var picker = g.fcp!;
        Assert.False(Showing(g.paintPurchasingPanel));
        picker.Color = Green;
        Assert.True(Showing(g.paintPurchasingPanel));
        // Saving hides the price but does not restart the report count, so the very next colour
        // shows it again.
        g.SavePaintButton();
        Assert.False(Showing(g.paintPurchasingPanel));
        picker.Color = Blue;
        Assert.True(Showing(g.paintPurchasingPanel));
    }

    [Fact]
    public void A_video_keeps_the_colour_asked_for_without_coins_and_the_next_save_is_charged_again()
    {
        using var f = BodyEditor(1500);
        var g = f.Garage;
        g.fcp!.Color = Green;
        // The claim takes the picker's colour at this moment, Green, and pays out that one
        // whatever the picker shows later.
        var claim = g.PaintVideoClaim()!;
        // The player tries another colour while the video plays: the one asked for is kept.
        g.fcp.Color = Blue;
        DataContainerQuorel.RewardedAdWatched(claim);
        Assert.True(claim.Paid);
        Assert.True(GetKeptColour(0, PaintPart.Body) is { } c && Close(c, Green));
        Assert.Equal(1500, PlayerPrefsHandler.Coins);
        Assert.False(g.watchPaintVideo);
        g.fcp.Color = Blue;
        g.SavePaintButton();
        // The video covered one save only: this one costs 1000, taking 1500 to 500.
        Assert.Equal(500, PlayerPrefsHandler.Coins);
        // A second payout of the same video keeps nothing more.
        DataContainerQuorel.RewardedAdWatched(claim);
        // The claim still holds Green but is already paid, so the Blue bought since then stays.
        Assert.True(GetKeptColour(0, PaintPart.Body) is { } d && Close(d, Blue));
    }

    [Fact]
    public void Rims_and_brake_lights_are_kept_apart_from_the_body_and_leaving_the_tuning_view_restores_the_kept_colours()
    {
        using var f = new GarageFixture(coins: 5000).Open();
        var g = f.Garage;
        var livery = f.Livery(0);
        g.OnPressingCustomizationButton();
        g.OnPressingPaintButton();
        g.OnPressingRimsButton();
        g.fcp!.Color = Green;
        Assert.True(Close(Green, livery.RimMaterial!.Color));
        g.SavePaintButton();
        // onBack goes up one level at a time: here from the rims editor to the paint parts, where
        // the brake lights can be opened.
        g.onBack();
        g.OnPressingBrakeLightButton();
        // The lamps light up while their colour is chosen.
        var lamps = g.brakeLight.Select(b => b.GetComponent<Light>()!).ToList();
        // Assert.All passes on an empty list, so the lamps must be shown to exist first.
        Assert.NotEmpty(lamps);
        Assert.All(lamps, l => Assert.True(l.Enabled));
        g.fcp.Color = Blue;
        Assert.All(lamps, l => Assert.True(Close(Blue, l.Color)));
        g.onBack();
        Assert.All(lamps, l => Assert.False(l.Enabled));
        Assert.True(Close(lamps[0].Color, livery.DesignBrakeColour), "a brake colour tried and not kept goes");
        Assert.Null(GetKeptColour(0, PaintPart.Body));
        Assert.True(GetKeptColour(0, PaintPart.Rims) is { } r && Close(r, Green));

        // A colour tried on the body and left on the material (an editor the scene closed) is undone by the tuning view's back.
        g.onBack();
        // Set on the material without the picker, so nothing is stored for it. The back below
        // therefore finds no kept body colour and returns to the design, while the rims return to
        // their kept Green.
        livery.BodyMaterials[0].Color = Blue;
        g.OnPressingTuningButton();
        g.onBack();
        Assert.True(Close(livery.BodyMaterials[0].Color, livery.DesignBodyColour));
        Assert.True(Close(livery.RimMaterial.Color, Green));
        // Only the rims were saved: 5000 less 1000. Colours merely tried cost nothing.
        Assert.Equal(4000, PlayerPrefsHandler.Coins);
    }

    /// <summary>
    /// The pattern price is 5000: the exact balance buys it, one coin less does not.
    /// </summary>
    public static TheoryData<int, bool> PatternBalances => new() { { 5000, true }, { 4999, false } };

    [Theory]
    [MemberData(nameof(PatternBalances))]
    public void A_pattern_is_kept_for_5000_coins_for_the_vehicle_on_show_and_refused_below(int coins, bool kept)
    {
        using var f = new GarageFixture(coins: coins).Open();
        var g = f.Garage;
        // A locked vehicle on show: its pattern is its own, not the stored choice's.
        f.Click(f.Button("Next"));
        f.Click(f.Button("Customise"));
        f.Click(f.Button("PATTERNS"));
        var livery = f.Livery(1);
        Assert.True(Showing(g.patternLocks[3]));
        f.Click(f.Button("Checker"));
        Assert.Same(livery.Patterns[2], livery.BodyMaterials[0].MainTexture);
        Assert.True(Showing(g.setTexturePanel) && Showing(g.saveTextureButton));
        f.Click(g.saveTextureButton);
        // Pattern 2 is unlocked for vehicle 1 only; the next line checks that vehicle 0 did not
        // get it too.
        Assert.Equal(kept ? 1 : 0, GetUnlockedCarTexture(2, 1));
        Assert.Equal(0, GetUnlockedCarTexture(2, 0));
        // -1 stands for no pattern, the state a refused purchase must leave.
        Assert.Equal(kept ? 2 : -1, GetSelectedCarsTextureNumber(1));
        Assert.Equal(kept ? coins - 5000 : coins, PlayerPrefsHandler.Coins);
        Assert.Equal(!kept, Showing(g.notEnoughCoinsPanel));

        // Leaving the list: the kept pattern stays, a tried one goes.
        g.OnPressingOkButton();
        f.Click(f.Button("Back"));
        Assert.False(Showing(g.PanelOfPatterns));
        Assert.Same(kept ? livery.Patterns[2] : livery.PlainTexture, livery.BodyMaterials[0].MainTexture);
        Assert.True(Showing(g.buttonBar));

        // An unlocked pattern is free from then on.
        if (!kept) return;
        g.OnPressingPatternButton();
        // Going back to the default stores -1 at once and does not lock the pattern again, so
        // choosing number 2 below stores it without a price panel.
        g.OnSelectingByDefaultTexture();
        Assert.Equal(-1, GetSelectedCarsTextureNumber(1));
        g.OnSelectingTextrueButton(2);
        Assert.False(Showing(g.setTexturePanel));
        Assert.Equal(2, GetSelectedCarsTextureNumber(1));
    }

    [Fact]
    public void Reflection_and_shine_are_stored_for_the_vehicle_and_the_camera_turns_to_the_part_and_back()
    {
        // With a balance of 0, anything stored here was stored without payment.
        using var f = new GarageFixture(coins: 0).Open();
        var g = f.Garage;
        var pivot = g.garage!;
        var before = pivot.Rotation;
        g.OnPressingCustomizationButton();
        g.OnPressingPaintButton();
        g.OnPressingBodyButton();
        // The camera moves over time, so the view is judged only after it has run; the way back
        // below is given 1.2 seconds.
        f.Host.RunSeconds(0.6f);
        Assert.Equal(45f, g.camera!.FieldOfView, 2);
        Assert.True(MathX.Angle(before, pivot.Rotation) > 20f, "the view turns to the body");
        f.Click(f.Button("Sunset"));
        // Sunset is index 1 in the stored choice, the reflection maps and the selection marks
        // alike, so their orders must agree.
        Assert.Equal(1, GetKeptReflection(0, rims: false));
        Assert.Same(f.Livery(0).ReflectionMaps[1], f.Livery(0).BodyMaterials[0].GetTexture(Engine.Material.CubeId));
        Assert.True(Showing(g.shaderSeletedImages[1]) && !Showing(g.shaderSeletedImages[0]));
        // Moving the slider stores the shine directly, with no save step.
        g.sliderForShine!.Value = 0.95f;
        Assert.Equal(0.95f, GetKeptShine(0, rims: false)!.Value, 3);

        g.onBack();
        f.Host.RunSeconds(1.2f);
        Assert.Equal(60f, g.camera.FieldOfView, 2);
        Assert.True(MathX.Angle(before, pivot.Rotation) < 0.5f, $"the view turns back: {MathX.Angle(before, pivot.Rotation)}° off");
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. Channels of 0.500 and 0.509 count
    /// as equal, 0.500 and 0.512 do not.
    /// </summary>
    private static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}
