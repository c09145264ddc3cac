using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Regression;

/// <summary>
/// A play has one result: whichever of win and failure comes first stands, by whatever path it
/// comes (time-up, the hero's death, a wall or fail zone, a stop served, a direct win of a parking,
/// pick-up or cut-scene flow), and the other does nothing — no second panel, no unlock, no coins,
/// no second result in the analytics.
/// </summary>
public sealed class OneResultPerPlayTests
{
    public enum End { None, TimeUp, StopServed, DirectWin, DirectFail, HeroDeath }

    private const int SprintLevel = 1;

    /// <summary>The sprint level, with the clock short enough to run out within a second and a half.</summary>
    private static GameplayFixture Sprint()
    {
        var f = GameplayFixture.Small().Play(mode: 0, level: SprintLevel);
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = SprintLevel + 1; // a win would open the next level
        PlayerPrefsHandler.Coins = 100;
        Assert.True(f.Level.istrue, "the sprint's clock runs from the start");
        f.Level.remainingTime = 0.5f;
        return f;
    }

    private static void Do(GameplayFixture f, End end)
    {
        var level = f.Level;
        switch (end)
        {
            case End.TimeUp:
                Assert.True(f.Host.RunUntil(() => level.FailFlowsStarted > 0 || f.State.HasEnded, 3f), "time ran out");
                break;
            case End.StopServed:
                // The bus arrives in the last route point's zone: the route ends and the win is declared.
                var zone = level.checkPoints[^1].Transform;
                f.Objects.playerGameObject!.GetComponent<VehicleController>()!.Transport(zone.Position + new System.Numerics.Vector3(0, 0.4f, 0), zone.Rotation);
                f.Host.StepFrames(3);
                break;
            case End.DirectWin:
                level.LevelWin();
                break;
            case End.DirectFail:
                level.LevelFail();
                break;
            case End.HeroDeath:
                f.State.timesUp = true;
                level.PlayerDeathCallBack();
                break;
        }
    }

    [Theory]
    [InlineData(End.TimeUp, End.None, PlayResult.Fail)]
    [InlineData(End.StopServed, End.None, PlayResult.Win)]
    [InlineData(End.TimeUp, End.StopServed, PlayResult.Fail)]
    [InlineData(End.TimeUp, End.DirectWin, PlayResult.Fail)]
    [InlineData(End.DirectFail, End.StopServed, PlayResult.Fail)]
    [InlineData(End.HeroDeath, End.DirectWin, PlayResult.Fail)]
    [InlineData(End.StopServed, End.TimeUp, PlayResult.Win)]
    [InlineData(End.StopServed, End.DirectFail, PlayResult.Win)]
    [InlineData(End.DirectWin, End.HeroDeath, PlayResult.Win)]
    [InlineData(End.DirectWin, End.DirectWin, PlayResult.Win)]
    public void The_first_result_stands_and_the_second_does_nothing(End first, End second, PlayResult result)
    {
        using var f = Sprint();
        Do(f, first);
        // The second comes during the failure's one-second wait, or while the win banner shows.
        if (second == End.TimeUp) f.Host.RunSeconds(2f);
        else Do(f, second);
        f.Host.RunSeconds(12f);

        bool won = result == PlayResult.Win;
        Assert.Equal(result, f.State.Result);
        Assert.Equal(!won, f.Failed);
        Assert.Equal(won, f.Ui.levelWinPanel!.ActiveSelf);
        Assert.Equal(won ? 0 : 1, f.Level.FailFlowsStarted);
        Assert.Equal(won ? SprintLevel + 2 : SprintLevel + 1, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
        if (won) Assert.True(PlayerPrefsHandler.Coins > 100, "the win pays");
        else Assert.Equal(100, PlayerPrefsHandler.Coins);
        var results = f.Analytics.Events.Where(e => e.EndsWith("_Completed", StringComparison.Ordinal) || e.EndsWith("_Failed", StringComparison.Ordinal)).ToList();
        Assert.Equal([won ? "Career_Mode_Level_1_Completed" : "Career_Mode_Level_1_Failed"], results);
    }

    [Fact]
    public void A_win_stops_the_clock_at_once()
    {
        using var f = Sprint();
        f.Level.remainingTime = 10f;
        f.Level.LevelWin();
        Assert.False(f.Level.istrue);
        string shown = f.Timer.Value;
        // Something that starts the countdown again after the win (an intro's hand-over) changes nothing.
        f.Level.istrue = true;
        f.Host.RunSeconds(2f);
        Assert.Equal(shown, f.Timer.Value);
        Assert.Equal(10f, f.Level.remainingTime);
    }

    [Theory]
    [InlineData(End.None, true)]
    [InlineData(End.TimeUp, false)]
    [InlineData(End.StopServed, false)]
    public void Esc_opens_the_pause_menu_only_while_the_play_has_no_result(End end, bool pauses)
    {
        using var f = Sprint();
        f.Level.remainingTime = end == End.TimeUp ? 0.5f : 60f;
        Do(f, end);
        var keys = InputDriver.For(f.Host.Runtime);
        // During the failure's wait or the win banner, and again once the result panel shows.
        keys.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.Equal(pauses, f.Ui.pausePanel!.ActiveSelf);
        if (pauses) return;
        f.Host.RunSeconds(7f);
        keys.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(f.Ui.pausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.State.isGameInPauseState);
    }
}
