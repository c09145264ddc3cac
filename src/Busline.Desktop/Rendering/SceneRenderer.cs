/*
 * Renders one frame of a world through raylib's GL layer and owns the programs, buffers and
 * textures this takes. Render is the entry point: it does pending uploads, prepares and collects
 * the world, draws the shadow map, then opaque surfaces, sky, blended surfaces and particles, and
 * last the optional edge smoothing. That order matters, since each step relies on the depth, blend
 * and texture state left by the one before. The constructor and Dispose need a live GL context.
 * Uploads run either in full on the first frame after a load or in timed slices while a load is
 * announced.
 */
using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using Camera = Busline.Engine.Camera;
using Color = Busline.Engine.Color;

namespace Busline.Desktop;

/// <summary>What the last frame drew, for the frame-time readout and the benchmark.</summary>
internal struct RenderStats
{
    /// <summary>
    /// An instanced draw counts once here, while Triangles counts each of its instances.
    /// </summary>
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Triangles;
    public int Particles;
    public int LocalLights;
    /// <summary>
    /// False too when shadows were wanted but the shadow pass returned false.
    /// </summary>
    public bool Shadows;
}

/// <summary>
/// Draws a render world with raylib's GL layer: shadow map from the sun, sky, opaque surfaces
/// grouped by material, blended surfaces and particles far to near, then edge smoothing when
/// the quality asks for it. Nothing allocates per frame: lists and buffers are kept and reused.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int UniformFloat = (int)ShaderUniformDataType.Float;
    private const int UniformVec2 = (int)ShaderUniformDataType.Vec2;
    private const int UniformVec3 = (int)ShaderUniformDataType.Vec3;
    private const int UniformVec4 = (int)ShaderUniformDataType.Vec4;
    private const int UniformInt = (int)ShaderUniformDataType.Int;

    /// <summary>
    /// One compiled surface program with its uniform locations. Locations can differ between
    /// programs and are -1 for a uniform the program lacks, such as uInst outside the instanced
    /// one, so they must never be mixed.
    /// </summary>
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
    /// <summary>
    /// The program that the draw helpers write to. It has to be the one bound at that moment; the
    /// surface passes set it and return it to lits[0].
    /// </summary>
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
    /// <summary>
    /// While this is set, Render doesn't try the shadow pass.
    /// </summary>
    private bool shadowBroken;
    private RenderTexture2D target;
    /// <summary>
    /// The size the target was last created for, compared by EnsureTarget.
    /// </summary>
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
    /// <summary>
    /// Four vectors for each matrix: 48 instances take 192.
    /// </summary>
    private readonly Vector4[] instanceStage = new Vector4[Shaders.MaxInstances * 4];
    // Handing work to the driver every few dozen draws lets a software rasteriser (llvmpipe)
    // shade earlier draws while later ones are still being sent; a GPU driver just queues it.
    private const int FlushEvery = 32;
    private int sinceFlush;

    public SceneRenderer()
    {
        // Tries the programs with a hardware shadow sampler first, then those that compare depths
        // themselves. The || binds tighter than the ?:, so the flag is read from whichever set
        // loaded; if both fail, the next line throws.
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
        // The corners (-1,-1), (3,-1) and (-1,3) put the long edge through (1,1), so the whole
        // screen square lies inside.
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        // The data is copied to the GPU here, so the stack memory need not outlive the
        // constructor.
        skyVbo = Rlgl.LoadVertexBuffer(tri, 9 * sizeof(float), false);
        // Attribute 0 is raylib's location for vertexPosition; 12 bytes is one corner of three
        // floats.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 12, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();

        // Repeats because the sky shader scrolls its coordinates with time, well past the 0 to 1
        // range.
        noise = ProceduralTextures.Upload(ProceduralTextures.CloudNoise(256, 7), 256, 256, PixelFormat.UncompressedGrayscale, repeat: true);
        var atlas = ProceduralTextures.SpriteAtlas(out int aw, out int ah);
        sprites = ProceduralTextures.Upload(atlas, aw, ah, PixelFormat.UncompressedR8G8B8A8, repeat: false);
        // A one-pixel grey cube, bound for materials without a reflection. It comes from cubes, so
        // it has no release of its own in Dispose.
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
        // The index doubles as the VertexMode, so the enum's order and the array's slots must stay
        // in step.
        for (int i = 0; i < lits.Length; i++)
        {
            // On the second attempt this frees what the first one compiled. A failed slot holds
            // raylib's default shader, which must not be unloaded.
            if (lits[i] != null && Compiled(lits[i].Shader)) Raylib.UnloadShader(lits[i].Shader);
            lits[i] = LoadLit(hw, (VertexMode)i);
        }
        // The set counts only as a whole, so the programs always agree on the kind of shadow
        // sampler.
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

    /// <summary>
    /// Looks the locations up once, by the names in the GLSL source. A name missing from the
    /// program gives -1, which the setters below pass over.
    /// </summary>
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
    /// <summary>
    /// Like the other setters, writes to whichever program is bound, so EnableShader has to come
    /// first.
    /// </summary>
    private static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformInt, 1); }
    private static void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec2, 1); }
    private static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec3, 1); }
    private static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec4, 1); }
    /// <summary>
    /// Alpha is dropped.
    /// </summary>
    private static void SetRgb(int loc, Color c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void SetVec4Array(int loc, Vector4[] values, int count)
    {
        // With nothing to send the old array values stay; the shader reads only up to uLightCount.
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, UniformVec4, count);
    }

    /// <summary>Our matrices are row-vector (System.Numerics); GL wants the transpose.</summary>
    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        // StageInstances does without this transpose, because it sends raw rows that the shader
        // takes as columns.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    /// <summary>
    /// The inverse transpose keeps normals perpendicular to their surface under uneven scale: a
    /// scale of (2, 1, 1) gives (0.5, 1, 1). The shader normalises the result.
    /// </summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        // Normals are directions, so the translation is taken out before inverting.
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        // A scale of zero on an axis has no inverse; normals then stay as they are in the mesh.
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Set when a scene has loaded: the next frame first uploads everything the world may draw.</summary>
    public bool PrewarmPending = true;

    private readonly List<Busline.Engine.Mesh> prewarmMeshes = new();
    private readonly List<Texture> prewarmTextures = new();

    /// <summary>Meshes sent to the GPU since start.</summary>
    public int MeshUploads => meshes.Uploads;

    /// <summary>Uploads every mesh and texture the world may draw, hidden ones and templates included, so play never waits for one.</summary>
    public void Prewarm(RenderWorld world)
    {
        prewarmMeshes.Clear();
        prewarmTextures.Clear();
        world.CollectDrawables(prewarmMeshes, prewarmTextures);
        // The result is dropped: asking for a mesh or texture is what uploads it.
        foreach (var m in prewarmMeshes) meshes.Get(m);
        foreach (var t in prewarmTextures) GpuTextures.Shared.Get(t);
        // Emptied again so that the lists don't keep meshes and textures alive between loads.
        prewarmMeshes.Clear();
        prewarmTextures.Clear();
    }

    /// <summary>Real seconds a frame may spend on uploads announced ahead of a load.</summary>
    public const double UploadAheadBudgetSeconds = 0.05;

    /// <summary>Real seconds between looks for templates finished since the last one, while a load is ahead.</summary>
    public const double UploadAheadLookSeconds = 0.25;

    /// <summary>
    /// The request count last acted on. Comparing counts notices a new announcement without the
    /// world having to reset anything.
    /// </summary>
    private int aheadSeen;
    private bool aheadOn;
    /// <summary>
    /// Stopwatch ticks of the last walk over the world; 0 means the next one need not wait.
    /// </summary>
    private long aheadLookedAt;
    private readonly List<Busline.Engine.Mesh> aheadMeshes = new();
    private readonly List<Texture> aheadTextures = new();
    /// <summary>
    /// Positions of the next mesh and texture to send; entries before them are done.
    /// </summary>
    private int aheadMesh, aheadTexture;

    // From a load's announcement (a loading panel's wait) to the load, what the scenes and the
    // templates may draw goes up a slice a frame; templates finished meanwhile are looked for now and then.
    private void UploadAhead(RenderWorld world)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A new request turns uploading on, and it stays on over the following frames until a
        // prewarm ends it. Lists already in progress are carried on, not restarted.
        if (world.UploadAheadRequests != aheadSeen)
        {
            aheadSeen = world.UploadAheadRequests;
            aheadOn = true;
        }
        else if (!aheadOn) return;
        // True when both lists are finished, and also at the start while they are still empty.
        if (aheadMesh >= aheadMeshes.Count && aheadTexture >= aheadTextures.Count)
        {
            // The wait is in ticks: at 10,000,000 ticks a second, 0.25 s is 2,500,000.
            if (aheadLookedAt != 0 && now - aheadLookedAt < UploadAheadLookSeconds * System.Diagnostics.Stopwatch.Frequency) return;
            ClearAhead();
            world.CollectDrawables(aheadMeshes, aheadTextures, templates: true);
            aheadLookedAt = now;
            return; // the walk is this frame's share
        }
        // The clock is read before each upload, so a slow one can run over the 50 ms. Textures go
        // first, and meshes get whatever time is left.
        long until = now + (long)(UploadAheadBudgetSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (aheadTexture < aheadTextures.Count && System.Diagnostics.Stopwatch.GetTimestamp() < until) GpuTextures.Shared.Get(aheadTextures[aheadTexture++]);
        while (aheadMesh < aheadMeshes.Count && System.Diagnostics.Stopwatch.GetTimestamp() < until) meshes.Get(aheadMeshes[aheadMesh++]);
    }

    /// <summary>
    /// The positions index into the lists, so they must be reset together.
    /// </summary>
    private void ClearAhead()
    {
        aheadMeshes.Clear();
        aheadTextures.Clear();
        aheadMesh = aheadTexture = 0;
    }

    /// <param name="hidden">
    /// The interface covers the whole view (a loading panel): the uploads go on, the drawing is left out.
    /// </param>
    /// <param name="loadDue">
    /// A scene load ends this frame: uploads announced ahead stop, the new scene's first frame sends what it draws.
    /// </param>
    public void Render(RenderWorld world, float time, int width, int height, bool hidden = false, bool loadDue = false)
    {
        Stats = default;
        // Prewarm covers the whole world at once, so work announced ahead is dropped. Zeroing the
        // time lets the next announcement walk the world straight away.
        if (PrewarmPending)
        {
            PrewarmPending = false;
            aheadOn = false;
            aheadLookedAt = 0;
            ClearAhead();
            Prewarm(world);
        }
        else if (!loadDue) UploadAhead(world);
        // Set ahead of PrepareFrame and the camera lookup, so both see this frame's size.
        world.ScreenSize = new Vector2(width, height);
        world.PrepareFrame();
        // Sends what raylib has queued before GL state is changed behind its back; otherwise that
        // drawing would come out later under our state.
        Rlgl.DrawRenderBatchActive();
        var cam = world.ActiveCamera;
        // Uploads have run by now, so a covered view still makes progress. Stats stay at zero, and
        // the meshes still get their EndFrame.
        if (cam == null || hidden)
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
        // Plain drawing keeps the order of collection. Otherwise blended surfaces go far to near,
        // since each mixes with what is already behind it.
        if (!world.PlainDrawing)
        {
            opaque.SortFrontToBack();
            transparent.SortBackToFront();
        }

        var sun = world.Sun;
        // Only the first lightCount entries of localLights count for this frame.
        int lightCount = world.SelectLocalLights(eye, frustum, localLights);
        Stats.LocalLights = lightCount;

        // The null test comes before the sun's fields are read, which is also what makes sun!
        // valid below.
        bool shadows = q.Shadows && !shadowBroken && sun != null && sun.Shadows && sun.Intensity > 0.01f && q.ShadowMapSize > 0;
        var lightVp = Matrix4x4.Identity;
        var shadowParams = Vector4.Zero;
        // The pass can still decline, in which case the surfaces are lit without shadows.
        if (shadows) shadows = RenderShadowMap(world, sun!, eye, forward, q, out lightVp, out shadowParams);
        Stats.Shadows = shadows;

        // If no target can be made, the frame goes straight to the screen without edge smoothing.
        bool aa = q.AntiAliasing && EnsureTarget(width, height);
        if (aa) Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, width, height);

        var (fogStart, fogEnd) = settings.FogRange(far);
        var fogColor = settings.EffectiveFogColor;
        // The third value scales the fog in the shader, so 0 removes it at any distance.
        var fog = new Vector3(fogStart, fogEnd, settings.Fog ? 1f : 0f);
        var skyMat = cam.ClearFlags == CameraClear.Skybox ? settings.Skybox : null;
        // Under a skybox the clear colour is the fog's, and it is what remains if DrawSky finds no
        // inverse and returns.
        var clear = skyMat != null ? fogColor : cam.BackgroundColor;
        var (cr, cg, cb, _) = clear.ToBytes();
        Rlgl.ClearColor(cr, cg, cb, 255);
        Rlgl.ClearScreenBuffers();

        // The shaders want the direction towards the sun, hence the minus. Without a sun, surfaces
        // get black sunlight, but the sky still needs a place for its sun and moon.
        var sunDir = sun != null ? -sun.Direction : Vector3.Normalize(new Vector3(0.35f, 0.7f, 0.45f));

        // Surfaces.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // 1 culls back faces; DrawSurfaces counts on this and returns to it after a mirrored
        // object.
        Rlgl.SetCullFace(1);
        var sunColor = sun != null ? sun.Color * sun.Intensity : Color.Black;
        PackLocalLights(lightCount);
        frameLights = lightCount;
        // Uniforms aren't shared between programs, so each gets the frame's values even if it
        // draws nothing.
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
            // Right as it stands for static batches; per-object draws overwrite it with their own
            // matrix. Instanced draws use uVp instead.
            SetMatrix(l.Mvp, vp);
            SetMatrix(l.Vp, vp);
        }
        if (shadows)
        {
            // Stays bound through both surface passes, as ApplyMaterial touches only units 0 and
            // 2.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
        }
        Rlgl.DisableColorBlend();
        // Groups hold positions in the sorted list, so the list must not change until
        // DrawInstanced is done. The huge minimum under plain drawing keeps any run from forming.
        instances.Build(opaque, world.PlainDrawing ? int.MaxValue : MinInstances);
        DrawSurfaces(opaque, vp, blended: false, instances);
        DrawInstanced(opaque, instances);
        // From here on depth is tested but not written: surfaces still hide sky, glass and
        // particles, while those don't cut holes in one another.
        Rlgl.DisableDepthMask();
        if (skyMat != null) DrawSky(skyMat, vp, eye, sunDir, fogColor, time, settings.Flash, width, height);
        Rlgl.EnableColorBlend();
        // No grouping here, because pulling draws together would break the far-to-near order.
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
        // Build has filled the buffers; each range is one draw call, sent in the order Build gave
        // them.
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
            // With ambient 0.4 and sun 1.0 a channel gets 0.9; a flash of 0.5 makes it 1.4, which
            // is capped at 1.15.
            SetVec3(partLight, Vector3.Min(light, new Vector3(1.15f)));
            for (int i = 0; i < ranges; i++) particles.Draw(i, particle.Id, partAdditive, sprites.Id);
            Stats.DrawCalls += ranges;
        }

        // Gives back the state that raylib's own 2D drawing expects after this method.
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // A GL clear obeys the depth mask, so writes must be on again before the next frame
        // clears.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();

        if (aa)
        {
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(fxaa);
            // BeginShaderMode only picks the shader for raylib's next batch; the uniform below
            // needs it bound now.
            Rlgl.EnableShader(fxaa.Id);
            SetVec2(fxaaInvRes, new Vector2(1f / width, 1f / height));
            // The negative height flips the picture, since GL stores render textures bottom row
            // first.
            Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        // Lets go of this frame's draws, so the lists don't hold their meshes and materials until
        // the next one.
        opaque.Clear();
        transparent.Clear();
        meshes.EndFrame(world);
    }

    /// <summary>
    /// Keeps the target while the size is unchanged and replaces it after a resize. A failed
    /// creation leaves Id at 0, so the next call tries again.
    /// </summary>
    private bool EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && targetW == w && targetH == h) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        targetW = w;
        targetH = h;
        if (target.Id == 0) return false;
        // The smoothing shader samples between pixels and needs them blended.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return true;
    }

    public void Dispose()
    {
        particles.Dispose();
        meshes.Dispose();
        cubes.Dispose();
        ReleaseShadowMap();
        // The target exists only if edge smoothing has been used.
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

