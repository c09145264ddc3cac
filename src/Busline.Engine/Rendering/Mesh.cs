using System.Numerics;

namespace Busline.Engine;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry made in code: positions, normals, texture coordinates and colours per
/// vertex, and an index list of counter-clockwise (front-facing) triangles split into sub-meshes,
/// one per material. The builders emit every triangle with its own three vertices, so normals are
/// per face and the drawing is flat shaded. Shared like every asset; change it through
/// <see cref="SetData"/> (or edit the arrays and call <see cref="MarkChanged"/>) so backends re-upload.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>Most vertices one mesh may hold: backends index with 16 bits.</summary>
    public const int MaxVertices = 65535;

    private SubMesh[] subMeshes = [];
    private static int nextSerial;

    public Mesh(string name = "")
    {
        Name = name;
        Serial = Interlocked.Increment(ref nextSerial);
    }

    /// <summary>A number unique to this mesh, for grouping draws.</summary>
    public int Serial { get; }

    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;
    public int SubMeshCount => subMeshes.Length;
    public SubMesh GetSubMesh(int index) => subMeshes[index];

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Aabb Bounds { get; private set; } = Aabb.Empty;

    /// <summary>Bumped on every change; backends compare it to know when to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the geometry. Arrays are kept, not copied. Normals, texture coordinates and
    /// colours may be null (filled with up, zero and white). Indices must be whole triangles that
    /// point at existing vertices; <paramref name="subMeshStarts"/> splits them (default: one sub-mesh).
    /// </summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null, int[]? subMeshStarts = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Length;
        if (n > MaxVertices) throw new ArgumentException($"Mesh '{Name}' has {n} vertices; at most {MaxVertices} are allowed.", nameof(vertices));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}' has {indices.Length} indices, which is not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{Name}' has index {i} but only {n} vertices.", nameof(indices));
        CheckLength(normals, n, nameof(normals));
        CheckLength(uvs, n, nameof(uvs));
        CheckLength(colors, n, nameof(colors));

        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? Fill(n, Vector3.UnitY);
        Uvs = uvs ?? new Vector2[n];
        Colors = colors ?? Fill(n, Color.White);
        subMeshes = BuildSubMeshes(subMeshStarts, indices.Length);
        RecalculateBounds();
        Version++;
    }

    private void CheckLength<T>(T[]? a, int n, string what)
    {
        if (a != null && a.Length != n) throw new ArgumentException($"Mesh '{Name}' has {n} vertices but {a.Length} {what}.", what);
    }

    private SubMesh[] BuildSubMeshes(int[]? starts, int indexCount)
    {
        if (starts == null || starts.Length == 0) return [new SubMesh(0, indexCount)];
        var result = new SubMesh[starts.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            int s = starts[i], e = i + 1 < starts.Length ? starts[i + 1] : indexCount;
            if (s < 0 || e < s || e > indexCount || s % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}' has a sub-mesh from index {s} to {e}, outside its {indexCount} indices or not on a triangle.", nameof(starts));
            result[i] = new SubMesh(s, e - s);
        }
        return result;
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    public void RecalculateBounds()
    {
        var b = Aabb.Empty;
        foreach (var v in Vertices) b = b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Sets every normal to its triangle's face normal (the flat look); vertices shared by faces get the last one.</summary>
    public void RecalculateFlatNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            var n = FaceNormal(Vertices[Indices[t]], Vertices[Indices[t + 1]], Vertices[Indices[t + 2]]);
            normals[Indices[t]] = normals[Indices[t + 1]] = normals[Indices[t + 2]] = n;
        }
        Normals = normals;
        Version++;
    }

    /// <summary>Unit normal of a counter-clockwise triangle (zero for a degenerate one).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    /// <summary>Recolours every vertex (merged meshes lose their per-part colours).</summary>
    public void SetColor(Color color)
    {
        var colors = new Color[Vertices.Length];
        Array.Fill(colors, color);
        Colors = colors;
        Version++;
    }

    /// <summary>Tells backends that the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
