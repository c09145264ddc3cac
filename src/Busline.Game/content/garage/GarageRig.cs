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
/// turntable who keeps an eye on the camera. With <c>hall</c> it stands in a showroom hall of its
/// own (floor, walls with light strips, the garage's sign); otherwise it is put into a scene that
/// has its own surroundings.
/// </summary>
public static class GarageRig
{
    /// <summary>Radius of the deck: the longest vehicle (14 m) fits on it.</summary>
    public const float DeckRadius = 8.2f;
    public const float DeckTop = 0.32f;

    /// <summary>Height of the camera's pivot over the deck and the camera's distance from it, metres.</summary>
    public const float PivotHeight = 1.6f, CameraDistance = 12.5f, CameraRise = 2.7f;

    public static GarageRigParts Build(Transform? parent, bool hall)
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
        camGo.Transform.Position = root.Transform.TransformPoint(new Vector3(7.5f, 3.4f, 23f));
        camGo.Transform.LookAt(root.Transform.TransformPoint(new Vector3(6.2f, 2.2f, 0f)));
        var views = root.AddComponent<GarageCamera>(v =>
        {
            v.cameraTransform = camGo.Transform;
            v.garagePosition = garageLocal.LocalPosition;
            v.garageRotation = garageLocal.LocalRotation;
            v.menuPosition = camGo.Transform.LocalPosition;
            v.menuRotation = camGo.Transform.LocalRotation;
        });

        // Look points ride on the turntable, so each editor faces the same part of the vehicle
        // however far it has turned. The camera ends up on the far side of the pivot from a point.
        Transform Look(string name, Vector3 cameraFrom)
        {
            var t = new GameObject(name, table.Transform).Transform;
            t.LocalPosition = new Vector3(0, DeckTop + PivotHeight, 0) - Vector3.Normalize(cameraFrom) * 6f;
            return t;
        }
        var body = Look("Look At Body", new Vector3(-1f, 0.14f, -1.3f));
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

        if (hall) Hall(root.Transform, p);
        else Yard(root.Transform, p);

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

    /// <summary>A showroom hall round the turntable: a polished floor, dark walls with light strips, the sign, and a soft sun through the roof.</summary>
    private static void Hall(Transform parent, Palette p)
    {
        var hall = new GameObject("Hall", parent).Transform;
        var floor = p.Solid("garage.floor", Color.FromHex("#1f2430")!.Value, 70f);
        var wall = p.Solid("garage.wall", Color.FromHex("#3a4258")!.Value, 6f);
        var panel = p.Solid("garage.panel", Color.FromHex("#4a5470")!.Value, 10f);
        var strip = p.Glow("garage.strip", Color.FromHex("#cfe6ff")!.Value, 0.9f);
        var accent = p.Glow("garage.accent", Color.FromHex("#ffb627")!.Value, 0.9f);
        void Box(string name, Vector3 centre, Vector3 size, Material m, bool shadows = false)
        {
            var go = new GameObject(name, hall);
            go.Transform.LocalPosition = centre;
            go.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size); r.SharedMaterial = m; r.CastShadows = shadows; r.Static = true; });
        }
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(90f, 0.1f, 90f), floor);
        // Floor tiles: faint lines every 4 m.
        var line = p.Solid("garage.floorline", Color.FromHex("#272d3b")!.Value, 20f);
        for (int i = -10; i <= 10; i++)
        {
            Box("Line", new Vector3(i * 4f, 0.002f, 0), new Vector3(0.05f, 0.004f, 90f), line);
            Box("Line", new Vector3(0, 0.002f, i * 4f), new Vector3(90f, 0.004f, 0.05f), line);
        }
        const float back = -24f, side = 30f, height = 14f;
        Box("Back Wall", new Vector3(0, height / 2f, back), new Vector3(2 * side, height, 0.6f), wall);
        Box("Left Wall", new Vector3(-side, height / 2f, 0), new Vector3(0.6f, height, 2 * -back + 20f), wall);
        Box("Right Wall", new Vector3(side, height / 2f, 0), new Vector3(0.6f, height, 2 * -back + 20f), wall);
        Box("Ceiling", new Vector3(0, height, 0), new Vector3(2 * side, 0.4f, 2 * -back + 20f), wall);
        for (int i = 0; i < 5; i++)
        {
            float x = -20f + i * 10f;
            Box("Wall Panel", new Vector3(x, 6.5f, back + 0.35f), new Vector3(8.6f, 9f, 0.1f), panel);
            Box("Light Strip", new Vector3(x, 11.6f, back + 0.4f), new Vector3(8.6f, 0.18f, 0.06f), strip);
        }
        Box("Accent", new Vector3(0, 1.2f, back + 0.42f), new Vector3(2 * side - 2f, 0.12f, 0.06f), accent);
        for (int i = 0; i < 4; i++)
        {
            float z = -18f + i * 8f;
            Box("Side Strip", new Vector3(-side + 0.4f, 9f, z), new Vector3(0.06f, 0.18f, 6f), strip);
            Box("Side Strip", new Vector3(side - 0.4f, 9f, z), new Vector3(0.06f, 0.18f, 6f), strip);
        }
        for (int i = 0; i < 3; i++)
            Box("Ceiling Light", new Vector3(-12f + i * 12f, height - 0.25f, -6f), new Vector3(7f, 0.1f, 1.2f), strip);

        // A working garage: tool chests along the back wall, tyres, drums, crates and cones in the corners.
        var chest = p.Solid("garage.chest", Color.FromHex("#c8302c")!.Value, 30f);
        var drawer = p.Solid("garage.drawer", Color.FromHex("#9c2320")!.Value, 30f);
        for (int i = 0; i < 4; i++)
        {
            float x = -17f + i * 2.2f;
            Box("Tool Chest", new Vector3(x, 0.75f, back + 1f), new Vector3(2f, 1.5f, 0.9f), chest, shadows: true);
            for (int d = 0; d < 4; d++) Box("Drawer", new Vector3(x, 0.3f + d * 0.33f, back + 1.47f), new Vector3(1.8f, 0.04f, 0.04f), drawer);
        }
        (string Kind, float X, float Z, float Yaw)[] props =
        [
            ("tyreStack", 14f, back + 2.5f, 0.3f), ("tyreStack", 16f, back + 2f, 1.1f), ("tyreStack", 15f, back + 4.2f, 2f),
            ("barrel", 19f, back + 1.8f, 0f), ("barrel", 20.2f, back + 2.6f, 0.5f), ("crate", 22.5f, back + 2f, 0.2f),
            ("crate", 22.3f, back + 2.1f + 1.3f, 0.9f), ("cone", -22f, -6f, 0f), ("cone", -22f, -3.5f, 0f), ("cone", -22f, -1f, 0f),
            ("barrier", -24f, 4f, 1.57f),
        ];
        foreach (var (kind, x, z, yaw) in props)
            PropFactory.Build(kind, hall, new Vector3(x, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), Vector3.One);

        var signGo = new GameObject("Sign", hall);
        signGo.Transform.LocalPosition = new Vector3(0, 9.2f, back + 0.45f);
        var signMat = new Material(ShaderKind.Unlit, "Garage Sign") { MainTexture = BusTextures.LedSign("BUSLINE GARAGE", Color.FromHex("#ffb627")!.Value) };
        signGo.AddComponent<MeshRenderer>(r => { r.Mesh = BusProps.SignQuad(new Vector2(16f, 1.8f)); r.SharedMaterial = signMat; r.CastShadows = false; });

        var sunGo = new GameObject("Sun", hall);
        sunGo.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.85f, -0.4f)), Vector3.UnitY);
        var sun = sunGo.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.FromHex("#dfe8ff")!.Value; l.Intensity = 0.75f; l.Shadows = true; });
        var settings = RenderSettings.Current;
        settings.Sun = sun;
        settings.Skybox = SkyMaterials.Night();
        settings.AmbientFromSky = false;
        settings.AmbientSkyColor = new Color(0.42f, 0.46f, 0.58f);
        settings.AmbientGroundColor = new Color(0.2f, 0.2f, 0.24f);
        settings.Fog = false;
    }

    /// <summary>Open ground round the turntable, under the scene's own sky.</summary>
    private static void Yard(Transform parent, Palette p)
    {
        var yard = new GameObject("Yard", parent);
        yard.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(400, 400, 1, 1); r.SharedMaterial = p.Solid("garage.yard", Color.FromHex("#3a3f4a")!.Value, 4f); r.CastShadows = false; r.Static = true; });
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
