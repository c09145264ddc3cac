/*
 * Puts the player's bus into trigger boxes and against solid blocks in a small headless world, and
 * checks what each piece does to the bus, the clock, the placed level and the coins. A test starts
 * play through GameplayFixture, builds the piece from a collider and the script under test, and
 * moves the bus with Put. The ramp tests take their scene from FreeDriving and answer the offer
 * through Panel and Press. The host is stepped after each change, so that contacts, panels and
 * clicks are handled before the result is read.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Parking;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.parking;

/// <summary>
/// World pieces that act on the player's vehicle: the ramp offer that places a level in free
/// driving, the slow-motion zone, the bumper and the release block.
/// </summary>
public sealed class RampAndTriggerTests
{
    /// <summary>An offered course: a goal block 20 m ahead of where it is placed.</summary>
    private const string Course = """
        {
          "title": "Course", "reward": 500,
          "start": [0, 0, 0],
          "props": [ { "id": "goal", "kind": "goalBlock", "at": { "pos": [0, 0, -20], "heading": 180 } } ]
        }
        """;

    /// <summary>
    /// Needs a fixture on which Play has run, since the player object is taken to exist.
    /// </summary>
    private static GameObject Bus(GameplayFixture f) => f.Objects.playerGameObject!;

    /// <summary>
    /// Sets the bus down 0.4 m above the given point, turned by headingDeg about the vertical axis,
    /// then runs two frames so that the new place counts before the caller goes on. Heading 0 gives
    /// no turn, which leaves the bus facing negative Z.
    /// </summary>
    private static void Put(GameplayFixture f, Vector3 at, float headingDeg = 0f)
    {
        Bus(f).GetComponent<VehicleController>()!.Transport(at + new Vector3(0, 0.4f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathX.Deg2Rad));
        f.Host.StepFrames(2);
    }

    /// <summary>Free driving in the small world, with a ramp offer 40 m east of the bus and the objects it switches.</summary>
    private static (GameplayFixture F, rampScript Ramp, Vector3 At, Vector3 Spawn) FreeDriving()
    {
        // Mode -1 is free driving: the four level lists stay empty and the course goes in as an
        // offer instead.
        var f = GameplayFixture.Small([[], [], [], []], Course).Play(mode: -1);
        // Height is dropped so that ramp and spawn spot lie at Y 0 whatever height the bus rests
        // at.
        var origin = Bus(f).Transform.Position with { Y = 0 };
        var at = origin + new Vector3(40, 0, 0);
        var spawn = origin + new Vector3(0, 0, -120);
        var ramp = new GameObject("Ramp");
        ramp.Transform.Position = at;
        new GameObject("Pad", ramp.Transform);
        new GameObject("Board", ramp.Transform).Transform.LocalPosition = new Vector3(0, 0, 8);
        var marker = new GameObject("Spawn");
        marker.Transform.Position = spawn;
        // The box reaches 4 m to each side of the ramp and from 0 to 3 m in height, so a bus moved
        // 30 m aside is out of it.
        ramp.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8, 3, 8); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
        var script = ramp.AddComponent<rampScript>(r => { r.levelNumber = 0; r.spawnPosition = marker.Transform; });
        // Both objects start active; the tests read them to see which one a placed level hides.
        f.Objects.icons = new GameObject("Icons");
        f.Objects.parking = new GameObject("Parking");
        f.Host.StepFrames(2);
        return (f, script, at, spawn);
    }

    private static GameObject Panel(GameplayFixture f) => f.Ui.levelInvitationPanel!;

    /// <summary>
    /// Clicks a child of the panel's first child: 1 is Yes and 2 is No, while 0 holds the reward
    /// text. The click lands on the button's screen rectangle, so the panel must already be
    /// showing; two frames run before the rectangle is read and three after the click.
    /// </summary>
    private static void Press(GameplayFixture f, int child)
    {
        f.Host.StepFrames(2);
        var button = Panel(f).Transform.GetChild(0).GetChild(child).GameObject.GetComponent<RectTransform>()!;
        InputDriver.For(f.Host.Runtime).Click(button.ScreenRect.Center);
        f.Host.StepFrames(3);
    }

    [Fact]
    public void Leaving_the_ramp_within_a_fifth_of_a_second_shows_no_offer()
    {
        var (f, _, at, _) = FreeDriving();
        using var _f = f;
        Put(f, at);
        f.Host.RunSeconds(0.1f);
        Put(f, at + new Vector3(30, 0, 0));
        // RunUntil gives false when the condition never held, so the whole second is watched for a
        // late offer.
        Assert.False(f.Host.RunUntil(() => Panel(f).ActiveSelf, 1f), "no offer showed");
    }

    [Fact]
    public void Yes_places_the_offered_level_at_the_spawn_spot_once_and_its_goal_pays_the_reward()
    {
        var (f, ramp, at, spawn) = FreeDriving();
        using var _f = f;
        // A known balance makes the payout exact: 100 and the reward of 500 give the 600 awaited
        // below.
        PlayerPrefsHandler.Coins = 100;
        Put(f, at);
        Assert.True(f.Host.RunUntil(() => Panel(f).ActiveSelf, 0.5f));
        var reward = Panel(f).Transform.GetChild(0).GetChild(0).GameObject.GetComponentInChildren<Text>()!;
        Assert.Equal("500 Coins", reward.Value);
        Assert.Equal("COURSE", Panel(f).Transform.Find("Content/Title")!.GameObject.GetComponent<Text>()!.Value);

        Press(f, 1);
        Assert.False(Panel(f).ActiveSelf);
        // Kept so that the second Yes can be shown to destroy this very course.
        var placed = f.Objects.currentLevel!;
        Assert.True(placed.IsAlive());
        Assert.Equal(spawn, placed.Transform.Position);
        Assert.False(f.Objects.icons!.ActiveSelf);
        Assert.True(f.Objects.parking!.ActiveSelf, "only level 2 clears the parking area");

        // Back onto the ramp and Yes again: the course is placed afresh, never a second one over the first.
        Put(f, at + new Vector3(30, 0, 0));
        // The bus was taken 30 m off first, because the offer comes from entering the trigger and
        // not from standing in it.
        Put(f, at);
        Assert.True(f.Host.RunUntil(() => Panel(f).ActiveSelf, 0.5f));
        Press(f, 1);
        f.Host.StepFrames(2);
        Assert.Single(EngineObject.FindObjectsOfType<PlacedCourse>());
        Assert.False(placed.IsAlive());

        // No only hides the panel.
        Put(f, at + new Vector3(30, 0, 0));
        Put(f, at);
        Assert.True(f.Host.RunUntil(() => Panel(f).ActiveSelf, 0.5f));
        Press(f, 2);
        Assert.False(Panel(f).ActiveSelf);
        Assert.Single(EngineObject.FindObjectsOfType<PlacedCourse>());

        // The course's goal pays the offered reward and the course clears away.
        // The bus of free driving waits parked for its driver; released, it rolls onto the goal.
        f.Controller.PlayButtonPressed();
        // The goal lies 20 m along negative Z from the spawn spot, so 12 m remain. At 5 m/s that
        // takes about 2.4 s, well within the 15 s allowed.
        Put(f, spawn + new Vector3(0, 0, -8));
        Bus(f).GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -5);
        Assert.True(f.Host.RunUntil(() => PlayerPrefsHandler.Coins == 600, 15f), "the goal paid");
        Assert.Equal("600", f.Ui.coinsText!.Value);
        Assert.True(f.Host.RunUntil(() => !f.Objects.currentLevel.IsAlive(), 5f));
        Assert.True(f.Objects.icons.ActiveSelf, "the offers show again");
        // Reaching the goal of an offered course pays, but does not end free driving as a won
        // level.
        Assert.Equal(PlayResult.None, f.State.Result);
    }

    /// <summary>
    /// What happens between entering the zone and the end of its effect.
    /// </summary>
    public enum Meanwhile { Nothing, SlowMotion, ZoneRemoved }

    /// <summary>
    /// The row that starts at 0.3 shows that leaving restores the scale found on entry and not
    /// simply 1. In the SlowMotion row the scale is no longer the zone's 0.7 when the bus leaves,
    /// so the zone must not touch it.
    /// </summary>
    [Theory]
    [InlineData(1f, Meanwhile.Nothing, 1f)]
    [InlineData(0.3f, Meanwhile.Nothing, 0.3f)]
    [InlineData(1f, Meanwhile.SlowMotion, 0.3f)]
    [InlineData(1f, Meanwhile.ZoneRemoved, 1f)]
    public void The_slow_zone_floats_the_vehicle_at_0_7_and_leaving_puts_back_the_time_scale_it_found(float found, Meanwhile meanwhile, float after)
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        var zone = new GameObject("SlowZone");
        zone.Transform.Position = new Vector3(0, 0, -60);
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8, 6, 8); c.Center = new Vector3(0, 3, 0); c.IsTrigger = true; });
        var slow = zone.AddComponent<pushingForce>();
        f.Host.StepFrames(2);
        // Set before the bus enters, since this is the scale the zone has to remember.
        Time.TimeScale = found;
        var body = Bus(f).GetComponent<Rigidbody>()!;
        Put(f, new Vector3(0, 0, -60));
        f.Host.RunSeconds(0.1f);
        Assert.Equal(pushingForce.SlowTimeScale, Time.TimeScale);
        Assert.False(body.UseGravity);
        switch (meanwhile)
        {
            // Something else slows the clock while the vehicle floats (a slow-motion scene): leaving keeps its scale.
            case Meanwhile.SlowMotion: Time.TimeScale = 0.3f; break;
            // The bus stays where it is: destroying the zone around it must bring back gravity and
            // the clock without an exit.
            case Meanwhile.ZoneRemoved: EngineObject.Destroy(zone); f.Host.StepFrames(2); break;
        }
        if (meanwhile != Meanwhile.ZoneRemoved)
        {
            Put(f, new Vector3(0, 0, -20));
            f.Host.RunSeconds(0.1f);
        }
        Assert.True(body.UseGravity);
        Assert.Equal(after, Time.TimeScale);
        // Some rows end with a slowed clock, so it is set back to 1 by hand before the fixture is
        // disposed.
        Time.TimeScale = 1f;
        _ = slow;
    }

    /// <summary>
    /// PlainWall is the control: the same block without the script, to show that the throw comes
    /// from the bumper.
    /// </summary>
    public enum Piece { Bumper, PlainWall }

    [Theory]
    [InlineData(Piece.Bumper)]
    [InlineData(Piece.PlainWall)]
    public void A_bumper_throws_the_vehicle_back_away_from_itself(Piece piece)
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        var block = new GameObject("Block");
        block.Transform.Position = new Vector3(0, 0, -30);
        block.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 2, 1); c.Center = new Vector3(0, 1, 0); });
        if (piece == Piece.Bumper) block.AddComponent<exertForec>(e => e.force = 40);
        f.Host.StepFrames(2);
        Put(f, new Vector3(0, 0, -16));
        var body = Bus(f).GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, -4);
        float away = 0f;
        // The condition returns false each time, so this runs the full 2 s and serves as a probe
        // that keeps the highest speed along positive Z, which is away from the block.
        f.Host.RunUntil(() =>
        {
            away = MathF.Max(away, body.Velocity.Z);
            return false;
        }, 2f);
        if (piece == Piece.Bumper)
        {
            // The limits differ, 2 m/s here and 1.5 m/s for the wall, so a small rebound off a
            // plain wall does not pass for a throw.
            Assert.True(away > 2f, $"thrown back at {away:F2} m/s");
            Assert.True(block.GetComponent<exertForec>()!.direction.Z < 0, "the push runs from the bumper through the vehicle");
        }
        else Assert.True(away < 1.5f, $"a plain wall only stops it ({away:F2} m/s)");
    }

    [Fact]
    public void A_release_block_lets_a_held_vehicle_move_again()
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        var block = new GameObject("Release");
        block.Transform.Position = new Vector3(0, 0, -30);
        block.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 2, 1); c.Center = new Vector3(0, 1, 0); c.IsTrigger = true; });
        block.AddComponent<cancelRigidBody>();
        f.Host.StepFrames(2);
        Put(f, new Vector3(0, 0, -20));
        var body = Bus(f).GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by forces, which is how the vehicle is held here.
        body.IsKinematic = true;
        f.Host.StepFrames(2);
        // Two frames clear of the block show that nothing else lets the vehicle go.
        Assert.True(body.IsKinematic);
        // Carried onto the block while held, as a lift or a ramp would carry it.
        for (int i = 0; i < 120 && body.IsKinematic; i++)
        {
            // At 0.05 m a step, 120 steps carry the bus at most 6 m. The loop ends as soon as the
            // body is released.
            body.MovePosition(body.Position + new Vector3(0, 0, -0.05f));
            f.Host.Step();
        }
        Assert.False(body.IsKinematic, "the touch released it");
        Assert.Equal(Tags.Player, Bus(f).Tag);
    }
}
