/*
 * Checks the steering and speed decisions of AutopilotBrain without the physics engine. A test
 * gives the brain a path through Follow, then calls Step with position, heading and speed in km/h,
 * and feeds the returned command to a simple vehicle model whose new state goes into the next
 * Step. Two tests run this loop until the brain has arrived and the vehicle stands; the last one
 * asks AlongAhead about single points.
 */
using System.Numerics;
using Busline.Game.Autopilot;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class AutopilotBrainTests
{
    /// <summary>A kinematic bicycle: enough to show the brain follows a path and stops where it should.</summary>
    private sealed class Bicycle(Vector3 position, Vector3 forward)
    {
        public Vector3 Position = position;
        public Vector3 Forward = Vector3.Normalize(forward);
        public float SpeedMs;

        public void Apply(DriveCommand c, float dt)
        {
            // Full throttle gains 1.6 − 0.05 = 1.55 m/s² and full brake loses 5.05. The floor at 0
            // means that braking stops the vehicle but never reverses it.
            SpeedMs = MathF.Max(0, SpeedMs + (c.Throttle * 1.6f - c.Brake * 5f - 0.05f) * dt);
            // Full steer is a wheel angle of 32°. With 6 m between the axles, full lock at 6 m/s
            // turns tan 32° = 0.62 rad/s, a circle of about 9.6 m radius.
            float wheel = c.Steer * 32f * MathF.PI / 180f;
            float yawRate = SpeedMs / 6f * MathF.Tan(wheel);
            // Positive steer turns right: rotate forward clockwise seen from above.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRate * dt);
            Forward = Vector3.Normalize(Vector3.Transform(Forward, q));
            Position += Forward * SpeedMs * dt;
        }
    }

    [Theory]
    [InlineData("stop.depot", "stop.cityhall")]
    [InlineData("stop.school", "stop.hospital")]
    [InlineData("stop.harbour", "stop.village")]
    public void The_brain_follows_a_planned_route_on_the_road_and_stops_at_its_end(string from, string to)
    {
        var plan = CityPlan.Get();
        plan.TryGetAnchor(from, out var a);
        plan.TryGetAnchor(to, out var b);
        var path = RoutePlanner.Plan(plan, a.Position, a.Forward, b.Position, b.Forward)!;
        var brain = new AutopilotBrain();
        brain.Follow(path, 45, stop: true);
        var car = new Bicycle(a.Position, a.Forward);
        const float dt = 0.02f;
        // Holds the largest negated clearance, which is minus the smallest distance to the road
        // edge. Ending below −0.8 means that the vehicle kept more than 0.8 m from the edge
        // throughout.
        float worst = float.MinValue;
        // 30000 steps of 0.02 s cap the drive at 600 s, so a brain that never arrives fails the
        // checks below and does not hang the test.
        for (int i = 0; i < 30000 && !(brain.Arrived && car.SpeedMs < 0.05f); i++)
        {
            car.Apply(brain.Step(car.Position, car.Forward, car.SpeedMs * 3.6f), dt);
            worst = MathF.Max(worst, -plan.SurfaceClearance(car.Position));
        }
        Assert.True(brain.Arrived, $"still {brain.DistanceToEnd:F1} m to go");
        Assert.True(car.SpeedMs < 0.05f);
        Assert.True(Vector3.Distance(car.Position, b.Position) < 3f, $"stopped {Vector3.Distance(car.Position, b.Position):F1} m away");
        Assert.True(worst < -0.8f, $"came within {-worst:F1} m of the road edge");
    }

    [Theory]
    [InlineData(-3f, "behind on the left")]
    [InlineData(3f, "behind on the right")]
    public void A_path_behind_the_vehicle_is_turned_to_on_full_lock_and_reached(float side, string where)
    {
        // Facing north (−Z) with the path starting 30 m behind, a little to one side, and leading on south.
        var car = new Bicycle(Vector3.Zero, -Vector3.UnitZ);
        var brain = new AutopilotBrain();
        brain.Follow([new Vector3(side, 0, 30), new Vector3(side, 0, 200)], 30, stop: true);
        var first = brain.Step(car.Position, car.Forward, 0f);
        // Facing −Z, left is negative x, so a path at x = −3 asks for −1. Exact equality demands
        // full lock from the first step, even at standstill.
        Assert.Equal(side < 0 ? -1f : 1f, first.Steer);
        const float dt = 0.02f;
        for (int i = 0; i < 30000 && !(brain.Arrived && car.SpeedMs < 0.05f); i++)
            car.Apply(brain.Step(car.Position, car.Forward, car.SpeedMs * 3.6f), dt);
        Assert.True(brain.Arrived, $"{where}: still {brain.DistanceToEnd:F1} m to go");
        Assert.True(Vector3.Distance(car.Position, new Vector3(side, 0, 200)) < 3f, $"{where}: stopped at {car.Position}");
    }

    /// <summary>
    /// With a half width of 1.5, a point 1.2 m to the side is on the path and one 2 m to the side
    /// is not. An expected −1 stands for any negative result, meaning not found.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, 1.5f, 20f)]    // on the path, 20 m ahead
    [InlineData(1.2f, -20f, 1.5f, 20f)]  // a little to one side: still in the way
    [InlineData(2f, -20f, 1.5f, -1f)]    // beside the path
    [InlineData(0f, 10f, 1.5f, -1f)]     // behind the vehicle
    [InlineData(0f, -60f, 1.5f, -1f)]    // beyond the reach
    [InlineData(-10f, -40f, 1.5f, 50f)]  // round the corner
    public void A_point_on_the_path_ahead_is_found_at_its_distance_along_it(float x, float z, float halfWidth, float expected)
    {
        // North 40 m, then west.
        var brain = new AutopilotBrain();
        brain.Follow([Vector3.Zero, new Vector3(0, 0, -40), new Vector3(-60, 0, -40)], 30, stop: true);
        // AlongAhead takes no vehicle position, so this step first tells the brain that it stands
        // at the start of the path, facing north.
        brain.Step(Vector3.Zero, -Vector3.UnitZ, 0f);
        // The distance follows the path round its corner: (−10, −40) is 40 m north plus 10 m west,
        // so 50, which is within the reach of 55.
        float along = brain.AlongAhead(new Vector3(x, 0, z), 55f, halfWidth);
        if (expected < 0) Assert.True(along < 0, $"found at {along:F1} m");
        else Assert.Equal(expected, along, 0.1f);
    }
}
