using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Busline.Engine.Mesh;

namespace Busline.Desktop;

/// <summary>A mesh on the GPU: one vertex array with an interleaved buffer (position, uv, normal, colour) and 16-bit indices.</summary>
internal sealed class GpuMesh(EngineMesh owner)
{
    public readonly WeakReference<EngineMesh> Owner = new(owner);
    public uint Vao, Vbo, Ebo;
    public int Version = -1;
    public bool Valid;
}

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again when a mesh's version changes.
/// A copy lives as long as its engine mesh does (held weakly, swept every few seconds), and
/// replaced static batches are freed as soon as the render world retires them.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>Bytes per vertex: 3 floats position, 2 uv, 3 normal, 4 colour bytes.</summary>
    public const int Stride = 36;
    private const int SweepEveryFrames = 300;

    private readonly ConditionalWeakTable<EngineMesh, GpuMesh> byMesh = new();
    private readonly List<GpuMesh> all = new();
    private readonly List<EngineMesh> retired = new();
    private int frame;

    public int Count => all.Count;

    /// <summary>Meshes sent to the GPU since start (a re-upload after a change counts again).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU mesh, uploading it if needed; invalid (nothing to draw) for an empty mesh.</summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        if (!byMesh.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            byMesh.Add(mesh, gpu);
            all.Add(gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            Upload(mesh, gpu);
            Uploads++;
        }
        return gpu;
    }

    private static unsafe void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        Release(gpu);
        gpu.Version = mesh.Version;
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return;
        var shared = ProvokingVertexWelder.Weld(mesh);
        int n = shared.Positions.Count, ni = shared.Indices.Length;
        byte* data = (byte*)NativeMemory.Alloc((nuint)(n * Stride));
        ushort* idx = (ushort*)NativeMemory.Alloc((nuint)(ni * 2));
        try
        {
            for (int i = 0; i < n; i++)
            {
                float* f = (float*)(data + i * Stride);
                var p = shared.Positions[i]; var uv = shared.Uvs[i]; var nr = shared.Normals[i];
                f[0] = p.X; f[1] = p.Y; f[2] = p.Z;
                f[3] = uv.X; f[4] = uv.Y;
                f[5] = nr.X; f[6] = nr.Y; f[7] = nr.Z;
                var (r, g, b, a) = shared.Colors[i].ToBytes();
                byte* col = data + i * Stride + 32;
                col[0] = r; col[1] = g; col[2] = b; col[3] = a;
            }
            for (int i = 0; i < ni; i++) idx[i] = (ushort)shared.Indices[i];

            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.Vbo = Rlgl.LoadVertexBuffer(data, n * Stride, false);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 12);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, Stride, 20);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 32);
            Rlgl.EnableVertexAttribute(3);
            gpu.Ebo = Rlgl.LoadVertexBufferElement(idx, ni * 2, false);
            Rlgl.DisableVertexArray();
            gpu.Valid = gpu.Vao != 0;
        }
        finally
        {
            NativeMemory.Free(data);
            NativeMemory.Free(idx);
        }
    }

    private static void Release(GpuMesh gpu)
    {
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
        gpu.Valid = false;
    }

    /// <summary>Frees the copies of retired static batches now, and every few seconds those whose mesh is gone.</summary>
    public void EndFrame(Engine.RenderWorld world)
    {
        world.Batches.TakeRetiredMeshes(retired);
        if (retired.Count > 0)
        {
            foreach (var mesh in retired)
            {
                if (!byMesh.TryGetValue(mesh, out var gpu)) continue;
                Release(gpu);
                byMesh.Remove(mesh);
                all.Remove(gpu);
            }
            retired.Clear();
        }
        if (++frame % SweepEveryFrames != 0) return;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            Release(all[i]);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in all) Release(gpu);
        all.Clear();
        byMesh.Clear();
    }
}

/// <summary>
/// Shares vertices between triangles for the GPU. The surface shader takes normals and colours
/// flat from each triangle's last (provoking) vertex, so a corner may be shared by any triangles
/// that agree on its position and texture coordinate, as long as every triangle's last corner
/// carries that triangle's own normal and colour. Corners are rotated (keeping the winding) to
/// make that so. A closed low-poly mesh ends with about one vertex per triangle instead of three.
/// </summary>
internal static class ProvokingVertexWelder
{
    internal sealed class Result
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Engine.Color> Colors = new();
        public readonly List<bool> Claimed = new();
        public int[] Indices = [];
    }

    private static readonly int[] Order = [2, 0, 1];

    public static Result Weld(EngineMesh mesh)
    {
        var r = new Result();
        var byCorner = new Dictionary<(Vector3, Vector2), List<int>>();
        var src = mesh.Indices;
        var outIdx = new int[src.Length];
        Span<int> corner = stackalloc int[3];
        Span<int> chosen = stackalloc int[3];
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            corner[0] = src[t]; corner[1] = src[t + 1]; corner[2] = src[t + 2];
            // What GL would take from the unwelded triangle: its last corner's normal and colour.
            var n = mesh.Normals[corner[2]];
            var c = mesh.Colors[corner[2]];
            int provoking = -1, slot = -1;
            // Prefer a vertex already carrying this face (a neighbour in the same plane), else a free one.
            foreach (int k in Order)
            {
                if (!byCorner.TryGetValue(Key(mesh, corner[k]), out var list)) continue;
                foreach (var v in list)
                    if (r.Claimed[v] && r.Normals[v] == n && r.Colors[v] == c) { provoking = k; slot = v; break; }
                if (provoking >= 0) break;
            }
            if (provoking < 0)
            {
                foreach (int k in Order)
                {
                    if (!byCorner.TryGetValue(Key(mesh, corner[k]), out var list)) continue;
                    foreach (var v in list)
                        if (!r.Claimed[v]) { provoking = k; slot = v; r.Claimed[v] = true; r.Normals[v] = n; r.Colors[v] = c; break; }
                    if (provoking >= 0) break;
                }
            }
            if (provoking < 0)
            {
                provoking = 2;
                slot = Add(r, byCorner, mesh, corner[2], claimed: true);
                r.Normals[slot] = n; r.Colors[slot] = c;
            }
            // Rotate so the provoking corner comes last; the winding is unchanged.
            for (int k = 0; k < 3; k++)
            {
                int from = corner[(provoking + 1 + k) % 3];
                chosen[k] = k == 2 ? slot : AnyFor(r, byCorner, mesh, from);
            }
            outIdx[t] = chosen[0]; outIdx[t + 1] = chosen[1]; outIdx[t + 2] = chosen[2];
        }
        r.Indices = outIdx;
        return r;
    }

    private static (Vector3, Vector2) Key(EngineMesh m, int i) => (m.Vertices[i], m.Uvs[i]);

    private static int AnyFor(Result r, Dictionary<(Vector3, Vector2), List<int>> byCorner, EngineMesh m, int i)
        => byCorner.TryGetValue(Key(m, i), out var list) ? list[0] : Add(r, byCorner, m, i, claimed: false);

    private static int Add(Result r, Dictionary<(Vector3, Vector2), List<int>> byCorner, EngineMesh m, int i, bool claimed)
    {
        int v = r.Positions.Count;
        r.Positions.Add(m.Vertices[i]);
        r.Uvs.Add(m.Uvs[i]);
        r.Normals.Add(m.Normals[i]);
        r.Colors.Add(m.Colors[i]);
        r.Claimed.Add(claimed);
        var key = Key(m, i);
        if (!byCorner.TryGetValue(key, out var list)) byCorner[key] = list = new List<int>(2);
        list.Add(v);
        return v;
    }
}

/// <summary>GPU copies of engine cube maps.</summary>
internal sealed class GpuCubeMaps : IDisposable
{
    private sealed class Slot
    {
        public uint Id;
        public int Version = -1;
    }

    private readonly Dictionary<Engine.CubeMap, Slot> slots = new(ReferenceEqualityComparer.Instance);

    public unsafe uint Get(Engine.CubeMap cube)
    {
        if (!slots.TryGetValue(cube, out var slot))
        {
            slot = new Slot();
            slots[cube] = slot;
        }
        if (slot.Version == cube.Version) return slot.Id;
        if (slot.Id != 0) Rlgl.UnloadTexture(slot.Id);
        int faceBytes = cube.Size * cube.Size * 4;
        byte* all = (byte*)NativeMemory.Alloc((nuint)(faceBytes * 6));
        try
        {
            for (int f = 0; f < 6; f++)
                fixed (byte* src = cube.Faces[f]) Buffer.MemoryCopy(src, all + f * faceBytes, faceBytes, faceBytes);
            slot.Id = Rlgl.LoadTextureCubemap(all, cube.Size, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally
        {
            NativeMemory.Free(all);
        }
        Rlgl.CubemapParameters(slot.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.CubemapParameters(slot.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        slot.Version = cube.Version;
        return slot.Id;
    }

    public void Dispose()
    {
        foreach (var s in slots.Values)
            if (s.Id != 0) Rlgl.UnloadTexture(s.Id);
        slots.Clear();
    }
}

/// <summary>GL calls raylib does not wrap, looked up at run time (a missing one just turns a feature off).</summary>
internal static unsafe class GlExtras
{
    public const int TEXTURE_2D = 0x0DE1;
    public const int TEXTURE_COMPARE_MODE = 0x884C;
    public const int TEXTURE_COMPARE_FUNC = 0x884D;
    public const int COMPARE_REF_TO_TEXTURE = 0x884E;
    public const int LEQUAL = 0x0203;

    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static delegate* unmanaged<void> flush;
    private static bool looked;

    /// <summary>glFlush: hands the commands so far to the driver, so a software rasteriser starts on them early.</summary>
    public static void Flush()
    {
        Look();
        if (flush != null) flush();
    }

    /// <summary>glTexParameteri on the texture bound to the active slot; false when GL could not be reached.</summary>
    public static bool TexParameter(int target, int name, int value)
    {
        Look();
        if (texParameteri == null) return false;
        texParameteri((uint)target, (uint)name, value);
        return true;
    }

    private static void Look()
    {
        if (looked) return;
        looked = true;
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) continue;
            if (NativeLibrary.TryGetExport(h, "glTexParameteri", out var fn)) texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
            if (NativeLibrary.TryGetExport(h, "glFlush", out var fl)) flush = (delegate* unmanaged<void>)fl;
            if (texParameteri != null) break;
        }
    }
}
