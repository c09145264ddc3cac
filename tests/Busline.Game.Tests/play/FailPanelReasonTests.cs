/*
 * Fails levels in different ways and reads the headline and advice off the failure panel. Some
 * tests call LevelFail directly, others let a clock, a countdown or a knockout cause the failure.
 * Panel waits for the failure to show before it reads the texts, and one further test checks where
 * a running countdown is displayed.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Tests.play;

/// <summary>The failure panel says why the play failed, for each way a level can fail.</summary>
public sealed class FailPanelReasonTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added reason becomes a case without a change here.
    /// </summary>
    public static TheoryData<FailReason> Reasons()
    {
        var data = new TheoryData<FailReason>();
        foreach (var r in Enum.GetValues<FailReason>()) data.Add(r);
        return data;
    }

    /// <summary>
    /// Waits up to 5 s for the failure, so callers may use it straight after the cause. It fails
    /// the test if the level is still being played by then.
    /// </summary>
    private static (string Headline, string Advice) Panel(GameplayFixture f)
    {
        Assert.True(f.Host.RunUntil(() => f.Failed, 5f), "the failure panel came up");
        var reason = f.Ui.levelFailPanel!.GetComponent<FailPanelReason>()!;
        return (reason.headline!.Value, reason.advice!.Value);
    }

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_panel_gives_the_reason_it_was_failed_with(FailReason reason)
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        // None stands for a failure without a stated reason, so it goes through the overload that
        // takes no argument.
        if (reason == FailReason.None) f.Level.LevelFail();
        else f.Level.LevelFail(reason);
        var (headline, advice) = Panel(f);
        Assert.Equal(FailReasons.Headline(reason), headline);
        Assert.Equal(FailReasons.Advice(reason), advice);
        Assert.Equal(reason, f.State.failReason);
        // A failure with a reason says more than that the level failed.
        if (reason != FailReason.None) Assert.NotEqual(FailReasons.Headline(FailReason.None), headline);
    }

    [Fact]
    public void The_clock_running_out_says_time_is_up()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        // Half a second left lets the clock run out well within the 5 s that Panel waits.
        f.Level.remainingTime = 0.5f;
        Assert.Equal("TIME'S UP", Panel(f).Headline);
    }

    [Fact]
    public void The_percentage_countdown_reaching_zero_says_so()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        new GameObject("Countdown").AddComponent<countdownTime>(c => { c.startingTime = 2f; c.countDownText = f.Ui.globalSpeedText; });
        // Runs just past the 2 s start value, so that the countdown has reached zero.
        f.Host.RunSeconds(2.2f);
        Assert.Equal("THE COUNTDOWN RAN OUT", Panel(f).Headline);
    }

    [Fact]
    public void A_countdown_placed_without_a_text_shows_on_the_HUD_under_the_clock()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        // No countDownText is set here, so the countdown has to find the HUD panel by itself.
        new GameObject("Countdown").AddComponent<countdownTime>(c => c.startingTime = 30f);
        f.Host.Step();
        var panel = f.Ui.countdownPanel!;
        Assert.True(panel.ActiveInHierarchy);
        var text = panel.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal("30%", text.Value);
        // The countdown loses one percent a second; the extra 0.05 s takes it clear of the second
        // tick, from 30 to 28.
        f.Host.RunSeconds(2.05f);
        Assert.Equal("28%", text.Value);
    }

    [Fact]
    public void A_knocked_out_hero_is_told_so_and_how_to_fare_better()
    {
        using var f = new GameplayFixture().Play(mode: 3);
        PlayerDead.Instance!.GetComponent<Health>()!.TakeDamage(1000f);
        var (headline, advice) = Panel(f);
        Assert.Equal("YOU WERE KNOCKED OUT", headline);
        Assert.Contains("Strike", advice);
    }

    [Fact]
    public void The_first_failure_s_reason_stands()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        // Both failures come in the same frame, before the panel is up, and the later one must not
        // replace the first.
        f.Level.LevelFail(FailReason.Wall);
        f.Level.LevelFail(FailReason.ForbiddenBlock);
        Assert.Equal("YOU HIT A WALL", Panel(f).Headline);
    }
}
