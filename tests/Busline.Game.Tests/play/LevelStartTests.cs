/*
 * Starts full levels through GameplayFixture and checks the hand-over from opening to play: the
 * objective panel clears by itself, and a cargo level's clock holds until the intro ends.
 */
using Busline.Engine.UI;
using Busline.Game.Play;

namespace Busline.Game.Tests.play;

/// <summary>How the shipped levels of the driving modes begin: what the player is told, and when the clock runs.</summary>
public sealed class LevelStartTests
{
    [Fact]
    public void A_parking_level_shows_its_objective_at_the_start_then_clears_it()
    {
        using var f = new GameplayFixture().Play(mode: 1, level: 0);
        var panel = f.Ui.levelObjectiveTextPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(f.Level.levelObjective.ToUpperInvariant(), panel.GetComponentInChildren<Text>()!.Value);
        f.Host.RunSeconds(6.5f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_cargo_clock_waits_for_the_intro_and_runs_once_the_player_drives()
    {
        using var f = new GameplayFixture().Play(mode: 2, level: 0);
        float limit = f.Level.remainingTime;
        f.Host.RunSeconds(5f);
        // Exact equality: not one frame may have been taken off the limit yet.
        Assert.Equal(limit, f.Level.remainingTime);
        // The HUD being on with the objective gone marks the end of the intro. The time left is
        // sampled right after, so the ten seconds below measure driving alone.
        Assert.True(f.Host.RunUntil(() => f.Ui.canvas!.ActiveSelf && !f.Ui.levelObjectiveTextPanel!.ActiveSelf, 10f), "the intro hands over");
        float handedOver = f.Level.remainingTime;
        f.Host.RunSeconds(10f);
        Assert.InRange(handedOver - f.Level.remainingTime, 9.5f, 10.5f);
        Assert.Equal(LevelController.FormatTime(f.Level.remainingTime), f.Timer.Value);
    }
}
