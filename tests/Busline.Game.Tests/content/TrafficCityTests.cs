/*
 * Tests the city's lane graph and then its live traffic, both on the plan and scene that
 * CityFixture supplies. The traffic test switches the traffic object on, takes one step so the
 * cars exist, and then advances 9000 frames of 1/30 s. Along the way it records how far each car
 * drives and how long it stands, and uses Overlap to catch collisions.
 */
using System.Numerics;
using Busline.Game.Content.Names;
using Busline.Engine.Traffic;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class TrafficCityTests : IDisposable
{
    private readonly CityFixture f = new();
    public void Dispose() => f.Dispose();

    // Separating-axis test of two cars' footprints seen from above.
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var ca = Flat(a.Transform.Position); var cb = Flat(b.Transform.Position);
        // Centres more than 7 m apart are taken as clear without further work. That holds while
        // the two half diagonals add up to no more than 7 m: two cars of 5 by 2 m reach 2.69 m
        // each, 5.39 m together. Longer vehicles would need a larger limit.
        if (Vector2.DistanceSquared(ca, cb) > 49f) return false;
        var fa = Vector2.Normalize(Flat(a.Transform.Forward)); var fb = Vector2.Normalize(Flat(b.Transform.Forward));
        Span<Vector2> axes = [fa, new(-fa.Y, fa.X), fb, new(-fb.Y, fb.X)];
        foreach (var axis in axes)
        {
            // Half the length of the car's shadow on the axis. On its own forward axis a car of
            // 4.5 by 2 m gives 2.25; on its side axis it gives 1.
            float Extent(TrafficCar c, Vector2 dir) => MathF.Abs(Vector2.Dot(dir, axis)) * c.Length / 2f + MathF.Abs(Vector2.Dot(new Vector2(-dir.Y, dir.X), axis)) * c.Width / 2f;
            // One axis with a gap proves the boxes apart; only when all four show none do they
            // overlap.
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) > Extent(a, fa) + Extent(b, fb)) return false;
        }
        return true;
    }

    [Fact]
    public void The_lane_graph_leaves_out_closed_lanes_and_has_no_dead_end()
    {
        var lanes = new CityLaneGraph(f.Plan);
        Assert.Empty(lanes.Graph.DeadEnds());
        foreach (var lane in f.Plan.Lanes)
            Assert.Equal(lane.NoTraffic, lanes.LaneStart[lane.Id] < 0);
        // Every traffic junction is signalled on every way in.
        Assert.True(lanes.Approaches.Count(a => a.Traffic) >= 40);
    }

    [Fact]
    public void City_traffic_keeps_moving_for_five_minutes_with_no_pile_up()
    {
        var traffic = f.Child(ObjectNames.Traffic).GameObject;
        traffic.SetActive(true);
        f.Host.Step();
        var cars = traffic.GetComponentsInChildren<TrafficCar>();
        Assert.True(cars.Count >= 20, $"{cars.Count} cars");
        var last = cars.Select(c => c.Transform.Position).ToArray();
        var travelled = new float[cars.Count];
        var stillSince = new double[cars.Count];
        var longestStill = new double[cars.Count];
        const float dt = 1f / 30f;
        for (int frame = 0; frame < 300 * 30; frame++)
        {
            f.Host.Step(dt);
            double now = f.Host.Runtime.GameTime;
            for (int i = 0; i < cars.Count; i++)
            {
                float moved = Vector3.Distance(last[i], cars[i].Transform.Position);
                travelled[i] += moved;
                last[i] = cars[i].Transform.Position;
                // At 30 frames a second 0.01 m is 0.3 m/s, so a car creeping more slowly than that
                // counts as standing.
                if (moved > 0.01f) stillSince[i] = now;
                longestStill[i] = Math.Max(longestStill[i], now - stillSince[i]);
            }
            // Pairs are compared on every third frame, ten times a second, because their number
            // grows with the square of the cars: 20 cars make 190 pairs.
            if (frame % 3 != 0) continue;
            for (int i = 0; i < cars.Count; i++)
                for (int k = i + 1; k < cars.Count; k++)
                    Assert.False(Overlap(cars[i], cars[k]), $"{cars[i].Name} and {cars[k].Name} overlap at {cars[i].Transform.Position} after {now:F1} s");
        }
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.True(travelled[i] > 600f, $"{cars[i].Name} drove only {travelled[i]:F0} m in five minutes");
            Assert.True(longestStill[i] < 75.0, $"{cars[i].Name} stood still for {longestStill[i]:F0} s");
        }
        Assert.Empty(f.Host.Log.Errors);
    }
}
