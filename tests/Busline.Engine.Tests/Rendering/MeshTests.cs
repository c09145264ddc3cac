/*
 * Judges the mesh generators, the merge, the builder and Mesh.SetData by measuring the triangles
 * that come out instead of comparing stored vertex lists. The shape theory receives a factory per
 * row, so each mesh is built inside the test that checks it. The helpers at the bottom do the
 * measuring: one welds vertices by position to prove the surface closed, one adds up signed volume
 * to show which way it faces, and one compares stored normals with face normals. They read
 * triangles through Tri, which takes an offset into the index list and so must be stepped by
 * three.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// A square of side 4 with a notch 2.5 wide and 2 high cut into its right side, listed
    /// counter-clockwise. A plain triangle fan from the first point would fail on it: the triangle
    /// through (1.5, 3) and (4, 3) has cross product 1.5 * 3 - 3 * 4 = -7.5 and comes out flipped.
    /// </summary>
    private static readonly Vector2[] Concave =
    [
        new(0, 0), new(4, 0), new(4, 1), new(1.5f, 1), new(1.5f, 3), new(4, 3), new(4, 4), new(0, 4),
    ];

    /// <summary>
    /// The last value says whether the shape is convex. It must be false for the star and the
    /// notched outline, because some of their side faces look towards the centre although they are
    /// correctly wound.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, bool> ClosedPrimitives => new()
    {
        { "box", () => Meshes.Box(2, 1, 3), true },
        { "bevelled box", () => Meshes.BevelledBox(new Vector3(2, 1, 3), 0.2f), true },
        { "bevel larger than the box", () => Meshes.BevelledBox(new Vector3(1, 1, 1), 5f), true },
        { "cylinder", () => Meshes.Cylinder(0.5f, 2f, 12), true },
        { "tapered cylinder", () => Meshes.Cylinder(0.5f, 0.2f, 1f, 7, null), true },
        { "cylinder to a point", () => Meshes.Cylinder(0.5f, 0f, 1f, 9, null), true },
        { "cone", () => Meshes.Cone(1f, 2f, 8), true },
        { "sphere 0", () => Meshes.Sphere(1f, 0), true },
        { "sphere 2", () => Meshes.Sphere(1.5f, 2), true },
        { "capsule", () => Meshes.Capsule(0.4f, 2f, 10, 3), true },
        { "capsule that is a sphere", () => Meshes.Capsule(0.5f, 1f, 10, 2), true },
        { "extruded star", () => Meshes.Extrude(Star(), 0.5f), false },
        { "extruded concave outline", () => Meshes.Extrude(Concave, 1f), false },
        { "extruded clockwise outline", () => Meshes.Extrude(Concave.Reverse().ToArray(), 1f), false },
    };

    private static List<Vector2> Star()
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between radius 1 and 0.4, so the odd ones are
            // the inner corners: i = 1 lands near (0.32, 0.24). The angle grows with i, which
            // makes the outline counter-clockwise.
            float a = i * MathF.PI / 5, r = i % 2 == 0 ? 1f : 0.4f;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts;
    }

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_are_watertight_with_outward_flat_faces(string name, Func<Mesh> make, bool convex)
    {
        var mesh = make();
        // An empty mesh would go through the edge and normal loops without one check, so the count
        // is tested first.
        Assert.True(mesh.TriangleCount > 0, name);
        AssertWatertight(mesh, name);
        // The sum is a true volume only for a closed surface, hence its place after the watertight
        // check. A shape with all faces reversed is still watertight, and the sign here is what
        // catches it.
        Assert.True(SignedVolume(mesh) > 0, $"{name}: faces point inward (negative volume)");
        AssertFlatNormals(mesh, name);
        if (convex)
        {
            // In a convex shape the centre lies inside, so a correctly wound face points away from
            // it.
            var centre = mesh.Bounds.Center;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = Tri(mesh, t);
                var n = Mesh.FaceNormal(a, b, c);
                Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces the inside");
            }
        }
    }

    [Theory]
    [InlineData(2f, 1f, 3f)]
    [InlineData(0.1f, 5f, 0.2f)]
    public void A_box_encloses_its_volume_and_bounds(float x, float y, float z)
    {
        var mesh = Meshes.Box(x, y, z);
        Assert.Equal(x * y * z, SignedVolume(mesh), 3);
        // Size and centre are compared exactly, unlike the volume, which is a rounded sum and is
        // held to three decimals.
        Assert.Equal(new Vector3(x, y, z), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    [Fact]
    public void A_bevel_cuts_the_corners_off()
    {
        var full = SignedVolume(Meshes.Box(1, 1, 1));
        var bevelled = SignedVolume(Meshes.BevelledBox(Vector3.One, 0.2f));
        // The full volume is 1, so the upper bound fails if nothing is cut off and the lower one
        // if too much is.
        Assert.InRange(bevelled, full * 0.8f, full * 0.99f);
    }

    [Fact]
    public void A_plane_faces_up_and_covers_its_area()
    {
        var mesh = Meshes.Plane(4, 2, 3, 2);
        // Three by two cells with two triangles each give 12.
        Assert.Equal(12, mesh.TriangleCount);
        float area = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Tri(mesh, t);
            // The length of this cross product is twice the triangle's area, and a positive Y
            // means counter-clockwise seen from above.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Y > 0, "a plane triangle is wound clockwise seen from above");
            area += cross.Length() / 2;
        }
        Assert.Equal(8f, area, 3);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Merging_keeps_each_part_colour_and_place()
    {
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var merged = Meshes.Merge([new MeshPart(Meshes.Box(1, 1, 1), new Vector3(-2, 0, 0), red), new MeshPart(Meshes.Box(1, 1, 1), new Vector3(2, 0, 0), blue)]);
        // The boxes span X from -2.5 to -1.5 and from 1.5 to 2.5, so the sign of X tells which
        // part a vertex came from. The outer ends also give the merged width of 5.
        for (int i = 0; i < merged.VertexCount; i++)
            Assert.Equal(merged.Vertices[i].X < 0 ? red : blue, merged.Colors[i]);
        Assert.Equal(new Vector3(5, 1, 1), merged.Bounds.Size);
        AssertWatertight(merged, "merged");
    }

    [Fact]
    public void Merging_a_mirrored_part_keeps_its_faces_outward()
    {
        // Scaling X by -1 reverses the winding, so moving the vertices alone would give a negative
        // volume. The stretch of 2 in Z tilts the slanted sides, so normals must be adapted to it
        // as well.
        var mirrored = Meshes.Merge([new MeshPart(Meshes.Cone(1, 2, 6), Matrix4x4.CreateScale(-1, 1, 2), Color.White)]);
        Assert.True(SignedVolume(mirrored) > 0);
        AssertFlatNormals(mirrored, "mirrored cone");
    }

    [Theory]
    [InlineData("crossing")]
    [InlineData("too few")]
    [InlineData("not a number")]
    public void Bad_outlines_are_refused_with_a_clear_message(string which)
    {
        Vector2[] outline = which switch
        {
            "crossing" => [new(0, 0), new(2, 2), new(2, 0), new(0, 2)],
            "too few" => [new(0, 0), new(1, 0), new(1, 0)],
            _ => [new(0, 0), new(float.NaN, 0), new(1, 1)],
        };
        // Assert.Throws wants this exact type; a derived ArgumentOutOfRangeException would fail
        // the test.
        var ex = Assert.Throws<ArgumentException>(() => Meshes.Extrude(outline, 1f));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Box(0, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Sphere(-1));
        // One zero radius is allowed, as the cylinder to a point shows, but not both.
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Cylinder(0, 0, 1, 8, null));
        // NaN makes every ordered comparison false, so a test for "less than or equal to zero"
        // alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Plane(float.NaN, 1));
    }

    [Fact]
    public void SetData_refuses_broken_geometry()
    {
        var m = new Mesh("broken");
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]));
        // Three vertices allow indices 0 to 2, so 3 is out of range; the case before has an index
        // count that is no multiple of three.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[Mesh.MaxVertices + 1], []));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], normals: [Vector3.UnitY]));
        // A sub-mesh starting at index 2 would cut the first triangle apart.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], subMeshStarts: [0, 2]));
    }

    [Fact]
    public void Sub_meshes_split_the_index_list()
    {
        var b = new MeshBuilder();
        b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        // The triangle added before this call still lands in sub-mesh 0, so the call only marks
        // where the next one begins.
        b.BeginSubMesh();
        b.Quad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, -1), -Vector3.UnitZ);
        var m = b.ToMesh();
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new SubMesh(0, 3), m.GetSubMesh(0));
        Assert.Equal(new SubMesh(3, 6), m.GetSubMesh(1));
    }

    // ---- checks ----------------------------------------------------------------------------

    private static (Vector3, Vector3, Vector3) Tri(Mesh m, int t)
        => (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);

    /// <summary>
    /// Each triangle forms a tetrahedron with the origin, of volume a · (b × c) / 6, positive when
    /// the face looks away from the origin. On a closed mesh the parts outside the shape cancel, so
    /// the origin's position does not matter.
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = Tri(m, t);
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Every edge, welded by position, is used once in each direction: closed and consistently wound.</summary>
    private static void AssertWatertight(Mesh m, string name)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Positions are rounded to steps of 0.0001, so 0.5 and 0.50001 both become 5000 and
            // share an id. Without this, faces that keep their own vertices would never share an
            // edge.
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = Tri(m, t);
            int ia = Id(a), ib = Id(b), ic = Id(c);
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var ((a, b), count) in edges)
        {
            // A directed edge used twice means a doubled or flipped face; a missing reverse edge
            // means a hole.
            Assert.True(count == 1, $"{name}: edge {a}->{b} is used {count} times in the same direction");
            Assert.True(edges.GetValueOrDefault((b, a)) == 1, $"{name}: edge {a}->{b} has no opposite edge (a hole or a flipped face)");
        }
    }

    private static void AssertFlatNormals(Mesh m, string name)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = Tri(m, t);
            var face = Mesh.FaceNormal(a, b, c);
            for (int k = 0; k < 3; k++)
            {
                var n = m.Normals[m.Indices[t + k]];
                Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{name}: normal {n} is not unit length");
                // A dot product of 0.999 allows about 2.6 degrees between normal and face.
                Assert.True(Vector3.Dot(n, face) > 0.999f, $"{name}: triangle {t / 3} has normal {n}, its face points {face}");
            }
        }
    }
}
