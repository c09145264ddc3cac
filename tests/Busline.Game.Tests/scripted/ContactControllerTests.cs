/*
 * Tests what the player's vehicle does on touching things, in levels built from a kind, props and
 * rings. Pickups are reached by parking the vehicle on them one after another, while walls, blocks
 * and fail zones are driven into at a forced speed. The results are read from the play state, the
 * coin store, the HUD and the vehicle's jeepControllor. Several tests go on after the deciding
 * contact, to show that a win, a payment or a failure happens only once.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>The player vehicle's contacts: coins, rings, the bonus target, walls, forbidden blocks, fail zones, lightning.</summary>
public sealed class ContactControllerTests
{
    /// <summary>
    /// The kind goes in unquoted, so callers pass finished JSON: either a quoted string or an array
    /// such as mode2 with rain.
    /// </summary>
    private static string Level(string kind, string props = "", string rings = "") => $$"""
        {
          "kind": {{kind}}, "timeLimit": 600,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] } ],
          "rings": [ {{rings}} ],
          "props": [ {{props}} ]
        }
        """;

    /// <summary>
    /// Pickups stand 12 units apart from x = 20 (20, 32, 44 and so on), so that parking on one does
    /// not touch its neighbour.
    /// </summary>
    private static string Bonuses(int n) => string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "id": "b{{i}}", "kind": "bonus", "at": [{{i * 12 + 20}}, 0, 0] }"""));

    [Fact]
    public void Ten_bonus_pickups_win_on_the_tenth_and_later_ones_neither_win_nor_pay_again()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("\"bonus\"", Bonuses(12)));
        PlayerPrefsHandler.Coins = 100;
        var jeep = f.Bus().GetComponent<jeepControllor>()!;
        var panel = f.Ui.coinspanel2!.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!;
        for (int i = 0; i < 12; i++)
        {
            var bonus = f.Piece($"b{i}");
            f.Park(bonus.Transform.Position);
            Assert.False(bonus.ActiveSelf, $"bonus {i} was taken");
            // The index starts at 0, so i == 9 is the tenth pickup. Before it there is no result,
            // and after it the win must stand.
            Assert.Equal(i == 9 ? PlayResult.Win : i < 9 ? PlayResult.None : PlayResult.Win, f.State.Result);
        }
        // The two extra pickups still add 100 each to coinCount, but the panel's first number
        // stays at 1000 and the balance grows by the prize of 1000 only once, from 100 to 1100.
        Assert.Equal(1200, jeep.coinCount);
        Assert.Equal("1000/1200", panel.Value);
        Assert.Equal(1100, PlayerPrefsHandler.Coins);
        f.Host.RunSeconds(6f);
        Assert.True(f.Ui.levelWinPanel!.ActiveSelf);
        // Waiting for the win panel gives a second completion event time to appear, if the later
        // pickups had caused one.
        Assert.Equal(1, f.Analytics.Events.Count(e => e.EndsWith("_Completed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_tenth_pickup_reads_1000_of_1000_and_freezes_the_vehicle()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("\"bonus\"", Bonuses(10)));
        for (int i = 0; i < 10; i++)
        {
            // The body is seen to be free before each pickup, so its frozen state after the loop
            // comes from the tenth.
            Assert.False(f.Body().IsKinematic);
            f.Park(f.Piece($"b{i}").Transform.Position, hold: false);
        }
        Assert.Equal("1000/1000", f.Ui.coinspanel2!.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.Value);
        Assert.True(f.Body().IsKinematic);
        Assert.True(f.State.isGameWin);
    }

    [Fact]
    public void Any_ring_touched_advances_the_active_ring_by_one_and_after_the_last_nothing_more()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("\"mode2\"", rings: "[0, 0, -40], [0, 0, -80], [0, 0, -120]"));
        var rings = f.Level.CheckPoints;
        var jeep = f.Bus().GetComponent<jeepControllor>()!;
        Assert.Equal([true, false, false], rings.Select(r => r.ActiveSelf));
        // The second ring first (shown by hand): the active index still moves on by one.
        rings[1].SetActive(true);
        f.Park(rings[1].Transform.Position);
        // Touching ring 1 moves the index from 0 to 1, not past the touched ring to 2. Ring 1 is
        // thus the active ring and has to be reached again.
        Assert.Equal(1, jeep.ActiveCheckpoint);
        Assert.Equal([false, true, false], rings.Select(r => r.ActiveSelf));
        Assert.Contains(SoundNames.BubbleSound, f.Sounds().Asked);
        // The vehicle must leave the ring before it can enter it a second time, so it is parked 15
        // units away in between.
        f.Park(rings[1].Transform.Position + new Vector3(0, 0, 15));
        f.Park(rings[1].Transform.Position);
        f.Park(rings[2].Transform.Position);
        // Three is one past the last index, the state in which no ring is left to show.
        Assert.Equal(3, jeep.ActiveCheckpoint);
        Assert.All(rings, r => Assert.False(r.ActiveSelf));
    }

    public enum Hit { Wall, ForbiddenBlock, FailZone }

    /// <summary>
    /// Each row gives the obstacle, the play mode and whether the contact must fail the level. The
    /// block in mode 0 is the only contact expected to do nothing.
    /// </summary>
    [Theory]
    [InlineData(Hit.Wall, 2, true)]
    [InlineData(Hit.Wall, 1, true)]
    [InlineData(Hit.Wall, 0, true)]
    [InlineData(Hit.ForbiddenBlock, 1, true)]
    [InlineData(Hit.ForbiddenBlock, 2, true)]
    [InlineData(Hit.ForbiddenBlock, 0, false)]
    [InlineData(Hit.FailZone, 2, true)]
    public void Walls_fail_every_mode_forbidden_blocks_only_where_they_are_judged_and_one_failure_flow_starts(Hit hit, int mode, bool fails)
    {
        string prop = hit switch
        {
            Hit.Wall => """{ "id": "x", "kind": "wallsEnv", "at": { "pos": [0, 0, -14], "heading": 0 }, "scale": [3, 2, 2] }""",
            Hit.ForbiddenBlock => """{ "id": "x", "kind": "failBlock", "at": { "pos": [0, 0, -10], "heading": 0 }, "scale": [1, 3, 2] }""",
            _ => """{ "id": "x", "kind": "failZone", "at": [0, 0, -10] }""",
        };
        using var f = ScriptedWorld.Play(mode, Level(mode == 1 ? "\"normal\"" : "\"mode2\"", prop));
        var before = hit == Hit.ForbiddenBlock ? f.Piece("x").GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color : default;
        var body = f.Body();
        body.IsKinematic = false;
        // Into it at a walking pace, and it keeps scraping along for a while.
        f.Host.RunUntil(() =>
        {
            // The speed is set again on each check, so the obstacle cannot simply stop the
            // vehicle. The body's own Y speed is kept so that gravity still acts. A frozen or
            // hidden vehicle is left alone. At 6 units a second even the wall 14 units ahead is
            // reached in about 2.3 s.
            if (!body.IsKinematic && f.Bus().ActiveInHierarchy) body.Velocity = new Vector3(0, body.Velocity.Y, -6f);
            // Never true, so the run lasts the full 3 s and contacts go on after the first
            // failure.
            return false;
        }, 3f);
        f.Host.RunSeconds(2f);
        Assert.Equal(fails, f.Failed);
        Assert.Equal(fails ? PlayResult.Fail : PlayResult.None, f.State.Result);
        // Walls and fail zones fail through the level controller's one failure flow (the parking judge has its own for blocks).
        if (hit != Hit.ForbiddenBlock) Assert.Equal(fails ? 1 : 0, f.Level.FailFlowsStarted);
        if (hit == Hit.ForbiddenBlock)
        {
            var colour = f.Piece("x").GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color;
            // A judged block turns red; in a mode that does not judge it, it must keep the colour
            // read before the drive.
            Assert.Equal(fails ? new Color(1, 0, 0, 1) : before, colour);
        }
    }

    [Fact]
    public void A_loaded_vehicle_that_hits_a_wall_loses_its_load_and_the_panel_says_so()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("[\"mode2\", \"cargo\"]",
            """{ "id": "x", "kind": "wallsEnv", "at": { "pos": [0, 0, -14], "heading": 0 }, "scale": [3, 2, 2] }"""));
        var load = f.Bus().GetComponent<jeepControllor>()!.woodenboxes[0];
        // Showing the first box by hand is what makes the vehicle count as loaded.
        load.SetActive(true);
        var body = f.Body();
        body.IsKinematic = false;
        f.Host.RunUntil(() =>
        {
            if (!body.IsKinematic && f.Bus().ActiveInHierarchy) body.Velocity = new Vector3(0, body.Velocity.Y, -6f);
            // Stops as soon as the level is decided, so the vehicle is not pushed further.
            return f.State.HasEnded;
        }, 3f);
        Assert.Equal(FailReason.CargoLost, f.State.failReason);
        // The box on the vehicle is hidden and a separate object takes its place. That one has a
        // body that is not kinematic, so it can fall and lie where it lands.
        Assert.False(load.ActiveSelf);
        var lost = GameObject.Find("Box (lost)");
        Assert.NotNull(lost);
        Assert.False(lost!.GetComponent<Rigidbody>()!.IsKinematic);
        f.Host.RunSeconds(3f);
        Assert.True(f.Failed);
        // This would fail if the lost box were a child of the vehicle, as it would then be hidden
        // along with it.
        Assert.True(lost.ActiveInHierarchy, "the load stays where it fell when the vehicle is gone");
    }

    [Fact]
    public void A_coin_taken_while_every_popup_shows_still_pays_and_a_popup_shows_for_1_6_s()
    {
        string coins = string.Join(",", Enumerable.Range(0, 8).Select(i => $$"""{ "id": "c{{i}}", "kind": "coin", "at": [{{i * 10 + 20}}, 0, 0] }"""));
        using var f = ScriptedWorld.Play(mode: 2, Level("\"mode2\"", coins));
        PlayerPrefsHandler.Coins = 0;
        var pool = f.Ui.textPool!.Transform;
        int poolSize = pool.ChildCount;
        // One coin more than there are popups, so the last finds none free. The eight coins laid
        // out allow for a pool of up to seven.
        for (int i = 0; i < poolSize + 1; i++) f.Park(f.Piece($"c{i}").Transform.Position);
        Assert.Equal((poolSize + 1) * 10, PlayerPrefsHandler.Coins);
        Assert.Equal(((poolSize + 1) * 10).ToString(), f.Ui.coinsText!.Value);
        // All popups still showing proves that the last coin was really taken while the pool was
        // used up.
        Assert.All(pool.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal("+10", pool.GetChild(0).GameObject.GetComponent<Engine.UI.Text>()!.Value);
        f.Host.RunSeconds(1.6f);
        Assert.All(pool.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Rain_levels_flash_every_eight_seconds_for_two_and_thunder_once_at_fifteen()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("[\"mode2\", \"rain\"]"));
        var light = GameObject.CreateTemplate("Flash");
        // The level is given a light to flash, as this test level does not set one itself.
        f.Level.Light = light;
        var jeep = f.Bus().GetComponent<jeepControllor>()!;
        var seen = new List<(double On, double Off)>();
        double start = f.Host.Runtime.GameTime;
        bool on = false;
        f.Host.RunUntil(() =>
        {
            double t = f.Host.Runtime.GameTime - start;
            // Records only changes: a flash that appears adds an entry with an open end, and its
            // disappearance fills in that end.
            if (jeep.CurrentFlash.IsAlive() != on)
            {
                on = !on;
                if (on) seen.Add((t, double.NaN));
                else seen[^1] = (seen[^1].On, t);
            }
            return false;
        }, 29f);
        Assert.True(jeep.isLightEffectRunning);
        Assert.Equal(3, seen.Count);
        for (int i = 0; i < 3; i++)
        {
            // The flashes begin at 6, 14 and 22 s. The next would come at 30 s, just after the run
            // of 29 s, so exactly three are seen.
            Assert.InRange(seen[i].On, 6 + 8 * i - 0.05, 6 + 8 * i + 0.05);
            Assert.InRange(seen[i].Off - seen[i].On, 1.95, 2.05);
        }
        Assert.Equal(1, f.Sounds().Asked.Count(n => n == SoundNames.Thunder));
    }

    [Fact]
    public void A_level_without_rain_never_flashes()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("\"mode2\""));
        // With a light present, only the level's kind can be the reason that nothing flashes. In a
        // rain level, 20 s would have brought flashes at 6 and 14 s and the thunder.
        f.Level.Light = GameObject.CreateTemplate("Flash");
        f.Host.RunSeconds(20f);
        Assert.Equal(0, f.Bus().GetComponent<jeepControllor>()!.Flashes);
        Assert.DoesNotContain(SoundNames.Thunder, f.Sounds().Asked);
    }
}
