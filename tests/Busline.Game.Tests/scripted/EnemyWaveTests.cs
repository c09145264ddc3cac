/*
 * Checks how an AIGroup releases enemies over game time, and how a whole depot fight in mode 3 is
 * won or lost. The first class builds a bare scene by hand on a headless host: a player, a
 * walkable slab of ground and a group whose settings a test may override. It then steps the host
 * and reads the group's alive list, remaining quota and completion event. The second class plays a
 * level through GameplayFixture instead, with the test itself acting as the hero.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

public sealed class EnemyWaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host,
    /// created before the test body makes any object and disposed after it.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private GameObject Player(Vector3 at, Vector3 facing)
    {
        var p = new GameObject("Player");
        p.Transform.Position = at;
        p.Transform.Forward = facing;
        p.AddComponent<PlayerDead>();
        return p;
    }

    private static GameObject EnemyTemplate()
    {
        var t = GameObject.CreateTemplate("Enemy");
        t.AddComponent<EnemyDeadAI>();
        return t;
    }

    /// <summary>
    /// The caller's init runs after the two settings made here, so it can replace them: the facing
    /// test sets the flag back to false this way.
    /// </summary>
    private AIGroup Group(Action<AIGroup>? init = null)
    {
        var ground = new GameObject("Ground");
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0, the height the spawn
        // point test expects.
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(200, 1, 200); c.Center = new Vector3(0, -0.5f, 0); c.Walkable = true; });
        return new GameObject("Group").AddComponent<AIGroup>(g =>
        {
            g.m_Prefabs = [EnemyTemplate()];
            g.instantiateOnFacingPlayerFlag = true;
            init?.Invoke(g);
        });
    }

    [Fact]
    public void With_the_defaults_the_first_enemy_comes_after_5_s_then_no_sooner_than_30_s_later_at_most_3_alive()
    {
        Player(new Vector3(0, 0, 40), -Vector3.UnitZ);
        var g = Group();
        host.Step();
        Assert.Equal(3, g.m_SpawnPoints.Count);
        Assert.All(g.m_SpawnPoints, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 10.01f));
        // The checks bracket each spawn: 4.9 s is before the first at 5 s and 5.1 s after it; 34.9
        // s is before the second at 35 s and 35.2 s after it. The last 100 s leave room for more
        // spawns at that pace, so staying at 3 shows the limit on living enemies.
        host.RunSeconds(4.9f);
        Assert.Empty(g.m_AliveAgents);
        host.RunSeconds(0.2f);
        Assert.Single(g.m_AliveAgents);
        host.RunSeconds(29.8f);
        Assert.Single(g.m_AliveAgents);
        host.RunSeconds(0.3f);
        Assert.Equal(2, g.m_AliveAgents.Count);
        host.RunSeconds(100f);
        Assert.Equal(3, g.m_AliveAgents.Count);
        // The quota counts down by one per spawn, so 17 left after three enemies means it began at
        // 20.
        Assert.Equal(17, g.maxObjectsToInstantiate);
    }

    [Fact]
    public void A_player_facing_the_group_holds_the_wave_back_until_turning_away()
    {
        var player = Player(new Vector3(0, 0, 40), -Vector3.UnitZ); // looks straight at the group
        var g = Group(x => { x.instantiateOnFacingPlayerFlag = false; x.initialWaitTimeToStart = 1f; });
        // Three seconds is well past the 1 s start wait, so what keeps the list empty is the
        // player's facing and not the timer.
        host.RunSeconds(3f);
        Assert.Empty(g.m_AliveAgents);
        player.Transform.Forward = Vector3.UnitZ;
        host.Step();
        host.Step();
        Assert.Single(g.m_AliveAgents);
    }

    [Fact]
    public void The_wave_finishes_only_when_the_quota_is_used_and_the_last_enemy_died()
    {
        Player(new Vector3(0, 0, 40), -Vector3.UnitZ);
        int finished = 0;
        var g = Group(x => { x.maxObjectsToInstantiate = 2; x.m_SpawnInterval = 1f; x.initialWaitTimeToStart = 0f; });
        g.onAiGroupTaskCompletetion.AddListener(() => finished++);
        host.RunSeconds(0.5f);
        Assert.Single(g.m_AliveAgents);
        // The death event must take the enemy off the list, because index 0 is read again below
        // and has to be the second enemy by then. One spawn is still left in the quota here, so
        // this death must not finish the wave.
        g.m_AliveAgents[0].InvokeOnDeadEvent();
        Assert.Equal(0, finished);
        host.RunSeconds(1.2f);
        Assert.Equal(0, g.maxObjectsToInstantiate);
        g.m_AliveAgents[0].InvokeOnDeadEvent();
        Assert.Equal(1, finished);
        // The completion message is looked for among the log's errors; logging it at another level
        // would break this check.
        Assert.Contains(host.Log.Errors, e => e == "Wave Finished");
    }

    /// <summary>A spawn point near the walkable ground is set on it; one with none within 10 units keeps its raw place.</summary>
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(25f, 25f)]
    public void A_spawn_point_goes_onto_the_ground_only_when_the_ground_is_near(float groupHeight, float pointHeight)
    {
        Player(new Vector3(0, 0, 40), -Vector3.UnitZ);
        var g = Group();
        // The group is moved before the first step, after which the points are read. From 6 up the
        // ground at 0 is within 10, so the points drop to 0; from 25 it is too far and they stay
        // at 25.
        g.Transform.Position = new Vector3(0, groupHeight, 0);
        host.Step();
        Assert.All(g.m_SpawnPoints, p => Assert.InRange(p.Y, pointHeight - 0.01f, pointHeight + 0.01f));
    }

    [Fact]
    public void A_template_without_death_handling_uses_up_the_quota_untracked_and_the_wave_never_finishes()
    {
        Player(new Vector3(0, 0, 40), -Vector3.UnitZ);
        bool finished = false;
        var g = Group(x =>
        {
            x.m_Prefabs = [GameObject.CreateTemplate("Dummy")];
            x.maxObjectsToInstantiate = 2;
            x.m_SpawnInterval = 0.5f;
            x.initialWaitTimeToStart = 0f;
        });
        g.onAiGroupTaskCompletetion.AddListener(() => finished = true);
        host.RunSeconds(3f);
        Assert.Equal(0, g.maxObjectsToInstantiate);
        Assert.Empty(g.m_AliveAgents);
        // The spawned objects hang under the group, so its child count proves that both were made
        // although the alive list stayed empty.
        Assert.Equal(2, g.Transform.ChildCount);
        Assert.False(finished);
        Assert.False(g.Finished);
    }
}

public sealed class DepotDefenceTests
{
    [Fact]
    public void Beating_every_raider_wins_the_on_foot_level()
    {
        using var f = new GameplayFixture().Play(mode: 3);
        var hero = PlayerDead.Instance!;
        Assert.Equal(8, f.State.enemiesToKillRemaining);
        var attack = hero.GetComponent<HeroAttack>()!;
        // The condition doubles as the controller: each call lets the hero act and then reports
        // whether the level has ended. It stops on defeat too, so a lost fight ends at once
        // instead of using up the 240 s, and the assertion below tells the two apart.
        bool won = f.Host.RunUntil(() =>
        {
            // Face the nearest raider and strike: the fight a player would make.
            var enemy = EngineObject.FindObjectsOfType<EnemyDeadAI>().Where(e => e.GetComponent<Health>() is { dead: false })
                .OrderBy(e => Vector3.Distance(e.Transform.Position, hero.Transform.Position)).FirstOrDefault();
            if (enemy != null && Vector3.Distance(enemy.Transform.Position, hero.Transform.Position) < 2.2f)
            {
                // Aiming at the hero's own height keeps the turn level, so the hero does not tilt
                // towards a raider standing higher or lower.
                hero.Transform.LookAt(enemy.Transform.Position with { Y = hero.Transform.Position.Y });
                attack.Strike();
            }
            return f.Won || f.Failed;
        }, 240f);
        Assert.True(won && f.Won, $"killed {f.State.enemiesKilled}, hero health {hero.GetComponent<Health>()!.hitPoints}");
        Assert.Equal(8, f.State.enemiesKilled);
        Assert.Equal(0, f.State.enemiesToKillRemaining);
    }

    [Fact]
    public void A_hero_who_falls_fails_the_level()
    {
        using var f = new GameplayFixture().Play(mode: 3);
        PlayerDead.Instance!.GetComponent<Health>()!.TakeDamage(1000f);
        f.Host.RunSeconds(2.5f);
        Assert.True(f.Failed);
    }
}
