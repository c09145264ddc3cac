/*
 * Tests what stands beside or floats over the road, mostly on one-off levels written as JSON and
 * played through CareerWorld on flat ground with the plain bus. The bus starts at the origin and
 * with heading 0 faces -Z, so the expected directions can be read straight from the coordinates in
 * each level. Cruise drives or holds the bus where a pole is hit or touched; the bay tests move it
 * with Transport or let it stand. The arrow tests change the target, step a few frames and compare
 * directions, and the last test steps the typed objective in small slices of time.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Career;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>Knock-down poles, parking bays, the route and guidance arrows and the typed objective.</summary>
public sealed class RoadsideTests
{
    [Fact]
    public void A_pole_hit_at_speed_is_thrown_the_way_the_bus_travels_and_stays_down()
    {
        // Heading east: a push along the world's z axis would throw the pole sideways.
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [600, 0, 0] }""", """
            , "props": [ { "id": "pole", "kind": "pole", "at": [60, 0, 0] } ]
            """, heading: -90));
        var pole = f.Level.Transform.FindDeep("pole")!.GameObject;
        var start = pole.Transform.Position;
        var bus = f.Objects.playerGameObject!;
        bus.AddComponent<Cruise>(c => c.TargetKmh = 35f);
        // The pole stands at x = 60, so by x = 80 the bus's middle is 20 m past it and the throw
        // is over; the extra 2 s let the pole travel.
        Assert.True(f.Host.RunUntil(() => bus.Transform.Position.X > 80f, 30f));
        f.Host.RunSeconds(2f);
        var body = pole.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic, "the pole falls under physics");
        Assert.False(pole.GetComponent<BoxCollider>()!.IsTrigger, "the pole is solid");
        var moved = pole.Transform.Position - start;
        Assert.True(moved.X > 3f, $"thrown along the travel: {moved}");
        // Sideways drift may be anything smaller than the travel along x, so the throw has to lie
        // within 45° of the bus's heading.
        Assert.True(MathF.Abs(moved.Z) < moved.X, $"not thrown sideways: {moved}");
        f.Host.RunSeconds(5f);
        Assert.True(Vector3.Distance(pole.Transform.Position, start) > 3f, "it does not go back to its place");
    }

    [Fact]
    public void A_pole_touching_a_standing_bus_gets_no_throw_and_a_capped_steady_push()
    {
        // The pole is placed 6.9 m ahead of the bus's middle, close enough for the front to touch
        // it while the bus stands still.
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -600] }""", """
            , "props": [ { "id": "pole", "kind": "pole", "at": [0, 0, -6.9] } ]
            """));
        var pole = f.Level.Transform.FindDeep("pole")!.GameObject;
        var bus = f.Objects.playerGameObject!;
        // A target of 0 puts the handbrake on and gives no throttle, so any movement of the pole
        // comes from the contact alone.
        bus.AddComponent<Cruise>(c => c.TargetKmh = 0f);
        var front = bus.GetComponentInChildren<StreetsLights>()!;
        var body = pole.GetComponent<Rigidbody>()!;
        Assert.True(f.Host.RunUntil(() => !body.IsKinematic, 2f), "touching the front knocks it loose");
        Assert.Equal(0f, front.speed, 1);
        f.Host.RunSeconds(8f);
        // The total push given to this body is what has a limit; the small margin only absorbs
        // rounding.
        Assert.True(front.PushedSoFar(body) <= front.stayPushCap + 1e-3f);
        var at = pole.Transform.Position;
        f.Host.RunSeconds(3f);
        Assert.True(front.PushedSoFar(body) == 0f || front.PushedSoFar(body) <= front.stayPushCap + 1e-3f);
        Assert.True(Vector3.Distance(pole.Transform.Position, at) < 3f, "the push does not grow without bound");
    }

    /// <summary>
    /// Bay A lies around the bus's starting place and bay B 40 m to the side, so the bus is in
    /// exactly one of them. The text begins with a comma because Level appends it straight after
    /// the route.
    /// </summary>
    private const string TwoBays = """
        , "pieces": [
          { "id": "bayA", "class": "indicatorScript", "at": [0, 0, 0], "size": [5, 4, 16] },
          { "id": "bayB", "class": "indicatorScript", "at": [40, 0, 0], "size": [5, 4, 16] }
        ]
        """;

    [Fact]
    public void Of_two_bays_the_one_holding_the_bus_wins_after_3_s_and_the_other_does_not_drain_its_image()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -600] }""", TwoBays));
        var bays = f.Level.GetComponentsInChildren<indicatorScript>().ToList();
        var image = f.Ui.parkingImage!;
        f.Host.RunSeconds(2f);
        Assert.True(bays[0].busInParkingPoint);
        Assert.False(bays[1].busInParkingPoint);
        // Two of the three seconds should fill 2/3, about 0.67. Both bays use this one image, so
        // an empty bay writing its own progress would pull the reading out of the range.
        Assert.InRange(image.FillAmount, 0.6f, 0.72f);
        Assert.Equal(0f, bays[1].progress);
        // 2 s have passed already, so 1.2 s more reaches 3.2 s, just over the time needed.
        Assert.True(f.Host.RunUntil(() => bays[0].isParked, 1.2f));
        Assert.True(f.State.isGameWin);
        Assert.False(bays[0].GameObject.ActiveSelf);
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// After one frame away at least 0.7 of the 0.9 must be left; after eight frames it must be
    /// practically gone.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7f)]
    [InlineData(8, 0f)]
    public void Leaving_a_bay_drains_its_progress_ten_times_as_fast(int framesAway, float atLeast)
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -600] }""", TwoBays));
        var bay = f.Level.GetComponentsInChildren<indicatorScript>().First();
        var kit = f.Objects.playerGameObject!.GetComponent<VehicleController>()!;
        var home = kit.Transform.Position;
        Assert.True(f.Host.RunUntil(() => bay.progress >= 0.9f, 3f));
        // Bay A reaches 2.5 m to the side and bay B starts at 37.5 m, so 20 m across puts the bus
        // in neither.
        kit.Transport(home + new Vector3(20, 0, 0), Quaternion.Identity);
        f.Host.StepFrames(framesAway);
        Assert.False(bay.busInParkingPoint);
        kit.Transport(home, Quaternion.Identity);
        f.Host.StepFrames(1);
        // The reading follows one frame back in the bay, which may already fill a little, so the
        // drained case accepts up to 0.02 and not only 0.
        Assert.InRange(bay.progress, atLeast, atLeast == 0f ? 0.02f : 0.9f);
    }

    [Fact]
    public void The_route_arrow_points_at_the_next_route_point_and_turns_as_the_route_advances()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "east", "at": [100, 0, 0] },
            { "id": "north", "at": [0, 0, -100] }
            """));
        var bc = f.Objects.playerGameObject!.GetComponent<BusController>()!;
        Assert.NotNull(bc.arrow);
        Assert.Same(bc.arrowPoint!.Transform, bc.arrow!.Transform.Parent);
        f.Host.StepFrames(2);
        // A dot product above 0.99 means the arrow is within about 8° of the target's direction.
        Assert.True(Vector3.Dot(bc.arrow.Transform.Forward, Vector3.UnitX) > 0.99f, "towards the east point");
        // Moves the route on by one point without driving there, so the bus is still at the origin
        // and only the target changes.
        f.Level.UpadatePosition();
        f.Host.StepFrames(2);
        Assert.True(Vector3.Dot(bc.arrow.Transform.Forward, -Vector3.UnitZ) > 0.99f, "towards the north point");
        Assert.Equal(0f, bc.arrow.Transform.Forward.Y, 3);
    }

    // Pointing along the view the arrow's flat face is what shows of it, so it must turn well towards the camera.
    [Theory]
    [InlineData(0f, -300f, "ahead", 0.8f)]
    [InlineData(300f, 0f, "to the right", 0.5f)]
    [InlineData(-300f, -40f, "to the left", 0.5f)]
    [InlineData(0f, 300f, "behind", 0.8f)]
    public void The_route_arrow_seen_from_the_driving_camera_points_its_tip_at_the_stop_and_shows_its_face(float x, float z, string where, float minFacing)
    {
        using var f = CareerWorld.Play(CareerWorld.Level($$"""{ "id": "stop", "at": [{{x}}, 0, {{z}}] }"""));
        var bc = f.Objects.playerGameObject!.GetComponent<BusController>()!;
        f.Host.RunSeconds(1f);
        // The mesh sits on the arrow's first child, so the tip and the face are measured through
        // that child's transform and not the arrow's own.
        var shape = bc.arrow!.Transform.GetChild(0);
        var mesh = shape.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var centre = bc.arrow.Transform.Position;
        var toStop = Vector3.Normalize((new Vector3(x, 0, z) - centre) with { Y = 0 });
        // The tip is the point of the shape farthest from its middle.
        var tip = mesh.Vertices.Select(shape.TransformPoint).MaxBy(p => Vector3.DistanceSquared(p, centre));
        // Height is removed from both directions because the arrow is tilted to show its face;
        // only the compass direction counts, within about 18°.
        var pointing = Vector3.Normalize((tip - centre) with { Y = 0 });
        Assert.True(Vector3.Dot(pointing, toStop) > 0.95f, $"{where}: the tip points {pointing}, the stop is {toStop}");
        var toView = Vector3.Normalize(Camera.Main!.Transform.Position - centre);
        // The shape's z axis stands square to its flat face. Abs lets either side face the camera,
        // and a limit of 0.8 keeps that axis within about 37° of the line to the camera, 0.5
        // within 60°.
        float facing = MathF.Abs(Vector3.Dot(shape.TransformDirection(Vector3.UnitZ), toView));
        Assert.True(facing > minFacing, $"{where}: the camera sees the arrow nearly edge-on ({facing:F2})");
    }

    [Fact]
    public void Without_a_route_the_arrow_points_at_the_scenes_parking_point_then_at_the_beacon_and_hides_with_neither()
    {
        // The parking point lies along -Z and the beacon along +X, at right angles, so the arrow
        // cannot pass one check while still pointing at the other target.
        using var f = CareerWorld.Play("""
            { "title": "No route", "kind": ["mode2", "cargo"], "timeLimit": 600, "start": { "pos": [0, 0, 0], "heading": 0 },
              "props": [ { "kind": "beacon", "at": [200, 0, 0] } ],
              "pieces": [ { "id": "park", "class": "cutscenelevel5_3", "at": [0, 0, -200], "size": [6, 5, 16] } ] }
            """, mode: 2);
        var bc = f.Objects.playerGameObject!.GetComponent<BusController>()!;
        f.Host.StepFrames(2);
        Assert.True(Vector3.Dot(bc.arrow!.Transform.Forward, -Vector3.UnitZ) > 0.99f, $"towards the parking point: {bc.arrow.Transform.Forward}");
        // Switching a target off is enough to make the arrow fall through to the next choice; the
        // object need not be destroyed.
        f.Level.Transform.FindDeep("park")!.GameObject.SetActive(false);
        f.Host.StepFrames(2);
        Assert.True(Vector3.Dot(bc.arrow.Transform.Forward, Vector3.UnitX) > 0.99f, $"towards the beacon: {bc.arrow.Transform.Forward}");
        f.Level.Transform.FindDeep("beacon")!.GameObject.SetActive(false);
        f.Host.StepFrames(2);
        Assert.False(bc.arrow.ActiveSelf, "nothing to point at");
    }

    [Fact]
    public void The_guidance_arrow_hovers_over_the_bus_and_its_inner_arrow_turns_to_the_target()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "east", "at": [100, 0, 0] }"""));
        var target = new GameObject("Target");
        // Behind the bus and away from the route point in the east, so neither the bus's heading
        // nor the route can give the expected direction by chance.
        target.Transform.Position = new Vector3(0, 0, 50);
        var arrow = new GameObject("Guide");
        // The child must exist before the component is added: the test never assigns innerArrow,
        // so the component has to find it itself.
        new GameObject("Inner", arrow.Transform);
        var guide = arrow.AddComponent<arrowScript>(a => { a.indicator = target.Transform; a.distance = 2f; });
        f.Host.StepFrames(2);
        var bus = f.Objects.playerGameObject!.Transform;
        Assert.True(Vector3.Distance(arrow.Transform.Position, bus.Position + new Vector3(0, 4.32f, 0)) < 1e-3f);
        Assert.True(Quaternion.Dot(arrow.Transform.Rotation, bus.Rotation) > 0.9999f);
        Assert.True(Vector3.Dot(guide.innerArrow!.Transform.Forward, Vector3.UnitZ) > 0.99f, "the inner arrow looks at the target");
    }

    [Fact]
    public void The_objective_types_itself_out_in_upper_case_a_character_at_a_time()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "east", "at": [100, 0, 0] }""", """, "objective": "Go east" """));
        IntroPanels.ShowObjective(typed: true);
        var text = f.Ui.levelObjectiveTextPanel!.GetComponentInChildren<Text>()!;
        var typing = text.GetComponent<TextAnimation>()!;
        var seen = new List<string> { text.DisplayedText };
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(0.01f);
            // Only changes are kept, so the list holds each text once however many steps it stays
            // up. The steps are short because two letters appearing within one step would leave a
            // gap in the sequence.
            if (seen[^1] != text.DisplayedText) seen.Add(text.DisplayedText);
        }
        Assert.Equal(["", "G", "GO", "GO ", "GO E", "GO EA", "GO EAS", "GO EAST"], seen);
        Assert.Equal(TextAnimation.IntroTypingSeconds, typing.typingSpeed);
        // Typed again and cut short by the plain panel (other modes), the objective is whole at once.
        IntroPanels.ShowObjective(typed: true);
        f.Host.Step(0.01f);
        f.Host.Step(0.03f);
        Assert.Equal("G", text.DisplayedText);
        // No step follows this call, so the full text has to be there at once and the typing that
        // had reached "G" must not hold it back.
        IntroPanels.ShowObjective();
        Assert.Equal("GO EAST", text.DisplayedText);
    }
}
