using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Props;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Garage;

/// <summary>What the garage's 3D rig gives the garage: the turntable and its spawn point, the camera on its pivot, the look points and the lights.</summary>
public sealed class GarageRigParts
{
    public required GameObject Root { get; init; }
    public required Transform Turntable { get; init; }
    public required Transform SpawnPoint { get; init; }
    public required Transform Pivot { get; init; }
    public required Camera Camera { get; init; }
    public required Transform Mechanic { get; init; }
    public required Transform LookAtBody { get; init; }
    public required Transform LookAtRims { get; init; }
    public required Transform LookAtWheels { get; init; }
    public required Transform LookAtBrakes { get; init; }
    public required IReadOnlyList<Light> Lights { get; init; }
    public required GarageCamera Views { get; init; }
}

/// <summary>
/// The garage's showroom: a turntable with a lit rim under the vehicle, a key light and two
/// coloured rim lights over it, the camera on a pivot over the turntable's middle (the camera
/// focus turns the pivot), the points it turns to for each editor, and a mechanic beside the
/// turntable who keeps an eye on the camera. It stands in the scene's own surroundings (the menu's
/// yard).
/// </summary>
public static class GarageRig
{
    /// <summary>Radius of the deck: the longest vehicle (14 m) fits on it.</summary>
    public const float DeckRadius = 8.2f;
    public const float DeckTop = 0.32f;

    /// <summary>Height of the camera's pivot over the deck and the camera's distance from it, metres.</summary>
    public const float PivotHeight = 1.6f, CameraDistance = 13.5f, CameraRise = 2.9f;

    /// <summary>The camera's field of view behind the menu and in the garage (the editors zoom in from the garage's).</summary>
    public const float MenuFieldOfView = 42f, GarageFieldOfView = 60f;

    public static GarageRigParts Build(Transform? parent)
    {
        var p = Palette.Get();
        var root = new GameObject("Garage Rig", parent);

        var table = new GameObject("Turntable", root.Transform);
        var deck = new GameObject("Deck", table.Transform);
        deck.Transform.LocalPosition = new Vector3(0, DeckTop / 2f, 0);
        deck.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(DeckRadius, DeckTop, 56); r.SharedMaterial = p.Solid("garage.deck", Color.FromHex("#2a303d")!.Value, 40f); r.CastShadows = false; });
        var plate = new GameObject("Plate", table.Transform);
        plate.Transform.LocalPosition = new Vector3(0, DeckTop + 0.005f, 0);
        plate.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(DeckRadius - 0.7f, 0.01f, 56); r.SharedMaterial = p.Solid("garage.plate", Color.FromHex("#363d4d")!.Value, 60f); r.CastShadows = false; });
        var stripe = p.Solid("garage.stripe", Color.FromHex("#ffb627")!.Value, 8f);
        for (int i = 0; i < 16; i++)
        {
            // Chevrons round the edge make the turning easy to see.
            float a = i * MathF.Tau / 16f;
            var s = new GameObject("Stripe", table.Transform);
            s.Transform.LocalPosition = new Vector3(MathF.Sin(a) * (DeckRadius - 0.35f), DeckTop + 0.01f, MathF.Cos(a) * (DeckRadius - 0.35f));
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            s.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(0.9f, 0.015f, 0.22f); r.SharedMaterial = stripe; r.CastShadows = false; });
        }
        var spawn = new GameObject("Player Position", table.Transform);
        spawn.Transform.LocalPosition = new Vector3(0, DeckTop, 0);

        // The glowing ring round the deck stays put while the deck turns.
        var ring = new GameObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = FlatRing(DeckRadius + 0.25f, 0.22f, 0.1f); r.SharedMaterial = p.Glow("garage.ring", Color.FromHex("#3fa7f5")!.Value, 0.95f); r.CastShadows = false; });

        var pivot = new GameObject("Camera Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, DeckTop + PivotHeight, 0);
        // The camera first sees the vehicle from its front right (the door side), a little from above.
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 140f * MathX.Deg2Rad);
        var camGo = new GameObject("Garage Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        camGo.Transform.LocalPosition = new Vector3(0, CameraRise, CameraDistance);
        camGo.Transform.LookAt(pivot.Transform.Position + new Vector3(0, -0.3f, 0));
        var camera = camGo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClipPlane = 600f; c.Depth = 1; });
        var garageLocal = (camGo.Transform.LocalPosition, camGo.Transform.LocalRotation);
        // Behind the menu: further off and lower, the vehicle left of the menu's buttons, the sky above.
        camGo.Transform.Position = root.Transform.TransformPoint(new Vector3(5.5f, 3.9f, 20f));
        camGo.Transform.LookAt(root.Transform.TransformPoint(new Vector3(4.6f, 2.1f, 0f)));
        camera.FieldOfView = MenuFieldOfView;
        var views = root.AddComponent<GarageCamera>(v =>
        {
            v.cameraTransform = camGo.Transform;
            v.camera = camera;
            v.garagePosition = garageLocal.LocalPosition;
            v.garageRotation = garageLocal.LocalRotation;
            v.garageFieldOfView = GarageFieldOfView;
            v.menuPosition = camGo.Transform.LocalPosition;
            v.menuRotation = camGo.Transform.LocalRotation;
            v.menuFieldOfView = MenuFieldOfView;
        });

        // Look points ride on the turntable, so each editor faces the same part of the vehicle
        // however far it has turned. The camera ends up on the far side of the pivot from a point.
        Transform Look(string name, Vector3 cameraFrom)
        {
            var t = new GameObject(name, table.Transform).Transform;
            t.LocalPosition = new Vector3(0, DeckTop + PivotHeight, 0) - Vector3.Normalize(cameraFrom) * 6f;
            return t;
        }
        var body = Look("Look At Body", new Vector3(-1f, 0.3f, -1.3f));
        var rims = Look("Look At Rims", new Vector3(1f, -0.05f, -0.5f));
        var wheels = Look("Look At Wheels", new Vector3(-0.95f, -0.12f, -0.8f));
        var brakes = Look("Look At Brakes", new Vector3(0.45f, 0.1f, 1f));

        var lights = new List<Light>();
        var key = new GameObject("Key Light", root.Transform);
        key.Transform.LocalPosition = new Vector3(-4f, 11f, -7f);
        key.Transform.LookAt(root.Transform.TransformPoint(new Vector3(0, 1f, 0)));
        lights.Add(key.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = Color.FromHex("#fff4e0")!.Value; l.Intensity = 2.6f; l.Range = 30f; l.SpotAngle = 75f; }));
        var cool = new GameObject("Rim Light Cool", root.Transform);
        cool.Transform.LocalPosition = new Vector3(9f, 4.5f, 6f);
        lights.Add(cool.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Color.FromHex("#6cc4ff")!.Value; l.Intensity = 2.2f; l.Range = 18f; }));
        var warm = new GameObject("Rim Light Warm", root.Transform);
        warm.Transform.LocalPosition = new Vector3(-9f, 3.5f, 5f);
        lights.Add(warm.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Color.FromHex("#ffb36b")!.Value; l.Intensity = 1.8f; l.Range = 16f; }));

        // The mechanic stands by the front left of the turntable, off the deck.
        var mechanic = FigureBuilder.Build("Mechanic", FigureStyle.Attendant, p.Solid("garage.figure", Color.White, 4f), root.Transform);
        mechanic.Transform.LocalPosition = new Vector3(-DeckRadius - 1.6f, 0f, -3.2f);


        return new GarageRigParts
        {
            Root = root,
            Turntable = table.Transform,
            SpawnPoint = spawn.Transform,
            Pivot = pivot.Transform,
            Camera = camera,
            Mechanic = mechanic.Transform,
            LookAtBody = body,
            LookAtRims = rims,
            LookAtWheels = wheels,
            LookAtBrakes = brakes,
            Lights = lights,
            Views = views,
        };
    }

    /// <summary>A flat ring lying on the ground: box segments round the vertical axis.</summary>
    private static Mesh FlatRing(float radius, float width, float height)
    {
        const int n = 56;
        var parts = new List<MeshPart>();
        float len = MathF.Tau * radius / n * 1.06f;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var m = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            parts.Add(new MeshPart(Meshes.Box(width, height, len), m, Color.White));
        }
        return Meshes.Merge(parts, "GarageRing");
    }
}
