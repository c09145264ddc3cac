/*
 * Pins the handling of the heavy bus on a flat road: acceleration, top speed, braking, reverse,
 * steering lock and roll. FlatRoadBus supplies a bus already settled on its springs, and
 * AccelerateTo and BrakeToStop drive it and return seconds or metres to hold against a range. The
 * ranges belong to the fixture's design, so a change to its mass, springs or geometry can move
 * results here. Both helpers leave their pedal pressed, which matters to whatever a test does
 * next.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Tests.Vehicles.VehicleFixtures;

namespace Busline.Engine.Tests.Vehicles;

public class DrivingTests
{
    [Fact]
    public void Full_throttle_on_the_flat_reaches_50_kmh_in_8_to_12_seconds()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        float seconds = AccelerateTo(host, bus, 50f);
        // A run that never gets to 50 km/h returns −1, which also falls outside this range.
        Assert.InRange(seconds, 8f, 12f);
    }

    [Fact]
    public void Top_speed_lies_between_80_and_100_kmh()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.ExternalThrottle = 1f;
        // The road ends 1900 m ahead, and 75 s at 90 km/h is 1875 m, so a much longer run could
        // leave it.
        host.RunSeconds(75f, 0.02f);
        Assert.InRange(bus.SpeedKmh, 80f, 100f);
    }

    [Fact]
    public void Braking_from_50_kmh_stops_within_40_metres_and_straight()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        Assert.True(AccelerateTo(host, bus, 50f) > 0f);
        float x = bus.Transform.Position.X;
        float distance = BrakeToStop(host, bus);
        // The lower bound catches a bus that stops implausibly short, for instance by hitting
        // something.
        Assert.InRange(distance, 5f, 40f);
        Assert.True(MathF.Abs(bus.Transform.Position.X - x) < 0.5f, "it stops in its lane");
    }

    [Theory]
    [InlineData(1, 1f / 60f)]
    [InlineData(2, 1f / 60f)]
    [InlineData(4, 1f / 60f)]
    [InlineData(2, 1f / 30f)]
    [InlineData(2, 1f / 144f)]
    public void Braking_distance_does_not_depend_on_sub_steps_or_frame_rate(int substeps, float frameDt)
    {
        // Brakes from 50 km/h, or 13.9 m/s, with the host's own sub-step setting and the default
        // 0.02 s frame. Its host is disposed before the one under test is created.
        float Reference()
        {
            using var h = new HeadlessHost();
            var b = FlatRoadBus(h);
            b.Body!.Velocity = new Vector3(0, 0, -50f / 3.6f);
            return BrakeToStop(h, b);
        }
        float reference = Reference();
        using var host = new HeadlessHost();
        // Set before the bus is built, so that settling on the springs runs with the same
        // sub-steps as the braking.
        PhysicsWorld.Of(host.Runtime).Substeps = substeps;
        var bus = FlatRoadBus(host);
        bus.Body!.Velocity = new Vector3(0, 0, -50f / 3.6f);
        float distance = BrakeToStop(host, bus, frameDt);
        // Allows 5 % plus 0.3 m: a 20 m reference accepts a difference of up to 1.3 m.
        Assert.True(MathF.Abs(distance - reference) < reference * 0.05f + 0.3f,
            $"{substeps} sub-steps at {1f / frameDt:F0} fps: {distance:F2} m against {reference:F2} m");
    }

    [Fact]
    public void Holding_the_brake_at_a_stop_engages_reverse_and_the_bus_backs_up_slowly()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.ExternalBrake = 1f;
        host.RunSeconds(6f);
        Assert.True(bus.IsReversing);
        Assert.True(bus.ForwardSpeed < -1f);
        Assert.True(bus.SpeedKmh <= bus.Engine.MaxReverseSpeedKmh + 1f);
        bus.ExternalBrake = 0f;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(4f);
        Assert.False(bus.IsReversing);
        Assert.True(bus.ForwardSpeed > 0.5f);
    }

    [Fact]
    public void Steering_narrows_with_speed()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.ExternalSteer = 1f;
        host.RunSeconds(1f);
        float slow = bus.SteerAngleDeg;
        // The wheels are straightened before the run-up, so full lock is applied afresh once the
        // bus is at speed.
        bus.ExternalSteer = 0f;
        host.RunSeconds(1f);
        AccelerateTo(host, bus, 70f);
        bus.ExternalSteer = 1f;
        host.RunSeconds(0.6f);
        Assert.True(slow > 30f, $"lock at a standstill {slow}");
        Assert.True(bus.SteerAngleDeg < 15f, $"lock at speed {bus.SteerAngleDeg}");
    }

    [Fact]
    public void A_sensible_turn_stays_upright_and_an_abusive_one_can_tip_the_bus()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        AccelerateTo(host, bus, 30f);
        // Eases off the full throttle that AccelerateTo leaves on, which would otherwise carry the
        // bus well past 30 km/h in the turn.
        bus.ExternalThrottle = 0.3f;
        bus.ExternalSteer = 1f;
        host.RunSeconds(8f);
        Assert.True(MathX.Angle(bus.Transform.Up, Vector3.UnitY) < 12f, "a full-lock turn at 30 km/h is safe");

        using var abuse = new HeadlessHost();
        var wild = FlatRoadBus(abuse);
        wild.HighSpeedSteerDeg = 30f; // a bus without its speed-sensitive steering
        // Getting to 80 km/h is given 60 s in place of the default 40.
        AccelerateTo(abuse, wild, 80f, 60f);
        float worst = 0f;
        wild.ExternalSteer = 1f;
        for (int i = 0; i < 300; i++)
        {
            abuse.Step(0.02f);
            // Keeps the largest lean over 300 × 0.02 = 6 s, since a rolling bus may come to rest
            // at a smaller angle than it passed through.
            worst = MathF.Max(worst, MathX.Angle(wild.Transform.Up, Vector3.UnitY));
        }
        Assert.True(worst > 60f, $"flicking full lock at 80 km/h rolls it (worst lean {worst:F0}°)");
    }
}
