/*
 * Drives the sandbox bus down its track on external throttle, brakes it to rest past the last
 * point of interest, and checks that gates, walker and traffic all did their part without logged
 * errors.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;

namespace Busline.Sandbox.Tests;

public class VehicleSandboxTests
{
    [Fact]
    public void The_test_track_drives_through_its_gates_with_traffic_and_a_walker_going_and_no_errors()
    {
        using var host = new HeadlessHost();
        Sandboxes.Register(host.Runtime.Scenes);
        host.Load(Sandboxes.Vehicle);
        host.Step();
        var track = VehicleSandbox.BuildTrackFor(host.Runtime);
        var bus = track.Bus;
        bus.UseExternalInput = true;
        bus.ExternalThrottle = 1f;
        var walkerFrom = track.Walker.Transform.Position;
        var carFrom = track.Traffic.Cars[0].Transform.Position;
        // The outcome of this wait is not read. If the bus needs more than 40 s, the position
        // check after braking fails and its message tells where it stopped.
        host.RunUntil(() => bus.Transform.Position.Z < -110f, 40f);
        bus.ExternalThrottle = 0f;
        bus.ExternalBrake = 1f;
        host.RunSeconds(5f);
        Assert.True(bus.Transform.Position.Z < -110f, $"bus at {bus.Transform.Position}, {bus.SpeedKmh} km/h, grounded {bus.GroundedWheels}");
        // Exactly one entry and one exit per gate, so a gate that is missed, or counted twice by
        // one pass, fails.
        Assert.All(track.Gates, g => Assert.Equal((1, 1), (g.Enters, g.Exits)));
        Assert.True(Vector3.Distance(walkerFrom, track.Walker.Transform.Position) > 3f);
        Assert.True(Vector3.Distance(carFrom, track.Traffic.Cars[0].Transform.Position) > 20f);
        Assert.True(!host.Log.Errors.Any(), string.Join("\n", host.Log.Errors.Take(3)));

        var input = global::Busline.Engine.Input.Of(host.Runtime);
        input.SetKey(Key.F4, true);
        host.Step();
        Assert.True(PhysicsWorld.Of(host.Runtime).DebugDrawEnabled);
    }
}
