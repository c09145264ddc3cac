/*
 * Turns live particles into textured quads and draws them through raw rlgl calls. Build must run
 * first in a frame: it culls and sorts the systems, has Fill write their vertices to native
 * memory, and uploads the used part. Draw then issues one range by its index, from 0 up to the
 * count Build returned. The index buffer never changes, because every quad has the same corner
 * order. Build overwrites the ranges and vertices of the call before it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Engine;
using Raylib_cs;
using BlendMode = Busline.Engine.BlendMode;
using Color = Busline.Engine.Color;

namespace Busline.Desktop;

/// <summary>
/// Every visible particle of a frame as camera-facing quads in one streamed vertex buffer, drawn
/// as one range per system (farthest system first) with its blend mode.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// Indices are 16-bit, so this may not exceed 16384: 16000 quads use 64000 vertices, the last
    /// being 63999, below the limit of 65535.
    /// </summary>
    public const int MaxQuads = 16000;
    private const int Stride = 24; // position 3 floats, uv 2 floats, colour 4 bytes
    private const int MaxSystems = 512;

    private struct Range
    {
        public int Start, Count;
        public BlendMode Blend;
        public Engine.Texture? Texture;
    }

    private readonly uint vao, vbo, ebo;
    private readonly byte* cpu;
    private readonly Range[] ranges = new Range[MaxSystems];
    private readonly ParticleSystem?[] order = new ParticleSystem?[MaxSystems];
    private readonly float[] orderDist = new float[MaxSystems];
    private int rangeCount;
    private int quadCount;

    public int QuadCount => quadCount;

    public ParticleBatch()
    {
        cpu = (byte*)NativeMemory.AllocZeroed((nuint)(MaxQuads * 4 * Stride));
        var idx = (ushort*)NativeMemory.Alloc((nuint)(MaxQuads * 6 * 2));
        try
        {
            for (int q = 0; q < MaxQuads; q++)
            {
                int v = q * 4;
                ushort* i = idx + q * 6;
                // Two triangles share the diagonal from corner 0 to corner 2: quad 5 starts at
                // vertex 20 and gives 20, 21, 22 and 20, 22, 23.
                i[0] = (ushort)v; i[1] = (ushort)(v + 1); i[2] = (ushort)(v + 2);
                i[3] = (ushort)v; i[4] = (ushort)(v + 2); i[5] = (ushort)(v + 3);
            }
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(cpu, MaxQuads * 4 * Stride, true);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 12);
            Rlgl.EnableVertexAttribute(1);
            // Normalised, so a colour byte of 255 reaches the shader as 1. The shader must take
            // position, uv and colour at locations 0, 1 and 3.
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 20);
            Rlgl.EnableVertexAttribute(3);
            // Loaded while the vertex array is bound, which makes the array remember it; Draw then
            // has to bind only the array.
            ebo = Rlgl.LoadVertexBufferElement(idx, MaxQuads * 6 * 2, false);
            Rlgl.DisableVertexArray();
        }
        finally
        {
            NativeMemory.Free(idx);
        }
    }

    /// <summary>Builds this frame's quads; returns the number of ranges to draw.</summary>
    public int Build(RenderWorld world, in ViewFrustum frustum, Vector3 eye, float maxDistance, in Matrix4x4 view)
    {
        rangeCount = 0;
        quadCount = 0;
        int systems = 0;
        float maxSq = maxDistance * maxDistance;
        // Once 512 systems are kept, the remaining slots are not looked at.
        for (int i = 0; i < world.ParticleSlotCount && systems < MaxSystems; i++)
        {
            var ps = world.ParticleSlot(i);
            if (ps == null || ps.ParticleCount == 0) continue;
            var b = ps.WorldBounds;
            if (b.DistanceSquared(eye) > maxSq || !frustum.Intersects(b)) continue;
            float d = Vector3.DistanceSquared(b.Center, eye);
            // Insertion keeps them farthest first.
            int at = systems;
            // With squared distances 100 and 25 in the list, a new 64 moves the 25 to index 2 and
            // lands at index 1. Equal distances keep their slot order.
            while (at > 0 && orderDist[at - 1] < d) { order[at] = order[at - 1]; orderDist[at] = orderDist[at - 1]; at--; }
            order[at] = ps;
            orderDist[at] = d;
            systems++;
        }
        // Camera axes from the view matrix (its columns hold the world axes of the eye).
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        // Filling goes from far to near, so when the quad budget runs out it is the remaining
        // nearer systems that get no range.
        for (int s = 0; s < systems && quadCount < MaxQuads; s++)
        {
            var ps = order[s]!;
            int start = quadCount;
            Fill(ps, eye, right, up);
            ranges[rangeCount++] = new Range { Start = start, Count = quadCount - start, Blend = ps.Blend, Texture = ps.Material?.MainTexture };
            // Drops the reference so that this array does not keep a removed system alive.
            order[s] = null;
        }
        // Only the used bytes are sent: 10 quads are 960 bytes.
        if (quadCount > 0) Rlgl.UpdateVertexBuffer(vbo, cpu, quadCount * 4 * Stride, 0);
        return rangeCount;
    }

    private void Fill(ParticleSystem ps, Vector3 eye, Vector3 camRight, Vector3 camUp)
    {
        // Local particles follow the system's transform, while the others are already in world
        // space. The transform moves positions and velocities but does not scale the particle
        // size.
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var m = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        int look = (int)ps.Look;
        // Picks one third of the three-sprite atlas, pulled in a little at both sides to limit
        // bleeding from the neighbouring sprite. Look 1 gives about 0.3353 to 0.6647.
        float u0 = look / 3f + 0.002f, u1 = (look + 1) / 3f - 0.002f;
        var facing = ps.Facing;
        float lengthScale = ps.LengthScale;
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length && quadCount < MaxQuads; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            float half = p.StartSize * ps.SizeAt(p.Life01) * 0.5f;
            if (half <= 0f) continue;
            var c = ps.ColorAt(p);
            uint rgba = Pack(c);
            Vector3 ax, ay;
            switch (facing)
            {
                case ParticleFacing.Stretched:
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
                    float speed = vel.Length();
                    // The quad runs along the velocity and turns about it to face the eye. A
                    // particle almost at rest has no usable direction and takes the camera's up;
                    // one moving straight along the line to the eye has no cross product and takes
                    // the camera's right.
                    var axis = speed > 1e-4f ? vel / speed : camUp;
                    var side = Vector3.Cross(axis, eye - pos);
                    float sl = side.Length();
                    side = sl > 1e-5f ? side / sl : camRight;
                    ax = side * half;
                    // Half the length: half size 0.1, speed 10 and length scale 0.1 give 0.1 + 0.5
                    // = 0.6.
                    ay = axis * (half + speed * lengthScale * 0.5f);
                    break;
                }
                case ParticleFacing.Horizontal:
                {
                    // Lies flat in the XZ plane and turns about Y, whatever the camera does.
                    var (sn, cs) = MathF.SinCos(p.Rotation * MathX.Deg2Rad);
                    ax = new Vector3(cs, 0, -sn) * half;
                    ay = new Vector3(sn, 0, cs) * half;
                    break;
                }
                default:
                {
                    if (p.Rotation != 0f)
                    {
                        var (sn, cs) = MathF.SinCos(p.Rotation * MathX.Deg2Rad);
                        // Rotates both axes within the camera plane; at 90 degrees ax becomes the
                        // camera's up and ay its negative right.
                        ax = (camRight * cs + camUp * sn) * half;
                        ay = (camUp * cs - camRight * sn) * half;
                    }
                    else
                    {
                        ax = camRight * half;
                        ay = camUp * half;
                    }
                    break;
                }
            }
            byte* v = cpu + quadCount * 4 * Stride;
            // The corner order must match the index pattern from the constructor. The texture's v
            // is 1 on the -ay side and 0 on the +ay side.
            Vertex(v, pos - ax - ay, u0, 1f, rgba);
            Vertex(v + Stride, pos + ax - ay, u1, 1f, rgba);
            Vertex(v + Stride * 2, pos + ax + ay, u1, 0f, rgba);
            Vertex(v + Stride * 3, pos - ax + ay, u0, 0f, rgba);
            quadCount++;
        }
    }

    private static uint Pack(Color c)
    {
        // Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128. Red goes in the low
        // byte, which on a little-endian machine gives the byte order R, G, B, A that the colour
        // attribute reads.
        uint r = (uint)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f);
        uint g = (uint)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f);
        uint b = (uint)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f);
        uint a = (uint)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f);
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    private static void Vertex(byte* v, Vector3 p, float u, float w, uint rgba)
    {
        float* f = (float*)v;
        f[0] = p.X; f[1] = p.Y; f[2] = p.Z; f[3] = u; f[4] = w;
        *(uint*)(v + 20) = rgba;
    }

    /// <summary>Draws range <paramref name="i"/> with the particle shader.</summary>
    public void Draw(int i, uint shaderId, int additiveLoc, uint spriteId)
    {
        ref var r = ref ranges[i];
        if (r.Count == 0) return;
        bool additive = r.Blend == BlendMode.Additive;
        // Changing raylib's blend mode flushes its batch, which unbinds our program: bind it after.
        Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableShader(shaderId);
        float add = additive ? 1f : 0f;
        // A uniform goes to the program in use, so this has to follow EnableShader.
        Rlgl.SetUniform(additiveLoc, &add, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(r.Texture != null ? GpuTextures.Shared.Get(r.Texture).Id : spriteId);
        Rlgl.EnableVertexArray(vao);
        // Offset and count are in indices, six per quad: a range starting at quad 100 begins at
        // index 600.
        Rlgl.DrawVertexArrayElements(r.Start * 6, r.Count * 6, null);
        // Releases the texture reference; the range gets it back at the next Build.
        r.Texture = null;
    }

    /// <summary>
    /// Call once, while the graphics context still exists. Build writes through the freed pointer,
    /// so it must not run afterwards.
    /// </summary>
    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        NativeMemory.Free(cpu);
    }
}
