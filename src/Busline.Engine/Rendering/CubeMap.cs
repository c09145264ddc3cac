using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Six square RGBA8 faces seen from the centre, in the order +X, −X, +Y, −Y, +Z, −Z, each stored top
/// row first the way OpenGL takes them. Used as reflection maps ("_Cube").
/// </summary>
public sealed class CubeMap : Asset
{
    public const int FaceCount = 6;

    public CubeMap(int size, string name = "")
    {
        if (size < 1 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), $"Cube map size {size} is out of range (1–2048).");
        Size = size;
        Name = name;
        Faces = new byte[FaceCount][];
        for (int i = 0; i < FaceCount; i++) Faces[i] = new byte[size * size * 4];
    }

    public int Size { get; }

    /// <summary>RGBA bytes of each face.</summary>
    public byte[][] Faces { get; }

    /// <summary>Bumped on every change, for backends.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The world direction that texel (x, y) of a face looks along (unit length).</summary>
    public static Vector3 DirectionOf(int face, float x, float y, int size)
    {
        float sc = 2f * (x + 0.5f) / size - 1f, tc = 2f * (y + 0.5f) / size - 1f;
        var d = face switch
        {
            0 => new Vector3(1, -tc, -sc),
            1 => new Vector3(-1, -tc, sc),
            2 => new Vector3(sc, 1, tc),
            3 => new Vector3(sc, -1, -tc),
            4 => new Vector3(sc, -tc, 1),
            _ => new Vector3(-sc, -tc, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>Fills every texel from a function of its world direction.</summary>
    public void Paint(Func<Vector3, Color> sky)
    {
        for (int f = 0; f < FaceCount; f++)
        {
            var px = Faces[f];
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b, a) = sky(DirectionOf(f, x, y, Size)).ToBytes();
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        }
        Version++;
    }

    /// <summary>The texel a direction hits (nearest, no filtering).</summary>
    public Color Sample(Vector3 direction)
    {
        var d = direction;
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        int face; float sc, tc, ma;
        if (ax >= ay && ax >= az) { ma = ax; face = d.X > 0 ? 0 : 1; sc = d.X > 0 ? -d.Z : d.Z; tc = -d.Y; }
        else if (ay >= az) { ma = ay; face = d.Y > 0 ? 2 : 3; sc = d.X; tc = d.Y > 0 ? d.Z : -d.Z; }
        else { ma = az; face = d.Z > 0 ? 4 : 5; sc = d.Z > 0 ? d.X : -d.X; tc = -d.Y; }
        if (ma < 1e-12f) return Color.Black;
        int x = Math.Clamp((int)((sc / ma + 1f) * 0.5f * Size), 0, Size - 1);
        int y = Math.Clamp((int)((tc / ma + 1f) * 0.5f * Size), 0, Size - 1);
        int i = (y * Size + x) * 4;
        var px = Faces[face];
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}

/// <summary>The reflection maps offered for paint, made in code.</summary>
public enum ReflectionMap
{
    /// <summary>Open sky over a green land: a bright, cool reflection.</summary>
    Sky,
    /// <summary>A dark studio with soft white light panels: crisp highlights, chrome-like.</summary>
    Studio,
    /// <summary>An orange evening horizon over a dark city: warm and moody.</summary>
    Sunset,
}

/// <summary>Procedural cube maps: smooth gradients with a few features, cheap to make at start-up.</summary>
public static class CubeMaps
{
    /// <summary>The three reflection maps, in order (a list of reflection choices).</summary>
    public static CubeMap[] CreateReflectionSet(int size = 64) =>
        [Create(ReflectionMap.Sky, size), Create(ReflectionMap.Studio, size), Create(ReflectionMap.Sunset, size)];

    public static CubeMap Create(ReflectionMap kind, int size = 64)
    {
        var map = new CubeMap(size, kind.ToString());
        map.Paint(kind switch
        {
            ReflectionMap.Sky => SkyField,
            ReflectionMap.Studio => StudioField,
            _ => SunsetField,
        });
        return map;
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static Color SkyField(Vector3 d)
    {
        var zenith = new Color(0.22f, 0.46f, 0.85f);
        var horizon = new Color(0.75f, 0.87f, 0.97f);
        var ground = new Color(0.32f, 0.45f, 0.25f);
        if (d.Y < 0) return Mix(new Color(0.55f, 0.62f, 0.5f), ground, MathF.Pow(-d.Y, 0.5f));
        var c = Mix(horizon, zenith, MathF.Pow(d.Y, 0.6f));
        // A sun and a few soft cloud bands make the reflection read as sky.
        var sun = Vector3.Normalize(new Vector3(0.4f, 0.6f, -0.5f));
        float s = MathF.Max(0, Vector3.Dot(d, sun));
        c = Mix(c, new Color(1f, 0.97f, 0.88f), MathF.Pow(s, 64) + 0.25f * MathF.Pow(s, 6));
        float band = 0.5f + 0.5f * MathF.Sin(d.X * 9f + MathF.Sin(d.Z * 5f) * 2f);
        float cloud = MathF.Max(0, band - 0.55f) * 2.2f * MathF.Max(0, 1 - d.Y * 1.5f);
        return Mix(c, Color.White, Math.Clamp(cloud, 0, 0.8f));
    }

    private static Color StudioField(Vector3 d)
    {
        var c = Mix(new Color(0.08f, 0.085f, 0.1f), new Color(0.25f, 0.26f, 0.3f), 0.5f + 0.5f * d.Y);
        // Three long soft boxes overhead and one rim light at the side.
        for (int i = -1; i <= 1; i++)
        {
            float across = MathF.Abs(d.X - i * 0.45f);
            float panel = SmoothStep(0.14f, 0.04f, across) * SmoothStep(0.35f, 0.6f, d.Y) * SmoothStep(0.95f, 0.6f, MathF.Abs(d.Z));
            c = Mix(c, new Color(0.97f, 0.97f, 1f), panel);
        }
        float rim = SmoothStep(0.25f, 0.05f, MathF.Abs(d.Y - 0.05f)) * SmoothStep(0.6f, 0.9f, -d.Z);
        c = Mix(c, new Color(0.85f, 0.9f, 1f), rim * 0.8f);
        if (d.Y < -0.2f) c = Mix(c, new Color(0.04f, 0.04f, 0.05f), SmoothStep(-0.2f, -0.6f, d.Y));
        return c;
    }

    private static Color SunsetField(Vector3 d)
    {
        var top = new Color(0.16f, 0.12f, 0.32f);
        var glow = new Color(1f, 0.55f, 0.22f);
        var c = d.Y >= 0 ? Mix(glow, top, MathF.Pow(d.Y, 0.45f)) : new Color(0.12f, 0.08f, 0.1f);
        var sun = Vector3.Normalize(new Vector3(-0.2f, 0.05f, -1f));
        float s = MathF.Max(0, Vector3.Dot(d, sun));
        c = Mix(c, new Color(1f, 0.85f, 0.55f), MathF.Pow(s, 40) + 0.35f * MathF.Pow(s, 4) * MathF.Max(0, 1 - MathF.Abs(d.Y) * 3));
        // A skyline of blocks along the horizon.
        if (d.Y > -0.02f && d.Y < 0.22f)
        {
            float a = MathF.Atan2(d.Z, d.X);
            float h = 0.04f + 0.12f * Hash((int)MathF.Floor(a * 14f));
            if (d.Y < h) c = Mix(new Color(0.07f, 0.06f, 0.1f), new Color(1f, 0.8f, 0.4f), Hash((int)MathF.Floor(a * 90f) * 7 + (int)(d.Y * 80f)) > 0.82f ? 0.8f : 0f);
        }
        return c;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Hash(int n)
    {
        unchecked
        {
            uint x = (uint)n * 747796405u + 2891336453u;
            x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
            x = (x >> 22) ^ x;
            return (x & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
