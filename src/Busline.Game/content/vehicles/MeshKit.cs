using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Shape helpers over <see cref="MeshBuilder"/> for the models built in code: placed primitives,
/// blocks from eight corners, beams between two points, polygon slabs, lofts between two outlines.
/// Every closed shape is wound outward. Sizes in metres.
/// </summary>
internal static class MeshKit
{
    private static readonly Mesh UnitBox = Meshes.Box(Vector3.One);

    /// <summary>An axis-aligned box (scaled from a shared unit box).</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color color)
        => b.Append(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A box turned by <paramref name="rotation"/> about its centre.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Quaternion rotation, Color color)
        => b.Append(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    public static void Bevel(MeshBuilder b, Vector3 center, Vector3 size, float bevel, Color color)
        => b.Append(Meshes.BevelledBox(size, bevel), Matrix4x4.CreateTranslation(center), color);

    public static void Bevel(MeshBuilder b, Vector3 center, Vector3 size, float bevel, Quaternion rotation, Color color)
        => b.Append(Meshes.BevelledBox(size, bevel), Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    public static void Place(MeshBuilder b, Mesh mesh, Vector3 position, Quaternion rotation, Color color)
        => b.Append(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public static void Place(MeshBuilder b, Mesh mesh, Vector3 position, Color color)
        => b.Append(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>A cylinder lying along X (wheels, drums on their side).</summary>
    public static void CylinderX(MeshBuilder b, Vector3 center, float radius, float length, int segments, Color color)
        => Place(b, Meshes.Cylinder(radius, length, segments), center, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), color);

    /// <summary>A cylinder lying along Z.</summary>
    public static void CylinderZ(MeshBuilder b, Vector3 center, float radius, float length, int segments, Color color)
        => Place(b, Meshes.Cylinder(radius, length, segments), center, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), color);

    public static void CylinderY(MeshBuilder b, Vector3 center, float radius, float length, int segments, Color color)
        => Place(b, Meshes.Cylinder(radius, length, segments), center, Quaternion.Identity, color);

    /// <summary>
    /// A convex block from eight corners: the bottom four then the top four, each four in the
    /// same turning order. Faces are wound away from the block's centre.
    /// </summary>
    public static void Block(MeshBuilder b, ReadOnlySpan<Vector3> c, Color color)
    {
        if (c.Length != 8) throw new ArgumentException("A block needs eight corners.", nameof(c));
        var old = b.Color;
        b.Color = color;
        var mid = Vector3.Zero;
        foreach (var p in c) mid += p;
        mid /= 8f;
        Face(b, c[0], c[1], c[2], c[3], mid);
        Face(b, c[4], c[5], c[6], c[7], mid);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Face(b, c[i], c[j], c[j + 4], c[i + 4], mid);
        }
        b.Color = old;
    }

    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside)
    {
        var centre = (p0 + p1 + p2 + p3) * 0.25f;
        b.QuadFacing(p0, p1, p2, p3, centre - inside);
    }

    /// <summary>A square-section beam from <paramref name="a"/> to <paramref name="b"/>; <paramref name="up"/> orients its section.</summary>
    public static void Beam(MeshBuilder mb, Vector3 a, Vector3 b, float width, float height, Vector3 up, Color color)
    {
        var along = b - a;
        float len = along.Length();
        if (len < 1e-5f) return;
        var f = along / len;
        var side = Vector3.Cross(f, up);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        side = Vector3.Normalize(side) * (width * 0.5f);
        var u = Vector3.Normalize(Vector3.Cross(side, f)) * (height * 0.5f);
        Span<Vector3> c =
        [
            a - side - u, a + side - u, a + side + u, a - side + u,
            b - side - u, b + side - u, b + side + u, b - side + u,
        ];
        // Bottom/top of Block are the two ends here; the order still makes a convex block.
        Block(mb, c, color);
    }

    /// <summary>
    /// A flat slab: <paramref name="outline"/> (a simple polygon, any winding) in the plane through
    /// <paramref name="origin"/> spanned by <paramref name="u"/> and <paramref name="v"/>, thickened by
    /// <paramref name="thickness"/> along <paramref name="n"/> (centred on the plane).
    /// </summary>
    public static void Slab(MeshBuilder b, IReadOnlyList<Vector2> outline, Vector3 origin, Vector3 u, Vector3 v, Vector3 n, float thickness, Color color)
    {
        var pts = Polygon.Clean(outline);
        if (pts.Count < 3) return;
        if (Polygon.SignedArea(pts) < 0) pts.Reverse();
        var old = b.Color;
        b.Color = color;
        n = Vector3.Normalize(n);
        var front = n * (thickness * 0.5f);
        Vector3 P(Vector2 p) => origin + u * p.X + v * p.Y;
        foreach (var (i, j, k) in Polygon.Triangulate(pts))
        {
            b.TriangleFacing(P(pts[i]) + front, P(pts[j]) + front, P(pts[k]) + front, n);
            b.TriangleFacing(P(pts[i]) - front, P(pts[j]) - front, P(pts[k]) - front, -n);
        }
        // Edges: the outward side of each edge, in the plane.
        var planeNormal = Vector3.Cross(u, v);
        for (int i = 0; i < pts.Count; i++)
        {
            var p = P(pts[i]); var q = P(pts[(i + 1) % pts.Count]);
            var edge = q - p;
            var outward = Vector3.Cross(edge, planeNormal); // counter-clockwise outline: the right of each edge is outside
            b.QuadFacing(p - front, q - front, q + front, p + front, outward);
        }
        b.Color = old;
    }

    /// <summary>
    /// The side surface between two outlines of the same point count in horizontal planes (x, z)
    /// at heights <paramref name="y0"/> and <paramref name="y1"/>, with optional caps. The outlines
    /// must be convex for the caps.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Vector2> lower, float y0, IReadOnlyList<Vector2> upper, float y1, bool capBottom, bool capTop, Color color)
    {
        if (lower.Count != upper.Count || lower.Count < 3) throw new ArgumentException("Loft outlines need the same number of points, at least three.");
        var old = b.Color;
        b.Color = color;
        var centre = Vector3.Zero;
        foreach (var p in lower) centre += new Vector3(p.X, y0, p.Y);
        foreach (var p in upper) centre += new Vector3(p.X, y1, p.Y);
        centre /= lower.Count * 2;
        int n = lower.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = new Vector3(lower[i].X, y0, lower[i].Y);
            var c = new Vector3(lower[j].X, y0, lower[j].Y);
            var d = new Vector3(upper[j].X, y1, upper[j].Y);
            var e = new Vector3(upper[i].X, y1, upper[i].Y);
            var mid = (a + c + d + e) * 0.25f;
            var outward = new Vector3(mid.X - centre.X, 0f, mid.Z - centre.Z);
            if (Vector3.Distance(a, e) > 1e-5f || Vector3.Distance(c, d) > 1e-5f)
                b.QuadFacing(a, c, d, e, outward.LengthSquared() > 1e-8f ? outward : Vector3.UnitX);
        }
        if (capBottom) Cap(b, lower, y0, -Vector3.UnitY);
        if (capTop) Cap(b, upper, y1, Vector3.UnitY);
        b.Color = old;
    }

    private static void Cap(MeshBuilder b, IReadOnlyList<Vector2> outline, float y, Vector3 n)
    {
        var pts = Polygon.Clean(outline);
        if (pts.Count < 3) return;
        if (Polygon.SignedArea(pts) < 0) pts.Reverse();
        foreach (var (i, j, k) in Polygon.Triangulate(pts))
            b.TriangleFacing(new Vector3(pts[i].X, y, pts[i].Y), new Vector3(pts[j].X, y, pts[j].Y), new Vector3(pts[k].X, y, pts[k].Y), n);
    }

    /// <summary>A plan outline (x, z) of a box with its four vertical edges cut at 45° by <paramref name="chamfer"/>.</summary>
    public static Vector2[] Octagon(float halfWidth, float zFront, float zBack, float chamfer)
    {
        float c = MathF.Min(chamfer, MathF.Min(halfWidth, (zBack - zFront) * 0.5f) * 0.99f);
        return
        [
            new(-halfWidth + c, zFront), new(halfWidth - c, zFront), new(halfWidth, zFront + c), new(halfWidth, zBack - c),
            new(halfWidth - c, zBack), new(-halfWidth + c, zBack), new(-halfWidth, zBack - c), new(-halfWidth, zFront + c),
        ];
    }

    /// <summary>
    /// A rounded roof: the plan octagon rising straight to <paramref name="shoulder"/>, then tapering
    /// in by <paramref name="inset"/> to the flat top at <paramref name="top"/>.
    /// </summary>
    public static void Roof(MeshBuilder b, float halfWidth, float zFront, float zBack, float chamfer, float bottom, float shoulder, float top, float inset, Color color)
    {
        var plan = Octagon(halfWidth, zFront, zBack, chamfer);
        var mid = Octagon(halfWidth - inset * 0.45f, zFront + inset * 0.45f, zBack - inset * 0.45f, chamfer);
        var cap = Octagon(halfWidth - inset, zFront + inset, zBack - inset, MathF.Max(0.02f, chamfer - inset * 0.3f));
        float midY = shoulder + (top - shoulder) * 0.6f;
        Loft(b, plan, bottom, plan, shoulder, capBottom: true, capTop: false, color);
        Loft(b, plan, shoulder, mid, midY, false, false, color);
        Loft(b, mid, midY, cap, top, false, capTop: true, color);
    }

    /// <summary>Points of a circular arc in a plane, from <paramref name="fromRad"/> to <paramref name="toRad"/> (either way), both ends included.</summary>
    public static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float fromRad, float toRad, int segments)
    {
        segments = Math.Max(1, segments);
        for (int i = 0; i <= segments; i++)
        {
            float a = fromRad + (toRad - fromRad) * i / segments;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>The builder's triangles as a mesh; with <paramref name="uvMetres"/> above 0 textures repeat every that many metres.</summary>
    public static Mesh Finish(MeshBuilder b, string name, float uvMetres = 0f)
    {
        if (uvMetres > 0f) b.BoxProjectUvs(Aabb.FromCenterSize(Vector3.Zero, new Vector3(uvMetres)));
        return b.ToMesh(name);
    }
}
