using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// Scenery collected by ground cell and surface, then turned into a few large meshes: one per cell
/// and surface (more when a cell holds more vertices than a mesh may). Copies of the environment share
/// these meshes, so building them once per process is all the work there is.
/// </summary>
public sealed class WorldGeometry
{
    /// <summary>Edge of a scenery cell, metres: small enough to cull, large enough for few draws.</summary>
    public const float CellSize = 128f;

    private const int VertexBudget = 60000;

    private readonly Dictionary<(int X, int Z, Surface S), List<MeshBuilder>> builders = new();

    /// <summary>Solid static things (walls, trunks, posts) as boxes: the cheapest shapes to copy and to collide.</summary>
    public readonly List<StaticBox> Solids = new();

    /// <summary>Raised walkways (sidewalks, platforms) as boxes, walkable.</summary>
    public readonly List<StaticBox> Walkways = new();

    /// <summary>A builder for geometry of <paramref name="surface"/> near <paramref name="at"/> with room for <paramref name="vertices"/> more vertices.</summary>
    public MeshBuilder At(Surface surface, Vector3 at, int vertices = 64)
    {
        var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize), surface);
        if (!builders.TryGetValue(key, out var list))
        {
            list = new List<MeshBuilder> { new() };
            builders[key] = list;
        }
        var b = list[^1];
        if (b.VertexCount + vertices > VertexBudget)
        {
            b = new MeshBuilder();
            list.Add(b);
        }
        return b;
    }

    /// <summary>Adds a mesh placed by <paramref name="transform"/>, tinted, to the cell of its position.</summary>
    public void Add(Surface surface, Mesh mesh, in Matrix4x4 transform, Color tint)
        => At(surface, transform.Translation, mesh.VertexCount).Append(mesh, transform, tint);

    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var l in builders.Values) foreach (var b in l) n += b.VertexCount;
            return n;
        }
    }

    /// <summary>The finished meshes, each with its surface and cell, in a stable order.</summary>
    public List<(Surface Surface, int CellX, int CellZ, Mesh Mesh)> Finish()
    {
        var result = new List<(Surface, int, int, Mesh)>();
        foreach (var (key, list) in builders.OrderBy(k => k.Key.S).ThenBy(k => k.Key.X).ThenBy(k => k.Key.Z))
            for (int i = 0; i < list.Count; i++)
                if (list[i].VertexCount > 0)
                    result.Add((key.S, key.X, key.Z, list[i].ToMesh($"{key.S} {key.X},{key.Z}" + (i > 0 ? $" #{i}" : ""))));
        return result;
    }
}

/// <summary>A box standing on its base centre, turned about the vertical by a heading.</summary>
public readonly record struct StaticBox(Vector3 Base, Vector3 Size, float YawDegrees)
{
    /// <summary>Turned by a whole number of right angles, so it can share an unturned object.</summary>
    public bool AxisAligned => MathF.Abs(YawDegrees / 90f - MathF.Round(YawDegrees / 90f)) < 1e-3f;

    /// <summary>Its size along world X and Z when <see cref="AxisAligned"/>.</summary>
    public Vector3 AlignedSize => ((int)MathF.Round(YawDegrees / 90f) & 1) == 0 ? Size : new Vector3(Size.Z, Size.Y, Size.X);
}

/// <summary>Triangles for a static collision mesh.</summary>
public sealed class TriangleSoup
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A box standing on its base: <paramref name="centre"/> is the middle of the base, turned by <paramref name="yawDegrees"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, float yawDegrees, bool top = true)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var h = new Vector3(size.X / 2, 0, size.Z / 2);
        Span<Vector3> lo = stackalloc Vector3[4];
        Span<Vector3> hi = stackalloc Vector3[4];
        (float X, float Z)[] c = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        for (int i = 0; i < 4; i++)
        {
            var o = Vector3.Transform(new Vector3(c[i].X * h.X, 0, c[i].Z * h.Z), rot);
            lo[i] = centre + o;
            hi[i] = centre + o + new Vector3(0, size.Y, 0);
        }
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(lo[i], lo[j], hi[j], hi[i]);
        }
        if (top) Quad(hi[0], hi[1], hi[2], hi[3]);
    }

    public (Vector3[] Vertices, int[] Indices) ToArrays() => (Vertices.ToArray(), Indices.ToArray());
}
