using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// Meshes of the moving props: wind turbines, fans and roof vents, flags, a pond, a plate compactor,
/// rock for a cutting and loose stones. Vertex-coloured, drawn with the city's shared materials; each
/// moving part is a mesh of its own with its pivot at the origin.
/// </summary>
public static class AmbientProps
{
    public static readonly Color TurbineWhite = new(0.93f, 0.94f, 0.95f);
    public static readonly Color Rock = new(0.55f, 0.5f, 0.44f);
    public static readonly Color RockDark = new(0.43f, 0.39f, 0.34f);
    public static readonly Color Gravel = new(0.66f, 0.58f, 0.46f);
    public static readonly Color FlagYellow = new(1f, 0.71f, 0.15f);
    public static readonly Color FlagBlue = new(0.16f, 0.4f, 0.78f);

    private static Mesh M(string name, params MeshPart[] parts) => Meshes.Merge(parts, name);

    private static MeshPart Box(Vector3 centre, Vector3 size, Color c, Quaternion? turn = null)
        => new(Meshes.Box(Vector3.One), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre), c);

    private static MeshPart Post(Vector3 baseCentre, float bottomRadius, float topRadius, float height, Color c, int sides = 10)
        => new(Meshes.Cylinder(bottomRadius, topRadius, height, sides, Color.White), Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, height / 2, 0)), c);

    /// <summary>Tower (static): a tapered mast with the nacelle on top, the hub at (0, <see cref="HubHeight"/>, −2.2).</summary>
    public const float HubHeight = 42f;

    public static readonly Lazy<Mesh> TurbineTower = new(() => M("Turbine tower",
        Post(Vector3.Zero, 1.9f, 1.9f, 0.8f, new Color(0.7f, 0.7f, 0.68f), 12),
        Post(new Vector3(0, 0.8f, 0), 1.45f, 0.85f, HubHeight - 1.6f, TurbineWhite, 12),
        Box(new Vector3(0, HubHeight, 0.6f), new Vector3(2.2f, 2.4f, 6.2f), TurbineWhite)));

    /// <summary>The rotor: a hub and three blades in the x-y plane, turning about its own z axis.</summary>
    public static readonly Lazy<Mesh> TurbineRotor = new(() =>
    {
        var parts = new List<MeshPart> { new(Meshes.Sphere(1f, 1, Color.White), Matrix4x4.CreateScale(1.2f, 1.2f, 1.6f), TurbineWhite) };
        for (int i = 0; i < 3; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3f);
            // A blade: broad near the hub, thin at the tip, a little pitched.
            parts.Add(Box(Vector3.Transform(new Vector3(0, 5.5f, 0), turn), new Vector3(1.6f, 9f, 0.25f), TurbineWhite, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.18f) * turn));
            parts.Add(Box(Vector3.Transform(new Vector3(0, 14.5f, 0), turn), new Vector3(0.9f, 9.5f, 0.18f), TurbineWhite, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.12f) * turn));
        }
        return M("Turbine rotor", parts.ToArray());
    });

    /// <summary>A fan's frame (static): a square housing open front and back, 2.4 m across.</summary>
    public static readonly Lazy<Mesh> FanHousing = new(() =>
    {
        var grey = new Color(0.5f, 0.53f, 0.56f);
        return M("Fan housing",
            Box(new Vector3(0, 2.4f, 0), new Vector3(2.6f, 0.2f, 0.6f), grey),
            Box(new Vector3(0, 0.0f, 0), new Vector3(2.6f, 0.2f, 0.6f), grey),
            Box(new Vector3(-1.2f, 1.2f, 0), new Vector3(0.2f, 2.6f, 0.6f), grey),
            Box(new Vector3(1.2f, 1.2f, 0), new Vector3(0.2f, 2.6f, 0.6f), grey),
            Box(new Vector3(0, 1.2f, 0.05f), new Vector3(0.12f, 2.3f, 0.08f), grey),
            Box(new Vector3(0, -0.55f, 0), new Vector3(1.2f, 1.0f, 1.2f), grey));
    });

    /// <summary>A fan's rotor: four blades in the x-y plane about its own z axis.</summary>
    public static readonly Lazy<Mesh> FanRotor = new(() =>
    {
        var blade = new Color(0.25f, 0.27f, 0.3f);
        var parts = new List<MeshPart> { new(Meshes.Cylinder(0.2f, 0.2f, 0.3f, 10, Color.White), Matrix4x4.CreateRotationX(MathF.PI / 2), blade) };
        for (int i = 0; i < 4; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 4f);
            parts.Add(Box(Vector3.Transform(new Vector3(0, 0.55f, 0), turn), new Vector3(0.42f, 0.9f, 0.04f), blade, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f) * turn));
        }
        return M("Fan rotor", parts.ToArray());
    });

    /// <summary>A roof vent's spinning cowl (about its own y axis), 0.8 m tall.</summary>
    public static readonly Lazy<Mesh> VentCowl = new(() =>
    {
        var metal = new Color(0.72f, 0.74f, 0.76f);
        var parts = new List<MeshPart> { new(Meshes.Sphere(1f, 1, Color.White), Matrix4x4.CreateScale(0.42f, 0.34f, 0.42f) * Matrix4x4.CreateTranslation(0, 0.5f, 0), metal) };
        for (int i = 0; i < 8; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 8f);
            parts.Add(Box(Vector3.Transform(new Vector3(0.36f, 0.45f, 0), turn), new Vector3(0.05f, 0.55f, 0.22f), CityProps.Shade(metal, 0.85f), turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)));
        }
        return M("Vent cowl", parts.ToArray());
    });

    public static readonly Lazy<Mesh> VentBase = new(() => M("Vent base", Post(Vector3.Zero, 0.22f, 0.22f, 0.3f, new Color(0.6f, 0.62f, 0.64f))));

    /// <summary>A flagpole, 9 m, static.</summary>
    public static readonly Lazy<Mesh> FlagPole = new(() => M("Flag pole",
        Post(Vector3.Zero, 0.09f, 0.06f, 9f, new Color(0.86f, 0.87f, 0.88f), 8),
        new(Meshes.Sphere(1f, 1, Color.White), Matrix4x4.CreateScale(0.13f) * Matrix4x4.CreateTranslation(0, 9.05f, 0), new Color(0.95f, 0.8f, 0.3f))));

    /// <summary>A flag hanging from its pivot on the pole (+x away from the pole), two colours.</summary>
    public static Mesh Flag(Color a, Color b) => M("Flag",
        Box(new Vector3(0.65f, -0.55f, 0), new Vector3(1.3f, 1.1f, 0.04f), a),
        Box(new Vector3(1.75f, -0.55f, 0), new Vector3(0.9f, 1.1f, 0.04f), b));

    /// <summary>A water surface: a disc of <paramref name="radius"/> with texture coordinates one per <paramref name="uvMetres"/>.</summary>
    public static Mesh WaterDisc(float radius, float uvMetres, int sides = 24)
    {
        var mb = new MeshBuilder();
        var c = Vector3.Zero;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            // Slightly uneven shore.
            float r0 = radius * (0.9f + 0.1f * MathF.Sin(a0 * 3f)), r1 = radius * (0.9f + 0.1f * MathF.Sin(a1 * 3f));
            var p0 = new Vector3(MathF.Cos(a0) * r0, 0, MathF.Sin(a0) * r0);
            var p1 = new Vector3(MathF.Cos(a1) * r1, 0, MathF.Sin(a1) * r1);
            mb.TriangleFacing(c, p0, p1, Vector3.UnitY, Uv(c, uvMetres), Uv(p0, uvMetres), Uv(p1, uvMetres));
        }
        return mb.ToMesh("Water");
    }

    private static Vector2 Uv(Vector3 p, float metres) => new(p.X / metres, p.Z / metres);

    /// <summary>The muddy bank round a pond.</summary>
    public static Mesh PondBank(float radius)
    {
        var mb = new MeshBuilder { Color = new Color(0.42f, 0.36f, 0.26f) };
        const int sides = 24;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var c = Vector3.Zero;
            mb.TriangleFacing(c, new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius * 1.15f, new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius * 1.15f, Vector3.UnitY);
        }
        return mb.ToMesh("Pond bank");
    }

    /// <summary>A small rippled water texture that repeats.</summary>
    public static Texture WaterTexture()
    {
        const int n = 64;
        var t = new Texture(n, n, "Water ripples") { Repeat = true, Smooth = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n * MathF.Tau, v = y / (float)n * MathF.Tau;
                // Soft ripples that do not line up into a grid.
                float w = 0.5f + 0.22f * MathF.Sin(u + MathF.Sin(v * 2) * 1.3f) + 0.18f * MathF.Sin(v * 3 + MathF.Sin(u * 2) * 0.9f) + 0.1f * MathF.Sin((u + v) * 2);
                var c = Color.Lerp(new Color(0.17f, 0.37f, 0.5f), new Color(0.36f, 0.58f, 0.7f), Math.Clamp(w, 0f, 1f));
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A plate compactor: base plate, engine, handle; its forward (−z) is up, the way it hops.</summary>
    public static readonly Lazy<Mesh> Compactor = new(() =>
    {
        var yellow = new Color(0.96f, 0.72f, 0.12f);
        var dark = new Color(0.2f, 0.21f, 0.23f);
        // Built standing (y up), then turned so that its forward points up.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        MeshPart B(Vector3 at, Vector3 size, Color c) => new(Meshes.Box(Vector3.One), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at) * Matrix4x4.CreateFromQuaternion(up), c);
        return M("Plate compactor",
            B(new Vector3(0, 0.06f, 0), new Vector3(0.6f, 0.12f, 0.9f), dark),
            B(new Vector3(0, 0.35f, 0.05f), new Vector3(0.45f, 0.4f, 0.5f), yellow),
            B(new Vector3(0, 0.62f, 0.05f), new Vector3(0.3f, 0.16f, 0.3f), dark),
            B(new Vector3(0, 0.7f, 0.6f), new Vector3(0.05f, 0.05f, 0.7f), dark),
            B(new Vector3(0, 0.95f, 0.92f), new Vector3(0.5f, 0.05f, 0.05f), dark));
    });

    /// <summary>A slab of rock for a cutting's wall, about <paramref name="size"/>, its base at the origin.</summary>
    public static Mesh RockSlab(Vector3 size, int seed)
    {
        var rng = new Random(seed);
        var parts = new List<MeshPart>();
        for (int i = 0; i < 4; i++)
        {
            var s = size * new Vector3(0.7f + (float)rng.NextDouble() * 0.35f, 0.6f + (float)rng.NextDouble() * 0.4f, 0.55f + (float)rng.NextDouble() * 0.4f);
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * size.X * 0.3f, s.Y / 2, ((float)rng.NextDouble() - 0.5f) * size.Z * 0.8f);
            var turn = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.25f, ((float)rng.NextDouble() - 0.5f) * 0.25f);
            parts.Add(new(Meshes.BevelledBox(Vector3.One, 0.18f, Color.White), Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at), i % 2 == 0 ? Rock : RockDark));
        }
        return M("Rock slab", parts.ToArray());
    }

    /// <summary>A loose stone of about <paramref name="radius"/>, centred on the origin.</summary>
    public static Mesh Stone(float radius, int seed)
    {
        var rng = new Random(seed);
        var s = new Vector3(radius * (0.9f + (float)rng.NextDouble() * 0.3f), radius * (0.75f + (float)rng.NextDouble() * 0.2f), radius * (0.9f + (float)rng.NextDouble() * 0.3f));
        return M("Stone", new MeshPart(Meshes.Sphere(1f, 1, Color.White), Matrix4x4.CreateScale(s), seed % 2 == 0 ? Rock : RockDark));
    }
}
