/*
 * Tests time-dependent HUD and reset scripts by calling their methods directly and then advancing
 * game time through the host, so the expected values follow from the seconds each test has run.
 * The countdown and the position fixer are added to objects made by the tests, while the slow
 * motion script is taken from the HUD canvas. The map edge test instead moves the bus and lets the
 * full world react.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.World;
using Busline.Game.Content;
using Busline.Game.Play;

namespace Busline.Game.Tests.play;

/// <summary>Slow motion, the HUD's own pause, the percentage countdown and the out-of-bounds reset.</summary>
public sealed class HudExtrasTests
{
    [Fact]
    public void Slow_motion_pressed_twice_returns_to_normal_and_home_restores_the_time_scale()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        var hud = f.Ui.canvas!.GetComponent<duringGameCanvesScript>()!;
        hud.OnPressingSlowMoButton();
        Assert.Equal(0.3f, Time.TimeScale);
        hud.OnPressingSlowMoButton();
        Assert.Equal(1f, Time.TimeScale);
        hud.pausePanel = f.Ui.pausePanel;
        hud.OnPressingPauseButton();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        // Home is pressed while time stands at 0. The scale must be back at 1 before another frame
        // runs, whereas the menu scene is checked only after the next step.
        hud.OnPressingHomeButton();
        Assert.Equal(1f, Time.TimeScale);
        f.Host.Step();
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_percentage_countdown_falls_a_step_a_second_and_fails_the_level_at_zero()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        var text = f.Ui.globalSpeedText!;
        text.Value = "start";
        new GameObject("Countdown").AddComponent<countdownTime>(c => c.countDownText = text);
        // The count starts at 10 and loses 1 a second: 0.9 s leaves the text untouched, 1.1 s
        // shows 9%, and 10.1 s shows 0% with one fail flow started.
        f.Host.RunSeconds(0.9f);
        Assert.Equal("start", text.Value);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("9%", text.Value);
        Assert.Equal(0, f.Level.FailFlowsStarted);
        f.Host.RunSeconds(9f);
        Assert.Equal("0%", text.Value);
        Assert.Equal(1, f.Level.FailFlowsStarted);
    }

    [Fact]
    public void Two_countdowns_on_one_value_fall_twice_as_fast()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        var countdown = new GameObject("Countdown").AddComponent<countdownTime>(c => c.countDownText = f.Ui.globalSpeedText);
        f.Host.Step();
        // The step above lets the component begin its own count, and this call adds a second one.
        // Two ticks of both in 2.05 s take 4 from 10, leaving 6.
        countdown.UpdateCountdown();
        f.Host.RunSeconds(2.05f);
        Assert.Equal(6f, countdown.currentTime);
    }

    [Fact]
    public void Each_out_of_bounds_contact_moves_the_vehicle_to_a_new_point_and_frees_it_half_a_second_later()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        f.Host.RunSeconds(0.5f);
        var bus = f.Objects.playerGameObject!;
        var fixer = new GameObject("OutOfBounds").AddComponent<positionFixer>();
        f.Host.Step();
        var body = bus.GetComponent<Rigidbody>()!;
        fixer.Reset();
        var first = bus.Transform.Position;
        Assert.True(body.IsKinematic);
        Assert.Contains(f.Controller.instantiationPoints, p => Vector3.Distance(p.Position, first) < 0.01f);
        f.Host.RunSeconds(0.3f);
        // This contact comes at 0.3 s, within the first hold. The releases are due at 0.5 s and
        // 0.8 s, so the checks at 0.6 s and 0.9 s each follow one.
        fixer.Reset();
        Assert.True(body.IsKinematic);
        f.Host.RunSeconds(0.3f);
        Assert.False(body.IsKinematic); // the first release comes 0.5 s after the first reset
        f.Host.RunSeconds(0.3f);
        Assert.False(body.IsKinematic);
        Assert.Contains(f.Host.Log.Lines, l => l.Message == " reseter is being called");
    }
}

public sealed class MapEdgeTests
{
    [Fact]
    public void Driving_into_the_edge_of_the_map_puts_the_bus_back_on_a_respawn_point()
    {
        using var f = new GameplayFixture().Play(mode: 0);
        f.Host.RunSeconds(0.5f);
        var bus = f.Objects.playerGameObject!;
        var body = bus.GetComponent<Rigidbody>()!;
        // Kinematic, so that gravity and momentum do not carry the bus off the spot where it is
        // placed, 8 units past the bound.
        body.IsKinematic = true;
        bus.Transform.Position = new Vector3(0, 1, CityBuilder.BoundsMaxZ + 8f);
        f.Host.RunSeconds(0.3f);
        Assert.Contains(f.Controller.instantiationPoints, p => Vector3.Distance(p.Position, bus.Transform.Position) < 0.5f);
    }
}
