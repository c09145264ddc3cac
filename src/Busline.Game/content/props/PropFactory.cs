using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Engine.Physics;

namespace Busline.Game.Content.Props;

/// <summary>
/// The catalogue props a level file places by kind: one table of kind names and their builders
/// (mesh, collider, body and tag). The level format accepts exactly the kinds listed here.
/// </summary>
public static class PropFactory
{
    private static readonly (string Kind, Action<GameObject, Palette> Build)[] Table =
    [
        ("cone", Cone),
        ("barrier", Barrier),
        ("wall", (go, p) => Wall(go, p)),
        ("goalBlock", GoalBlock),
        ("failBlock", FailBlock),
        ("ramp", Ramp),
        ("barrel", Barrel),
        ("crate", Crate),
        ("tyreStack", TyreStack),
        ("bench", Bench),
        ("coin", Coin),
        ("bonus", Bonus),
        ("ring", RingProp),
        ("wallsEnv", (go, p) => { Wall(go, p); go.Tag = Tags.WallsEnv; }),
        ("failZone", FailZone),
        ("pedestrian", Pedestrian),
        ("bollard", Bollard),
        ("hayBale", HayBale),
        ("pole", Pole),
        ("steelBundle", SteelBundle),
        ("fuelTank", FuelTank),
        ("stone", Stone),
        ("spot", Spot),
        ("guideArrow", GuideArrow),
        ("beacon", Beacon),
    ];

    private static readonly Dictionary<string, Action<GameObject, Palette>> Builders = Table.ToDictionary(t => t.Kind, t => t.Build, StringComparer.Ordinal);

    /// <summary>Every kind, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> Kinds = Table.Select(t => t.Kind).ToArray();

    public static GameObject Build(string kind, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale, string? name = null)
    {
        var p = Palette.Get();
        var go = new GameObject(name ?? kind, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = scale;
        if (Builders.TryGetValue(kind, out var build)) build(go, p);
        else Log.Error($"Unknown prop kind '{kind}'.");
        return go;
    }

    private static void Cone(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Cone(0.24f, 0.72f, 10), Matrix4x4.CreateTranslation(0, 0.04f, 0), Palette.Orange),
            new MeshPart(Meshes.Cylinder(0.17f, 0.12f, 0.1f, 10, null), Matrix4x4.CreateTranslation(0, 0.38f, 0), Palette.White),
            new MeshPart(Meshes.Box(0.5f, 0.04f, 0.5f), Matrix4x4.CreateTranslation(0, 0.02f, 0), Palette.Orange),
        ], "Cone"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.45f, 0.72f, 0.45f), new Vector3(0, 0.36f, 0), massKg: 3f);
    }

    private static void GoalBlock(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(3.2f, 0.5f, 0.9f), 0.08f), new Material(p.Solid("goal", Palette.GoalGreen)) { Name = "GoalBlock" }, own: true);
        Solid(go, new Vector3(3.2f, 0.5f, 0.9f), new Vector3(0, 0.25f, 0));
        go.Tag = Tags.ConsWin;
    }

    private static void FailBlock(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(3.2f, 0.5f, 0.9f), 0.08f), new Material(p.Solid("fail", Palette.FailRed)) { Name = "FailBlock" }, own: true);
        Solid(go, new Vector3(3.2f, 0.5f, 0.9f), new Vector3(0, 0.25f, 0));
        go.Tag = Tags.ConsFail;
    }

    private static void Wall(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(4f, 1.2f, 0.35f), 0.05f), p.Solid("concrete", Palette.Concrete));
        Solid(go, new Vector3(4f, 1.2f, 0.35f), new Vector3(0, 0.6f, 0));
    }

    private static void Barrier(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Box(3f, 0.25f, 0.12f), Matrix4x4.CreateTranslation(0, 0.9f, 0), Palette.FailRed),
            new MeshPart(Meshes.Box(0.12f, 0.9f, 0.12f), Matrix4x4.CreateTranslation(-1.3f, 0.45f, 0), Palette.Steel),
            new MeshPart(Meshes.Box(0.12f, 0.9f, 0.12f), Matrix4x4.CreateTranslation(1.3f, 0.45f, 0), Palette.Steel),
        ], "Barrier"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(3f, 1f, 0.2f), new Vector3(0, 0.5f, 0));
    }

    private static void Ramp(GameObject go, Palette p)
    {
        var outline = new List<Vector2> { new(0, 0), new(6f, 0), new(6f, 1.4f) };
        var mesh = Meshes.Extrude(outline, 3.2f, Palette.Concrete);
        var visual = new GameObject("RampMesh", go.Transform);
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        visual.Transform.LocalPosition = new Vector3(-1.6f, 0, 3f);
        Visual(visual, mesh, p.Solid("prop.vertex", Color.White));
        var slope = new GameObject("Slope", go.Transform);
        float angle = MathF.Atan2(1.4f, 6f);
        slope.Transform.LocalPosition = new Vector3(0, 0.7f - 0.15f, 0);
        slope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(3.2f, 0.3f, 6.2f));
    }

    private static void Barrel(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.32f, 0.9f, 12, Color.FromHex("#2f78c4")), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.64f, 0.9f, 0.64f), new Vector3(0, 0.45f, 0), massKg: 40f);
    }

    private static void Crate(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(1f, 1f, 1f), 0.06f, Palette.Wood), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1f, 1f, 1f), new Vector3(0, 0.5f, 0), massKg: 30f);
    }

    private static void TyreStack(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge(Enumerable.Range(0, 3).Select(i =>
            new MeshPart(Meshes.Cylinder(0.45f, 0.28f, 14, Palette.Rubber), Matrix4x4.CreateTranslation(0, 0.14f + i * 0.28f, 0), Palette.Rubber)), "Tyres"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.9f, 0.84f, 0.9f), new Vector3(0, 0.42f, 0));
    }

    private static void HayBale(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.7f, 1.2f, 14, Palette.Hay), p.Solid("prop.vertex", Color.White));
        go.Transform.Rotate(new Vector3(0, 0, 90));
        Solid(go, new Vector3(1.4f, 1.2f, 1.4f), Vector3.Zero, massKg: 200f);
    }

    private static void Bench(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Box(1.8f, 0.08f, 0.45f), Matrix4x4.CreateTranslation(0, 0.45f, 0), Palette.Wood),
            new MeshPart(Meshes.Box(1.8f, 0.4f, 0.06f), Matrix4x4.CreateTranslation(0, 0.75f, 0.2f), Palette.Wood),
            new MeshPart(Meshes.Box(0.08f, 0.45f, 0.4f), Matrix4x4.CreateTranslation(-0.8f, 0.22f, 0), Palette.Steel),
            new MeshPart(Meshes.Box(0.08f, 0.45f, 0.4f), Matrix4x4.CreateTranslation(0.8f, 0.22f, 0), Palette.Steel),
        ], "Bench"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1.8f, 0.9f, 0.5f), new Vector3(0, 0.45f, 0));
    }

    private static void Bollard(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.1f, 1f, 8, Palette.Steel), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.2f, 1f, 0.2f), new Vector3(0, 0.5f, 0));
    }

    /// <summary>A street pole that a vehicle knocks over (kinematic until hit, a trigger collider).</summary>
    private static void Pole(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.1f, 4f, 8, Palette.Steel), p.Solid("prop.vertex", Color.White));
        go.Tag = Tags.TrafficLights;
        go.AddComponent<Rigidbody>(b => { b.Mass = 60f; b.IsKinematic = true; });
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 4f, 0.3f); c.Center = new Vector3(0, 2f, 0); c.IsTrigger = true; });
    }

    private static void Coin(GameObject go, Palette p)
    {
        go.Tag = Tags.Coins;
        var coin = new GameObject("Coin", go.Transform);
        coin.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        Visual(coin, Meshes.Cylinder(0.45f, 0.08f, 18, Palette.Gold), p.Solid("gold", Palette.Gold, 40f));
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        coin.AddComponent<SphereCollider>(c => { c.Radius = 0.8f; c.IsTrigger = true; });
        coin.AddComponent<Spinner>();
    }

    private static void Bonus(GameObject go, Palette p)
    {
        go.Tag = Tags.Bonus;
        Visual(go, Meshes.Sphere(0.5f, 1, Palette.Gold), p.Solid("gold", Palette.Gold, 40f));
        go.AddComponent<SphereCollider>(c => { c.Radius = 0.9f; c.IsTrigger = true; c.Center = new Vector3(0, 1f, 0); });
        go.AddComponent<Spinner>();
    }

    private static void RingProp(GameObject go, Palette p)
    {
        go.Tag = Tags.CheckPoint;
        Visual(go, Ring(3.2f, 0.25f), p.Glow("ring", Palette.Route, 0.7f));
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6f, 6f, 1.5f); c.Center = new Vector3(0, 3.2f, 0); c.IsTrigger = true; });
    }

    private static void FailZone(GameObject go, Palette p)
    {
        go.Tag = Tags.LevelFail;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8f, 3f, 8f); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
    }

    private static void Pedestrian(GameObject go, Palette p)
    {
        go.Tag = Tags.Human;
        Visual(go, Meshes.Capsule(0.3f, 1.75f, 10, 3, Color.FromHex("#5b7bd5")), p.Solid("prop.vertex", Color.White));
        go.AddComponent<Rigidbody>(b => { b.Mass = 70f; b.IsKinematic = true; });
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.75f; c.Center = new Vector3(0, 0.9f, 0); });
    }

    /// <summary>A bundle of steel bars on two slings, hanging from a crane's hook above it (the slings reach 2 m up).</summary>
    private static void SteelBundle(GameObject go, Palette p)
    {
        var bars = Vehicles.CargoMeshes.SteelBundle(5.5f);
        var parts = new List<MeshPart> { new(bars, Matrix4x4.Identity, Color.White) };
        foreach (float z in (ReadOnlySpan<float>)[-1.6f, 1.6f])
            parts.Add(new MeshPart(Meshes.Box(0.04f, 2.3f, 0.04f), Matrix4x4.CreateRotationX(z > 0 ? 0.6f : -0.6f) * Matrix4x4.CreateTranslation(0, 1.5f, z * 0.6f), Palette.Rubber));
        parts.Add(new MeshPart(Meshes.Box(0.3f, 0.3f, 0.3f), Matrix4x4.CreateTranslation(0, 2.5f, 0), Palette.Orange));
        Visual(go, Meshes.Merge(parts, "Steel Bundle"), p.Solid("prop.vertex", Color.White, 24f));
    }

    private static void FuelTank(GameObject go, Palette p)
    {
        Visual(go, Vehicles.CargoMeshes.MakeFuelTank(), p.Solid("prop.vertex", Color.White, 24f));
        Solid(go, new Vector3(0.85f, 0.95f, 2.4f), new Vector3(0, 0.47f, 0));
    }

    private static void Stone(GameObject go, Palette p)
    {
        Visual(go, Vehicles.CargoMeshes.MakeRock(5, 0.6f), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1.2f, 0.8f, 1.2f), new Vector3(0, 0.4f, 0));
    }

    /// <summary>An unseen spot a scene's walker or animal heads for (tag "WayPoint").</summary>
    private static void Spot(GameObject go, Palette p)
    {
        go.Tag = Tags.WayPoint;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.6f, 2.5f, 1.6f); c.Center = new Vector3(0, 1.25f, 0); c.IsTrigger = true; });
    }

    /// <summary>A big glowing arrow laid on the road, pointing the way (its forward).</summary>
    private static void GuideArrow(GameObject go, Palette p)
    {
        var shape = new List<Vector2> { new(-0.6f, 1.6f), new(0.6f, 1.6f), new(0.6f, -0.2f), new(1.4f, -0.2f), new(0f, -2f), new(-1.4f, -0.2f), new(-0.6f, -0.2f) };
        var visual = new GameObject("Arrow", go.Transform);
        visual.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // The outline's tip (−Y) turned to point forward (−Z), lying flat.
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        visual.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Extrude(shape, 0.08f, Palette.Route); r.SharedMaterial = p.Glow("route.arrow", Palette.Route, 0.9f); r.CastShadows = false; });
    }

    /// <summary>A glowing ring on the ground and a beam above it: where a scene waits for the vehicle.</summary>
    private static void Beacon(GameObject go, Palette p)
    {
        var ring = new GameObject("Marker", go.Transform);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(5f, 5f, 0.06f, 24, Palette.Route); r.SharedMaterial = p.Glow("route.floor", Palette.Route, 0.35f); r.CastShadows = false; });
        var beam = new GameObject("Beacon", go.Transform);
        beam.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.9f, 0.1f, 6.4f, 16, null); r.SharedMaterial = p.Glow("route.beam", Palette.Route, 0.22f); r.CastShadows = false; });
        beam.AddComponent<Spinner>();
    }

    private static void Visual(GameObject go, Mesh mesh, Material material, bool own = false)
    {
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.Static = !own && go.GetComponent<Rigidbody>() == null;
        });
    }

    private static void Solid(GameObject go, Vector3 size, Vector3 centre, float massKg = 0f)
    {
        if (massKg > 0f) go.AddComponent<Rigidbody>(b => b.Mass = massKg);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        if (massKg > 0f && go.GetComponent<MeshRenderer>() is { } r) r.Static = false;
    }

    /// <summary>An upright ring (a thin torus of box segments) of outer radius r, standing on the ground.</summary>
    public static Mesh Ring(float radius, float thickness)
    {
        const int n = 24;
        var parts = new List<MeshPart>();
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var pos = new Vector3(MathF.Cos(a) * radius, radius + MathF.Sin(a) * radius, 0);
            float len = MathF.Tau * radius / n * 1.08f;
            var m = Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(pos);
            parts.Add(new MeshPart(Meshes.Box(len, thickness, thickness), m, Palette.Route));
        }
        return Meshes.Merge(parts, "Ring");
    }
}
