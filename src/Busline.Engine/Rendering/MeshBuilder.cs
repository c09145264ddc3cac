using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Collects flat-shaded triangles (each with its own three vertices and its face normal) into a
/// <see cref="Mesh"/>. Triangles are counter-clockwise seen from the front. The *Facing helpers
/// take an outward direction and fix the winding to match it, which keeps convex primitives honest.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private readonly List<int> subMeshStarts = new();

    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear(); subMeshStarts.Clear();
    }

    /// <summary>Starts a new sub-mesh (drawn with the renderer's next material) at the current triangle.</summary>
    public void BeginSubMesh()
    {
        if (subMeshStarts.Count == 0 && indices.Count > 0) subMeshStarts.Add(0);
        if (subMeshStarts.Count > 0 && subMeshStarts[^1] == indices.Count) return;
        subMeshStarts.Add(indices.Count);
    }

    /// <summary>A counter-clockwise triangle with its face normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Mesh.FaceNormal(a, b, c);
        if (n == Vector3.Zero) return; // degenerate: nothing to see, and it would break closedness checks
        Add(a, n, ua);
        Add(b, n, ub);
        Add(c, n, uc);
    }

    /// <summary>A triangle wound so that its normal points along <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Triangle(a, c, b, ua, uc, ub);
        else Triangle(a, b, c, ua, ub, uc);
    }

    /// <summary>A quad of four corners in cyclic order, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        => Quad(a, b, c, d, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Triangle(a, b, c, ua, ub, uc);
        Triangle(a, c, d, ua, uc, ud);
    }

    /// <summary>A quad of four corners in cyclic order (either way round) facing <paramref name="outward"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        => QuadFacing(a, b, c, d, outward, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (Vector3.Dot(n, outward) < 0) Quad(d, c, b, a, ud, uc, ub, ua);
        else Quad(a, b, c, d, ua, ub, uc, ud);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        indices.Add(positions.Count);
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(Color);
    }

    /// <summary>
    /// Adds a whole mesh moved by <paramref name="transform"/> (row-vector convention), its vertex
    /// colours multiplied by <paramref name="tint"/>. A mirroring transform keeps the faces outward.
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normalMatrix = NormalMatrix(transform);
        bool mirrored = transform.GetDeterminant() < 0;
        var v = mesh.Vertices; var nrm = mesh.Normals; var uv = mesh.Uvs; var col = mesh.Colors; var idx = mesh.Indices;
        int baseIndex = positions.Count;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            var n = Vector3.TransformNormal(nrm[i], normalMatrix);
            var len = n.Length();
            normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            uvs.Add(uv[i]);
            colors.Add(col[i] * tint);
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            indices.Add(baseIndex + idx[t]);
            if (mirrored)
            {
                indices.Add(baseIndex + idx[t + 2]);
                indices.Add(baseIndex + idx[t + 1]);
            }
            else
            {
                indices.Add(baseIndex + idx[t + 1]);
                indices.Add(baseIndex + idx[t + 2]);
            }
        }
    }

    /// <summary>Inverse transpose of the matrix's linear part, for moving normals.</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    /// <summary>
    /// Gives every vertex a texture coordinate by projecting it on the box face its normal points
    /// at most, scaled to 0–1 over <paramref name="bounds"/> (for boxes, bevels and extrusions).
    /// </summary>
    public void BoxProjectUvs(Aabb bounds)
    {
        var size = Vector3.Max(bounds.Size, new Vector3(1e-6f));
        for (int i = 0; i < positions.Count; i++)
        {
            var p = (positions[i] - bounds.Min) / size;
            var n = normals[i];
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            Vector2 uv;
            if (ax >= ay && ax >= az) uv = new Vector2(n.X > 0 ? 1 - p.Z : p.Z, 1 - p.Y);
            else if (ay >= az) uv = new Vector2(p.X, n.Y > 0 ? p.Z : 1 - p.Z);
            else uv = new Vector2(n.Z > 0 ? p.X : 1 - p.X, 1 - p.Y);
            uvs[i] = uv;
        }
    }

    public Mesh ToMesh(string name = "")
    {
        if (positions.Count > Mesh.MaxVertices)
            throw new InvalidOperationException($"Mesh '{name}' would have {positions.Count} vertices; at most {Mesh.MaxVertices} are allowed. Split it.");
        var mesh = new Mesh(name);
        int[]? starts = subMeshStarts.Count > 1 ? subMeshStarts.ToArray() : null;
        mesh.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), starts);
        return mesh;
    }
}
