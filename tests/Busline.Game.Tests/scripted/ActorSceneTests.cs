/*
 * Runs small levels written as JSON and checks what scripted scenes do once something starts them,
 * usually an actor whose path leads into a trigger. Level wraps a test's pieces in a common level,
 * and ScriptedWorld.Play starts it. The timed tests wait with RunUntil for the event that starts
 * the scene and call Clock straight after it, because that call sets time zero. They then check
 * the state just before and just after each expected moment, so a step that comes too early fails
 * as surely as one that comes too late.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>
/// The scenes their actors start: each walks (or drives) its path into the trigger, and the
/// scene's steps follow in their order and on time.
/// </summary>
public sealed class ActorSceneTests
{
    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled pair is filled
    /// in. The trail prop is there for the fire test, which names it as the woman's wayPoints. The
    /// limit of 600 s lies far beyond the length of these tests.
    /// </summary>
    private static string Level(string pieces) => $$"""
        {
          "kind": "mode2", "timeLimit": 600, "objective": "Watch the road",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] } ],
          "props": [ { "id": "trail", "kind": "spot", "at": [60, 0, 60] } ],
          "pieces": [ {{pieces}} ]
        }
        """;

    /// <summary>
    /// The second shot starts inactive, so seeing it active later proves the cut. The text ends
    /// without a comma, so pieces appended to it must begin with one.
    /// </summary>
    private const string Shots = """
        { "id": "shot1", "class": "SceneShot", "at": [20, 0, 20], "fields": { "shots": [[20, 6, 20]], "lookAt": [30, 0, 30] } },
        { "id": "shot2", "class": "SceneShot", "at": [40, 0, 20], "active": false, "fields": { "shots": [[40, 6, 20]], "lookAt": [30, 0, 30] } }
        """;

    /// <summary>
    /// Sets zero at the moment of the call. runTo takes a time since then, not a duration: after
    /// at(4.9), at(5.1) runs only the remaining 0.2 s. The remainder is worked out from the game
    /// clock on each call, so frame rounding does not build up. Times must therefore be given in
    /// rising order.
    /// </summary>
    private static Func<double, bool> Clock(GameplayFixture f, out Action<double> runTo)
    {
        double start = f.Host.Runtime.GameTime;
        runTo = t => f.Host.RunSeconds((float)(start + t - f.Host.Runtime.GameTime));
        return t => f.Host.Runtime.GameTime - start >= t;
    }

    [Fact]
    public void A_runner_reaching_the_trigger_cuts_to_the_second_shot_then_the_objective_at_five_and_continue_at_nine_and_arrives_tired()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(Shots + """
            , { "id": "runner", "class": "SceneActor", "at": [20, 0, 30], "size": [0.6, 1.8, 0.6],
              "fields": { "look": "Runner", "path": [[30, 0, 30], [36, 0, 30]], "speed": 4, "run": true, "walkOnStart": true } },
            { "id": "cut", "class": "Level3CutsCENE", "at": [30, 0, 30], "size": [2, 3, 2], "fields": { "cutScene1": "@shot1", "cutScene2": "@shot2" } },
            { "id": "arrive", "class": "Level3Ruuning", "at": [36, 0, 30], "size": [1.5, 3, 1.5], "fields": { "Person": "@runner" } }
            """));
        var runner = f.Piece("runner");
        Assert.Equal(Tags.Person, runner.Tag);
        // The first shot going inactive marks the moment the runner meets the trigger. The
        // trigger's centre is 10 units away, 2.5 s at speed 4, so a limit of 5 s leaves room.
        Assert.True(f.Host.RunUntil(() => !f.Piece("shot1").ActiveSelf, 5f));
        Assert.True(f.Piece("shot2").ActiveSelf, "the second shot comes at once");
        Clock(f, out var at);
        at(4.9);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        at(5.1);
        Assert.True(f.Ui.levelObjectiveTextPanel.ActiveSelf);
        // The second trigger lies 6 units beyond the first, 1.5 s at speed 4, so the runner has
        // long arrived by now.
        Assert.Equal(CharacterPose.Tired, runner.GetComponent<CharacterAnimator>()!.Pose);
        at(8.9);
        Assert.False(f.Ui.Button!.ActiveSelf);
        at(9.1);
        Assert.True(f.Ui.Button.ActiveSelf);
    }

    [Fact]
    public void A_rock_stops_the_car_crushes_it_in_smoke_after_0_8_s_and_its_driver_climbs_out_after_10_s()
    {
        // The driver and the rocks start inactive: the scene has to bring out the driver, and the
        // test releases the rocks itself once the car is moving.
        using var f = ScriptedWorld.Play(mode: 2, Level("""
            { "id": "car", "class": "cutsceneLevel7", "at": { "pos": [20, 0, 40], "heading": 90 }, "size": [2.2, 2.8, 4.8],
              "fields": { "character": "@driver" },
              "actor": { "look": "Car", "path": [[0, 0, 40], [-40, 0, 40]], "speed": 3, "walkOnStart": true } },
            { "id": "driver", "class": "SceneActor", "at": [14, 0, 42], "size": [0.6, 1.8, 0.6], "active": false, "fields": { "look": "Man" } },
            { "id": "rocks", "class": "RockFall", "at": [10, 0, 50], "active": false, "fields": { "target": "@car", "count": 3, "height": 6, "spread": 0.5 } }
            """));
        var car = f.Piece("car");
        var scene = car.GetComponent<cutsceneLevel7>()!;
        var mover = car.GetComponent<PathMover>()!;
        // Checked first, because the mover being disabled is later taken as the sign that a rock
        // has hit.
        Assert.True(mover.Enabled);
        Assert.NotNull(scene.ThisCar);
        Assert.NotNull(scene.carBody);
        f.Host.RunSeconds(1f);
        f.Piece("rocks").SetActive(true);
        Assert.True(f.Host.RunUntil(() => !mover.Enabled, 3f), "a rock reaches the car");
        // A copy of the position, compared exactly at the end: the car may not creep at all in the
        // ten seconds after the hit.
        var stoppedAt = car.Transform.Position;
        Clock(f, out var at);
        at(0.7);
        // The crushing is a swap of two models. The renderer of ThisCar goes off at 0.8 s, and
        // carBody must then be showing in its place.
        Assert.True(scene.ThisCar!.GetComponent<MeshRenderer>()!.Enabled);
        at(0.9);
        Assert.False(scene.ThisCar.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(scene.carBody!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(GameObject.Find("Smoke"));
        at(9.9);
        Assert.False(f.Piece("driver").ActiveSelf);
        at(10.1);
        Assert.True(f.Piece("driver").ActiveSelf);
        Assert.Equal(stoppedAt, car.Transform.Position);
    }

    [Fact]
    public void A_walker_meeting_the_fire_falls_is_thrown_back_and_the_objective_comes_at_three_and_continue_at_seven()
    {
        // The woman starts 8 units from the fire's centre, 4 s at speed 2, and her path leads on
        // through it to x = 40. Only the fire can stop her before the limit of 8 s.
        using var f = ScriptedWorld.Play(mode: 2, Level("""
            { "id": "fire", "class": "SceneFire", "at": [30, 0, 30], "size": [2, 2, 2] },
            { "id": "woman", "class": "LevelFireCutScene", "at": [22, 0, 30], "size": [0.6, 1.8, 0.6],
              "fields": { "direction": [0, 0, 1.5], "wayPoints": "@trail" },
              "actor": { "look": "Woman", "path": [[40, 0, 30]], "speed": 2, "walkOnStart": true } }
            """));
        var woman = f.Piece("woman");
        var trail = f.Piece("trail");
        Assert.Equal(Tags.FireParticle, f.Piece("fire").Tag);
        Assert.True(f.Host.RunUntil(() => !woman.GetComponent<PathMover>()!.Enabled, 8f));
        // Passes whether the trail was destroyed or just hidden. IsAlive comes first so that the
        // state of a destroyed object is not read.
        Assert.False(trail.IsAlive() && trail.ActiveInHierarchy, "her path is taken away");
        Assert.Contains(SoundNames.FemaleHitSound, f.Sounds().Asked);
        // Read at the moment she stops: she has walked at least 4 units from x = 22 and has not
        // reached the fire's centre at x = 30.
        Assert.InRange(woman.Transform.Position.X, 26f, 29.5f);
        Clock(f, out var at);
        at(0.5);
        Assert.Equal(CharacterPose.Dead, woman.GetComponent<CharacterAnimator>()!.Pose);
        at(2.9);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        at(3.1);
        Assert.True(f.Ui.levelObjectiveTextPanel.ActiveSelf);
        at(6.9);
        Assert.False(f.Ui.Button!.ActiveSelf);
        at(7.1);
        Assert.True(f.Ui.Button.ActiveSelf);
    }

    /// <summary>
    /// p1 and p2 have paths but no walkOnStart, so they stand still until the trigger sends them
    /// off. Each has about 16 units to go at speed 1, some 16 s, so they are still on their way
    /// whenever the tests look at them.
    /// </summary>
    private const string Street = """
        { "id": "woman", "class": "SceneActor", "at": [20, 0, 30], "size": [0.6, 1.8, 0.6],
          "fields": { "look": "Woman", "path": [[30, 0, 30], [40, 0, 30]], "speed": 2, "walkOnStart": true } },
        { "id": "p1", "class": "SceneActor", "at": [30, 0, 50], "size": [0.6, 1.8, 0.6], "fields": { "look": "Man", "path": [[30, 0, 34]], "speed": 1 } },
        { "id": "p2", "class": "SceneActor", "at": [34, 0, 50], "size": [0.6, 1.8, 0.6], "fields": { "look": "Woman", "path": [[32, 0, 34]], "speed": 1 } },
        { "id": "cam", "class": "SceneActor", "at": [26, 0, 40], "size": [0.6, 1.8, 0.6], "fields": { "look": "Man" } },
        { "id": "hit", "class": "WaypointTrigger", "at": [30, 0, 30], "size": [3, 3, 3], "fields": { "p1": "@p1", "p2": "@p2", "caamera": "@cam", "direction": [0, 0, -1] } }
        """;

    [Fact]
    public void The_woman_falls_two_people_hurry_over_and_a_third_takes_a_photo_three_seconds_later()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(Street));
        var woman = f.Piece("woman");
        var trigger = f.Piece("hit").GetComponent<WaypointTrigger>()!;
        Assert.True(f.Host.RunUntil(() => trigger.Followed != null, 8f));
        Assert.Same(woman, trigger.Followed);
        // Here the mover is removed altogether, whereas the woman at the fire keeps hers disabled.
        Assert.Null(woman.GetComponent<PathMover>());
        Assert.Contains(SoundNames.FemaleHitSound, f.Sounds().Asked);
        Assert.True(f.Piece("p1").GetComponent<PathMover>()!.Enabled);
        Assert.True(f.Piece("p2").GetComponent<PathMover>()!.Enabled);
        Clock(f, out var at);
        at(0.5);
        Assert.Equal(CharacterPose.Dead, woman.GetComponent<CharacterAnimator>()!.Pose);
        Assert.Equal(CharacterPose.Walk, f.Piece("p1").GetComponent<CharacterAnimator>()!.Pose);
        at(2.9);
        // Checks only that the photo pose has not begun; which pose comes before it is left open.
        Assert.NotEqual(CharacterPose.Camera, f.Piece("cam").GetComponent<CharacterAnimator>()!.Pose);
        at(3.1);
        Assert.Equal(CharacterPose.Camera, f.Piece("cam").GetComponent<CharacterAnimator>()!.Pose);
    }

    [Fact]
    public void Something_else_leaving_the_trigger_leaves_the_passers_by_walking_and_only_she_stops_them()
    {
        // The trigger must react to the exit of the one it follows and ignore others, so the test
        // sends out a stranger first and the woman second.
        using var f = ScriptedWorld.Play(mode: 2, Level(Street));
        var trigger = f.Piece("hit").GetComponent<WaypointTrigger>()!;
        Assert.True(f.Host.RunUntil(() => trigger.Followed != null, 8f));
        // A passing car drives through the trigger and out again.
        var car = new GameObject("Passing Car");
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.4f, 4f));
        // Kinematic, so the car stays where the test puts it instead of falling or being pushed.
        // Its height of 0.7 is half the collider's 1.4, which rests it on the ground.
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.Transform.Position = new Vector3(30, 0.7f, 30);
        // Physics needs a few steps to notice the car inside. Without them the jump to z = 80
        // would bring no exit, and the checks below would pass for nothing.
        f.Host.StepFrames(3);
        car.Transform.Position = new Vector3(30, 0.7f, 80);
        f.Host.StepFrames(3);
        Assert.True(f.Piece("p1").GetComponent<PathMover>()!.Enabled, "a passing car does not stop them");
        Assert.True(f.Piece("p2").GetComponent<PathMover>()!.Enabled);
        // She is carried off: now they stop.
        f.Piece("woman").Transform.Position = new Vector3(30, 0, 90);
        f.Host.StepFrames(3);
        Assert.False(f.Piece("p1").GetComponent<PathMover>()!.Enabled);
        Assert.False(f.Piece("p2").GetComponent<PathMover>()!.Enabled);
    }

    [Fact]
    public void A_scene_started_by_the_level_shows_the_objective_after_half_a_second_and_continue_after_seven()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level("""
            { "id": "panels", "class": "Level5CuScene1", "at": [0, 0, 20], "fields": { "persons": "@crowd" } },
            { "id": "crowd", "class": "CheeringCrowd", "at": [10, 0, 20], "active": false, "fields": { "people": 3 } },
            { "id": "opening", "class": "SceneShot", "at": [20, 0, 20], "fields": { "shots": [[20, 6, 20], [10, 4, 10]], "lookAt": [0, 0, 0], "seconds": 2, "then": "@panels", "thenCall": "StartPanels" } }
            """));
        Assert.True(f.Host.RunUntil(() => f.Ui.levelObjectiveTextPanel!.ActiveSelf, 5f));
        // The opening shot lasts 2 s and then calls StartPanels, which shows the objective 0.5 s
        // later: 2.5 s in all. This is the runtime's own clock, not one started by Clock.
        Assert.InRange(f.Host.Runtime.GameTime, 2.4, 2.6);
        Clock(f, out var at);
        // The clock starts at the objective, which is already 0.5 s into the scene, so a button
        // due at 7 s is expected at 6.5 s here.
        at(6.4);
        Assert.False(f.Ui.Button!.ActiveSelf);
        at(6.6);
        Assert.True(f.Ui.Button.ActiveSelf);
        // Called by hand, since nothing in this level calls it. It must wake the inactive crowd,
        // whose people field asks for three characters.
        f.Piece("panels").GetComponent<Level5CuScene1>()!.Persons();
        Assert.True(f.Piece("crowd").ActiveSelf);
        Assert.Equal(3, f.Piece("crowd").GetComponentsInChildren<CharacterAnimator>().Count());
    }
}
