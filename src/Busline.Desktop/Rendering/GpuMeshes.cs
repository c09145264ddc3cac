using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Busline.Engine.Mesh;

namespace Busline.Desktop;

/// <summary>A mesh on the GPU: one vertex array with an interleaved buffer (position, uv, normal, colour) and 16-bit indices.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    public int Version = -1;
    public int LastUsedFrame;
    public bool Valid;
}

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again when a mesh's version changes.
/// Meshes not drawn for a while (replaced static batches) are released.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>Bytes per vertex: 3 floats position, 2 uv, 3 normal, 4 colour bytes.</summary>
    public const int Stride = 36;
    private const int ReleaseAfterFrames = 180;

    private readonly Dictionary<EngineMesh, GpuMesh> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private int frame;

    public int Count => slots.Count;

    /// <summary>The GPU mesh, uploading it if needed; invalid (nothing to draw) for an empty mesh.</summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        if (!slots.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            slots[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu;
    }

    private static unsafe void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        Release(gpu);
        gpu.Version = mesh.Version;
        int n = mesh.VertexCount, ni = mesh.Indices.Length;
        if (n == 0 || ni == 0) return;
        byte* data = (byte*)NativeMemory.Alloc((nuint)(n * Stride));
        ushort* idx = (ushort*)NativeMemory.Alloc((nuint)(ni * 2));
        try
        {
            var v = mesh.Vertices; var uv = mesh.Uvs; var nr = mesh.Normals; var c = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                float* f = (float*)(data + i * Stride);
                f[0] = v[i].X; f[1] = v[i].Y; f[2] = v[i].Z;
                f[3] = uv[i].X; f[4] = uv[i].Y;
                f[5] = nr[i].X; f[6] = nr[i].Y; f[7] = nr[i].Z;
                var (r, g, b, a) = c[i].ToBytes();
                byte* col = data + i * Stride + 32;
                col[0] = r; col[1] = g; col[2] = b; col[3] = a;
            }
            var ind = mesh.Indices;
            for (int i = 0; i < ni; i++) idx[i] = (ushort)ind[i];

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

    /// <summary>Counts a frame; every few seconds frees meshes that have not been drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, gpu) in slots)
            if (frame - gpu.LastUsedFrame > ReleaseAfterFrames) stale.Add(mesh);
        if (stale.Count == 0) return;
        foreach (var mesh in stale)
        {
            Release(slots[mesh]);
            slots.Remove(mesh);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in slots.Values) Release(gpu);
        slots.Clear();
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
    private static bool looked;

    /// <summary>glTexParameteri on the texture bound to the active slot; false when GL could not be reached.</summary>
    public static bool TexParameter(int target, int name, int value)
    {
        if (!looked)
        {
            looked = true;
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glTexParameteri", out var fn))
                {
                    texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
                    break;
                }
            }
        }
        if (texParameteri == null) return false;
        texParameteri((uint)target, (uint)name, value);
        return true;
    }
}
