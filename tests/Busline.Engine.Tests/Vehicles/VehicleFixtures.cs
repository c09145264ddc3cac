using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;

namespace Busline.Engine.Tests.Vehicles;

internal static class VehicleFixtures
{
    /// <summary>A long, heavy, rear-driven vehicle on soft springs: the handling figures below are tuned against it.</summary>
    public static VehicleDesign Heavy => new()
    {
        Name = "Heavy", MassKg = 11_000f, BodySize = new Vector3(2.5f, 2.9f, 12f), BodyClearance = 0.45f,
        WheelRadius = 0.5f, TrackWidth = 2.1f, FrontAxleZ = -3.6f, RearAxleZ = 2.6f,
        SuspensionDistance = 0.3f, CenterOfMassHeight = 1.5f,
    };

    /// <summary>A long flat road and a heavy vehicle on it facing −Z, driven by the test.</summary>
    public static VehicleController FlatRoadBus(HeadlessHost host, VehicleDesign? design = null)
    {
        var ground = new GameObject("Road");
        ground.Transform.Position = new Vector3(0, -0.5f, -900f);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(400f, 1f, 2000f); c.Walkable = true; });
        var bus = VehicleBuilder.Build(design ?? Heavy, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        bus.UseExternalInput = true;
        host.RunSeconds(1.5f); // settle on the springs
        return bus;
    }

    /// <summary>Full throttle until the speed is reached; returns the game seconds it took (or −1).</summary>
    public static float AccelerateTo(HeadlessHost host, VehicleController bus, float kmh, float maxSeconds = 40f)
    {
        bus.ExternalThrottle = 1f;
        bus.ExternalBrake = 0f;
        double start = host.Runtime.GameTime;
        bool ok = host.RunUntil(() => bus.SpeedKmh >= kmh, maxSeconds, 0.02f);
        return ok ? (float)(host.Runtime.GameTime - start) : -1f;
    }

    /// <summary>Brakes fully from the current speed; returns the distance travelled until stopped, metres.</summary>
    public static float BrakeToStop(HeadlessHost host, VehicleController bus, float dt = 0.02f)
    {
        var from = bus.Transform.Position;
        bus.ExternalThrottle = 0f;
        bus.ExternalBrake = 1f;
        host.RunUntil(() => bus.Body!.Velocity.Length() < 0.1f, 30f, dt);
        return Vector3.Distance(from, bus.Transform.Position);
    }
}
