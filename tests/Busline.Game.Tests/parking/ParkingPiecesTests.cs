/*
 * Checks the scrape counter, the pedestrians, the turn-round point and the pick-up by playing
 * small levels in a headless host. The scrape test places the bus with Touch and Leave, so that
 * contacts start and end at known times; the others hold the Up key and let the bus drive into the
 * piece. Several tests watch a rigid body's kinematic flag, which marks a bus held still or a
 * pedestrian at rest, and measure delays in game time from the moment it changes. A level's slot
 * in the fixture's outer list decides the mode that plays it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Parking;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.parking;

/// <summary>
/// The pieces round a parking bay: cones and walls that count the bus's scrapes with a cool-down,
/// pedestrians knocked down each on its own timer, the turn-round point and the pick-up.
/// </summary>
public sealed class ParkingPiecesTests
{
    private static GameObject Bus(GameplayFixture f) => f.Objects.playerGameObject!;

    /// <summary>Puts the bus, facing north, beside a wall of the bay fixture so that its side just touches it.</summary>
    private static void Touch(GameplayFixture f, float wallX, float wallZ)
    {
        // Half the wall's thickness and half the bus's width, in metres, less 5 cm so that the two
        // shapes really meet.
        const float halfWall = 0.175f, halfBus = 1.25f, overlap = 0.05f;
        // The sign puts the bus on the side of the wall that faces x = 0. The offset is 0.175 +
        // 1.25 - 0.05 = 1.375, so a wall at -12 puts the bus at -10.625 and one at 12 puts it at
        // 10.625. A wall at x = 0 has no such side and would leave the bus on top of it.
        float x = wallX + Math.Sign(-wallX) * (halfWall + halfBus - overlap);
        Bus(f).GetComponent<VehicleController>()!.Transport(new Vector3(x, 0.4f, wallZ), Quaternion.Identity);
        // The contact is only reported once physics has stepped, so the caller may read the
        // counter after these frames and not before.
        f.Host.StepFrames(3);
    }

    private static void Leave(GameplayFixture f)
    {
        // Halfway between the walls at x = -12 and 12, which leaves more than ten metres free on
        // either side of the bus.
        Bus(f).GetComponent<VehicleController>()!.Transport(new Vector3(0, 0.4f, -12), Quaternion.Identity);
        // These frames let the contact end, and the cool-down counts from that moment.
        f.Host.StepFrames(3);
    }

    [Fact]
    public void Three_scrapes_allowed_count_down_2_1_0_0_with_five_seconds_of_cool_down_after_leaving_and_the_fourth_loses()
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        var counter = f.Ui.checkPointsPanel!.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal("3", counter.Value);
        var shown = new List<string>();

        // The first scrape counts at once: 3 becomes 2.
        Touch(f, -12, -12);
        Assert.True(SoundPlayer.IsPlaying("glassBreak"));
        shown.Add(counter.Value);
        Leave(f);
        f.Host.RunSeconds(1f);
        Touch(f, -12, -12); // the same wall within five seconds of leaving it: not counted
        shown.Add(counter.Value);
        Leave(f);
        // Longer than the five-second cool-down, so the next touch of this wall counts: 2 becomes
        // 1.
        f.Host.RunSeconds(5.5f);
        Touch(f, -12, -12); // five seconds on it counts again
        shown.Add(counter.Value);
        // No wait is needed before this touch: the cool-down belongs to the wall that was scraped,
        // and this is another one. 1 becomes 0.
        Touch(f, 12, -12);
        shown.Add(counter.Value);
        Assert.False(f.State.HasEnded);
        // This wall is new too, so the scrape counts, but the display stops at 0 and does not go
        // negative.
        Touch(f, -12, 12); // one more than allowed
        shown.Add(counter.Value);

        Assert.Equal(["2", "2", "1", "0", "0"], shown);
        // The state counts the scrapes themselves: four counted out of five touches, the second
        // having fallen in the cool-down.
        Assert.Equal(4, f.State.CollisionTimes);
        Assert.True(f.Host.RunUntil(() => f.Failed, 3f), "one scrape too many loses the level");
        Assert.Equal(FailReason.TooManyScrapes, f.State.failReason);
    }

    /// <summary>Mode 0 and 1: two pedestrians standing in the lane, eight metres apart.</summary>
    private const string Walkers = """
        {
          "title": "Walkers", "kind": "ninth", "timeLimit": 150,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -120] } ],
          "pieces": [
            { "id": "first", "class": "PedestrianWalk", "at": { "pos": [0.5, 0, -16], "heading": 90 }, "size": [0.1, 0.1, 0.1] },
            { "id": "second", "class": "PedestrianWalk", "at": { "pos": [-0.5, 0, -24], "heading": 90 }, "size": [0.1, 0.1, 0.1] }
          ]
        }
        """;

    [Fact]
    public void Each_knocked_down_pedestrian_lies_still_two_seconds_after_its_own_fall()
    {
        using var f = GameplayFixture.Small([[Walkers], [], [], []]).Play(mode: 0, level: 0);
        // The array follows the order in which the bus meets them: first stands at z = -16, second
        // at z = -24.
        var people = new[] { "first", "second" }.Select(id => f.Level.Transform.Find(id)!.GameObject.GetComponent<PedestrianWalk>()!.walker!).ToArray();
        var fell = new double[2];
        var still = new double[2];
        InputDriver.For(f.Host.Runtime).HoldKey(Key.Up);
        // The condition doubles as a recorder. Each time it is evaluated it looks at both bodies,
        // and it ends the run once both have come to rest. Its result is not asserted, because the
        // checks below catch a time that was never recorded.
        f.Host.RunUntil(() =>
        {
            double now = f.Host.Runtime.GameTime;
            for (int i = 0; i < 2; i++)
            {
                bool kinematic = people[i].GetComponent<Rigidbody>()!.IsKinematic;
                // A pedestrian is kinematic until knocked down. Zero means not seen yet, so only
                // the first change is recorded.
                if (fell[i] == 0 && !kinematic) fell[i] = now;
                // Kinematic again after the fall means lying still. Without the test on fell, a
                // pedestrian still standing would be recorded here.
                if (fell[i] > 0 && still[i] == 0 && kinematic) still[i] = now;
            }
            return still[0] > 0 && still[1] > 0;
        }, 20f);
        Assert.All(fell, t => Assert.True(t > 0, "both were knocked down"));
        // The falls have to be apart for the next check to mean anything: with one timer shared by
        // both, at least one of them would miss its own two seconds.
        Assert.True(fell[1] - fell[0] > 0.3, $"the second fell after the first ({fell[0]:F2}, {fell[1]:F2})");
        for (int i = 0; i < 2; i++) Assert.InRange(still[i] - fell[i], 1.95, 2.1);
        Assert.Equal(2, Bus(f).GetComponent<BusControllerParking>()!.PedestriansHit);
        // After two knock-downs the field refers to the later one.
        Assert.Same(people[1], Bus(f).GetComponent<BusControllerParking>()!.person);
        // The capsule's long axis is now Z, so the collider lies down with the body.
        Assert.All(people, p => Assert.Equal(CapsuleAxis.Z, p.GetComponent<CapsuleCollider>()!.Axis));
        Assert.False(f.State.HasEnded, "in the career mode a knock-down ends nothing");
    }

    [Fact]
    public void In_a_parking_level_knocking_a_pedestrian_down_loses_it()
    {
        // The same level as in the test above, moved from slot 0 to slot 1 so that it plays as a
        // parking level, where a knock-down ends the play.
        using var f = GameplayFixture.Small([[], [Walkers], [], []]).Play(mode: 1, level: 0);
        InputDriver.For(f.Host.Runtime).HoldKey(Key.Up);
        Assert.True(f.Host.RunUntil(() => f.Failed, 20f));
        Assert.Equal(FailReason.Pedestrian, f.State.failReason);
    }

    /// <summary>Mode 1: a turn-round point 25 m ahead; the bus is put 60 m ahead facing back.</summary>
    private const string TurnRound = """
        {
          "title": "Turn round", "timeLimit": 150,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [ { "id": "goal", "kind": "goalBlock", "at": { "pos": [0, 0, -90], "heading": 180 } } ],
          "pieces": [ { "id": "turn", "class": "ParkingPointMode3", "at": [0, 0, -25], "size": [6, 3, 3],
                        "fields": { "reversePoint": { "pos": [0, 0, -60], "heading": 180 } } } ]
        }
        """;

    [Fact]
    public void The_turn_round_point_holds_the_bus_at_its_pose_for_the_cut_scene_then_leaves_only_the_reverse_pedal()
    {
        using var f = GameplayFixture.Small([[], [TurnRound], [], []]).Play(mode: 1, level: 0);
        var keys = InputDriver.For(f.Host.Runtime);
        keys.HoldKey(Key.Up);
        var body = Bus(f).GetComponent<Rigidbody>()!;
        // The bus is frozen as it reaches the point, so this moment starts the cut scene's clock.
        Assert.True(f.Host.RunUntil(() => body.IsKinematic, 15f));
        keys.ReleaseKey(Key.Up);
        double turned = f.Host.Runtime.GameTime;
        var point = f.Level.Transform.Find("turn")!.GameObject;
        var cut = point.GetComponent<ParkingPointMode3>()!.cutScene!;
        // Height is set to zero first, so the bus's ride height does not count towards the 0.1 m
        // allowed.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -60), Bus(f).Transform.Position with { Y = 0 }) < 0.1f);
        // The bus set out towards negative Z, so facing back is positive Z. A dot product above
        // 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(Bus(f).Transform.Forward, Vector3.UnitZ) > 0.99f, "the bus faces back the way it came");
        Assert.False(f.Objects.rccCamera!.ActiveSelf);
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.True(cut.ActiveSelf);
        Assert.False(point.ActiveSelf, "the point acts once");

        Assert.True(f.Host.RunUntil(() => !body.IsKinematic, 5f));
        // The bus is let go about four seconds after it was frozen.
        Assert.InRange(f.Host.Runtime.GameTime - turned, 3.95, 4.1);
        Assert.False(cut.ActiveSelf);
        Assert.True(f.Objects.rccCamera.ActiveSelf);
        Assert.True(f.Ui.canvas.ActiveSelf);
        // The canvas is back, but steering and gas stay hidden, so the player can only reverse.
        Assert.All(new[] { f.Ui.leftButton!, f.Ui.rightButton!, f.Ui.gasButton! }, b => Assert.False(b.ActiveSelf));
    }

    /// <summary>Mode 1: a trailer 20 m ahead whose hitch the bus drives into.</summary>
    private const string Hitch = """
        {
          "title": "Hitch", "timeLimit": 150,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [ { "id": "trailer", "kind": "trailer", "at": { "pos": [0, 0, -26], "heading": 180 } } ],
          "pieces": [ { "id": "hitch", "class": "attachmentHndler", "at": [0, 0, -20], "size": [2.4, 2.5, 1.6], "fields": { "load": ["@trailer"] } } ]
        }
        """;

    [Fact]
    public void The_pick_up_rides_on_the_bus_and_wins_two_seconds_later()
    {
        using var f = GameplayFixture.Small([[], [Hitch], [], []]).Play(mode: 1, level: 0);
        InputDriver.For(f.Host.Runtime).HoldKey(Key.Up);
        var body = Bus(f).GetComponent<Rigidbody>()!;
        Assert.True(f.Host.RunUntil(() => body.IsKinematic, 15f));
        double picked = f.Host.Runtime.GameTime;
        var hitch = f.Level.Transform.Find("hitch");
        // The hitch is no longer a child of the level: it has moved under the bus, as the names
        // below show, and so rides along with it.
        Assert.Null(hitch);
        var pieces = Bus(f).Transform.Children.Select(c => c.Name).ToList();
        Assert.Contains("hitch", pieces);
        Assert.Contains("trailer", pieces);
        // The pick-up itself does not show the win. This panel, not the levelWinPanel of the goal
        // block, follows two seconds later.
        Assert.False(f.Ui.levelWin2!.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => f.Ui.levelWin2!.ActiveSelf, 3f), "the level controller's win flow");
        Assert.InRange(f.Host.Runtime.GameTime - picked, 1.95, 2.1);
        Assert.Equal(PlayResult.Win, f.State.Result);
    }
}
