/*
 * Works the driving HUD through simulated keys and mouse instead of calling its handlers.
 * InputDriver supplies the input, the host steps frames so that the scripts can react, and the
 * test then reads panels, vehicle input, stored preferences or time scale. Most tests start from
 * Driving, which gives a small career world already running; the free driving tests build the full
 * world with mode -1. Clicks are aimed at the widgets' own screen rectangles, so they follow the
 * layout.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Input;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>
/// The driving HUD as a player works it, through the input state frame by frame: keys, mouse
/// presses on the on-screen controls, the pause menu and the speed readout.
/// </summary>
public sealed class HudInputTests
{
    /// <summary>
    /// The widget must have a RectTransform; without one this throws instead of returning a
    /// position.
    /// </summary>
    private static Vector2 Centre(GameObject widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Plays level 1 unless told otherwise and lets half a second pass before the first input. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static GameplayFixture Driving(int mode = 0, int level = 1)
    {
        var f = GameplayFixture.Small().Play(mode, level);
        f.Host.RunSeconds(0.5f);
        return f;
    }

    [Fact]
    public void Esc_opens_the_pause_menu_and_Esc_closes_it()
    {
        using var f = Driving();
        var input = InputDriver.For(f.Host.Runtime);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        Assert.True(f.State.isGameInPauseState);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(f.Ui.pausePanel.ActiveSelf);
        Assert.False(f.State.isGameInPauseState);
        Assert.Equal(1f, Time.TimeScale);
        // One log line over both presses shows that the key paused once: neither the frames after
        // the first press nor the second press started another pause.
        Assert.Single(f.Host.Log.Lines, l => l.Message == "Pause");
    }

    [Fact]
    public void The_pause_menu_reminds_the_player_of_the_objective()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 0);
        f.Controller.PauseButtonPressed();
        f.Host.Step();
        var line = f.Ui.pausePanel!.GetComponent<ObjectiveLine>()!.text!;
        Assert.Equal("OBJECTIVE: DRIVE THE SMALL ROUTE", line.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void In_every_control_type_the_mouse_can_hold_the_accelerator(int type)
    {
        using var f = Driving();
        // The stored index and the vehicle's control type are set separately, because this test
        // bypasses the control switch that changes both. The frames that follow let the HUD show
        // the matching controls.
        PlayerPrefsHandler.RccControlIndex = type;
        var kit = f.Objects.playerGameObject!.GetComponent<VehicleController>()!;
        kit.SetControlType(type);
        f.Host.StepFrames(2);
        var gas = f.Ui.gasButton!;
        Assert.True(gas.ActiveInHierarchy, "the accelerator is on screen");
        var input = InputDriver.For(f.Host.Runtime);
        // The button stays down until MouseUp, so the throttle must hold at 1 for the whole two
        // seconds, and then fall to 0 within two frames of the release.
        input.MoveMouse(Centre(gas)).MouseDown();
        f.Host.RunSeconds(2f);
        Assert.Equal(1f, kit.ThrottleInput);
        Assert.True(kit.SpeedKmh > 5f, $"the bus reached {kit.SpeedKmh:F1} km/h");
        Assert.True(gas.GetComponent<HoldButton>()!.LooksPressed, "the held button looks pressed");
        input.MouseUp();
        f.Host.StepFrames(2);
        Assert.Equal(0f, kit.ThrottleInput);
        Assert.False(gas.GetComponent<HoldButton>()!.LooksPressed);
    }

    [Fact]
    public void The_control_switch_reaches_mouse_steering_and_each_type_shows_its_controls()
    {
        using var f = Driving();
        PlayerPrefsHandler.RccControlIndex = 0;
        var controls = f.Ui.playerControlsPanel!.Transform;
        var input = InputDriver.For(f.Host.Runtime);
        var seen = new List<(int Type, bool Buttons, bool Wheel, bool Hint)>();
        // Starting from type 0, three presses visit 1, 2 and 0, which covers the wrap back to the
        // start.
        for (int i = 0; i < 3; i++)
        {
            input.PressKey(Key.T);
            f.Host.StepFrames(3);
            // The lookup has to find inactive widgets too: a widget that was not found would throw
            // here, not count as hidden.
            seen.Add((PlayerPrefsHandler.RccControlIndex, controls.FindDeep("Buttons")!.GameObject.ActiveSelf,
                controls.FindDeep("SteeringWheel")!.GameObject.ActiveSelf, controls.FindDeep("TiltHint")!.GameObject.ActiveSelf));
            Assert.True(controls.FindDeep("Pedals")!.GameObject.ActiveSelf);
        }
        Assert.Equal([(1, false, false, true), (2, false, true, false), (0, true, false, false)], seen);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void Slow_motion_from_its_key_or_its_button_and_back(string how)
    {
        using var f = Driving();
        var input = InputDriver.For(f.Host.Runtime);
        var button = f.Ui.canvas!.Transform.FindDeep("SlowMotionButton")!.GameObject;
        // Frames are stepped, not seconds, so the second press gets the same three frames although
        // time then runs at 0.3.
        void Press()
        {
            if (how == "key") input.PressKey(Key.N);
            else input.Click(Centre(button));
            f.Host.StepFrames(3);
        }
        Press();
        Assert.Equal(0.3f, Time.TimeScale);
        Press();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_speedometer_reads_the_bus_in_km_h_and_turns_red_over_a_posted_limit()
    {
        using var f = Driving();
        var kit = f.Objects.playerGameObject!.GetComponent<VehicleController>()!;
        var meter = f.Ui.playerControlsPanel!.GetComponentInChildren<Speedometer>()!;
        var input = InputDriver.For(f.Host.Runtime);
        input.HoldKey(Key.W);
        f.Host.RunSeconds(3f);
        // The readout is a whole number and may differ slightly from the vehicle's current speed,
        // hence the margin of 1 either way.
        Assert.InRange(meter.ShownSpeed, (int)kit.SpeedKmh - 1, (int)kit.SpeedKmh + 1);
        // This also prepares the limit check: W is still held, so the bus is above the 10 km/h
        // that is posted next.
        Assert.True(meter.ShownSpeed > 10);
        Assert.Equal(Speedometer.Number(meter.ShownSpeed), meter.speedText!.Value);
        Assert.False(meter.limitSign!.ActiveSelf);
        f.State.speedLimitKmh = 10;
        f.Host.Step();
        Assert.True(meter.limitSign.ActiveSelf);
        Assert.Equal("10", meter.limitText!.Value);
        Assert.Equal(meter.overLimitColor, meter.speedText.Color);
        Assert.True(meter.Showing);
    }

    [Fact]
    public void Free_driving_pauses_on_the_HUD_s_own_panel_whose_home_goes_straight_to_the_menu()
    {
        using var f = new GameplayFixture().Play(mode: -1);
        f.Host.RunSeconds(0.5f);
        var input = InputDriver.For(f.Host.Runtime);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        var own = f.Ui.canvas!.GetComponent<duringGameCanvesScript>()!;
        Assert.True(own.pausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(own.pausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The HUD's pause button opens the same pause as the key.
        input.Click(Centre(f.Ui.canvas.Transform.FindDeep("PauseButton")!.GameObject));
        f.Host.StepFrames(3);
        Assert.True(own.pausePanel.ActiveSelf);
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
        // The click has to work while the time scale is 0, and leaving must set it back to 1, or
        // the menu would open with time stopped.
        input.Click(Centre(own.pausePanel.Transform.FindDeep("Home")!.GameObject));
        f.Host.StepFrames(4);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Busline.Game.Content.GameScenes.MainMenu, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_left_drag_that_starts_on_the_joystick_walks_without_turning_the_view()
    {
        using var f = new GameplayFixture().Play(mode: -1);
        f.Host.RunSeconds(0.5f);
        var walker = GameObject.FindWithTag(Tags.GetIn)!;
        var camera = walker.GetComponentInChildren<DriverFollowCamera>()!;
        var stick = Centre(f.Ui.invectorJoyStick!);
        var input = InputDriver.For(f.Host.Runtime);
        float yaw = camera.YawDeg;
        var start = walker.Transform.Position;
        input.Drag(stick, stick + new Vector2(80, 0), frames: 20);
        // Fewer frames are run than the drag's 20, so the checks are made before it is over. The
        // 10 frames further down let it end before the next drag begins.
        f.Host.StepFrames(19);
        Assert.Equal(yaw, camera.YawDeg, 1);
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 0.15f, $"the drag walks the driver: {start} to {walker.Transform.Position}");
        f.Host.StepFrames(10);
        // The same drag on open ground turns the view.
        input.Drag(new Vector2(960, 300), new Vector2(1100, 300), frames: 10);
        f.Host.StepFrames(14);
        // The yaw is compared with the value taken before both drags, to one decimal place. The
        // first drag left it unchanged, so a difference comes from the one on open ground.
        Assert.NotEqual(yaw, camera.YawDeg, 1);
    }
}
