using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Career;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The bus's passenger equipment for <see cref="BusController"/>: the eleven camera markers, the
/// door with its open and close states, the two door markers, the seat records, the officer's start,
/// the attendant's spot and the arrow holder. Names are what the level scripts and tests look for.
/// </summary>
internal static class BusMarkers
{
    public const float DoorOpenDeg = 82f;
    public const float DoorSeconds = 0.8f;

    /// <summary>Where the fuel filler is along the right side (the attendant stands beside it, between the bus and the pumps).</summary>
    public static float PetrolZ(BusDesign d) => d.RearAxleZ - d.ArchRadius - 0.55f;

    public static void Build(GameObject root, BusDesign d, InteriorLayout inside, BusController bc, VehicleMaterials mats, SharedLook look)
    {
        var markers = new GameObject("Markers", root.Transform);
        bc.CameraPoints = CameraPoints(root, d, inside);
        bc.door = Door(root, d, mats, look);

        float hw = d.Width / 2f, zd = d.DoorZ(d.MainDoor);
        var inward = MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        bc.commonPoints.Add(Marker(markers, "Door Point 0", new Vector3(hw - 0.6f, d.FloorHeight, zd), inward));
        bc.commonPoints.Add(Marker(markers, "Door Point 1", new Vector3(hw + 1f, 0f, zd), inward));

        var seats = new GameObject("Seats", markers.Transform);
        for (int i = 0; i < inside.Places.Count; i++)
        {
            var place = inside.Places[i];
            var record = new BusController.Passenger();
            record.points.Add(Marker(seats, $"Seat {i}", place.Seat, Quaternion.Identity));
            record.points.Add(Marker(seats, $"Seat {i} Aisle", place.Aisle, Quaternion.Identity));
            bc.passengers.Add(record);
        }
        // The rearmost places belong to the riders; boarding passengers never take them.
        bc.reservedSeats = Math.Min(BusProps.RiderPlaces, bc.passengers.Count);
        bc.policeManPoint = Marker(markers, "Police Point", inside.RearAisle, Quaternion.Identity);
        bc.petrolPoint = Marker(markers, "Petrol Point", new Vector3(hw + 0.7f, 0f, PetrolZ(d)), MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY));
        bc.arrowPoint = Marker(root, "Arrow Point", new Vector3(0, d.OverallHeight + 1.4f, d.FrontZ + 2.2f), Quaternion.Identity).GameObject;
    }

    private static Transform Marker(GameObject parent, string name, Vector3 local, Quaternion rotation)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.SetLocalPose(local, rotation);
        return go.Transform;
    }

    /// <summary>
    /// Camera markers fixed to the bus: 0–4 the boarding tour (wide on the door, close on the door,
    /// inside looking back, inside looking forward, high behind), 5 the start-of-level view, 6–10 the
    /// alighting tour (ahead of the door looking down at it, close over it, inside looking forward,
    /// inside looking back, high in front).
    /// </summary>
    private static GameObject CameraPoints(GameObject root, BusDesign d, InteriorLayout inside)
    {
        var holder = new GameObject(ObjectNames.CameraPoints, root.Transform);
        float hw = d.Width / 2f, zd = d.DoorZ(d.MainDoor), floor = d.FloorHeight, h = d.OverallHeight;
        float eye = MathF.Min(floor + 1.72f, d.WindowTop - 0.22f);
        var door = new Vector3(hw, floor + 0.8f, zd);
        var middle = new Vector3(0, h * 0.5f, 0);
        (Vector3 At, Vector3 Look)[] points =
        [
            (new(hw + 5.5f, 1.8f, zd - 5f), door),
            (new(hw + 2.6f, 1.5f, zd + 2.3f), new(hw - 0.2f, floor + 0.7f, zd - 0.4f)),
            (new(0.35f, eye, inside.CabEnd + 0.05f), new(0f, floor + 0.7f, inside.CabEnd + d.Length * 0.45f)),
            (new(-0.4f, eye, d.RearZ - 1.1f), new(0.2f, floor + 0.8f, inside.CabEnd + 0.4f)),
            (new(hw + 6.5f, h + 2.2f, d.RearZ + 4.5f), middle),
            (new(hw + 4.2f, 1.5f, d.FrontZ - 3.8f), new(hw - 0.4f, h * 0.45f, zd + 1.2f)),
            // Off the bus the passengers walk ahead along the pavement, and the next stop's riders may
            // be waiting by the door, the shelter behind it: the alighting views stand ahead of the
            // door and look down over heads at it.
            (new(hw + 3.8f, 3.2f, zd - 6f), new(hw, floor + 0.5f, zd + 0.3f)),
            (new(hw + 2.6f, 2.9f, zd - 3f), new(hw - 0.1f, floor * 0.6f + 0.5f, zd + 0.4f)),
            (new(0.4f, eye, d.RearZ - 1f), new(0f, floor + 0.8f, inside.CabEnd)),
            (new(0.15f, eye, inside.CabEnd + 0.2f), new(0f, floor + 0.7f, d.RearZ - 2f)),
            // High ahead of the bus, looking back at its front corner over the passengers gathered on
            // the pavement past it.
            (new(hw + 8f, h + 3f, d.FrontZ - 13f), new(hw - 0.2f, 1f, d.FrontZ + 0.5f)),
        ];
        for (int i = 0; i < points.Length; i++)
        {
            var (at, look) = points[i];
            Marker(holder, $"Camera Point {i}", at, MathX.LookRotation(look - at, Vector3.UnitY));
        }
        return holder;
    }

    /// <summary>
    /// The door object: every passenger door's two glass leaves, hinged at the opening's edges and
    /// swinging out. Its animation controller starts closed and has the states "busDoorOpen" and
    /// "busDoorClose" (the leaves swing over <see cref="DoorSeconds"/>).
    /// </summary>
    private static GameObject Door(GameObject root, BusDesign d, VehicleMaterials mats, SharedLook look)
    {
        float hw = d.Width / 2f, zMain = d.DoorZ(d.MainDoor);
        var door = new GameObject(ObjectNames.Door, root.Transform);
        door.Transform.LocalPosition = new Vector3(hw - 0.035f, 0, zMain);
        var open = new AnimationClip(AnimatorStates.DoorOpen);
        var close = new AnimationClip(AnimatorStates.DoorClose);
        var zero = AnimationCurve.Constant(0f);
        int k = 0;
        foreach (var (g0, g1, opening) in BusFrame.DoorGaps(d))
        {
            float leaf = (g1 - g0) / 2f;
            float bottom = d.Clearance + 0.06f, top = opening.Top - 0.02f;
            var (frame, pane) = LeafMeshes(leaf, bottom, top, d.FloorHeight);
            foreach (float dir in (ReadOnlySpan<float>)[1f, -1f])
            {
                string name = $"Leaf {k} {(dir > 0 ? "F" : "R")}";
                var go = new GameObject(name, door.Transform);
                go.Transform.LocalPosition = new Vector3(0, 0, (dir > 0 ? g0 : g1) - zMain);
                // The rear leaf is the front leaf turned round its hinge.
                var mirror = dir > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var f = new GameObject("Frame", go.Transform);
                f.Transform.LocalRotation = mirror;
                f.AddComponent<MeshRenderer>(r => { r.Mesh = frame; r.SharedMaterial = look.Trim; });
                var p = new GameObject("Pane", go.Transform);
                p.Transform.LocalRotation = mirror;
                p.AddComponent<MeshRenderer>(r => { r.Mesh = pane; r.SharedMaterial = mats.Glass; r.CastShadows = false; });
                float swing = dir * DoorOpenDeg;
                open.Rotation(name, zero, AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 0f, DoorSeconds, swing), zero);
                close.Rotation(name, zero, AnimationCurve.FromPairs(Interpolation.Smooth, 0f, swing, DoorSeconds, 0f), zero);
            }
            k++;
        }
        var controller = new AnimatorController(d.Name + " Door");
        controller.AddState(AnimatorStates.DoorClosed, null);
        controller.AddState(AnimatorStates.DoorOpen, open);
        controller.AddState(AnimatorStates.DoorClose, close);
        door.AddComponent<Animator>(a => a.Controller = controller);
        return door;
    }

    /// <summary>One leaf from its hinge (z = 0) toward +z: a black frame round a glass pane, with a rail at the floor's height.</summary>
    private static (Mesh Frame, Mesh Pane) LeafMeshes(float width, float bottom, float top, float floor)
    {
        var f = new MeshBuilder();
        const float bar = 0.06f, depth = 0.04f;
        MeshKit.Box(f, new Vector3(0, (bottom + top) / 2f, bar / 2f), new Vector3(depth, top - bottom, bar), BusPalette.Frame);
        MeshKit.Box(f, new Vector3(0, (bottom + top) / 2f, width - bar / 2f), new Vector3(depth, top - bottom, bar), BusPalette.Frame);
        MeshKit.Box(f, new Vector3(0, bottom + bar / 2f, width / 2f), new Vector3(depth, bar, width), BusPalette.Frame);
        MeshKit.Box(f, new Vector3(0, top - bar / 2f, width / 2f), new Vector3(depth, bar, width), BusPalette.Frame);
        float rail = MathF.Min(top - 0.4f, MathF.Max(bottom + 0.5f, floor + 0.9f));
        MeshKit.Box(f, new Vector3(0, rail, width / 2f), new Vector3(depth, 0.05f, width), BusPalette.Frame);
        MeshKit.Box(f, new Vector3(-0.035f, rail + 0.1f, width - 0.12f), new Vector3(0.03f, 0.3f, 0.03f), BusPalette.Chrome);
        var p = new MeshBuilder();
        MeshKit.Box(p, new Vector3(0, (bottom + top) / 2f, width / 2f), new Vector3(0.015f, top - bottom - bar, width - bar), Color.White);
        return (f.ToMesh("Door Leaf Frame"), p.ToMesh("Door Leaf Pane"));
    }
}
