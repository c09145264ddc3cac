/*
 * Drives a bus round the ring road with the autopilot and measures the trip from outside. The test
 * turns the ring's lanes into a list of DriveStep goals, gives them with the plan and the bus to
 * an AutopilotDriver, and lets the host run until the pilot reports Done. The callback that asks
 * whether it is done also records clearance, distance and goals passed, and the assertions read
 * those records afterwards.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Autopilot;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Vehicles;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class CityDrivingTests : IDisposable
{
    private readonly CityFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The ring closes on itself, so ring.w stands at both ends. The loop and the length sum skip
    /// the first entry, which leaves ten goals with ring.w counted once.
    /// </summary>
    private static readonly string[] RingClockwise = ["ring.w", "ring.nw", "ring.n", "ring.ne", "ring.e0", "ring.e1", "ring.e2", "ring.se", "ring.s", "ring.sw", "ring.w"];

    [Fact]
    public void The_autopilot_drives_a_bus_all_round_the_ring_road_in_the_city_without_leaving_the_road()
    {
        var plan = f.Plan;
        plan.TryGetAnchor("spawn.ring", out var start);
        // Built 0.3 m above the spawn point and given a second to drop onto its wheels before the
        // pilot takes over.
        var bus = VehicleBuilder.Build(VehicleKits.CityBus, start.Position + new Vector3(0, 0.3f, 0), new Pose(start.Position, start.HeadingDegrees).Rotation);
        f.Host.RunSeconds(1f);
        // The middle of every ring road's clockwise lane in turn, and back to the start.
        var steps = new List<DriveStep>();
        for (int i = 1; i < RingClockwise.Length; i++)
        {
            var lane = plan.LaneOf(RingClockwise[i], forward: true);
            var (p, d) = CityPlan.Along(lane.Points, lane.LengthM * (i == RingClockwise.Length - 1 ? 0.5f : 0.5f));
            steps.Add(new DriveStep(new Pose(p, CityPlan.HeadingOf(d)), 50f, i == RingClockwise.Length - 1, false, false, "$"));
        }
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>(p => { p.Vehicle = bus; p.Plan = plan; p.Steps = steps; });

        // Starts at the largest float so that the first corner replaces it. Clearance is negative
        // off the carriageway, hence the sign change in the failure message.
        float worst = float.MaxValue;
        Vector3 worstAt = default;
        float travelled = 0;
        var last = bus.Transform.Position;
        var visited = new HashSet<int>();
        bool done = f.Host.RunUntil(() =>
        {
            var t = bus.Transform;
            // Height is removed before normalising, so a pitching bus does not shorten or tilt the
            // footprint.
            var fwd = t.Forward with { Y = 0 };
            fwd = Vector3.Normalize(fwd);
            var right = CityPlan.RightOf(fwd);
            // All four corners of the bus's footprint stay on the carriageway.
            foreach (var (s, a) in new[] { (1f, 6f), (-1f, 6f), (1f, -6f), (-1f, -6f) })
            {
                // The offsets give a footprint 2.5 m wide and 12 m long, centred on the bus's
                // transform.
                var corner = t.Position + right * (1.25f * s) + fwd * a;
                float c = plan.SurfaceClearance(corner);
                if (c < worst) { worst = c; worstAt = corner; }
            }
            travelled += Vector3.Distance(last, t.Position);
            last = t.Position;
            for (int i = 0; i < steps.Count; i++) if (Vector3.Distance(t.Position, steps[i].To.Position) < 8f) visited.Add(i);
            return pilot.State == AutopilotDriver.Phase.Done;
        }, 600f, 1f / 30f);

        Assert.True(done, $"autopilot still at step {pilot.StepIndex} ({pilot.State}), bus at {bus.Transform.Position}");
        // Being done is not proof of having gone round: the bus must also have come within 8 m of
        // every goal.
        Assert.Equal(steps.Count, visited.Count);
        Assert.True(worst >= 0f, $"a corner of the bus left the road by {-worst:F2} m at {worstAt}");
        float ring = RingClockwise.Skip(1).Sum(n => plan.Edges.First(e => e.Name == n).LengthM);
        // With the allowance of a tenth, a short cut or a second lap falls outside the range.
        Assert.InRange(travelled, ring * 0.9f, ring * 1.1f);
        Assert.True(Vector3.Distance(bus.Transform.Position, steps[^1].To.Position) < 4f);
    }
}
