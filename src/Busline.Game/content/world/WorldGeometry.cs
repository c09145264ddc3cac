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

    /// <summary>
    /// Things only cameras must keep out of (shop awnings over the sidewalk): boxes on a layer that
    /// nothing collides with but that views and rays still meet.
    /// </summary>
    public readonly List<StaticBox> CameraBlockers = new();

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
