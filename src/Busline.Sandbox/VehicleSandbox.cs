using System.Numerics;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Vehicles;

namespace Busline.Sandbox;

/// <summary>
/// A test track with a slope, ramps, cones, walls and trigger gates, a bus to drive, a loop of
/// traffic and a walker. Keys: WASD or arrows drive, Space handbrake, R reset upright, T back to the
/// start, E engine on and off, L lights, C cockpit, 1–3 control type, F4 collider overlay.
/// </summary>
public static class VehicleSandbox
{
    public static readonly Vector3 Start = new(0, 0.3f, 40f);

    /// <summary>The pieces the sandbox built, for tests and for adding visuals.</summary>
    public sealed record Track(GameObject Root, VehicleController Bus, DrivingCamera Camera, TrafficNetwork Traffic, List<GateCounter> Gates, PathMover Walker);

    public static void Build(Scene scene) => BuildTrack();

    /// <summary>The track the runtime's sandbox scene built (the first one found), for tests.</summary>
    public static Track BuildTrackFor(Runtime runtime) => runtime.Services.Get<Track>() ?? throw new InvalidOperationException("The sandbox scene is not loaded.");

    public static Track BuildTrack()
    {
        var rt = Runtime.Current!;
        var world = PhysicsWorld.Of(rt);
        world.DrawInterpolated = true;
        var root = new GameObject("Test Track");
        var gates = new List<GateCounter>();
        Track track;
        using (rt.BatchCreation())
        {
            Solid("Ground", root, new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(500, 1, 500), walkable: true);

            // A long 8 % slope up to a plateau, for hill starts and the kinematic hold.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -4.6f * MathX.Deg2Rad);
            Solid("Slope", root, new Vector3(-40, 2.4f, -30), tilt, new Vector3(14, 1, 60), walkable: true);
            Solid("Plateau", root, new Vector3(-40, 4.3f, -79), Quaternion.Identity, new Vector3(14, 1, 40), walkable: true);

            // Jump ramps.
            var ramp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathX.Deg2Rad);
            Solid("Ramp A", root, new Vector3(30, 0.6f, -20), ramp, new Vector3(6, 0.4f, 8));
            Solid("Ramp B", root, new Vector3(45, 0.6f, -20), ramp, new Vector3(6, 0.4f, 8));

            // Walls to hit and park against.
            Solid("Wall North", root, new Vector3(0, 1.5f, -150), Quaternion.Identity, new Vector3(120, 3, 1));
            Solid("Wall East", root, new Vector3(110, 1.5f, -60), Quaternion.Identity, new Vector3(1, 3, 80));
            Solid("Parking Wall", root, new Vector3(70, 1f, 60), Quaternion.Identity, new Vector3(16, 2, 0.5f));

            // A slalom of cones (convex meshes that can be knocked over).
            for (int i = 0; i < 10; i++) Cone(root, new Vector3(i % 2 == 0 ? -2f : 2f, 0.01f, 10f - i * 9f));

            // Trigger gates across the main straight.
            for (int i = 0; i < 3; i++)
            {
                var gate = new GameObject("Gate " + (i + 1), root.Transform);
                gate.Transform.Position = new Vector3(0, 2f, -20f - i * 40f);
                gate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(12, 4, 0.2f); c.IsTrigger = true; });
                gates.Add(gate.AddComponent<GateCounter>());
            }

            var bus = VehicleBuilder.Build(VehicleKits.CityBus, Start, Quaternion.Identity, root.Transform);
            var rig = new GameObject("Driving Camera", root.Transform).AddComponent<DrivingCamera>();
            rig.Target = bus.Transform;
            root.AddComponent<PhysicsDebugToggle>();
            root.AddComponent<SandboxKeys>(k => { k.Bus = bus; k.Camera = rig; });

            // Traffic on a loop round the track.
            var net = new GameObject("Traffic", root.Transform).AddComponent<TrafficNetwork>();
            int first = net.Graph.AddRoundedRectangle(new Vector3(0, 0, -40), 300f, 340f, 30f, 6);
            for (int i = 0; i < 8; i++)
            {
                var car = TrafficCar.Spawn(net, first + (i * 5) % net.Graph.NodeCount, 0f, "Traffic Car " + (i + 1), net.Transform);
                car.CruiseSpeed = 9f + (i % 3) * 2f;
            }

            // A walker pacing beside the road.
            var path = new GameObject("Walk Path", root.Transform);
            Vector3[] points = [new(-12, 0, 30), new(-12, 0, -10), new(-18, 0, -10), new(-18, 0, 30)];
            foreach (var p in points) new GameObject("Waypoint", path.Transform).Transform.Position = p;
            var walker = CharacterRig.Build("Walker", points[0], Quaternion.Identity, root.Transform);
            walker.GetComponent<CharacterAnimator>()!.SetBool(CharacterAnimator.WalkFlag, true);
            var mover = walker.AddComponent<PathMover>(m => { m.Path = path.Transform; m.Speed = 1.4f; m.Loop = true; });

            track = new Track(root, bus, rig, net, gates, mover);
        }
        rt.Services.Set(track);
        return track;
    }

    private static GameObject Solid(string name, GameObject root, Vector3 position, Quaternion rotation, Vector3 size, bool walkable = false)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.Walkable = walkable; });
        return go;
    }

    private static void Cone(GameObject root, Vector3 position)
    {
        var go = new GameObject("Cone", root.Transform);
        go.Transform.Position = position;
        var verts = new List<Vector3> { new(0, 0.75f, 0) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            verts.Add(new Vector3(MathF.Cos(a) * 0.22f, 0, MathF.Sin(a) * 0.22f));
        }
        go.AddComponent<MeshCollider>(m => { m.Convex = true; m.SetMesh(verts.ToArray(), []); });
        go.AddComponent<Rigidbody>(r => { r.Mass = 4f; r.CenterOfMass = new Vector3(0, 0.2f, 0); });
    }
}

/// <summary>Counts and logs the bodies crossing a trigger gate.</summary>
public sealed class GateCounter : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public int Enters { get; private set; }
    public int Exits { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        Enters++;
        var vehicle = other.GetComponentInParent<VehicleController>();
        Log.Info(vehicle != null ? $"{Name}: {vehicle.Name} in at {vehicle.SpeedKmh:F0} km/h" : $"{Name}: {other.Name} in");
    }

    public void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>The sandbox's extra keys.</summary>
public sealed class SandboxKeys : Behaviour, IUpdate
{
    public VehicleController? Bus;
    public DrivingCamera? Camera;

    public void Update()
    {
        if (!Bus.IsAlive()) return;
        var input = Input.Of(GameObject.Runtime);
        if (input.GetKeyDown(Key.R)) Bus.ResetUpright();
        if (input.GetKeyDown(Key.T))
        {
            Bus.Transport(VehicleSandbox.Start, Quaternion.Identity);
            Camera?.Snap();
        }
        if (input.GetKeyDown(Key.E)) Bus.EngineOff = !Bus.EngineOff;
        if (input.GetKeyDown(Key.Digit1)) Bus.SetControlType(0);
        if (input.GetKeyDown(Key.Digit2)) Bus.SetControlType(1);
        if (input.GetKeyDown(Key.Digit3)) Bus.SetControlType(2);
    }
}
