using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Content.Names;
using Busline.Game.Content.Props;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The walking driver's way into a bus: a generous trigger zone beside the main door and the
/// marker that shows where it is. Every bus gets both from here, so the size and the look are
/// decided once. Metres, in the bus's own frame (x right, y up, −z forward, origin on the ground).
/// </summary>
public static class BoardingZone
{
    /// <summary>How far out from the bus's side the zone reaches.</summary>
    public const float ReachOut = 3.2f;

    /// <summary>How much longer than the door the zone is, shared before and after it.</summary>
    public const float ExtraLength = 3.4f;

    /// <summary>The zone's height from the ground.</summary>
    public const float Height = 2.6f;

    /// <summary>Radius of the marker's ring on the ground.</summary>
    public const float RingRadius = 1.25f;

    /// <summary>The marker's colour: warm, unlike the route's blue.</summary>
    public static readonly Color MarkerColor = Palette.Gold;

    /// <summary>The zone's size for a door of <paramref name="doorWidth"/> metres.</summary>
    public static Vector3 Size(float doorWidth) => new(ReachOut, Height, doorWidth + ExtraLength);

    /// <summary>
    /// Adds the zone (named <see cref="ObjectNames.BoardingZone"/>) and its marker to a bus whose
    /// body is <paramref name="busWidth"/> wide, with the main door centred at <paramref name="doorZ"/>
    /// on the right-hand side; <paramref name="roofHeight"/> places the marker's arrow above the roof.
    /// </summary>
    public static GameObject Build(GameObject bus, float busWidth, float doorZ, float doorWidth, float roofHeight)
    {
        var size = Size(doorWidth);
        var zone = new GameObject(ObjectNames.BoardingZone, bus.Transform);
        // The zone starts at the bus's side, so a driver stopped by the body is already in it.
        zone.Transform.LocalPosition = new Vector3(busWidth / 2f + size.X / 2f - 0.2f, size.Y / 2f, doorZ);
        zone.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        BuildMarker(bus.Transform, new Vector3(busWidth / 2f + 0.9f, 0f, doorZ), roofHeight);
        return zone;
    }

    private static void BuildMarker(Transform bus, Vector3 groundAtDoor, float roofHeight)
    {
        var palette = Palette.Get();
        var glow = palette.Glow("door.marker", MarkerColor, 0.55f);
        var faint = palette.Glow("door.beam", MarkerColor, 0.18f);
        var marker = new GameObject(ObjectNames.DoorMarker, bus, active: false);
        marker.Transform.LocalPosition = groundAtDoor;

        var ring = new GameObject("Ring", marker.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = RingMesh(RingRadius, 0.22f); r.SharedMaterial = glow; r.CastShadows = false; });
        var pad = new GameObject("Pad", marker.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(RingRadius - 0.22f, 0.02f, 28, null); r.SharedMaterial = faint; r.CastShadows = false; });

        // A beam up past the roof, so the door can be found from behind the bus or across a street.
        float top = roofHeight + 2.6f;
        var beam = new GameObject("Beam", marker.Transform);
        beam.Transform.LocalPosition = new Vector3(0, top / 2f, 0);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.55f, 0.35f, top, 16, null); r.SharedMaterial = faint; r.CastShadows = false; });

        // A chevron pointing down at the door, above the roof line.
        var arrow = new GameObject("Arrow", marker.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, roofHeight + 0.9f, 0);
        arrow.AddComponent<MeshRenderer>(r => { r.Mesh = ArrowMesh(); r.SharedMaterial = glow; r.CastShadows = false; });

        bus.GameObject.AddComponent<BoardingGuide>(m => { m.marker = marker; m.arrow = arrow.Transform; m.ring = ring.Transform; });
    }

    /// <summary>A flat ring on the ground: outer radius <paramref name="radius"/>, band <paramref name="band"/> wide.</summary>
    private static Mesh RingMesh(float radius, float band)
    {
        var profile = new List<Vector2>
        {
            new(radius - band, 0f), new(radius, 0f), new(radius, 0.04f), new(radius - band, 0.04f), new(radius - band, 0f),
        };
        return Meshes.Lathe(profile, 32, null, "Door Ring");
    }

    /// <summary>A downward arrow: a cone tip under a short shaft, seen the same from every side.</summary>
    private static Mesh ArrowMesh()
    {
        var profile = new List<Vector2>
        {
            new(0f, 0f), new(0.7f, 0.75f), new(0.3f, 0.75f), new(0.3f, 1.5f), new(0f, 1.5f),
        };
        return Meshes.Lathe(profile, 20, null, "Door Arrow");
    }
}
