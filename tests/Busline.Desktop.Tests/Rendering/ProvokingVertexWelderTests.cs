/*
 * Checks that ProvokingVertexWelder shares vertices without changing what is drawn. Each source
 * mesh is welded and then compared triangle by triangle, since the welded index list keeps the
 * triangle order. A triangle's corners may be rotated but not reversed, and its normal and colour
 * need to be right at the last corner alone.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Desktop.Tests.Rendering;

public sealed class ProvokingVertexWelderTests
{
    /// <summary>
    /// The rows hold factories, so each mesh is built inside the test that uses it.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> Meshes_ => new()
    {
        { "box", () => Meshes.Box(1, 2, 3) },
        { "sphere", () => Meshes.Sphere(1, 2) },
        { "cylinder", () => Meshes.Cylinder(0.5f, 1, 12) },
        { "plane", () => Meshes.Plane(4, 4, 4, 4) },
        { "merged parts", () => Meshes.Merge([new MeshPart(Meshes.Cone(1, 1, 6), Vector3.Zero, Color.Red), new MeshPart(Meshes.Box(1, 1, 1), new Vector3(0, 1, 0), Color.Blue)]) },
    };

    [Theory]
    [MemberData(nameof(Meshes_))]
    public void Welding_keeps_every_triangle_its_winding_uvs_and_face_attributes_with_fewer_vertices(string name, Func<Mesh> make)
    {
        var mesh = make();
        var w = ProvokingVertexWelder.Weld(mesh);

        Assert.Equal(mesh.Indices.Length, w.Indices.Length);
        // Keeping the vertices unshared would pass the other checks, so at least a quarter must
        // go.
        Assert.True(w.Positions.Count < mesh.VertexCount * 0.75, $"{name}: {w.Positions.Count} of {mesh.VertexCount} vertices kept");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int[] src = [mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]];
            int[] dst = [w.Indices[t], w.Indices[t + 1], w.Indices[t + 2]];
            // Same corners in the same cyclic order.
            int shift = Enumerable.Range(0, 3).Single(k => w.Positions[dst[0]] == mesh.Vertices[src[k]] && w.Uvs[dst[0]] == mesh.Uvs[src[k]]);
            // shift is the source corner that now comes first. With shift 1 the welded corners 0,
            // 1, 2 must match source corners 1, 2, 0, which keeps the winding.
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(mesh.Vertices[src[(k + shift) % 3]], w.Positions[dst[k]]);
                Assert.Equal(mesh.Uvs[src[(k + shift) % 3]], w.Uvs[dst[k]]);
            }
            // The last corner carries the face.
            Assert.Equal(mesh.Normals[src[2]], w.Normals[dst[2]]);
            Assert.Equal(mesh.Colors[src[2]], w.Colors[dst[2]]);
        }
    }
}
