/*
 * Runs the settings panel headlessly, in the menu and in play, and checks that a choice reaches
 * both the store and the system it governs. Most menu tests start from Settings, whose callback
 * fills the store before the panel loads; they then click or drag through the fixture and read
 * back the stored preference, the live runtime and the lit option. The play tests use
 * GameplayFixture instead, where the panel opens over a paused game or a stored choice has to hold
 * from the start.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Frontend;

public sealed class SettingsTests
{
    /// <summary>
    /// The callback runs before the menu loads, so a test can store a value for the panel to read
    /// as it opens. The caller owns the returned fixture and has to dispose it, which is why each
    /// test binds it to a using variable.
    /// </summary>
    private static (MenuFixture F, SettingPannel S) Settings(Action? before = null)
    {
        var f = new MenuFixture(open: "settings", beforeLoad: before);
        return (f, f.Menu.settingPannel!.GetComponent<SettingPannel>()!);
    }

    /// <summary>
    /// Paths are relative to the panel's Card node, so Graphics/LOW finds Card/Graphics/LOW.
    /// </summary>
    private static GameObject Part(SettingPannel s, string path) => s.Transform.Find("Card/" + path)!.GameObject;

    [Fact]
    public void A_new_install_shows_the_volume_at_80_percent_plays_the_music_at_it_and_reads_medium_quality()
    {
        var (f, s) = Settings();
        using var _ = f;
        Assert.Equal(0.8f, s.volumeSlider!.Value, 3);
        Assert.Equal(0.8f, SoundPlayer.GetMusicVolume(SoundNames.MainMenu), 3);
        // Index 1 is the middle of the quality levels 0 to 2.
        Assert.Equal(1, SettingPannel.CurrentQualitySettings);
        Assert.Equal(1, RenderWorld.Of(f.Host.Runtime).QualityLevelIndex);
        Assert.True(s.GlowImageForGraphics[1].ActiveSelf);
        Assert.True(s.GlowImageForControl[0].ActiveSelf);
    }

    [Fact]
    public void Dragging_the_volume_stores_it_and_applies_it_to_both_music_tracks()
    {
        var (f, s) = Settings();
        using var _ = f;
        var track = s.volumeSlider!.GetComponent<RectTransform>()!.ScreenRect;
        f.Input.Drag(track.Center, new Vector2(track.X + track.Width * 0.1f, track.Center.Y), 6);
        f.Host.StepFrames(10);
        float v = s.volumeSlider.Value;
        // The drag ends a tenth of the way along the track. A range is checked because the exact
        // value depends on how the slider maps the pointer to its track.
        Assert.InRange(v, 0f, 0.3f);
        // The fallback of -1 lies outside the range checked above, so a key that was never written
        // fails here instead of matching by chance.
        Assert.Equal(v, PlayerPrefs.GetFloat(PlayerPrefsHandler.CurrentVolumeKey, -1f), 3);
        Assert.Equal(v, PlayerPrefs.GetFloat(PlayerPrefsHandler.MusicVolumeKey, -1f), 3);
        Assert.Equal(v, SoundPlayer.GetMusicVolume(SoundNames.MainMenu2), 3);
    }

    /// <summary>
    /// Out-of-range values on either side become 2, the highest level: -3 gives 2, not the nearest
    /// level, 0.
    /// </summary>
    [Theory]
    // stored quality -> applied and stored back
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(-3, 2)]
    public void The_stored_quality_is_applied_when_the_panel_opens(int stored, int applied)
    {
        var (f, s) = Settings(() => SettingPannel.CurrentQualitySettings = stored);
        using var _ = f;
        Assert.Equal(applied, RenderWorld.Of(f.Host.Runtime).QualityLevelIndex);
        // The corrected index is written back, so a stored 5 has become 2 by now.
        Assert.Equal(applied, SettingPannel.CurrentQualitySettings);
        Assert.True(s.GlowImageForGraphics[applied].ActiveSelf);
    }

    [Fact]
    public void The_quality_buttons_store_and_apply_at_once()
    {
        var (f, s) = Settings();
        using var _ = f;
        f.Click(Part(s, "Graphics/LOW"));
        Assert.Equal(0, SettingPannel.CurrentQualitySettings);
        Assert.Equal(0, RenderWorld.Of(f.Host.Runtime).QualityLevelIndex);
        // Level 1 is lit on a new install, so the click has to light 0 and also put 1 out.
        Assert.True(s.GlowImageForGraphics[0].ActiveSelf);
        Assert.False(s.GlowImageForGraphics[1].ActiveSelf);
    }

    [Fact]
    public void The_control_type_is_stored_in_the_menu()
    {
        var (f, s) = Settings();
        using var _ = f;
        f.Click(Part(s, "ControlType/WHEEL"));
        // The same index, 2, names the stored control type and picks its highlight.
        Assert.Equal(2, PlayerPrefsHandler.RccControlIndex);
        Assert.True(s.GlowImageForControl[2].ActiveSelf);
    }

    [Fact]
    public void The_vehicle_sound_switch_starts_from_what_is_stored()
    {
        // The switch is stored as an int: 0 is off, and the click below has to write 1.
        var (f, s) = Settings(() => PlayerPrefsHandler.ToggleValuse = 0);
        using var _ = f;
        Assert.False(s.vehicleSoundToggle!.IsOn);
        f.Click(s.vehicleSoundToggle.GameObject);
        Assert.Equal(1, PlayerPrefsHandler.ToggleValuse);
        Assert.True(s.status);
    }

    /// <summary>
    /// Two presses up from 1 give 1.5. Three down from 1 would reach 0.25 but stop at 0.75, and
    /// three up from 1.75 would reach 2.5 but stop at 2.
    /// </summary>
    [Theory]
    // start, presses of + (or − when negative) -> stored size
    [InlineData(1f, 2, 1.5f)]
    [InlineData(1f, -1, 0.75f)]
    [InlineData(1f, -3, 0.75f)]
    [InlineData(1.75f, 3, 2f)]
    public void The_UI_size_steps_by_a_quarter_within_75_and_200_percent_and_applies_at_once(float start, int presses, float want)
    {
        var (f, s) = Settings(() => PlayerPrefsHandler.UiScale = start);
        using var _ = f;
        // The sign of presses picks the button and its magnitude the number of clicks.
        var button = Part(s, presses > 0 ? "Larger" : "Smaller");
        for (int i = 0; i < Math.Abs(presses); i++) f.Click(button);
        Assert.Equal(want, PlayerPrefsHandler.UiScale, 3);
        Assert.Equal(want, UiSystem.Of(f.Host.Runtime).UiScale, 3);
        // The cast truncates, which is harmless for the sizes used here: 0.75, 1.5 and 2 are exact
        // in binary, so 0.75 gives 75 and not 74.
        Assert.Equal(((int)(want * 100)).ToString() + " %", s.uiScaleText!.Value);
        // The menu canvas grows with it (1280 x 720: 0.667 at 100 %), down to its least room.
        var canvas = f.Menu.mainMenuPannel!.GetComponentInParent<Canvas>(includeInactive: true)!;
        // A size of 0.75 gives a scale of 0.5 and 1.5 gives 1; 2 would give 1.333 and is held at
        // 1.
        Assert.Equal(MathF.Min(want * 2f / 3f, 1f), canvas.ScaleFactor, 2);
    }

    [Fact]
    public void A_stored_UI_size_out_of_range_reads_inside_it()
    {
        // Written straight under the key, past the UiScale property, so the limits have to hold on
        // reading: 9 reads as 2 and 0.1 as 0.75.
        using var f = new MenuFixture(beforeLoad: () => PlayerPrefs.SetFloat(PlayerPrefsHandler.PP_uiScale, 9f));
        Assert.Equal(2f, PlayerPrefsHandler.UiScale);
        PlayerPrefs.SetFloat(PlayerPrefsHandler.PP_uiScale, 0.1f);
        Assert.Equal(0.75f, PlayerPrefsHandler.UiScale);
    }

    [Fact]
    public void In_play_the_settings_open_from_the_pause_panel_and_Escape_leads_back_to_it_still_paused()
    {
        // The sprint has no intro flight: the HUD and its keys are up at once.
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        var input = InputDriver.For(f.Host.Runtime);
        // Set before the first click, because the clicks below are aimed in screen pixels taken
        // from ScreenRect.
        Engine.Input.Of(f.Host.Runtime).ScreenSize = new Vector2(1280, 720);
        f.Host.RunSeconds(1f);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.True(f.State.isGameInPauseState);
        var open = f.Ui.pausePanel!.Transform.Find("Card/Settings")!.GameObject;
        Assert.True(open.GetComponent<Button>()!.Interactable);
        input.Click(open.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(4);
        var settings = EngineObject.FindObjectOfType<SettingPannel>()!;
        Assert.True(settings.GameObject.ActiveInHierarchy);
        // The settings take the pause panel's place on the screen, while the game itself stays
        // paused.
        Assert.False(f.Ui.pausePanel.ActiveSelf);

        // The control type goes to the vehicle kit at once.
        input.Click(settings.Transform.Find("Card/ControlType/WHEEL")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(4);
        Assert.Equal(VehicleControlType.SteeringWheel, f.Objects.playerGameObject!.GetComponent<VehicleController>()!.ControlType);
        // The vehicle sound switch hides the vehicle's sound.
        input.Click(settings.vehicleSoundToggle!.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(4);
        Assert.False(f.Objects.bikeSound!.ActiveSelf);

        // Escape goes back one layer at a time: this press closes the settings and shows the pause
        // panel again, and the next one resumes play.
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(settings.GameObject.ActiveInHierarchy);
        Assert.True(f.Ui.pausePanel.ActiveSelf);
        Assert.True(f.State.isGameInPauseState);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(f.State.isGameInPauseState);
    }

    [Fact]
    public void A_vehicle_sound_switched_off_stays_off_when_play_starts()
    {
        using var f = GameplayFixture.Small();
        // Stored before Play, so the sound is already off when the level starts. The settings
        // panel is not opened in this test, so the level start itself has to apply the value.
        PlayerPrefsHandler.ToggleValuse = 0;
        f.Play(mode: 0);
        Assert.False(f.Objects.bikeSound!.ActiveSelf);
    }
}
