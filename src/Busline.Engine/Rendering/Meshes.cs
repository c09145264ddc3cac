/*
 * Builds triangle meshes from sizes, profiles and outlines, and merges placed parts into one mesh.
 * The primitives check their sizes, fill a new MeshBuilder with triangles and finish in ToMesh,
 * which throws when the vertices exceed Mesh.MaxVertices. Cylinder, Cone and Capsule only draw up
 * a profile and leave the surface to Lathe. Extrude depends on Polygon in a fixed order: Clean,
 * then IsSimple, then a winding check with SignedArea, then Triangulate. Nothing is kept between
 * calls, so a returned mesh belongs to its caller.
 */
using System.Numerics;

namespace Busline.Engine;

/// <summary>A mesh placed and tinted for <see cref="Meshes.Merge"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color)
{
    public MeshPart(Mesh mesh, Vector3 position, Color color) : this(mesh, Matrix4x4.CreateTranslation(position), color) { }

    /// <summary>
    /// With row vectors the leftmost matrix acts first, so the part is scaled, then turned, then
    /// moved. With scale 2 and position (1, 0, 0), the point (1, 0, 0) lands at x = 3; moving
    /// before scaling would put it at 4.
    /// </summary>
    public MeshPart(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
        : this(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color) { }
}

/// <summary>
/// The primitives, built in code, centred on the origin, sizes in metres, white unless a colour is
/// given (the material colour multiplies the vertex colour). Every closed primitive is watertight
/// with outward faces; the round ones are low-poly on purpose (the flat-shaded look).
/// </summary>
public static class Meshes
{
    /// <summary>A box of <paramref name="size"/>, each face mapped 0–1.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        CheckPositive(size, "box size");
        var b = new MeshBuilder { Color = color ?? Color.White };
        var h = size * 0.5f;
        // A face gets its centre, half the size away from the origin, and its outward unit normal;
        // Face works out the corners from the half extents.
        Face(b, new Vector3(h.X, 0, 0), Vector3.UnitX, h);
        Face(b, new Vector3(-h.X, 0, 0), -Vector3.UnitX, h);
        Face(b, new Vector3(0, h.Y, 0), Vector3.UnitY, h);
        Face(b, new Vector3(0, -h.Y, 0), -Vector3.UnitY, h);
        Face(b, new Vector3(0, 0, h.Z), Vector3.UnitZ, h);
        Face(b, new Vector3(0, 0, -h.Z), -Vector3.UnitZ, h);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>
    /// Adds one side of a box. The normal must be a unit axis, and the corners must come out
    /// counter-clockwise, because Quad does not correct the winding as QuadFacing does.
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 center, Vector3 n, Vector3 half)
    {
        // v is the face's "up" on the texture; u = v × n makes u × v = n (counter-clockwise from outside).
        var v = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, -MathF.Sign(n.Y)) : Vector3.UnitY;
        // For n = +X, v is +Y and u comes out as −Z, which is rightwards for someone looking at
        // that face from outside.
        var u = Vector3.Cross(v, n);
        // The dot product picks the half extent along u's axis. Abs drops its sign: with u = −Z
        // the plain product would be negative, hu would point to +Z and the winding would flip.
        var hu = u * MathF.Abs(Vector3.Dot(half, u));
        var hv = v * MathF.Abs(Vector3.Dot(half, v));
        // The corners run bottom-left, bottom-right, top-right, top-left, which matches the
        // default texture corners of Quad, where v = 1 is the bottom.
        b.Quad(center - hu - hv, center + hu - hv, center + hu + hv, center - hu + hv);
    }

    /// <summary>A box whose twelve edges are cut at 45° by <paramref name="bevel"/> metres (a soft, toy-like block).</summary>
    public static Mesh BevelledBox(Vector3 size, float bevel, Color? color = null)
    {
        CheckPositive(size, "bevelled box size");
        var h = size * 0.5f;
        // Staying just under the smallest half extent keeps inner above zero, so the main faces
        // never shrink to nothing.
        float maxBevel = MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f;
        // The negated test also sends a NaN bevel to the plain box. That mesh is named "Box" and
        // has box texture mapping.
        if (!(bevel > 0)) return Box(size, color);
        bevel = MathF.Min(bevel, maxBevel);
        var b = new MeshBuilder { Color = color ?? Color.White };
        // Where the main faces end. A size of 2 with a bevel of 0.25 gives h = 1 and inner = 0.75
        // on each axis.
        var inner = h - new Vector3(bevel);

        // The three points of each corner: pushed out along X, along Y and along Z.
        Vector3 P(int axis, float sx, float sy, float sz)
        {
            // Starts at the inset corner and then pushes one axis out to the full half size. With
            // those numbers P(0, 1, 1, 1) is (1, 0.75, 0.75). The signs must be −1 or 1.
            var p = new Vector3(sx * inner.X, sy * inner.Y, sz * inner.Z);
            if (axis == 0) p.X = sx * h.X; else if (axis == 1) p.Y = sy * h.Y; else p.Z = sz * h.Z;
            return p;
        }

        // Main faces.
        for (int s = -1; s <= 1; s += 2)
        {
            // The corners only need to be in cyclic order, since QuadFacing turns them to match
            // the outward direction for both values of s.
            b.QuadFacing(P(0, s, 1, 1), P(0, s, -1, 1), P(0, s, -1, -1), P(0, s, 1, -1), new Vector3(s, 0, 0));
            b.QuadFacing(P(1, 1, s, 1), P(1, -1, s, 1), P(1, -1, s, -1), P(1, 1, s, -1), new Vector3(0, s, 0));
            b.QuadFacing(P(2, 1, 1, s), P(2, -1, 1, s), P(2, -1, -1, s), P(2, 1, -1, s), new Vector3(0, 0, s));
        }
        // Edge strips and corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            // The two loop signs are reused for three axis pairs: X and Y here, X and Z next, then
            // Y and Z. Four sign pairs times three strips make the twelve edges.
            b.QuadFacing(P(0, sx, sy, 1), P(0, sx, sy, -1), P(1, sx, sy, -1), P(1, sx, sy, 1), new Vector3(sx, sy, 0));
            b.QuadFacing(P(0, sx, 1, sy), P(0, sx, -1, sy), P(2, sx, -1, sy), P(2, sx, 1, sy), new Vector3(sx, 0, sy));
            b.QuadFacing(P(1, 1, sx, sy), P(1, -1, sx, sy), P(2, -1, sx, sy), P(2, 1, sx, sy), new Vector3(0, sx, sy));
            // The third sign completes the eight corners, where one triangle joins the three
            // pushed-out points and closes the gap between the strips.
            for (int sz = -1; sz <= 1; sz += 2)
                b.TriangleFacing(P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz), new Vector3(sx, sy, sz));
        }
        // Replaces the 0–1 mapping QuadFacing gave to single quads with one that runs across the
        // whole box, bevels included. It must follow the last triangle, as it only remaps vertices
        // already collected.
        b.BoxProjectUvs(Aabb.FromCenterSize(Vector3.Zero, size));
        return b.ToMesh("BevelledBox");
    }

    /// <summary>An upright cylinder (axis Y) of <paramref name="segments"/> sides; top and bottom radii may differ.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null)
        => Cylinder(radius, radius, height, segments, color);

    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments, Color? color)
    {
        // The comparisons are negated so that NaN is rejected too. One radius may be 0, which
        // gives a cone.
        if (!(bottomRadius >= 0) || !(topRadius >= 0) || !(bottomRadius + topRadius > 0)) throw new ArgumentOutOfRangeException(nameof(bottomRadius), "A cylinder needs radii of 0 or more, not both 0.");
        CheckPositive(height, "cylinder height");
        float y = height * 0.5f;
        // The profile starts and ends on the axis so that Lathe closes both ends. A zero radius
        // adds no rim point, as that would repeat the axis point: radii 1 and 0 with height 2 give
        // (0, −1), (1, −1), (0, 1).
        var profile = new List<Vector2> { new(0, -y) };
        if (bottomRadius > 0) profile.Add(new(bottomRadius, -y));
        if (topRadius > 0) profile.Add(new(topRadius, y));
        profile.Add(new(0, y));
        return Lathe(profile, segments, color, "Cylinder");
    }

    /// <summary>An upright cone (axis Y, apex up) centred on its height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color? color = null)
    {
        CheckPositive(radius, "cone radius");
        CheckPositive(height, "cone height");
        float y = height * 0.5f;
        // The first profile segment sweeps out the base disc and the second the sloping side.
        return Lathe([new(0, -y), new(radius, -y), new(0, y)], segments, color, "Cone");
    }

    /// <summary>An upright capsule (axis Y) of total <paramref name="height"/> including its two caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 3, Color? color = null)
    {
        CheckPositive(radius, "capsule radius");
        // The caps alone need two radii of height, so a smaller value is raised and the result is
        // a sphere.
        height = MathF.Max(height, 2 * radius);
        capRings = Math.Clamp(capRings, 1, 32);
        // Half the length of the straight part, and so the distance of the cap centres from the
        // origin: radius 0.5 and height 2 give 0.5.
        float half = height * 0.5f - radius;
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            // The lower cap climbs from the pole at −90° to the equator at 0°; three rings give
            // −90°, −60°, −30° and 0°. The second loop goes on from 0° to 90°.
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new(radius * MathF.Cos(a), -half + radius * MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            var p = new Vector2(radius * MathF.Cos(a), half + radius * MathF.Sin(a));
            if (i == 0 && half <= 1e-6f) continue; // a sphere: the two equators coincide
            profile.Add(p);
        }
        // The cosine of a rounded quarter turn is not exactly 0, so both poles are set onto the
        // axis; otherwise the triangles there would not meet in one point.
        profile[0] = new(0, profile[0].Y);
        profile[^1] = new(0, profile[^1].Y);
        return Lathe(profile, segments, color, "Capsule");
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points, bottom to top, about the Y axis. The first
    /// and last points must lie on the axis (radius 0) for a closed solid.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, Color? color = null, string name = "Lathe")
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe needs at least two profile points.", nameof(profile));
        segments = Math.Clamp(segments, 3, 256);
        var b = new MeshBuilder { Color = color ?? Color.White };
        float total = 0;
        var along = new float[profile.Count];
        // Adds up the profile's length so that texture v follows distance along the surface, not
        // the point count. A cylinder of radius 1 and height 2 has steps 1, 2, 1, giving v = 1,
        // 0.75, 0.25, 0.
        for (int k = 1; k < profile.Count; k++) along[k] = total += Vector2.Distance(profile[k - 1], profile[k]);
        // The length is 0 only when the points all coincide; 1 then avoids dividing by zero.
        if (total <= 0) total = 1;
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k]; var p1 = profile[k + 1];
            float v0 = 1 - along[k] / total, v1 = 1 - along[k + 1] / total;
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) * 0.5f;
                // The minus sign on Z makes growing angles run counter-clockwise seen from above:
                // 90° is −Z.
                var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
                // The middle of the flat side gives its facing direction. On a vertical wall the
                // height difference makes outward point sideways; from (0, −1) to (1, −1) it is
                // straight down. This relies on the profile running bottom to top: reversed, the
                // faces would point inwards.
                var dm = new Vector3(MathF.Cos(am), 0, -MathF.Sin(am));
                // Outward in the profile plane: (dy, −dr) turned to this side.
                var outward = dm * (p1.Y - p0.Y) + Vector3.UnitY * (p0.X - p1.X);
                // a and bb lie on the lower ring, c and d on the upper one, so a, bb, c, d go
                // round the quad in cyclic order.
                var a = d0 * p0.X + Vector3.UnitY * p0.Y;
                var bb = d1 * p0.X + Vector3.UnitY * p0.Y;
                var c = d1 * p1.X + Vector3.UnitY * p1.Y;
                var d = d0 * p1.X + Vector3.UnitY * p1.Y;
                // The last side ends at u = 1 instead of wrapping to 0, which works because
                // triangles do not share vertices.
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                // A profile segment lying on the axis sweeps out no surface.
                if (p0.X <= 1e-7f && p1.X <= 1e-7f) continue;
                // On the axis the two ring points of one end coincide, so the side is a single
                // triangle: bb is left out when the lower end is on the axis, c when the upper end
                // is.
                if (p0.X <= 1e-7f) b.TriangleFacing(a, c, d, outward, new(u0, v0), new(u1, v1), new(u0, v1));
                else if (p1.X <= 1e-7f) b.TriangleFacing(a, bb, d, outward, new(u0, v0), new(u1, v0), new(u0, v1));
                else b.QuadFacing(a, bb, c, d, outward, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A low-poly sphere: an icosahedron split <paramref name="subdivisions"/> times (0–4) and pushed onto the sphere.</summary>
    public static Mesh Sphere(float radius, int subdivisions = 1, Color? color = null)
    {
        CheckPositive(radius, "sphere radius");
        // A split turns one face into four, so 4 splits give 20 × 256 = 5120 faces and 15360
        // vertices.
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        // The golden ratio: points (±1, ±t, 0) and their two axis rotations are the twelve corners
        // of a regular icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // The points stay at unit length until the final loop applies the radius, so SphereUv can
        // use them as directions.
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Lets the two faces on an edge share one midpoint. A new cache per pass is enough,
            // because the split edges do not occur in the next pass.
            var cache = new Dictionary<(int, int), int>();
            int Mid(int i, int j)
            {
                // Neighbouring faces walk their common edge in opposite directions, so the pair is
                // sorted to give the same key.
                var key = i < j ? (i, j) : (j, i);
                if (cache.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize(verts[i] + verts[j]));
                return cache[key] = verts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b2, c) in faces)
            {
                int ab = Mid(a, b2), bc = Mid(b2, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all in the winding of the parent
                // face.
                next.Add((a, ab, ca)); next.Add((b2, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var b = new MeshBuilder { Color = color ?? Color.White };
        foreach (var (i, j, k) in faces)
        {
            // The sphere is centred on the origin, so the sum of the three corners points outwards
            // through the middle of the face.
            Vector3 a = verts[i] * radius, bb = verts[j] * radius, c = verts[k] * radius;
            b.TriangleFacing(a, bb, c, a + bb + c, SphereUv(verts[i]), SphereUv(verts[j]), SphereUv(verts[k]));
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// Expects a unit direction: u comes from the angle about Y and v from the height, so +X maps
    /// to (0.5, 0.5), +Y to v = 0 and −Y to v = 1. The clamp keeps rounding just beyond ±1 from
    /// turning Asin into NaN.
    /// </summary>
    private static Vector2 SphereUv(Vector3 d)
        => new(0.5f + MathF.Atan2(-d.Z, d.X) / MathF.Tau, 0.5f - MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);

    /// <summary>A flat rectangle facing up (+Y) of <paramref name="cellsX"/> × <paramref name="cellsZ"/> quads, mapped 0–1 over its whole size.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        CheckPositive(width, "plane width");
        CheckPositive(depth, "plane depth");
        // Cell counts out of range are pulled in, not rejected: 0 gives one cell. A cell adds six
        // vertices towards the limit in ToMesh.
        cellsX = Math.Clamp(cellsX, 1, 200);
        cellsZ = Math.Clamp(cellsZ, 1, 200);
        var b = new MeshBuilder { Color = color ?? Color.White };
        for (int j = 0; j < cellsZ; j++)
        for (int i = 0; i < cellsX; i++)
        {
            // The same fractions serve as texture coordinates and, less 0.5, as positions. With 4
            // cells over a width of 8, i = 1 covers u 0.25 to 0.5 and x −2 to 0.
            float u0 = (float)i / cellsX, u1 = (float)(i + 1) / cellsX, v0 = (float)j / cellsZ, v1 = (float)(j + 1) / cellsZ;
            // v runs from the far (−Z) edge at 0 to the near edge at 1.
            var p00 = new Vector3((u0 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
            var p10 = new Vector3((u1 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
            var p11 = new Vector3((u1 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
            var p01 = new Vector3((u0 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
            b.QuadFacing(p01, p11, p10, p00, Vector3.UnitY, new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0));
        }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A prism: the simple polygon <paramref name="outline"/> (in the XY plane, either winding, no
    /// repeated closing point) extruded along Z by <paramref name="depth"/>, centred on Z = 0.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(outline);
        CheckPositive(depth, "extrusion depth");
        // Must come first: repeated points would leave zero-length edges for the checks below.
        // Clean returns a new list, so the Reverse further down does not touch the caller's
        // outline.
        var pts = Polygon.Clean(outline);
        if (pts.Count < 3) throw new ArgumentException("An extrusion needs an outline of at least three distinct points.", nameof(outline));
        if (!Polygon.IsSimple(pts)) throw new ArgumentException("The outline crosses itself, so it cannot be filled.", nameof(outline));
        // Triangulate and the outward direction of the side walls both need counter-clockwise
        // points.
        if (Polygon.SignedArea(pts) < 0) pts.Reverse();
        var tris = Polygon.Triangulate(pts);
        var b = new MeshBuilder { Color = color ?? Color.White };
        float z = depth * 0.5f;
        foreach (var (i, j, k) in tris)
        {
            b.TriangleFacing(V(pts[i], z), V(pts[j], z), V(pts[k], z), Vector3.UnitZ);
            b.TriangleFacing(V(pts[i], -z), V(pts[k], -z), V(pts[j], -z), -Vector3.UnitZ);
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            // The edge direction turned a quarter clockwise, which points away from a
            // counter-clockwise outline: the edge from (0, 0) to (1, 0) gives (0, −1).
            var outward = new Vector3(q.Y - p.Y, p.X - q.X, 0);
            b.QuadFacing(V(p, -z), V(q, -z), V(q, z), V(p, z), outward);
        }
        var bounds = Aabb.Empty;
        // Both ends are included so that the box spans the full depth for the texture mapping.
        foreach (var p in pts) bounds = bounds.Encapsulate(V(p, z)).Encapsulate(V(p, -z));
        b.BoxProjectUvs(bounds);
        return b.ToMesh("Extrusion");

        static Vector3 V(Vector2 p, float zz) => new(p.X, p.Y, zz);
    }

    /// <summary>One mesh of many placed parts, each keeping its own colour (multiplied into its vertex colours).</summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "Merged")
    {
        ArgumentNullException.ThrowIfNull(parts);
        // Append copies triangles but no sub-mesh splits, so the result is one sub-mesh drawn with
        // one material. No parts give an empty mesh.
        var b = new MeshBuilder();
        foreach (var p in parts) b.Append(p.Mesh, p.Transform, p.Color);
        return b.ToMesh(name);
    }

    private static void CheckPositive(Vector3 v, string what)
    {
        // NaN fails the negated comparison, and the finite test on the sum turns away infinity.
        if (!(v.X > 0 && v.Y > 0 && v.Z > 0) || !float.IsFinite(v.X + v.Y + v.Z))
            throw new ArgumentOutOfRangeException(what, $"The {what} must be above zero on every axis, not {v}.");
    }

    private static void CheckPositive(float v, string what)
    {
        if (!(v > 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, $"The {what} must be above zero, not {v}.");
    }
}

/// <summary>Simple-polygon helpers for extrusions.</summary>
public static class Polygon
{
    /// <summary>The signed area, positive for counter-clockwise points.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            // The shoelace sum, wrapping from the last point to the first. The unit square from
            // (0, 0) counter-clockwise adds 0 + 1 + 1 + 0, so its area is 1; reversed it is −1.
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Drops repeated neighbours (and a closing point equal to the first) and collinear middles.</summary>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"The outline has a point that is not a number: {p}.", nameof(outline));
            // The limit is on the squared distance, so points within a millionth of a unit of the
            // last kept one are dropped.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        // Removing a point changes the corner at the one before it, so passes repeat until one
        // removes nothing. Fewer than three points may be left, which callers must check.
        bool changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                var a = pts[(i + pts.Count - 1) % pts.Count]; var b = pts[i]; var c = pts[(i + 1) % pts.Count];
                // A cross product near 0 means b lies on a straight run, or at the tip of a spike
                // folding back on itself. The tolerance grows with the edge lengths.
                if (MathF.Abs(Cross(b - a, c - b)) <= 1e-9f * MathF.Max(1f, (b - a).LengthSquared() + (c - b).LengthSquared()))
                {
                    pts.RemoveAt(i);
                    changed = true;
                    // The next point has moved into this index, so it is looked at again.
                    i--;
                }
            }
        }
        return pts;
    }

    /// <summary>
    /// Positive when b turns left (counter-clockwise) from a, negative when it turns right and 0
    /// when they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>True when no two edges that are not neighbours touch or cross.</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share an end point and would count as touching. With four
                // points only edges 0 and 2, and 1 and 3, are compared; a triangle has no pairs
                // and passes.
                if (j == i || (j + 1) % n == i || (i + 1) % n == j) continue;
                if (SegmentsTouch(a, b, p[j], p[(j + 1) % n])) return false;
            }
        }
        return true;
    }

    private static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // d1 and d2 tell on which side of line ab the points c and d lie; d3 and d4 do the same
        // for a and b against line cd.
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        // The segments cross when each one's ends lie strictly on opposite sides of the other. A
        // zero instead means an end on the other's line, which still has to fall within that
        // segment.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// Only a bounding-box test, so it holds just for a point already known to be on the line
    /// through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>Ear-clipping triangulation of a counter-clockwise simple polygon; triangles come out counter-clockwise.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        // A polygon of n points gives n − 2 triangles. At least three points are needed, as the
        // last step reads three.
        var result = new List<(int, int, int)>(Math.Max(0, pts.Count - 2));
        var remaining = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) remaining.Add(i);
        int guard = pts.Count * pts.Count + 10;
        // A pass clips one point or throws. For the square (0, 0), (1, 0), (1, 1), (0, 1) the
        // first pass cuts (3, 0, 1), leaving (1, 2, 3) as the last triangle.
        while (remaining.Count > 3)
        {
            if (guard-- <= 0) throw new ArgumentException("The outline crosses itself, so it cannot be filled.");
            bool clipped = false;
            for (int r = 0; r < remaining.Count; r++)
            {
                int ip = remaining[(r + remaining.Count - 1) % remaining.Count], ic = remaining[r], inx = remaining[(r + 1) % remaining.Count];
                Vector2 a = pts[ip], b = pts[ic], c = pts[inx];
                if (Cross(b - a, c - b) <= 1e-12f) continue; // reflex or flat
                bool inside = false;
                foreach (var o in remaining)
                {
                    if (o == ip || o == ic || o == inx) continue;
                    // A corner can be cut off only if no other remaining point lies in its
                    // triangle; otherwise the cut would cover area outside the polygon.
                    if (InTriangle(pts[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ip, ic, inx));
                // Takes out the tip only, as its two neighbours still bound the rest. The scan
                // then restarts, since the positions have shifted.
                remaining.RemoveAt(r);
                clipped = true;
                break;
            }
            if (!clipped) throw new ArgumentException("The outline crosses itself, so it cannot be filled.");
        }
        result.Add((remaining[0], remaining[1], remaining[2]));
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Needs a counter-clockwise triangle, where an inside point is left of all three edges.
        // The small negative tolerance counts points on an edge as inside, so an ear touching
        // another point is not cut.
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= -1e-9f && d2 >= -1e-9f && d3 >= -1e-9f;
    }
}
