using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using BlendMode = Busline.Engine.BlendMode;
using Camera = Busline.Engine.Camera;
using Color = Busline.Engine.Color;
using EngineMaterial = Busline.Engine.Material;

namespace Busline.Desktop;

/// <summary>What the last frame drew, for the frame-time readout and the benchmark.</summary>
internal struct RenderStats
{
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Triangles;
    public int Particles;
    public int LocalLights;
    public bool Shadows;
}

/// <summary>
/// Draws a render world with raylib's GL layer: shadow map from the sun, sky, opaque surfaces
/// grouped by material, blended surfaces and particles far to near, then edge smoothing when
/// the quality asks for it. Nothing allocates per frame: lists and buffers are kept and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int UniformFloat = (int)ShaderUniformDataType.Float;
    private const int UniformVec2 = (int)ShaderUniformDataType.Vec2;
    private const int UniformVec3 = (int)ShaderUniformDataType.Vec3;
    private const int UniformVec4 = (int)ShaderUniformDataType.Vec4;
    private const int UniformInt = (int)ShaderUniformDataType.Int;

    private sealed class LitShader
    {
        public Shader Shader;
        public bool HardwareShadow;
        public int Vp, Inst;
        public int Mvp, Model, NormalMat, Color, MainTex, MainSt, Shininess, SpecularColor, SpecularOn, Cube, Reflect, Emission, Unlit, Receive;
        public int Eye, SunDir, SunColor, AmbSky, AmbGround, FogColor, Fog, Flash;
        public int LightCount, LightPos, LightColor, LightDir;
        public int ShadowOn, LightVp, ShadowParams, ShadowMap;
    }

    private readonly GpuMeshes meshes = new();
    private readonly GpuCubeMaps cubes = new();
    // Surface programs by VertexMode: [0] objects with their own matrices, [1] static batches
    // already in world space, [2] instanced runs.
    private readonly LitShader[] lits = new LitShader[3];
    private LitShader lit = null!;
    private readonly Shader depth, depthInstanced, sky, particle, fxaa;
    private readonly int depthMvp, depthInstVp, depthInst;
    private readonly int skyInvVp, skyEye, skyViewport, skyTop, skyHorizon, skyGround, skyFog, skySunDir, skySunColor, skySunSize,
        skyCloudColor, skyCloudCover, skyStars, skyMoon, skyTime, skyFlash, skyNoise;
    private readonly int partVp, partEye, partSprite, partFogColor, partFog, partAdditive, partLight;
    private readonly int fxaaInvRes;
    private readonly uint skyVao, skyVbo;
    private readonly Texture2D noise, sprites;
    private readonly uint defaultCube;
    private readonly ParticleBatch particles;
    private bool hardwareShadow;

    private uint shadowFbo, shadowTex;
    private int shadowSize;
    private bool shadowBroken;
    private RenderTexture2D target;
    private int targetW, targetH;

    private readonly DrawList opaque = new(), transparent = new(), casters = new();
    private readonly Light?[] localLights = new Light?[RenderWorld.MaxLocalLights];
    private readonly Vector4[] lightPos = new Vector4[RenderWorld.MaxLocalLights];
    private readonly Vector4[] lightColor = new Vector4[RenderWorld.MaxLocalLights];
    private readonly Vector4[] lightDir = new Vector4[RenderWorld.MaxLocalLights];
    private int frameLights;
    // The lights that reach the current draw, packed for upload.
    private readonly Vector4[] drawPos = new Vector4[RenderWorld.MaxLocalLights];
    private readonly Vector4[] drawColor = new Vector4[RenderWorld.MaxLocalLights];
    private readonly Vector4[] drawDir = new Vector4[RenderWorld.MaxLocalLights];

    public RenderStats Stats;

    /// <summary>Identical per-object draws from this many up go as one instanced draw.</summary>
    private const int MinInstances = 4;
    private readonly InstanceGroups instances = new(), casterInstances = new();
    private readonly Vector4[] instanceStage = new Vector4[Shaders.MaxInstances * 4];
    // Handing work to the driver every few dozen draws lets a software rasteriser (llvmpipe)
    // shade earlier draws while later ones are still being sent; a GPU driver just queues it.
    private const int FlushEvery = 32;
    private int sinceFlush;

    public SceneRenderer()
    {
        hardwareShadow = LoadLits(true) || LoadLits(false) ? lits[0].HardwareShadow : false;
        if (lits.Any(l => !Compiled(l.Shader))) throw new InvalidOperationException("The surface shader did not compile on this graphics driver.");

        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex(VertexMode.PerObject), Shaders.DepthFragment);
        depthMvp = Raylib.GetShaderLocation(depth, "uMvp");
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertex(VertexMode.Instanced), Shaders.DepthFragment);
        depthInstVp = Raylib.GetShaderLocation(depthInstanced, "uVp");
        depthInst = Raylib.GetShaderLocation(depthInstanced, "uInst");

        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyInvVp = Loc(sky, "uInvViewProj"); skyEye = Loc(sky, "uEye"); skyViewport = Loc(sky, "uViewport");
        skyTop = Loc(sky, "uTop"); skyHorizon = Loc(sky, "uHorizon"); skyGround = Loc(sky, "uGround"); skyFog = Loc(sky, "uFogColor");
        skySunDir = Loc(sky, "uSunDir"); skySunColor = Loc(sky, "uSunColor"); skySunSize = Loc(sky, "uSunSize");
        skyCloudColor = Loc(sky, "uCloudColor"); skyCloudCover = Loc(sky, "uCloudCover"); skyStars = Loc(sky, "uStars");
        skyMoon = Loc(sky, "uMoon"); skyTime = Loc(sky, "uTime"); skyFlash = Loc(sky, "uFlash"); skyNoise = Loc(sky, "uNoise");

        particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        partVp = Loc(particle, "uViewProj"); partEye = Loc(particle, "uEye"); partSprite = Loc(particle, "uSprite");
        partFogColor = Loc(particle, "uFogColor"); partFog = Loc(particle, "uFog"); partAdditive = Loc(particle, "uAdditive");
        partLight = Loc(particle, "uLight");

        fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        fxaaInvRes = Loc(fxaa, "uInvRes");

        // Samplers keep fixed units: 0 surface/sprite/noise, 1 shadow map, 2 reflection cube.
        Rlgl.EnableShader(sky.Id);
        SetInt(skyNoise, 0);
        Rlgl.EnableShader(particle.Id);
        SetInt(partSprite, 0);
        Rlgl.DisableShader();

        // One triangle that covers the screen, for the sky.
        float* tri = stackalloc float[9] { -1, -1, 0, 3, -1, 0, -1, 3, 0 };
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        skyVbo = Rlgl.LoadVertexBuffer(tri, 9 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 12, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();

        noise = ProceduralTextures.Upload(ProceduralTextures.CloudNoise(256, 7), 256, 256, PixelFormat.UncompressedGrayscale, repeat: true);
        var atlas = ProceduralTextures.SpriteAtlas(out int aw, out int ah);
        sprites = ProceduralTextures.Upload(atlas, aw, ah, PixelFormat.UncompressedR8G8B8A8, repeat: false);
        var grey = new CubeMap(1);
        grey.Paint(_ => new Color(0.5f, 0.5f, 0.5f));
        defaultCube = cubes.Get(grey);
        particles = new ParticleBatch();
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    // raylib hands back its default shader when ours fails to compile.
    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Loads both surface programs; false (and nothing kept) when either fails.</summary>
    private bool LoadLits(bool hw)
    {
        for (int i = 0; i < lits.Length; i++)
        {
            if (lits[i] != null && Compiled(lits[i].Shader)) Raylib.UnloadShader(lits[i].Shader);
            lits[i] = LoadLit(hw, (VertexMode)i);
        }
        bool ok = lits.All(l => Compiled(l.Shader));
        if (ok)
        {
            foreach (var l in lits)
            {
                Rlgl.EnableShader(l.Shader.Id);
                SetInt(l.MainTex, 0); SetInt(l.ShadowMap, 1); SetInt(l.Cube, 2);
            }
            Rlgl.DisableShader();
        }
        lit = lits[0];
        return ok;
    }

    private static LitShader LoadLit(bool hw, VertexMode mode)
    {
        var s = Raylib.LoadShaderFromMemory(Shaders.LitVertex(mode), Shaders.LitFragment(hw));
        return new LitShader
        {
            Shader = s,
            HardwareShadow = hw,
            Vp = Loc(s, "uVp"), Inst = Loc(s, "uInst"),
            Mvp = Loc(s, "uMvp"), Model = Loc(s, "uModel"), NormalMat = Loc(s, "uNormalMat"),
            Color = Loc(s, "uColor"), MainTex = Loc(s, "uMainTex"), MainSt = Loc(s, "uMainST"), Shininess = Loc(s, "uShininess"),
            SpecularColor = Loc(s, "uSpecularColor"), SpecularOn = Loc(s, "uSpecularOn"), Cube = Loc(s, "uCube"), Reflect = Loc(s, "uReflect"), Emission = Loc(s, "uEmission"),
            Unlit = Loc(s, "uUnlit"), Receive = Loc(s, "uReceive"),
            Eye = Loc(s, "uEye"), SunDir = Loc(s, "uSunDir"), SunColor = Loc(s, "uSunColor"), AmbSky = Loc(s, "uAmbSky"),
            AmbGround = Loc(s, "uAmbGround"), FogColor = Loc(s, "uFogColor"), Fog = Loc(s, "uFog"), Flash = Loc(s, "uFlash"),
            LightCount = Loc(s, "uLightCount"), LightPos = Loc(s, "uLightPos"), LightColor = Loc(s, "uLightColor"), LightDir = Loc(s, "uLightDir"),
            ShadowOn = Loc(s, "uShadowOn"), LightVp = Loc(s, "uLightVP"), ShadowParams = Loc(s, "uShadowParams"), ShadowMap = Loc(s, "uShadowMap"),
        };
    }

    // ---- uniform helpers -----------------------------------------------------------------------

    private static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformFloat, 1); }
    private static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformInt, 1); }
    private static void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec2, 1); }
    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec4, 1); }
    private static void SetRgb(int loc, Color c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void SetVec4Array(int loc, Vector4[] values, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, UniformVec4, count);
    }

    /// <summary>Our matrices are row-vector (System.Numerics); GL wants the transpose.</summary>
    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    // ---- the frame ---------------------------------------------------------------------------

    public void Render(RenderWorld world, float time, int width, int height)
    {
        Stats = default;
        world.ScreenSize = new Vector2(width, height);
        world.PrepareFrame();
        Rlgl.DrawRenderBatchActive();
        var cam = world.ActiveCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 26, 255));
            meshes.EndFrame(world);
            return;
        }
        var q = world.Quality;
        var settings = world.Settings;
        var rv = world.ViewOf(cam, (float)width / height);
        var eye = rv.Eye;
        var forward = rv.Forward;
        float far = rv.Far;
        var view = rv.View;
        var vp = rv.ViewProjection;
        var frustum = rv.Frustum;

        opaque.Clear();
        transparent.Clear();
        world.Collect(rv, opaque, transparent);
        opaque.SortFrontToBack();
        transparent.SortBackToFront();

        var sun = world.Sun;
        int lightCount = world.SelectLocalLights(eye, frustum, localLights);
        Stats.LocalLights = lightCount;

        bool shadows = q.Shadows && !shadowBroken && sun != null && sun.Shadows && sun.Intensity > 0.01f && q.ShadowMapSize > 0;
        var lightVp = Matrix4x4.Identity;
        var shadowParams = Vector4.Zero;
        if (shadows) shadows = RenderShadowMap(world, sun!, eye, forward, q, out lightVp, out shadowParams);
        Stats.Shadows = shadows;

        bool aa = q.AntiAliasing && EnsureTarget(width, height);
        if (aa) Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, width, height);

        var (fogStart, fogEnd) = settings.FogRange(far);
        var fogColor = settings.EffectiveFogColor;
        var fog = new Vector3(fogStart, fogEnd, settings.Fog ? 1f : 0f);
        var skyMat = cam.ClearFlags == CameraClear.Skybox ? settings.Skybox : null;
        var clear = skyMat != null ? fogColor : cam.BackgroundColor;
        var (cr, cg, cb, _) = clear.ToBytes();
        Rlgl.ClearColor(cr, cg, cb, 255);
        Rlgl.ClearScreenBuffers();

        var sunDir = sun != null ? -sun.Direction : Vector3.Normalize(new Vector3(0.35f, 0.7f, 0.45f));

        // Surfaces.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        var sunColor = sun != null ? sun.Color * sun.Intensity : Color.Black;
        PackLocalLights(lightCount);
        frameLights = lightCount;
        foreach (var l in lits)
        {
            Rlgl.EnableShader(l.Shader.Id);
            SetVec3(l.Eye, eye);
            SetVec3(l.SunDir, sunDir);
            SetRgb(l.SunColor, sunColor);
            SetRgb(l.AmbSky, settings.EffectiveAmbientSky);
            SetRgb(l.AmbGround, settings.EffectiveAmbientGround);
            SetRgb(l.FogColor, fogColor);
            SetVec3(l.Fog, fog);
            SetFloat(l.Flash, settings.Flash);
            SetInt(l.LightCount, 0);
            SetFloat(l.ShadowOn, shadows ? 1f : 0f);
            if (shadows)
            {
                SetMatrix(l.LightVp, lightVp);
                SetVec4(l.ShadowParams, shadowParams);
            }
            SetMatrix(l.Mvp, vp);
            SetMatrix(l.Vp, vp);
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
        }
        Rlgl.DisableColorBlend();
        instances.Build(opaque, MinInstances);
        DrawSurfaces(opaque, vp, blended: false, instances);
        DrawInstanced(opaque, instances);
        Rlgl.DisableDepthMask();
        if (skyMat != null) DrawSky(skyMat, vp, eye, sunDir, fogColor, time, settings.Flash, width, height);
        Rlgl.EnableColorBlend();
        DrawSurfaces(transparent, vp, blended: true, null);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTextureCubemap();

        // Particles, far to near.
        int ranges = particles.Build(world, frustum, eye, far, view);
        Stats.Particles = particles.QuadCount;
        if (ranges > 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableShader(particle.Id);
            SetMatrix(partVp, vp);
            SetVec3(partEye, eye);
            SetRgb(partFogColor, fogColor);
            SetVec3(partFog, fog);
            // Roughly what a puff facing the sky receives: the sky's ambient and half the sun.
            var amb = settings.EffectiveAmbientSky;
            var light = new Vector3(amb.R + sunColor.R * 0.5f, amb.G + sunColor.G * 0.5f, amb.B + sunColor.B * 0.5f) + new Vector3(settings.Flash);
            SetVec3(partLight, Vector3.Min(light, new Vector3(1.15f)));
            for (int i = 0; i < ranges; i++) particles.Draw(i, particle.Id, partAdditive, sprites.Id);
            Stats.DrawCalls += ranges;
        }

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();

        if (aa)
        {
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(fxaa);
            Rlgl.EnableShader(fxaa.Id);
            SetVec2(fxaaInvRes, new Vector2(1f / width, 1f / height));
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        opaque.Clear();
        transparent.Clear();
        meshes.EndFrame(world);
    }

    /// <summary>Bit i set when frame light i can reach the box; most far props get none, and loop over nothing.</summary>
    private int LightsReaching(in Aabb box)
    {
        int mask = 0;
        for (int i = 0; i < frameLights; i++)
        {
            var p = lightPos[i];
            if (box.DistanceSquared(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W) mask |= 1 << i;
        }
        return mask;
    }

    private void UploadLights(int mask)
    {
        int n = 0;
        for (int i = 0; i < frameLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPos[n] = lightPos[i];
            drawColor[n] = lightColor[i];
            drawDir[n] = lightDir[i];
            n++;
        }
        SetInt(lit.LightCount, n);
        SetVec4Array(lit.LightPos, drawPos, n);
        SetVec4Array(lit.LightColor, drawColor, n);
        SetVec4Array(lit.LightDir, drawDir, n);
    }

    private void PackLocalLights(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var l = localLights[i]!;
            var p = l.Transform.Position;
            var c = l.Color * l.Intensity;
            lightPos[i] = new Vector4(p, l.Range);
            if (l.Type == LightType.Spot)
            {
                float half = l.SpotAngle * 0.5f * MathX.Deg2Rad;
                float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(half * 0.75f);
                lightColor[i] = new Vector4(c.R, c.G, c.B, cosInner);
                lightDir[i] = new Vector4(l.Direction, cosOuter);
            }
            else
            {
                lightColor[i] = new Vector4(c.R, c.G, c.B, -1f);
                lightDir[i] = new Vector4(0, -1, 0, -2f);
            }
            localLights[i] = null;
        }
    }

    private void DrawSurfaces(DrawList list, in Matrix4x4 vp, bool blended, InstanceGroups? skip)
    {
        EngineMaterial? current = null;
        LitShader? program = null;
        int receive = -1;
        int lightMask = -1;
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
                if (want != program) { receive = -1; lightMask = -1; }
                program = want;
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
            if (!d.Batched)
            {
                SetMatrix(lit.Mvp, d.World * vp);
                SetMatrix(lit.Model, d.World);
                SetMatrix(lit.NormalMat, NormalMatrix(d.World));
                // A mirroring scale turns the winding round, so the other side faces away.
                mirrored = d.World.GetDeterminant() < 0;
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
            Stats.Triangles += sub.IndexCount / 3;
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
        int n = Math.Min(end - from, Shaders.MaxInstances);
        mask = 0;
        var order = groups.Order;
        fixed (Vector4* dst = instanceStage)
        {
            for (int k = 0; k < n; k++)
            {
                ref var d = ref list[order[from + k]];
                // System.Numerics rows are the GL columns the shader rebuilds its matrix from.
                *(Matrix4x4*)(dst + k * 4) = d.World;
                mask |= LightsReaching(d.Bounds);
            }
        }
        return n;
    }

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

    private void ApplyMaterial(EngineMaterial m)
    {
        SetVec4(lit.Color, m.Color.ToVector4());
        var s = m.MainTextureScale; var o = m.MainTextureOffset;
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
        Rlgl.EnableTexture(m.MainTexture != null ? GpuTextures.Shared.Get(m.MainTexture).Id : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTextureCubemap(cube != null ? cubes.Get(cube) : defaultCube);
    }

    private void DrawSky(EngineMaterial m, in Matrix4x4 vp, Vector3 eye, Vector3 sunDir, Color fogColor, float time, float flash, int width, int height)
    {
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
        SetFloat(skyTime, time * m.GetFloat(SkyMaterials.CloudSpeedId));
        SetFloat(skyFlash, flash);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(noise.Id);
        Rlgl.EnableVertexArray(skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }

    // ---- shadows -----------------------------------------------------------------------------

    private bool EnsureShadowMap(int size)
    {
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
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
            bool ok = GlExtras.TexParameter(GlExtras.TEXTURE_2D, GlExtras.TEXTURE_COMPARE_MODE, GlExtras.COMPARE_REF_TO_TEXTURE)
                   && GlExtras.TexParameter(GlExtras.TEXTURE_2D, GlExtras.TEXTURE_COMPARE_FUNC, GlExtras.LEQUAL);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            if (!ok)
            {
                Serilog.Log.Information("Filtered shadow lookups are not available; using plain ones.");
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
        shadowFbo = shadowTex = 0;
        shadowSize = 0;
    }

    /// <summary>Renders the sun's depth map over the area ahead of the eye; false when it could not.</summary>
    private bool RenderShadowMap(RenderWorld world, Light sun, Vector3 eye, Vector3 forward, QualityLevel q, out Matrix4x4 lightVp, out Vector4 shadowParams)
    {
        lightVp = Matrix4x4.Identity;
        shadowParams = Vector4.Zero;
        if (!EnsureShadowMap(q.ShadowMapSize)) return false;
        int size = shadowSize;
        float radius = q.ShadowDistance * 0.6f;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = eye + flat * (q.ShadowDistance * 0.4f);
        var dir = sun.Direction;
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightView = CameraMath.View(Vector3.Zero, rot);
        var c = Vector3.Transform(center, lightView);
        // Snap the area to whole texels so shadow edges do not crawl as the eye moves.
        float texel = 2f * radius / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        float back = radius + 120f, ahead = radius + 40f;
        float nearD = -c.Z - back, farD = -c.Z + ahead;
        var proj = Matrix4x4.CreateTranslation(-c.X, -c.Y, 0) * CameraMath.Orthographic(radius, radius, nearD, farD);
        lightVp = lightView * proj;
        var frustum = new ViewFrustum(lightVp);

        casters.Clear();
        world.Collect(frustum, center, radius + back + ahead, ~0, casters, null, castersOnly: true);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // back faces into the map: thin lit surfaces do not shadow themselves
        Rlgl.EnableShader(depth.Id);
        casterInstances.Build(casters, MinInstances);
        bool batchSet = false;
        for (int i = 0; i < casters.Count; i++)
        {
            if (casterInstances.IsGrouped(i)) continue;
            ref var d = ref casters[i];
            var gpu = meshes.Get(d.Mesh);
            if (!gpu.Valid) continue;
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
                ref var first = ref casters[casterInstances.Order[run.Start]];
                var gpu = meshes.Get(first.Mesh);
                if (!gpu.Valid) continue;
                var sub = first.Mesh.GetSubMesh(first.SubMesh);
                Rlgl.EnableVertexArray(gpu.Vao);
                for (int at = run.Start, end = run.Start + run.Count; at < end;)
                {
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
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        GlExtras.Flush();
        casters.Clear();

        float depthRange = farD - nearD;
        shadowParams = new Vector4(texel, 1f / size, q.ShadowSoftness, texel * 0.6f / depthRange);
        return true;
    }

    private bool EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && targetW == w && targetH == h) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        targetW = w;
        targetH = h;
        if (target.Id == 0) return false;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return true;
    }

    public void Dispose()
    {
        particles.Dispose();
        meshes.Dispose();
        cubes.Dispose();
        ReleaseShadowMap();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(noise);
        Raylib.UnloadTexture(sprites);
        Rlgl.UnloadVertexArray(skyVao);
        Rlgl.UnloadVertexBuffer(skyVbo);
        foreach (var l in lits) Raylib.UnloadShader(l.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(particle);
        Raylib.UnloadShader(fxaa);
    }
}

