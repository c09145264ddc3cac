/*
 * Builds the whole city in a headless world and checks that what stands there agrees with the plan
 * and with the names, tags and states expected of it. CityFixture makes the template, instantiates
 * it and steps the host; CityWorldTests holds one fixture, and xUnit creates the class anew for
 * each test, so a test may open barriers or dim the sun without affecting others. Expected
 * positions and heights come from the plan, while measured ones come from transforms and raycasts.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Game.Tests.content;

/// <summary>A copy of the city in a fresh world, stepped once so every collider and renderer has joined.</summary>
public sealed class CityFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is there before the city is
    /// built and instantiated.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly CityPlan Plan = CityPlan.Get();
    public readonly GameObject Template;
    public readonly GameObject City;

    public CityFixture()
    {
        Template = CityBuilder.BuildTemplate(Plan);
        City = EngineObject.Instantiate(Template);
        Host.Step();
    }

    /// <summary>
    /// Fails with the missing path in the message, where a plain Find would leave a null to break
    /// something later.
    /// </summary>
    public Transform Child(string path) => City.Transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"the city has no '{path}'");

    public void Dispose() => Host.Dispose();
}

public sealed class CityWorldTests : IDisposable
{
    private readonly CityFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_city_carries_the_named_groups_tags_and_pieces_the_game_looks_for()
    {
        var animals = f.Child(ObjectNames.Animals);
        Assert.True(animals.ChildCount >= 20, $"{animals.ChildCount} animals");
        Assert.Contains(Enumerable.Range(0, animals.ChildCount), i => animals.GetChild(i).GameObject.Name.StartsWith("Deer", StringComparison.Ordinal));

        var poles = GameObject.FindGameObjectsWithTag(Tags.TrafficLights);
        Assert.True(poles.Length >= 100, $"{poles.Length} knock-down poles");
        // The property patterns fail both when the component is missing and when its flag is
        // wrong.
        foreach (var pole in poles)
        {
            Assert.True(pole.GetComponent<Rigidbody>() is { IsKinematic: true }, $"{pole.Name} is not held by a kinematic body");
            Assert.True(pole.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{pole.Name} has no trigger collider");
        }

        var oob = GameObject.FindGameObjectsWithTag(Tags.Collider);
        Assert.Equal(4, oob.Length);
        Assert.All(oob, o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger));

        // Every terrain piece comes as a drawn high-detail version and a low-detail one.
        var terrain = f.Child("Terrain");
        var names = Enumerable.Range(0, terrain.ChildCount).Select(i => terrain.GetChild(i).GameObject.Name).ToHashSet();
        var high = names.Where(n => n.Contains("High", StringComparison.Ordinal)).ToList();
        Assert.Equal(f.Plan.Hills.Count, high.Count);
        // Pairs are found by name: a piece called "X High" needs another called "X". As the names
        // are in a set, the count above also fails if two high pieces share one.
        Assert.All(high, h => Assert.Contains(h.Replace(" High", ""), names));
        Assert.All(high, h => Assert.True(terrain.Find(h)!.GameObject.GetComponent<MeshRenderer>()!.Enabled));

        var traffic = f.Child(ObjectNames.Traffic).GameObject;
        // Traffic starts switched off, which is why the cars below are only found with
        // includeInactive.
        Assert.False(traffic.ActiveSelf);
        Assert.NotNull(traffic.GetComponent<TrafficNetwork>());
        Assert.True(traffic.GetComponentsInChildren<TrafficCar>(includeInactive: true).Count >= 20);
        Assert.Equal(LightType.Directional, f.Child("Sun").GameObject.GetComponent<Light>()!.Type);
    }

    [Fact]
    public void Every_named_place_of_the_plan_is_a_marker_where_the_plan_puts_it()
    {
        var places = f.Child(ObjectNames.Places);
        var respawn = f.Child(ObjectNames.RespawnPoints);
        foreach (var a in f.Plan.Anchors.Values)
        {
            // Respawn anchors stand under a parent of their own, so the kind decides where to
            // look.
            var t = (a.Kind == "respawn" ? respawn : places).Find(a.Name);
            Assert.True(t != null, $"no marker for {a.Name}");
            Assert.True(Vector3.Distance(t!.Position, a.Position) < 0.01f, a.Name);
            // The dot product of two unit directions above 0.999 allows an error of about 2.5°.
            Assert.True(Vector3.Dot(t.Forward, a.Forward) > 0.999f, $"{a.Name} faces the wrong way");
        }
        Assert.True(respawn.ChildCount >= 20);
    }

    [Fact]
    public void The_checkpoint_barrier_opens_with_openIt_and_lifts_its_arm_out_of_the_lane()
    {
        var barrier = f.Child("Checkpoint Barrier");
        var animator = barrier.GameObject.GetComponent<Animator>()!;
        Assert.True(animator.HasState(AnimatorStates.BarrierOpen));
        var arm = barrier.Find("Arm")!.GameObject.GetComponent<BoxCollider>()!;
        f.Plan.TryGetAnchor("police.west.barrier", out var a);
        // Closed: a ray along the inbound lane meets the arm.
        var from = a.Position + new Vector3(0, 1f, 0) - a.Forward * 8f;
        // The ray starts 8 m before the barrier and is 12 m long, so it reaches 4 m beyond. The
        // hit must be the arm itself, as anything else in the lane would also stop it.
        Assert.True(Physics.Raycast(from, a.Forward, out var hit, 12f) && hit.Collider == arm, "the closed arm does not block the lane");
        animator.CrossFadeInFixedTime(AnimatorStates.BarrierOpen, 1f);
        f.Host.RunSeconds(2.5f);
        // The ray may still hit something behind the barrier; only a hit on the arm counts as
        // blocking.
        Assert.False(Physics.Raycast(from, a.Forward, out hit, 12f) && hit.Collider == arm, "the open arm still blocks the lane");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_barrier_lifts_for_a_waiting_vehicle_unless_a_police_check_is_running(bool checking, bool opens)
    {
        // The police check is set up before the car appears, so the barrier never sees a waiting
        // car without it.
        if (checking) new GameObject("Play state").AddComponent<GameStateHandler>(s => s.checking = true);
        f.Plan.TryGetAnchor("police.west.barrier", out var a);
        var car = new GameObject("Waiting car");
        // The car waits 6 m before the barrier. Its box is 1.5 m high and centred at 0.8 m, which
        // leaves it 5 cm clear of the road.
        car.Transform.Position = a.Position - a.Forward * 6f + new Vector3(0, 0.8f, 0);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var animator = f.Child("Checkpoint Barrier").GameObject.GetComponent<Animator>()!;
        f.Host.RunSeconds(2f);
        // Closed in both cases after 2 s: the barrier may not lift at once for a car that has only
        // just arrived.
        Assert.False(animator.IsInState(AnimatorStates.BarrierOpen));
        f.Host.RunSeconds(2f);
        // By 4 s the wait is over, and only the running check can still hold it shut.
        Assert.Equal(opens, animator.IsInState(AnimatorStates.BarrierOpen));
        if (!opens) return;
        // Once the car has gone the barrier comes down again.
        EngineObject.Destroy(car);
        f.Host.RunSeconds(8f);
        Assert.False(animator.IsInState(AnimatorStates.BarrierOpen));
    }

    public static TheoryData<string> GroundSamples => new() { "lane", "junction", "sidewalk", "hill", "building", "yard" };

    [Theory]
    [MemberData(nameof(GroundSamples))]
    public void The_ground_underfoot_is_where_the_plan_says(string where)
    {
        var plan = f.Plan;
        var terrain = f.Child("Terrain").GameObject.GetComponent<TerrainColliders>()!;
        List<(Vector3 P, float Y, float Tolerance)> samples = new();
        switch (where)
        {
            case "lane":
                // Sampled at 0.37 of the length and not at the middle, and limited to 400 lanes.
                foreach (var lane in plan.Lanes.Where(l => !l.IsConnector).Take(400))
                    samples.Add((CityPlan.Along(lane.Points, lane.LengthM * 0.37f).Point, 0f, 0.02f));
                break;
            case "junction":
                foreach (var n in plan.Nodes) samples.Add((n + new Vector3(3, 0, -2), 0f, 0.02f));
                break;
            case "sidewalk":
                foreach (var e in plan.Edges.Where(e => e.Kind == RoadKind.Street))
                {
                    // The point is 3 m past the middle of the street, then moved to the right
                    // until it is 1.2 m beyond the road's edge.
                    var (p, d) = CityPlan.Along(e.CentreLine, e.LengthM * 0.5f + 3f);
                    samples.Add((p + CityPlan.RightOf(d) * (CityPlan.RoadWidthM / 2 + 1.2f), CityScenery.SidewalkY, 0.02f));
                }
                break;
            case "hill":
                foreach (var h in plan.Hills)
                {
                    terrain.Refresh(h.Centre);
                    f.Host.Step();
                    var p = h.Centre + new Vector3(h.RadiusM * 0.3f, 0, 0);
                    // The collider only approximates the plan's curve, so the tolerance grows with
                    // height: a 10 m hill gets 0.8 m and a 20 m hill 1.2 m.
                    samples.Add((p, plan.GroundHeight(p.X, p.Z), MathF.Max(0.8f, h.HeightM * 0.06f)));
                }
                break;
            case "building":
                // What the ray meets over a building is expected at its height but no higher than
                // 12 m: an 8 m building gives 8, a 30 m one gives 12.
                foreach (var b in plan.Buildings.Take(60)) samples.Add((b.Centre, MathF.Min(b.HeightM, 12f), 0.05f));
                break;
            case "yard":
                plan.TryGetAnchor("yard.loading", out var load);
                samples.Add((load.Position, 0f, 0.02f));
                break;
        }
        Assert.NotEmpty(samples);
        foreach (var (p, y, tol) in samples)
        {
            // The sampling loop has since refreshed the terrain for other hills, so it is
            // refreshed again for the point about to be measured.
            if (where == "hill") terrain.Refresh(p);
            // What stands on the ground, not the boxes only cameras keep out of.
            int solid = LayerMask.All & ~LayerMask.Of(Busline.Game.Content.Names.Layers.CameraOnly);
            // Cast from 80 m above the sample, so the first hit is the topmost solid surface
            // there.
            Assert.True(Physics.Raycast(p + new Vector3(0, 80, 0), -Vector3.UnitY, out var hit, 200f, solid), $"{where}: nothing under {p}");
            Assert.True(MathF.Abs(hit.Point.Y - y) <= tol, $"{where}: ground at {p.X:F0},{p.Z:F0} is {hit.Point.Y:F2} m, the plan says {y:F2} m ({hit.Collider})");
        }
    }

    [Fact]
    public void The_nearest_walkable_point_is_on_the_ground_not_on_a_roof()
    {
        var b = f.Plan.Buildings.First(x => x.HeightM > 15);
        // The search starts inside a building over 15 m high. The 40 m radius takes in its roof as
        // well as the street, so the height of the answer shows which was chosen.
        Assert.True(Physics.TryGetNearestWalkablePoint(b.Centre + new Vector3(0, 2, 0), 40f, out var p));
        Assert.True(p.Y < 0.5f, $"walkable point {p}");
    }

    [Fact]
    public void Windows_and_lamps_light_up_when_the_main_light_goes_down()
    {
        var lights = f.City.GetComponent<CityLights>()!;
        var window = lights.Materials![Surface.Window];
        f.Host.StepFrames(2);
        // Alpha is set to 1 on the copy so that only the colour channels are compared with black.
        Assert.Equal(Color.Black, window.EffectiveEmission with { A = 1 });
        f.Child("Sun").GameObject.GetComponent<Light>()!.Intensity = 0f;
        // The lights get two frames to react to the sun before the material is read again.
        f.Host.StepFrames(2);
        Assert.True(window.EffectiveEmission.R > 0.5f, $"{window.EffectiveEmission}");
        Assert.True(lights.Night > 0.99f);
    }
}
