/*
 * Draws the surfaces and sky of one frame. Render first sets the frame's uniforms on each lit
 * program, then calls DrawSurfaces and DrawInstanced for the opaque list, DrawSky for the pixels
 * left over, and DrawSurfaces again for the blended list. Both surface paths point the shared
 * field lit at the program they bind, because ApplyMaterial takes its uniform locations from
 * there, and set it back to lits[0] at the end. GL state carries over from one method to the next,
 * so each of the three drawing methods leaves back-face culling on.
 */
using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using BlendMode = Busline.Engine.BlendMode;
using Color = Busline.Engine.Color;
using EngineMaterial = Busline.Engine.Material;

namespace Busline.Desktop;

// Drawing the surfaces of a draw list (one by one and instanced), materials and the sky.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Draws in list order, so the caller's sort decides the blending order and how often state
    /// changes. Program, material, shadow flag and lights are sent only when they differ from the
    /// previous draw's. With skip null the whole list is drawn; otherwise the indices it grouped
    /// are left to DrawInstanced.
    /// </summary>
    private void DrawSurfaces(DrawList list, in Matrix4x4 vp, bool blended, InstanceGroups? skip)
    {
        EngineMaterial? current = null;
        LitShader? program = null;
        // The flag computed below is 0 or 1, so -1 forces an upload on the first draw.
        int receive = -1;
        int lightMask = -1;
        // Assumes culling is on at entry, as Render and DrawSky leave it.
        bool culling = true;
        for (int i = 0; i < list.Count; i++)
        {
            if (skip != null && skip.IsGrouped(i)) continue;
            ref var d = ref list[i];
            var gpu = meshes.Get(d.Mesh);
            if (!gpu.Valid) continue;
            var mat = d.Material;
            var want = lits[d.Batched ? 1 : 0];
            if (want != program || mat != current)
            {
                if (blended && mat != current)
                {
                    // A blend change flushes raylib's batch, which unbinds our program: bind it after.
                    Rlgl.SetBlendMode(mat.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                }
                // Uniform values belong to a program: what was sent to the last one says nothing
                // about this one, so both are sent again.
                if (want != program) { receive = -1; lightMask = -1; }
                program = want;
                // Must be set before ApplyMaterial, which writes through it.
                lit = want;
                Rlgl.EnableShader(want.Shader.Id);
                ApplyMaterial(mat);
                current = mat;
                bool wantCull = !mat.DoubleSided;
                if (wantCull != culling)
                {
                    if (wantCull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                    culling = wantCull;
                }
            }
            bool mirrored = false;
            // Batched vertices are already in world space, and Render has set that program's uMvp
            // to the plain view-projection, so they need no matrices here.
            if (!d.Batched)
            {
                // With row vectors the left matrix applies first: object to world, then world to
                // clip space.
                SetMatrix(lit.Mvp, d.World * vp);
                SetMatrix(lit.Model, d.World);
                SetMatrix(lit.NormalMat, NormalMatrix(d.World));
                // A mirroring scale turns the winding round, so the other side faces away.
                mirrored = d.World.GetDeterminant() < 0;
                // 0 culls front faces, 1 back faces. A scale of (-1, 1, 1) has determinant -1 and
                // lands here; the setting goes back to 1 right after the draw.
                if (mirrored) Rlgl.SetCullFace(0);
            }
            int r = d.ReceiveShadows ? 1 : 0;
            if (r != receive)
            {
                SetFloat(lit.Receive, r);
                receive = r;
            }
            int mask = LightsReaching(d.Bounds);
            if (mask != lightMask)
            {
                UploadLights(mask);
                lightMask = mask;
            }
            var sub = d.Mesh.GetSubMesh(d.SubMesh);
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
            if (mirrored) Rlgl.SetCullFace(1);
            Stats.DrawCalls++;
            // Three indices make a triangle: 36 indices count as 12.
            Stats.Triangles += sub.IndexCount / 3;
            // The counter is a field, so it runs on between calls: from zero, 20 opaque and 12
            // blended draws together reach the flush at 32.
            if (++sinceFlush >= FlushEvery)
            {
                GlExtras.Flush();
                sinceFlush = 0;
            }
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
        lit = lits[0];
    }

    /// <summary>Writes up to <see cref="Shaders.MaxInstances"/> world matrices of a run into the staging array; returns how many.</summary>
    private int StageInstances(DrawList list, InstanceGroups groups, int from, int end, out int mask)
    {
        // A run of 100 goes out as 48, 48 and 4, with from moved on by the caller.
        int n = Math.Min(end - from, Shaders.MaxInstances);
        mask = 0;
        var order = groups.Order;
        fixed (Vector4* dst = instanceStage)
        {
            for (int k = 0; k < n; k++)
            {
                // Order turns a position within the runs into an index in the list.
                ref var d = ref list[order[from + k]];
                // System.Numerics rows are the GL columns the shader rebuilds its matrix from.
                *(Matrix4x4*)(dst + k * 4) = d.World;
                // One set of lights serves the whole instanced draw, so the mask is the union over
                // its instances. The shader's range test drops a light for the pixels it doesn't
                // reach.
                mask |= LightsReaching(d.Bounds);
            }
        }
        return n;
    }

    /// <summary>
    /// Mesh, submesh, material and shadow flag are read from a run's first draw alone, so grouping
    /// must only join draws that agree on them.
    /// </summary>
    private void DrawInstanced(DrawList list, InstanceGroups groups)
    {
        var runs = groups.Runs;
        if (runs.Count == 0) return;
        lit = lits[(int)VertexMode.Instanced];
        Rlgl.EnableShader(lit.Shader.Id);
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            ref var first = ref list[groups.Order[run.Start]];
            var gpu = meshes.Get(first.Mesh);
            if (!gpu.Valid) continue;
            ApplyMaterial(first.Material);
            if (first.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            SetFloat(lit.Receive, first.ReceiveShadows ? 1f : 0f);
            var sub = first.Mesh.GetSubMesh(first.SubMesh);
            Rlgl.EnableVertexArray(gpu.Vao);
            for (int at = run.Start, end = run.Start + run.Count; at < end;)
            {
                int n = StageInstances(list, groups, at, end, out int mask);
                UploadLights(mask);
                // Four vectors per instance; the vertex stage finds its own at gl_InstanceID * 4.
                fixed (Vector4* p = instanceStage) Rlgl.SetUniform(lit.Inst, p, UniformVec4, n * 4);
                Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, n);
                Stats.DrawCalls++;
                Stats.Triangles += sub.IndexCount / 3 * n;
                at += n;
            }
            if (first.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        lit = lits[0];
    }

    /// <summary>
    /// Writes to the program currently bound, which must be the one in lit. Texture unit 2 is left
    /// active.
    /// </summary>
    private void ApplyMaterial(EngineMaterial m)
    {
        SetVec4(lit.Color, m.Color.ToVector4());
        var s = m.MainTextureScale; var o = m.MainTextureOffset;
        // The shader computes uv * xy + zw: with scale 2 and offset 0.25, a coordinate of 0.5
        // becomes 1.25.
        SetVec4(lit.MainSt, new Vector4(s.X, s.Y, o.X, o.Y));
        SetFloat(lit.Shininess, m.Shininess);
        SetRgb(lit.SpecularColor, m.SpecularColor);
        var cube = m.ReflectionCube;
        // Dull materials skip the per-pixel highlight: it would be too faint to see.
        SetFloat(lit.SpecularOn, m.Shininess >= 0.2f || cube != null ? 1f : 0f);
        SetFloat(lit.Reflect, cube != null ? m.ReflectStrength : 0f);
        SetRgb(lit.Emission, m.EffectiveEmission);
        SetFloat(lit.Unlit, m.Shader == ShaderKind.Unlit ? 1f : 0f);
        Rlgl.ActiveTextureSlot(0);
        // raylib's default texture is a white pixel, so without a texture the material colour
        // comes through unchanged.
        Rlgl.EnableTexture(m.MainTexture != null ? GpuTextures.Shared.Get(m.MainTexture).Id : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(2);
        // Without a reflection cube the grey one is bound, so the previous material's cube doesn't
        // stay on the unit; a strength of 0 keeps the shader from sampling it.
        Rlgl.EnableTextureCubemap(cube != null ? cubes.Get(cube) : defaultCube);
    }

    /// <summary>
    /// Relies on the surfaces' depth being written already: the triangle lies on the far plane and
    /// shows only where nothing nearer was drawn.
    /// </summary>
    private void DrawSky(EngineMaterial m, in Matrix4x4 vp, Vector3 eye, Vector3 sunDir, Color fogColor, float time, float flash, int width, int height)
    {
        // Without an inverse no pixel can be turned into a view direction; the clear colour then
        // stays as the background.
        if (!Matrix4x4.Invert(vp, out var inv)) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        SetMatrix(skyInvVp, inv);
        SetVec3(skyEye, eye);
        SetVec4(skyViewport, new Vector4(0, 0, width, height));
        SetRgb(skyTop, m.GetColor(SkyMaterials.TopColorId));
        SetRgb(skyHorizon, m.GetColor(SkyMaterials.HorizonColorId));
        SetRgb(skyGround, m.GetColor(SkyMaterials.GroundColorId));
        SetRgb(skyFog, fogColor);
        SetVec3(skySunDir, sunDir);
        SetRgb(skySunColor, m.GetColor(SkyMaterials.SunColorId));
        SetFloat(skySunSize, m.GetFloat(SkyMaterials.SunSizeId));
        SetRgb(skyCloudColor, m.GetColor(SkyMaterials.CloudColorId));
        SetFloat(skyCloudCover, m.GetFloat(SkyMaterials.CloudCoverId));
        SetFloat(skyStars, m.GetFloat(SkyMaterials.StarDensityId));
        SetFloat(skyMoon, m.GetFloat(SkyMaterials.MoonSizeId));
        // The shader drives both cloud drift and star twinkle from this product, so a cloud speed
        // of 0 stills both.
        SetFloat(skyTime, time * m.GetFloat(SkyMaterials.CloudSpeedId));
        SetFloat(skyFlash, flash);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(noise.Id);
        Rlgl.EnableVertexArray(skyVao);
        // The three corners of the screen-covering triangle built in the constructor.
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }
}
