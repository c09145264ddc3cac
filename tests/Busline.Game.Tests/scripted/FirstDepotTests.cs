/*
 * Plays the first depot level of mode 3 and checks that it is readable and fair. Each test gets a
 * started fixture from the Depot helper, then runs game time and reads the HUD, the hero's health
 * or a raider's EnemyBrain. One test looks at the panels, one wins by pressing the strike key
 * under several seeds, and one follows a single raider through its wind-up, a dodge and a stun.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>The first depot defence as a newcomer meets it: readable, and won by one who keeps striking.</summary>
public sealed class FirstDepotTests
{
    /// <summary>
    /// The seed is passed to the fixture so that a run can be repeated; the extra step after Play
    /// lets a first frame pass before a test looks at anything. The caller owns the fixture and
    /// must dispose of it.
    /// </summary>
    private static GameplayFixture Depot(int seed = 7)
    {
        var f = new GameplayFixture(seed).Play(mode: 3, level: 0);
        f.Host.Step();
        return f;
    }

    [Fact]
    public void The_fight_shows_its_objective_waves_raiders_and_health_and_no_bus_buttons()
    {
        using var f = Depot();
        Assert.True(f.Ui.levelObjectiveTextPanel!.ActiveSelf, "the objective is shown at the start");
        Assert.Contains("HOLD THE DEPOT", f.Ui.levelObjectiveTextPanel.GetComponentInChildren<Text>()!.Value);
        var hud = f.Ui.fightHud!;
        Assert.True(hud.ActiveInHierarchy);
        Assert.False(f.Ui.checkPointsPanel!.ActiveSelf, "no route counter reading 0/0");
        var view = hud.GetComponent<FightHudView>()!;
        // The buttons must exist but be switched off: a renamed button makes the lookup return
        // null and the test throw, rather than pass unnoticed.
        foreach (var name in new[] { "HornButton", "EngineButton", "ControlsChangingButton", "SlowMotionButton" })
            Assert.False(f.Ui.canvas!.Transform.FindDeep(name)!.GameObject.ActiveSelf, name + " is a bus button");
        Assert.Equal("1/2", view.waveText!.Value);
        Assert.Equal("0/8", view.killText!.Value);
        Assert.Equal(1f, view.healthBar!.FillAmount, 3);
        f.Host.RunSeconds(7f);
        Assert.False(f.Ui.levelObjectiveTextPanel.ActiveSelf, "the objective makes way for the fight");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void A_newcomer_who_only_keeps_striking_wins_the_first_depot(int seed)
    {
        using var f = Depot(seed);
        var input = InputDriver.For(f.Host.Runtime);
        var hero = PlayerDead.Instance!.GetComponent<Health>()!;
        float lowest = hero.hitPoints;
        bool won = f.Host.RunUntil(() =>
        {
            // Two strikes a second, standing where the level put them; the strike turns to the nearest raider.
            if (f.Host.Runtime.FrameCount % 30 == 0) input.PressKey(Key.F, frames: 2);
            // The lowest value seen during the fight is kept, because the health at the end alone
            // would not show a narrow escape if any were regained.
            lowest = MathF.Min(lowest, hero.hitPoints);
            return f.Won || f.Failed;
        }, 280f);
        Assert.True(won && f.Won, $"the fight ended {(f.Failed ? "in failure (" + f.State.failReason + ")" : "undecided")} with {f.State.enemiesKilled} raiders down; health fell to {lowest:F0}");
        Assert.Equal(8, f.State.enemiesKilled);
        Assert.True(lowest > 20f, $"health fell to {lowest:F0}: too close a fight for a first level");
    }

    [Fact]
    public void A_raider_s_blow_is_wound_up_first_so_a_step_back_dodges_it_and_a_strike_stuns_it()
    {
        using var f = Depot();
        // Six seconds is enough for one raider to have appeared, and Assert.Single also requires
        // that no second one has, so a change to the spawn times can break this line.
        f.Host.RunSeconds(6f);
        var hero = PlayerDead.Instance!;
        var raider = Assert.Single(FindAllEnemies());
        var brain = raider.GetComponent<EnemyBrain>()!;
        Assert.True(f.Host.RunUntil(() => brain.WindingUp, 20f), "the raider comes and winds up");
        var health = hero.GetComponent<Health>()!;
        float before = health.hitPoints;
        // Step out of reach while it winds up.
        var away = hero.Transform.Position - raider.Transform.Position;
        // Height is dropped before normalising, so the step is a full 2.5 along the ground,
        // straight away from the raider.
        away.Y = 0;
        hero.Transform.Position += System.Numerics.Vector3.Normalize(away) * 2.5f;
        // Waiting 0.1 s longer than the wind-up takes the check past the moment the blow would
        // land.
        f.Host.RunSeconds(CombatBalance.EnemyWindUp + 0.1f);
        Assert.Equal(before, health.hitPoints);
        // The hero stays where the step back left it, so the raider has to close in again and
        // start a second blow, which the strike then interrupts.
        Assert.True(f.Host.RunUntil(() => brain.WindingUp, 10f));
        hero.Transform.LookAt(raider.Transform.Position with { Y = hero.Transform.Position.Y });
        Assert.Equal(1, hero.GetComponent<HeroAttack>()!.Strike());
        Assert.True(brain.Stunned);
        Assert.False(brain.WindingUp, "the blow it was winding up is lost");
        f.Host.RunSeconds(CombatBalance.EnemyWindUp + 0.1f);
        // Health is compared with the value from before the first wind-up, so this covers the
        // dodged blow and the stunned one together.
        Assert.Equal(before, health.hitPoints);
    }

    private static List<GameObject> FindAllEnemies() =>
        GameObject.FindObjectsOfType<EnemyDeadAI>().Select(e => e.GameObject).ToList();
}
