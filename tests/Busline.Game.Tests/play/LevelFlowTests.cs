/*
 * Runs a LevelController inside a small headless game and checks its clock, route counter, win and
 * failure paths, and opening sequence. Tests set level fields, shared state or stored preferences
 * after Play, call a flow method or let the clock run, then step game time through the host and
 * read the panels. Delays are game seconds, so the checks sit just before and just after the
 * moment a panel should change.
 */
using Busline.Engine.UI;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>The level's referee: timer, route counter, win and failure flows, start-of-level sequence.</summary>
public sealed class LevelFlowTests
{
    /// <summary>
    /// The shown value is the seconds plus one, cut to whole seconds: 65.3 becomes 66.3 and reads
    /// 1:06, while -0.5 becomes 0.5 and reads 0:00. So 0:00 first appears once the remaining time
    /// is below zero.
    /// </summary>
    [Theory]
    [InlineData(65.3f, "1:06")]
    [InlineData(0.5f, "0:01")]
    [InlineData(-0.5f, "0:00")]
    [InlineData(59f, "1:00")]
    [InlineData(419.9f, "7:00")]
    public void The_timer_shows_the_remaining_time_plus_one_second(float seconds, string expected)
        => Assert.Equal(expected, LevelController.FormatTime(seconds));

    /// <summary>
    /// From 1.5 s left, the display reaches 0:00 after about 1.5 s, the failure flow starts near
    /// one second later, and the panel follows a second after that.
    /// </summary>
    [Fact]
    public void Time_up_fails_once_one_second_after_the_timer_shows_zero()
    {
        using var f = GameplayFixture.Small().Play(mode: 1);
        var level = f.Level;
        Assert.True(level.istrue, "a parking level counts down from the start");
        level.remainingTime = 1.5f;
        var timer = f.Ui.timerTextPanel!.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.True(f.Host.RunUntil(() => timer.Value == "0:00", 3f));
        double shownZero = f.Host.Runtime.GameTime;
        Assert.True(f.Host.RunUntil(() => level.FailFlowsStarted > 0, 3f));
        Assert.InRange(f.Host.Runtime.GameTime - shownZero, 0.95, 1.1);
        Assert.False(f.Failed, "the failure panel waits another second");
        f.Host.RunSeconds(1.2f);
        Assert.True(f.Failed);
        Assert.Equal("0:00", timer.Value);
        // Time stays up during these seconds, so a flow that restarted on later frames would raise
        // the count above one.
        f.Host.RunSeconds(3f);
        Assert.Equal(1, level.FailFlowsStarted);
        Assert.False(f.Objects.playerGameObject!.ActiveSelf, "the vehicle is switched off");
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.Contains("Parking_Mode_Level_0_Failed", f.Analytics.Events);
    }

    [Fact]
    public void The_route_counter_counts_the_stops_and_the_last_one_shows_nothing_new()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        var level = f.Level;
        // The five points include the start, which is why the counter's total is four.
        Assert.Equal(5, level.checkPoints.Count);
        var counter = f.Ui.checkPointsPanel!.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal("0/4", counter.Value);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            level.UpadatePosition();
            seen.Add(counter.Value);
        }
        Assert.Equal(["1/4", "2/4", "3/4", "4/4"], seen);
        Assert.All(level.checkPoints, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// CheckIfLevelWin is more than a query: the first call after arrival claims the win, the
    /// second returns false, and a later time-up cannot turn the level into a failure.
    /// </summary>
    [Fact]
    public void Win_and_failure_exclude_each_other_and_happen_once()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        var state = f.State;
        Assert.False(f.Level.CheckIfLevelWin());
        state.destinationReached = true;
        Assert.True(f.Level.CheckIfLevelWin());
        Assert.False(f.Level.CheckIfLevelWin());
        state.timesUp = true;
        Assert.False(f.Level.CheckIfLevelFailed());
    }

    /// <summary>
    /// Levels count from 0, so with three open the last is level 2: winning it opens a fourth,
    /// while winning level 1 leaves three.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4)]
    [InlineData(1, 3, 3)]
    public void Winning_raises_the_open_levels_only_from_the_last_open_one(int level, int unlocked, int expected)
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = unlocked;
        f.Level.LevelWin();
        Assert.Equal(expected, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
    }

    [Fact]
    public void A_timer_level_pays_its_reward_and_the_coin_counter_lands_on_the_new_balance()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        PlayerPrefsHandler.Coins = 250;
        f.Ui.coinsText!.Value = "250";
        f.Level.timerLevel = true;
        f.Level.levelCompleteReward = 1000;
        f.Level.LevelWin();
        f.Host.RunSeconds(4.9f);
        Assert.True(f.Ui.levelWin2!.ActiveSelf, "the banner shows for 5 s");
        Assert.Equal("250", f.Ui.coinsText.Value);
        // This makes 6.2 s in all: past the five-second banner, with 1.2 s for the counter to
        // climb from 250 to 1250.
        f.Host.RunSeconds(1.3f);
        Assert.False(f.Ui.levelWin2.ActiveSelf);
        Assert.True(f.Ui.levelWinPanel!.ActiveSelf);
        Assert.Equal(1250, PlayerPrefsHandler.Coins);
        Assert.Equal("1250", f.Ui.coinsText.Value);
        Assert.False(f.Objects.playerGameObject!.GetComponent<Engine.Vehicles.VehicleController>()!.CanControl);
    }

    [Theory]
    [InlineData(false, 5.1)]
    [InlineData(true, 8.1)]
    public void The_start_of_level_sequence_takes_five_seconds_or_three_more_with_vehicle_7(bool vehicle7, double seconds)
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        if (vehicle7) PlayerPrefsHandler.CarSelected = 7;
        double start = f.Host.Runtime.GameTime;
        f.Level.LetDriveGetReady();
        Assert.True(f.State.getOn);
        Assert.True(f.Host.RunUntil(() => !f.State.getOn, 12f));
        Assert.InRange(f.Host.Runtime.GameTime - start, seconds - 0.1, seconds + 0.15);
        Assert.True(f.Objects.rccCamera!.ActiveSelf);
        Assert.True(f.Level.checkPoints[1].ActiveSelf, "the first stop shows");
    }
}

public sealed class FailurePanelTests
{
    [Fact]
    public void The_failure_flow_hides_the_hud_and_shows_its_panel_after_a_second()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        // The HUD is switched on first, so that finding it off later proves the failure flow hid
        // it.
        f.Ui.canvas!.SetActive(true);
        f.Level.LevelFail();
        f.Host.RunSeconds(0.9f);
        Assert.False(f.Failed);
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Failed);
        Assert.False(f.Ui.canvas.ActiveSelf);
        Assert.False(f.Ui.playerControlsPanel!.ActiveInHierarchy);
    }
}

public sealed class IntroAfterTheEndTests
{
    /// <summary>
    /// The level fails before the intro has ended. The 15 s let the intro run out, and its
    /// hand-over must neither show the HUD nor start the clock.
    /// </summary>
    [Fact]
    public void An_intro_that_ends_after_a_failure_does_not_bring_the_hud_back()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        f.Level.LevelFail();
        f.Host.RunSeconds(15f);
        Assert.True(f.Failed);
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.False(f.Level.istrue);
    }
}
