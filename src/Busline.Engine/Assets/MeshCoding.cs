using System.Numerics;
using System.Runtime.InteropServices;

namespace Busline.Engine;

/// <summary>
/// Meshes (and plain arrays) as bytes, for the asset cache: name, vertex arrays, indices and
/// sub-mesh starts, little-endian as laid out in memory. Reading checks every count against what is
/// left, and the mesh checks its own indices, so a bad payload throws instead of making a broken mesh.
/// </summary>
public static class MeshCoding
{
    public static void Write(BinaryWriter w, Mesh m)
    {
        w.Write(m.Name ?? "");
        WriteArray(w, m.Vertices);
        WriteArray(w, m.Normals);
        WriteArray(w, m.Uvs);
        WriteArray(w, m.Colors);
        WriteArray(w, m.Indices);
        var starts = new int[m.SubMeshCount];
        for (int i = 0; i < starts.Length; i++) starts[i] = m.GetSubMesh(i).IndexStart;
        WriteArray(w, starts);
    }

    public static Mesh Read(BinaryReader r)
    {
        var mesh = new Mesh(r.ReadString());
        var vertices = ReadArray<Vector3>(r);
        var normals = ReadArray<Vector3>(r);
        var uvs = ReadArray<Vector2>(r);
        var colors = ReadArray<Color>(r);
        var indices = ReadArray<int>(r);
        var starts = ReadArray<int>(r);
        mesh.SetData(vertices, indices, normals, uvs, colors, starts);
        return mesh;
    }

    public static void WriteArray<T>(BinaryWriter w, T[] a) where T : unmanaged
    {
        w.Write(a.Length);
        w.Write(MemoryMarshal.AsBytes(a.AsSpan()));
    }

    public static T[] ReadArray<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        int size = Marshal.SizeOf<T>();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (n < 0 || (long)n * size > left) throw new InvalidDataException($"An array of {n} items does not fit in the {left} bytes left.");
        var a = new T[n];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }
}
