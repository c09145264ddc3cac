/*
 * Simulates cars on lane graphs in a headless host and checks that they keep clear of each other
 * and of obstacles, and that bad graphs are refused. A test creates the host, builds a
 * TrafficNetwork with nodes and lanes, spawns cars some metres along a lane and then steps time.
 * The straight lanes run from z = 0 towards negative Z, so a car's front lies at its Z minus half
 * its length. Obstacles that change after they appear do so through the static Pending action,
 * which the theory data sets and the test invokes.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;

namespace Busline.Engine.Tests.Traffic;

public class TrafficTests
{
    /// <summary>
    /// Builds the loop and the ground under it, and returns the index of the loop's first node so
    /// that callers can spread cars from there. The host must exist before this is called.
    /// </summary>
    private static (TrafficNetwork Net, int First) Loop(float width = 120f, float length = 200f)
    {
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int first = net.Graph.AddRoundedRectangle(Vector3.Zero, width, length, 15f, 4);
        var ground = new GameObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top at y = 0, level with the lane.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        return (net, first);
    }

    // Separating-axis test of two cars' footprints seen from above.
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        // For two rectangles the two side directions of each are enough: a gap along any of these
        // four axes proves them apart, and no gap along all four proves an overlap.
        Span<Vector2> axes = stackalloc Vector2[4];
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var ca = Flat(a.Transform.Position); var cb = Flat(b.Transform.Position);
        var fa = Vector2.Normalize(Flat(a.Transform.Forward)); var fb = Vector2.Normalize(Flat(b.Transform.Forward));
        axes[0] = fa; axes[1] = new Vector2(-fa.Y, fa.X); axes[2] = fb; axes[3] = new Vector2(-fb.Y, fb.X);
        foreach (var axis in axes)
        {
            // Half the car's size as projected on the axis. Along the car's own forward direction
            // the width term is zero and Length / 2 remains; along its side direction only Width /
            // 2 does.
            float Extent(TrafficCar c, Vector2 f) => MathF.Abs(Vector2.Dot(f, axis)) * c.Length / 2f + MathF.Abs(Vector2.Dot(new Vector2(-f.Y, f.X), axis)) * c.Width / 2f;
            float dist = MathF.Abs(Vector2.Dot(cb - ca, axis));
            // The comparison is strict, so cars that exactly touch count as overlapping.
            if (dist > Extent(a, fa) + Extent(b, fb)) return false;
        }
        return true;
    }

    [Fact]
    public void Twenty_cars_on_a_loop_drive_five_minutes_without_two_ever_overlapping()
    {
        using var host = new HeadlessHost();
        var (net, first) = Loop();
        var cars = new List<TrafficCar>();
        // Starting nodes are three apart and wrap at the end of the loop: car 7 takes node 21 %
        // NodeCount, counted from the first.
        for (int i = 0; i < 20; i++)
            cars.Add(TrafficCar.Spawn(net, first + (i * 3) % net.Graph.NodeCount, 0f, "Car " + i));
        // Mixed speeds so that fast ones catch up with slow ones.
        for (int i = 0; i < cars.Count; i++) cars[i].CruiseSpeed = 8f + (i % 5) * 2.5f;
        var start = cars.Select(c => c.Transform.Position).ToArray();
        float travelled = 0f;
        var last = start.ToArray();
        // 300 seconds at 30 frames a second, which is 9000 steps.
        for (int frame = 0; frame < 300 * 30; frame++)
        {
            host.Step(1f / 30f);
            // Sampling ten times a second keeps the cost down, as 20 cars make 190 pairs to test
            // in each sampled frame.
            if (frame % 3 != 0) continue;
            for (int i = 0; i < cars.Count; i++)
                for (int k = i + 1; k < cars.Count; k++)
                    Assert.False(Overlap(cars[i], cars[k]), $"{cars[i].Name} and {cars[k].Name} overlap at {host.Runtime.GameTime:F1} s");
            for (int i = 0; i < cars.Count; i++)
            {
                travelled += Vector3.Distance(last[i], cars[i].Transform.Position);
                last[i] = cars[i].Transform.Position;
            }
        }
        // Cars stuck in a jam would never overlap either, so this demands real driving: 1000 m in
        // 300 s is 3.3 m/s on average, well below the slowest cruise speed of 8.
        Assert.True(travelled / cars.Count > 1000f, $"each car drove {travelled / cars.Count:F0} m on average");
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_car_stops_for_a_barrier_on_its_lane_and_drives_on_when_it_goes()
    {
        using var host = new HeadlessHost();
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int a = net.Graph.AddNode(new Vector3(0, 0, 0));
        int b = net.Graph.AddNode(new Vector3(0, 0, -300));
        net.Graph.Connect(a, b);
        var car = TrafficCar.Spawn(net, a, 0f);
        var barrier = new GameObject("Barrier");
        barrier.Transform.Position = new Vector3(0, 1, -60);
        barrier.AddComponent<BoxCollider>(c => c.Size = new Vector3(6, 2, 0.5f));
        host.RunSeconds(20f);
        Assert.Equal(0f, car.Speed, 2);
        float front = car.Transform.Position.Z - car.Length / 2f;
        // The barrier is 0.5 deep around z = -60, so its near face is at -59.75. A front at z =
        // -56 would leave a gap of 3.75 m. The lower bound catches a car that stops too close, the
        // upper one a car that stops too early.
        Assert.InRange(front - (-59.75f), 2f, car.MinGap + 0.5f);
        Assert.Same(barrier, car.BlockedBy);
        EngineObject.Destroy(barrier);
        host.RunSeconds(5f);
        Assert.True(car.Speed > 5f);
    }

    /// <summary>Ways for something to come to stand in a car's lane after the car set off (the ray is skipped while nothing is near).</summary>
    public static TheoryData<string, Func<GameObject>> Arrivals() => new()
    {
        { "a wall built ahead", () => Wall(new Vector3(0, 1, -90)) },
        { "a wall moved in from the side", () => { var w = Wall(new Vector3(30, 1, -90)); Pending = () => w.Transform.Position = new Vector3(0, 1, -90); return w; } },
        { "a sensor turned solid", () => { var w = Wall(new Vector3(0, 1, -90), trigger: true); Pending = () => w.GetComponent<BoxCollider>()!.IsTrigger = false; return w; } },
        { "a crate on a body", () => { var w = Wall(new Vector3(0, 1, -90)); w.AddComponent<Rigidbody>(r => r.IsKinematic = true); return w; } },
        { "a crate on a body pushed in from the side", () => { var w = Wall(new Vector3(30, 1, -90)); w.AddComponent<Rigidbody>(r => r.IsKinematic = true); Pending = () => w.Transform.Position = new Vector3(0, 1, -90); return w; } },
    };

    /// <summary>
    /// Second stage of an arrival, set by the theory data's delegates and run later by the test. It
    /// is static because those delegates belong to no test instance. Each test that uses it must
    /// set it to null before calling the delegate, or a case with no second stage would run the one
    /// left by an earlier case.
    /// </summary>
    private static Action? Pending;

    /// <summary>
    /// The wall is 0.5 thick around the given point, so one placed at z = -90 shows the car a face
    /// at -89.75. With trigger set it starts as a sensor, not a solid obstacle.
    /// </summary>
    private static GameObject Wall(Vector3 at, bool trigger = false)
    {
        var w = new GameObject("Obstacle");
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 2, 0.5f); c.IsTrigger = trigger; });
        return w;
    }

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_car_stops_for_what_comes_into_its_lane_after_it_set_off(string what, Func<GameObject> arrive)
    {
        using var host = new HeadlessHost();
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int a = net.Graph.AddNode(new Vector3(0, 0, 0));
        int b = net.Graph.AddNode(new Vector3(0, 0, -400));
        net.Graph.Connect(a, b);
        var car = TrafficCar.Spawn(net, a, 0f);
        // The car has to be moving with a clear lane before anything arrives; the speed check
        // guards that condition.
        host.RunSeconds(2f);
        Assert.True(car.Speed > 3f);
        Pending = null;
        var obstacle = arrive();
        // The obstacle spends a second in its first state, off to the side or as a sensor, so the
        // later change happens to a collider that the simulation has already stepped.
        host.RunSeconds(1f);
        Pending?.Invoke();
        host.RunSeconds(20f);
        Assert.True(car.Speed < 0.01f, $"{what}: still at {car.Speed:F1} m/s");
        float front = car.Transform.Position.Z - car.Length / 2f;
        Assert.InRange(front - (-89.75f), 1f, car.MinGap + 0.5f);
        Assert.Same(obstacle, car.BlockedBy);
    }

    /// <summary>
    /// Bodies in a car's lane that its grid does not list, each with the metres from the lane's start
    /// to its near face: the ray must still find them.
    /// </summary>
    public static TheoryData<string, Func<TrafficNetwork, GameObject>, float> Unlisted() => new()
    {
        { "a car whose driving is switched off", net =>
            {
                // Node 0 is the start of the driver's lane, as the test adds it first. The parked
                // car's centre is at 90 m and half its length is 2.2, so its rear face is at 87.8
                // m.
                var parked = TrafficCar.Spawn(net, 0, 90f, "Parked");
                Pending = () => parked.Enabled = false;
                return parked.GameObject;
            }, 90f - 2.2f },
        { "a car of another network waiting across the lane", _ =>
            {
                var other = new GameObject("Other Traffic").AddComponent<TrafficNetwork>();
                // This lane ends on the driver's lane at x = 0. The car starts at 55 of its 60 m,
                // rolls the last five and waits there sideways, so the driver meets its flank: 90
                // minus half the width of 1.9 gives 89.05 m.
                int c = other.Graph.AddNode(new Vector3(-60, 0, -90));
                int d = other.Graph.AddNode(new Vector3(0, 0, -90));
                other.Graph.Connect(c, d);
                return TrafficCar.Spawn(other, c, 55f, "Crossing").GameObject;
            }, 90f - 1.9f / 2f },
    };

    [Theory]
    [MemberData(nameof(Unlisted))]
    public void A_car_stops_for_a_body_its_grid_does_not_list(string what, Func<TrafficNetwork, GameObject> place, float face)
    {
        using var host = new HeadlessHost();
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int a = net.Graph.AddNode(new Vector3(0, 0, 0));
        int b = net.Graph.AddNode(new Vector3(0, 0, -400));
        net.Graph.Connect(a, b);
        Pending = null;
        var obstacle = place(net);
        var car = TrafficCar.Spawn(net, a, 0f, "Driver");
        // Two frames run before Pending, so the parked car has taken part in the simulation by the
        // time its driving is switched off.
        host.StepFrames(2);
        Pending?.Invoke();
        host.RunSeconds(25f);
        Assert.True(car.Speed < 0.01f, $"{what}: still at {car.Speed:F1} m/s");
        // The sign is flipped to count metres from the lane's start, the unit of face: a centre at
        // z = -80 with a length of 4.4 gives a front at 82.2 m.
        float front = -(car.Transform.Position.Z - car.Length / 2f);
        Assert.InRange(face - front, 1f, car.MinGap + 0.5f);
        Assert.Same(obstacle, car.BlockedBy);
    }

    [Fact]
    public void A_car_stops_for_a_car_standing_across_its_lane()
    {
        using var host = new HeadlessHost();
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int a = net.Graph.AddNode(new Vector3(0, 0, 0));
        int b = net.Graph.AddNode(new Vector3(0, 0, -400));
        net.Graph.Connect(a, b);
        // A dead-end lane across the first one: the car on it waits at its end, right in the way.
        int c = net.Graph.AddNode(new Vector3(-60, 0, -100));
        int d = net.Graph.AddNode(new Vector3(0, 0, -100));
        net.Graph.Connect(c, d);
        var crossing = TrafficCar.Spawn(net, c, 55f, "Crossing");
        var car = TrafficCar.Spawn(net, a, 0f, "Driver");
        host.RunSeconds(25f);
        Assert.Equal(0f, car.Speed, 2);
        Assert.Same(crossing.GameObject, car.BlockedBy);
        // The two centres must stay apart by half the crossing car's width plus half the driver's
        // length; any closer and the driver's nose is inside the other car's side.
        Assert.True(car.Transform.Position.Z > -100f + crossing.Width / 2f + car.Length / 2f, $"drove into it: {car.Transform.Position}");
    }

    [Fact]
    public void A_car_slows_behind_a_slower_car_and_keeps_its_distance()
    {
        using var host = new HeadlessHost();
        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int a = net.Graph.AddNode(Vector3.Zero);
        int b = net.Graph.AddNode(new Vector3(0, 0, -2000));
        net.Graph.Connect(a, b);
        var slow = TrafficCar.Spawn(net, a, 40f, "Slow");
        slow.CruiseSpeed = 4f;
        var fast = TrafficCar.Spawn(net, a, 0f, "Fast");
        fast.CruiseSpeed = 14f;
        // Long enough for the fast car to close the 40 m, while the slow one covers only about 240
        // m of the 2000 m lane and stays far from its end.
        host.RunSeconds(60f);
        Assert.Equal(4f, fast.Speed, 0);
        // Centre distance less half a length for each car; using one full length relies on both
        // being equally long.
        float gap = fast.Transform.Position.Z - slow.Transform.Position.Z - fast.Length;
        // The allowed distance grows with speed: MinGap plus TimeGap seconds at 4 m/s, with 2 m of
        // tolerance.
        Assert.InRange(gap, fast.MinGap, fast.MinGap + fast.TimeGap * 4f + 2f);
        Assert.Same(slow.GameObject, fast.BlockedBy);
    }

    [Fact]
    public void A_bad_lane_graph_is_refused_with_a_clear_message()
    {
        using var host = new HeadlessHost();
        var g = new LaneGraph();
        int a = g.AddNode(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Connect(a, 5));
        Assert.Throws<ArgumentException>(() => g.Connect(a, a));
        Assert.Throws<ArgumentException>(() => g.AddNode(new Vector3(float.NaN, 0, 0)));
        // A second node on the same spot is accepted; it is the lane of zero length between the
        // two that Connect refuses.
        int b = g.AddNode(Vector3.Zero);
        Assert.Throws<ArgumentException>(() => g.Connect(a, b));
        // Refused calls leave no trace: the NaN node took no index, and neither node gained a lane
        // out.
        Assert.Equal([0, 1], g.DeadEnds());

        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        net.Graph = g;
        // Spawning on a dead end does not throw; the car logs the problem and stands still.
        var car = TrafficCar.Spawn(net, 0, 0f, "Stuck");
        host.StepFrames(3);
        Assert.Contains(host.Log.Errors, e => e.Contains("no lane out"));
        Assert.Equal(0f, car.Speed);
    }
}
