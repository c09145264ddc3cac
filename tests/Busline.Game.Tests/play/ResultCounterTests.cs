/*
 * Checks the level-complete panel from its inputs to the stored coins. Shown starts a small level,
 * sets the figures the panel reads and activates it, which sets the count going; the tests then
 * step the host until the handler reports Finished. Texts and balance are compared after that
 * point, because the figures climb over many frames.
 */
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>The level-complete panel's figures, counting and payout.</summary>
public sealed class ResultCounterTests
{
    /// <summary>
    /// The inputs must be in place before SetActive, since activation starts the count. The route
    /// is padded or cut to the wanted number of points. The caller owns the returned fixture and
    /// has to dispose it.
    /// </summary>
    private static (GameplayFixture F, LevelWinHandler H) Shown(int mode, int routePoints, int reward, float remaining, int fine, Action<GameplayFixture>? before = null)
    {
        var f = GameplayFixture.Small().Play(mode: mode);
        var level = f.Level;
        while (level.checkPoints.Count < routePoints) level.checkPoints.Add(new GameObject("extra point"));
        while (level.checkPoints.Count > routePoints) level.checkPoints.RemoveAt(level.checkPoints.Count - 1);
        level.levelCompleteReward = reward;
        level.remainingTime = remaining;
        // Stops the level clock, so the remaining time stays at the value just set.
        level.istrue = false;
        f.State.fine = fine;
        before?.Invoke(f);
        var panel = f.Ui.levelWinPanel!;
        panel.SetActive(true);
        return (f, panel.GetComponent<LevelWinHandler>()!);
    }

    private static string V(Text? t) => t!.Value;

    /// <summary>
    /// The start is not counted: five points give 4 × 30 = 120 in mode 0, paid on top of 1000 for
    /// 1120, and 4 × 25 = 100 in mode 1, shown but left out of the total. One point gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1000, 30f, 0, 120, 1120)]    // career: route points × 30 count, and are paid
    [InlineData(1, 5, 1000, 30f, 0, 100, 1000)]    // parking: × 25 shown, not paid
    [InlineData(2, 5, 1000, 42.7f, 0, 42, 1000)]   // third mode: the remaining seconds
    [InlineData(0, 1, 0, 0f, 0, 0, 0)]             // nothing to count
    public void Figures_and_payout(int mode, int points, int reward, float remaining, int fine, int first, int total)
    {
        var (f, h) = Shown(mode, points, reward, remaining, fine);
        using var _ = f;
        int before = PlayerPrefsHandler.Coins;
        Assert.True(f.Host.RunUntil(() => h.Finished, 30f));
        Assert.Equal(first.ToString(), V(h.remainingTimeText));
        // The cast comes before the doubling: 42.7 s gives 42 × 2 = 84, not 85.
        Assert.Equal(((int)remaining * 2).ToString(), V(h.timeRewardText));
        Assert.Equal(reward.ToString(), V(h.levelCompleteRewardText));
        Assert.Equal(total.ToString(), V(h.totalRewardText));
        Assert.Equal(before + total, PlayerPrefsHandler.Coins);
        Assert.Equal(PlayerPrefsHandler.Coins.ToString(), V(h.coinText));
        Assert.Equal(WinPanelRows.FirstFigureLabel(mode), V(h.genericText));
        // The figures marked paid add up to the coins earned.
        var rows = h.GetComponent<WinPanelRows>()!;
        // The order must match paidMarks 0 to 3, as the index pairs a figure with its mark; mark 4
        // belongs to the total.
        var values = new[] { h.remainingTimeText, h.breakingRewardText, h.timeRewardText, h.levelCompleteRewardText };
        int paid = values.Select((t, i) => rows.paidMarks[i].ActiveSelf ? int.Parse(V(t)) : 0).Sum();
        Assert.Equal(total, paid);
        Assert.True(rows.paidMarks[4].ActiveSelf);
    }

    [Fact]
    public void Buttons_come_back_only_when_the_count_has_finished()
    {
        var (f, h) = Shown(0, 5, 1000, 30f, 0);
        using var _ = f;
        f.Host.StepFrames(3);
        Assert.All(h.buttonsToDisable, b => Assert.False(b.ActiveSelf));
        Assert.True(f.Host.RunUntil(() => h.Finished, 30f));
        Assert.All(h.buttonsToDisable, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void The_first_figure_counts_up_in_steps_of_seven()
    {
        var (f, h) = Shown(0, 5, 1000, 30f, 100);
        using var _ = f;
        var firstSeen = new List<string>();
        var fineSeen = new List<string>();
        // The condition doubles as a sampler: it notes a text whenever it differs from the last
        // one seen.
        f.Host.RunUntil(() =>
        {
            if (firstSeen.Count == 0 || firstSeen[^1] != V(h.remainingTimeText)) firstSeen.Add(V(h.remainingTimeText));
            if (fineSeen.Count == 0 || fineSeen[^1] != V(h.breakingRewardText)) fineSeen.Add(V(h.breakingRewardText));
            return h.Finished;
        }, 30f);
        // The steps run 0, 7, up to 119, then stop at 120 instead of overshooting to 126. The fine
        // goes to 98, then 100. SkipWhile drops whatever the text showed before the count began.
        Assert.Equal(Enumerable.Range(0, 18).Select(i => (i * 7).ToString()).Append("120"), firstSeen.SkipWhile(s => s != "0"));
        Assert.Equal(Enumerable.Range(0, 15).Select(i => (i * 7).ToString()).Append("100"), fineSeen.SkipWhile(s => s != "0"));
    }

    /// <summary>
    /// The count has already paid 1120; doubling adds 2 × 1120 = 2240 more, so the level brings
    /// 3360 altogether.
    /// </summary>
    [Fact]
    public void Double_reward_pays_twice_the_total_again()
    {
        var (f, h) = Shown(0, 5, 1000, 30f, 0);
        using var _ = f;
        Assert.True(f.Host.RunUntil(() => h.Finished, 30f));
        int before = PlayerPrefsHandler.Coins;
        h.DoubleReward();
        Assert.Equal(before + 2240, PlayerPrefsHandler.Coins);
        Assert.Equal("2240", V(h.totalRewardText));
        Assert.True(h.doubledReward!.ActiveSelf);
    }
}
