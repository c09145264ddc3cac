/*
 * Creates the depth texture for sun shadows and draws the casters into it from the sun's side.
 * RenderShadowMap first has EnsureShadowMap provide a map of the wanted size, then fits an
 * orthographic box around a point ahead of the eye, collects the casters in it and draws them
 * singly or as instanced runs. It hands back the light matrix and the parameters for looking the
 * map up. The casters list and casterInstances are scratch state, refilled on each call.
 */
using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using Camera = Busline.Engine.Camera;
using Color = Busline.Engine.Color;
using EngineMaterial = Busline.Engine.Material;

namespace Busline.Desktop;

// The sun's shadow map: its texture and the depth pass over the area ahead of the eye.
internal sealed unsafe partial class SceneRenderer
{
    private bool EnsureShadowMap(int size)
    {
        // An existing map of the right size is reused; a change of size releases it and builds a
        // new one.
        if (shadowFbo != 0 && shadowSize == size) return true;
        ReleaseShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Serilog.Log.Warning("The shadow map could not be made on this graphics driver; shadows are off.");
            ReleaseShadowMap();
            shadowBroken = true;
            return false;
        }
        Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (hardwareShadow)
        {
            // Depth comparison in the sampler: each lookup is a filtered 2×2 test for free.
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            // Binds on unit 1 so that whatever is bound on unit 0 stays there, then makes unit 0
            // active again.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
            bool ok = GlExtras.TexParameter(GlExtras.TEXTURE_2D, GlExtras.TEXTURE_COMPARE_MODE, GlExtras.COMPARE_REF_TO_TEXTURE)
                   && GlExtras.TexParameter(GlExtras.TEXTURE_2D, GlExtras.TEXTURE_COMPARE_FUNC, GlExtras.LEQUAL);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            if (!ok)
            {
                Serilog.Log.Information("Filtered shadow lookups are not available; using plain ones.");
                // The map itself is still usable, so only the way of reading it changes and the
                // method goes on to succeed. With the flag cleared, later maps skip this block.
                LoadLits(false);
                hardwareShadow = false;
            }
        }
        shadowSize = size;
        return true;
    }

    private void ReleaseShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        // Zeroed ids make a second call harmless and tell EnsureShadowMap that there is no map.
        shadowFbo = shadowTex = 0;
        shadowSize = 0;
    }

    /// <summary>Renders the sun's depth map over the area ahead of the eye; false when it could not.</summary>
    private bool RenderShadowMap(RenderWorld world, Light sun, Vector3 eye, Vector3 forward, QualityLevel q, out Matrix4x4 lightVp, out Vector4 shadowParams)
    {
        // Set before the early return, so a failed call yields an identity matrix and zero
        // parameters.
        lightVp = Matrix4x4.Identity;
        shadowParams = Vector4.Zero;
        if (!EnsureShadowMap(q.ShadowMapSize)) return false;
        int size = shadowSize;
        // With a shadow distance of 100 the radius is 60 and the centre lies 40 ahead, so the area
        // runs from 20 behind the eye to 100 in front.
        float radius = q.ShadowDistance * 0.6f;
        var flat = new Vector3(forward.X, 0, forward.Z);
        // Looking straight up or down leaves no horizontal direction; the area is then centred on
        // the eye.
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = eye + flat * (q.ShadowDistance * 0.4f);
        var dir = sun.Direction;
        // A nearly vertical sun would be parallel to the usual up vector and leave the rotation
        // undefined, so Z takes its place.
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // The view sits at the world origin, not at the eye, so the texel grid below stays fixed
        // in the world. With a texel of 0.5, a centre at 10.7 snaps to 10.5.
        var lightView = CameraMath.View(Vector3.Zero, rot);
        var c = Vector3.Transform(center, lightView);
        // Snap the area to whole texels so shadow edges do not crawl as the eye moves.
        float texel = 2f * radius / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        float back = radius + 120f, ahead = radius + 40f;
        // The light looks along negative Z, so the centre's depth is -c.Z. The box reaches further
        // back towards the sun to catch tall casters outside the area: radius 60 gives 180 back
        // and 100 ahead.
        float nearD = -c.Z - back, farD = -c.Z + ahead;
        var proj = Matrix4x4.CreateTranslation(-c.X, -c.Y, 0) * CameraMath.Orthographic(radius, radius, nearD, farD);
        lightVp = lightView * proj;
        var frustum = new ViewFrustum(lightVp);

        casters.Clear();
        world.Collect(frustum, center, radius + back + ahead, ~0, casters, null, castersOnly: true);

        // Flushes what raylib has queued, which would otherwise be drawn into the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // back faces into the map: thin lit surfaces do not shadow themselves
        Rlgl.EnableShader(depth.Id);
        casterInstances.Build(casters, world.PlainDrawing ? int.MaxValue : MinInstances);
        bool batchSet = false;
        for (int i = 0; i < casters.Count; i++)
        {
            if (casterInstances.IsGrouped(i)) continue;
            ref var d = ref casters[i];
            var gpu = meshes.Get(d.Mesh);
            if (!gpu.Valid) continue;
            // Batched meshes are drawn with the light matrix alone, so it is set once and again
            // only after an unbatched draw has replaced it.
            if (d.Batched && !batchSet)
            {
                SetMatrix(depthMvp, lightVp);
                batchSet = true;
            }
            bool mirrored = false;
            if (!d.Batched)
            {
                SetMatrix(depthMvp, d.World * lightVp);
                batchSet = false;
                // A mirroring transform, such as a scale of -1 on one axis, reverses the triangle
                // winding, so the culled side is swapped for this draw and restored after it.
                mirrored = d.World.GetDeterminant() < 0;
                if (mirrored) Rlgl.SetCullFace(1);
            }
            var sub = d.Mesh.GetSubMesh(d.SubMesh);
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
            if (mirrored) Rlgl.SetCullFace(0);
            Stats.ShadowDrawCalls++;
        }
        if (casterInstances.Runs.Count > 0)
        {
            Rlgl.EnableShader(depthInstanced.Id);
            SetMatrix(depthInstVp, lightVp);
            var runs = casterInstances.Runs;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                // The first caster supplies the mesh and submesh for the whole run.
                ref var first = ref casters[casterInstances.Order[run.Start]];
                var gpu = meshes.Get(first.Mesh);
                if (!gpu.Valid) continue;
                var sub = first.Mesh.GetSubMesh(first.SubMesh);
                Rlgl.EnableVertexArray(gpu.Vao);
                for (int at = run.Start, end = run.Start + run.Count; at < end;)
                {
                    // A run can take several draws: n is how many instances were staged this time,
                    // at four vectors each, and the loop continues after them.
                    int n = StageInstances(casters, casterInstances, at, end, out _);
                    fixed (Vector4* p = instanceStage) Rlgl.SetUniform(depthInst, p, UniformVec4, n * 4);
                    Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, n);
                    Stats.ShadowDrawCalls++;
                    at += n;
                }
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Back to culling back faces, as other drawing expects. The viewport is left at the map's
        // size.
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        GlExtras.Flush();
        casters.Clear();

        float depthRange = farD - nearD;
        // World size of a texel, its size in texture coordinates, the softness, and 0.6 of a texel
        // as a fraction of the depth range. A texel of 0.1 over a range of 280 gives about 0.0002.
        shadowParams = new Vector4(texel, 1f / size, q.ShadowSoftness, texel * 0.6f / depthRange);
        return true;
    }
}
