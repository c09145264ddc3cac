using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Vehicles;

namespace Busline.Game.Tests.Content;

/// <summary>Helpers for the vehicle and character template tests: a road, a placed copy, the body's box, rays.</summary>
internal static class VehicleTemplateTestKit
{
    /// <summary>Every vehicle index, for theories.</summary>
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < VehicleTemplates.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>A long flat road along −Z.</summary>
    public static GameObject Road()
    {
        var ground = new GameObject("Road");
        ground.Transform.Position = new Vector3(0, -0.5f, -900f);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(400f, 1f, 2000f); c.Walkable = true; });
        return ground;
    }

    /// <summary>A copy of vehicle <paramref name="index"/>, placed off the origin and turned, so that local and world differ.</summary>
    public static GameObject Copy(int index, SharedLook? look = null, Vector3? at = null, float yawDeg = 40f)
    {
        var template = VehicleTemplates.Build(index, look ?? new SharedLook());
        return EngineObject.Instantiate(template, at ?? new Vector3(30f, 0f, -20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathX.Deg2Rad));
    }

    /// <summary>The body's collision box in the vehicle's own space.</summary>
    public static (Vector3 Min, Vector3 Max) BodyBox(GameObject vehicle)
    {
        var body = vehicle.Transform.Find(ObjectNames.Body)!;
        var box = body.GameObject.GetComponent<BoxCollider>()!;
        var centre = body.LocalPosition + box.Center;
        return (centre - box.Size / 2f, centre + box.Size / 2f);
    }

    public static Vector3 Local(GameObject vehicle, Transform t) => vehicle.Transform.InverseTransformPoint(t.Position);

    public static Vector3 LocalDirection(GameObject vehicle, Vector3 world) => vehicle.Transform.InverseTransformDirection(world);

    public static bool Inside((Vector3 Min, Vector3 Max) box, Vector3 p, float margin = 0f)
        => p.X >= box.Min.X - margin && p.X <= box.Max.X + margin
        && p.Y >= box.Min.Y - margin && p.Y <= box.Max.Y + margin
        && p.Z >= box.Min.Z - margin && p.Z <= box.Max.Z + margin;

    /// <summary>Inside the box seen from above (x and z, shrunk by <paramref name="inset"/>) and between its bottom and top.</summary>
    public static bool OnBoard((Vector3 Min, Vector3 Max) box, Vector3 p, float inset = 0.1f)
        => p.X >= box.Min.X + inset && p.X <= box.Max.X - inset && p.Z >= box.Min.Z + inset && p.Z <= box.Max.Z - inset
        && p.Y >= box.Min.Y - 0.01f && p.Y <= box.Max.Y;

    /// <summary>Distance from a point to the box (0 inside).</summary>
    public static float DistanceTo((Vector3 Min, Vector3 Max) box, Vector3 p)
        => Vector3.Distance(p, Vector3.Clamp(p, box.Min, box.Max));

    /// <summary>Whether a ray from <paramref name="origin"/> along <paramref name="dir"/> meets the box.</summary>
    public static bool RayHits((Vector3 Min, Vector3 Max) box, Vector3 origin, Vector3 dir)
    {
        float near = 0f, far = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? origin.X : a == 1 ? origin.Y : origin.Z;
            float d = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
            float lo = a == 0 ? box.Min.X : a == 1 ? box.Min.Y : box.Min.Z;
            float hi = a == 0 ? box.Max.X : a == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    public static Transform Find(GameObject root, string name)
        => root.Transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"'{root.Name}' has no object named '{name}'.");

    /// <summary>Full throttle until the speed is reached; the game seconds it took, or −1.</summary>
    public static float AccelerateTo(HeadlessHost host, VehicleController bus, float kmh, float maxSeconds = 40f)
    {
        bus.ExternalThrottle = 1f;
        bus.ExternalBrake = 0f;
        double start = host.Runtime.GameTime;
        bool ok = host.RunUntil(() => bus.SpeedKmh >= kmh, maxSeconds, 0.02f);
        return ok ? (float)(host.Runtime.GameTime - start) : -1f;
    }

    /// <summary>Full brake until stopped; the distance travelled, metres.</summary>
    public static float BrakeToStop(HeadlessHost host, VehicleController bus)
    {
        var from = bus.Transform.Position;
        bus.ExternalThrottle = 0f;
        bus.ExternalBrake = 1f;
        host.RunUntil(() => bus.Body!.Velocity.Length() < 0.1f, 30f, 0.02f);
        return Vector3.Distance(from, bus.Transform.Position);
    }
}

/// <summary>Counts the trigger contacts its object hears.</summary>
internal sealed class TriggerProbe : Behaviour, ITriggerEnterHandler
{
    public readonly List<string> Entered = new();
    public void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Name);
}
