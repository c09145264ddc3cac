/*
 * Tests how the gameplay scene turns stored choices into objects, light, HUD state and reported
 * events. GameplayFixture.Play writes the choices to the preferences, loads the scene and runs one
 * frame; a test then reads the result through the fixture or calls the controller directly. The
 * first three tests use the full world because they look at the city or the walking driver, and
 * the rest use the small one.
 */
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>What the gameplay controller makes of the stored choices, and its HUD buttons.</summary>
public sealed class GameControllerTests
{
    [Fact]
    public void A_career_play_creates_level_city_and_vehicle_and_reports_the_start()
    {
        using var f = new GameplayFixture().Play(mode: 0);
        Assert.NotNull(f.Objects.currentLevelControllerGameObject);
        Assert.NotNull(f.Objects.playerGameObject);
        Assert.True(f.Objects.playerGameObject!.CompareTag(Tags.Player));
        Assert.NotNull(GameObject.Find("City"));
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
        Assert.Equal(["Career_Mode_Level_0_Started"], f.Analytics.Events);
        Assert.True(f.Ui.reSpawnButton!.ActiveSelf, "reset only in career");
    }

    [Fact]
    public void Mode_3_creates_only_its_level_and_reports_nothing()
    {
        // The full world is needed here: the small one has no city for any mode, so finding none
        // there would prove nothing about mode 3.
        using var f = new GameplayFixture().Play(mode: 3);
        Assert.Empty(f.Host.Log.Errors);
        Assert.NotNull(f.Objects.currentLevelControllerGameObject);
        Assert.Null(f.Objects.playerGameObject);
        Assert.Null(GameObject.Find("City"));
        Assert.Empty(f.Analytics.Events);
        Assert.False(f.Ui.reSpawnButton!.ActiveSelf);
    }

    [Fact]
    public void Free_driving_has_a_vehicle_a_walking_driver_and_no_route_panels()
    {
        using var f = new GameplayFixture().Play(mode: -1);
        Assert.NotNull(f.Objects.playerGameObject);
        Assert.NotNull(GameObject.FindWithTag(Tags.GetIn));
        Assert.False(f.Ui.timerTextPanel!.ActiveSelf);
        Assert.False(f.Controller.playButtonPressed, "play begins when the driver has boarded");
        Assert.Empty(f.Analytics.Events);
    }

    /// <summary>
    /// Each row gives the stored weather, the expected index into skyboxMaterials, the light's
    /// intensity and whether rain is on. Weather 1 puts the light out, and weather 2 scales the
    /// clear 1.15 by RainSunShare.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.15f, false)]
    [InlineData(1, 1, 0f, false)]
    [InlineData(2, 2, 1.15f * Busline.Game.Play.GameController.RainSunShare, true)] // rain under the grey rain sky, not a sunny one
    public void Weather_sets_the_sky_the_light_and_the_rain(int weather, int sky, float sun, bool rain)
    {
        using var f = GameplayFixture.Small().Play(mode: 0, weather: weather);
        Assert.Same(f.Controller.skyboxMaterials[sky], RenderSettings.Current.Skybox);
        Assert.Equal(sun, f.Objects.directionalLight!.GetComponent<Light>()!.Intensity, 3);
        Assert.Equal(rain, f.Objects.rainyParicles!.ActiveSelf);
    }

    // Level 0 is made for the night; level 1 has no weather of its own.
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(0, 1, 0)]
    public void A_level_with_its_own_weather_has_it_and_the_players_choice_stays_for_the_others(int stored, int level, int sky)
    {
        // The weather is added by matching the title text exactly. If that text changed in
        // SmallWorld.Route, Replace would return it untouched and the row (0, 0, 1) would fail
        // with sky 0 instead of 1.
        string night = SmallWorld.Route.Replace("\"title\": \"Small route\",", "\"title\": \"Night route\", \"weather\": 1,");
        using var f = GameplayFixture.Small([[night, SmallWorld.Route], [], [], []]).Play(mode: 0, level: level, weather: stored);
        Assert.Same(f.Controller.skyboxMaterials[sky], RenderSettings.Current.Skybox);
        Assert.Equal(sky, f.Controller.Weather);
        Assert.Equal(stored, PlayerPrefsHandler.SkyboxSelected);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void The_control_switch_steps_through_buttons_mouse_and_wheel(int stored, int expected)
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        PlayerPrefsHandler.RccControlIndex = stored;
        f.Controller.controlsChanger();
        Assert.Equal(expected, PlayerPrefsHandler.RccControlIndex);
        Assert.Equal(expected, (int)f.Objects.playerGameObject!.GetComponent<Engine.Vehicles.VehicleController>()!.ControlType);
        // The button's children are not in control type order: child 1 belongs to type 2 and child
        // 2 to type 1, so exactly one is active.
        var button = f.Ui.controlsChangingButton!.Transform;
        Assert.Equal(expected == 0, button.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(expected == 2, button.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(expected == 1, button.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void Pause_and_resume_hold_and_release_the_game()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        f.Controller.PauseButtonPressed();
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        Assert.False(f.Ui.playerControlsPanel!.ActiveSelf);
        // No frame is stepped between the presses and the checks, so panels, time scale and pause
        // state must change within the calls themselves.
        f.Controller.ResumeButtonPressed();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Ui.pausePanel.ActiveSelf);
        Assert.False(f.State.isGameInPauseState);
    }

    [Fact]
    public void Reset_puts_the_vehicle_upright_two_units_up_keeping_its_heading()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        f.Host.RunSeconds(1f);
        var bus = f.Objects.playerGameObject!.Transform;
        var before = bus.Position;
        float heading = MathX.HeadingDegrees(bus.Forward);
        bus.Rotation = MathX.FromEulerDegrees(0, heading, 70);
        f.Controller.ResetCar();
        Assert.InRange(bus.Position.Y - before.Y, 1.8f, 2.2f);
        Assert.True(Vector3Up(bus) > 0.99f);
        // The difference is wrapped so that headings on either side of a full turn count as close:
        // a raw -359.3 becomes 0.7.
        Assert.InRange(MathX.WrapAngle(MathX.HeadingDegrees(bus.Forward) - heading), -1f, 1f);
    }

    /// <summary>
    /// Cosine of the tilt from vertical: 1 when upright, about 0.34 at the 70 degree roll above.
    /// The limit of 0.99 allows roughly 8 degrees.
    /// </summary>
    private static float Vector3Up(Transform t) => System.Numerics.Vector3.Dot(t.Up, System.Numerics.Vector3.UnitY);
}
