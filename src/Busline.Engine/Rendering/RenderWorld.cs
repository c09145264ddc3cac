using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Everything a runtime draws: renderers, static batches, lights, cameras, particle systems, the
/// render settings and the quality level. Components join in OnEnable and leave in OnDisable, so
/// drawing never searches the scene. One per runtime, in <see cref="Runtime.Services"/>; headless
/// runs keep it too (particles simulate, cameras resolve) and simply draw nothing.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Most point and spot lights that light one frame.</summary>
    public const int MaxLocalLights = 8;

    /// <summary>Order of the particle simulation in the AfterLateUpdate phase (after cameras settle).</summary>
    public const int ParticlePhaseOrder = 50;

    private readonly Runtime runtime;
    internal readonly SlotList<MeshRenderer> dynamicRenderers = new(r => r.worldSlot, (r, i) => r.worldSlot = i);
    internal readonly SlotList<Light> lights = new(l => l.worldSlot, (l, i) => l.worldSlot = i);
    internal readonly SlotList<Camera> cameras = new(c => c.worldSlot, (c, i) => c.worldSlot = i);
    internal readonly SlotList<ParticleSystem> particleSystems = new(p => p.worldSlot, (p, i) => p.worldSlot = i);
    private long enableCounter;
    private int qualityIndex = QualitySettings.DefaultLevel;
    private readonly Light?[] lightPick = new Light?[MaxLocalLights];
    private readonly float[] lightScore = new float[MaxLocalLights];

    private RenderWorld(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.AfterLateUpdate, ParticlePhaseOrder, SimulateParticles);
    }

    /// <summary>The render world of a runtime, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime)
    {
        var w = runtime.Services.Get<RenderWorld>();
        if (w == null)
        {
            w = new RenderWorld(runtime);
            runtime.Services.Set(w);
        }
        return w;
    }

    /// <summary>The render world of the current runtime.</summary>
    public static RenderWorld Current => Of(Runtime.Require());

    public RenderSettings Settings { get; } = new();
    public StaticBatcher Batches { get; } = new();

    /// <summary>Pixels of the screen drawn to; the window backend keeps it current.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set { if (value.X >= 1 && value.Y >= 1 && float.IsFinite(value.X + value.Y)) screenSize = value; }
    }
    private Vector2 screenSize = new(1920, 1080);

    // ---- quality -----------------------------------------------------------------------------

    public int QualityLevelIndex => qualityIndex;
    public QualityLevel Quality => QualitySettings.Levels[qualityIndex];

    /// <summary>Bumped whenever the quality level changes, so backends rebuild what depends on it.</summary>
    public int QualityVersion { get; private set; }

    public void SetQualityLevel(int level)
    {
        int clamped = Math.Clamp(level, 0, QualitySettings.Levels.Length - 1);
        if (clamped != level) Log.Warning($"Graphics quality {level} does not exist; using {clamped} ({QualitySettings.Levels[clamped].Name}).");
        if (clamped == qualityIndex) return;
        qualityIndex = clamped;
        QualityVersion++;
        Log.Info($"Graphics quality set to {clamped} ({Quality.Name})");
    }

    // ---- membership --------------------------------------------------------------------------

    internal void Add(MeshRenderer r)
    {
        r.inWorld = true;
        Readd(r);
    }

    /// <summary>Puts a renderer that is in the world where it now belongs: a batch or the dynamic list.</summary>
    internal void Readd(MeshRenderer r)
    {
        if (r.Static && !r.evicted) Batches.Add(r);
        else dynamicRenderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        r.inWorld = false;
        Batches.Remove(r);
        dynamicRenderers.Remove(r);
    }

    internal void OnRendererChanged(MeshRenderer r)
    {
        Batches.Remove(r);
        dynamicRenderers.Remove(r);
        Readd(r);
    }

    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Camera c)
    {
        c.enableSerial = ++enableCounter;
        cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    public int DynamicRendererCount => dynamicRenderers.LiveCount;
    public int LightCount => lights.LiveCount;
    public int CameraCount => cameras.LiveCount;
    public int ParticleSystemCount => particleSystems.LiveCount;

    // ---- what draws --------------------------------------------------------------------------

    /// <summary>The enabled camera of highest depth (the latest enabled on a tie), or null.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c == null) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.enableSerial > best.enableSerial)) best = c;
            }
            return best;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c != null && c.CompareTag(Camera.MainCameraTag) && (tagged == null || c.enableSerial < tagged.enableSerial)) tagged = c;
            }
            return tagged ?? ActiveCamera;
        }
    }

    /// <summary>The sun: the settings' sun when it is an enabled directional light, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.Sun;
            if (s.IsAlive() && s.IsActiveAndEnabled && s.Type == LightType.Directional) return s;
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l == null || l.Type != LightType.Directional) continue;
                if (best == null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }

    /// <summary>
    /// The view of a camera on a screen of <paramref name="aspect"/> (width over height): its
    /// matrices, frustum and reach, the far plane cut to the quality's draw distance.
    /// </summary>
    public RenderView ViewOf(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var q = Quality;
        float far = MathF.Min(camera.FarClipPlane, q.DrawDistance);
        float near = MathF.Min(camera.NearClipPlane, far * 0.5f);
        var view = CameraMath.View(t.Position, t.Rotation);
        var proj = CameraMath.Perspective(camera.FieldOfView, aspect, near, far);
        var vp = view * proj;
        return new RenderView(t.Position, t.Forward, view, proj, vp, new ViewFrustum(vp), near, far, camera.CullingMask);
    }

    /// <summary>Collects what a view sees (see the other overload).</summary>
    public void Collect(in RenderView view, DrawList opaque, DrawList? transparent)
        => Collect(view.Frustum, view.Eye, view.Far, view.CullingMask, opaque, transparent);

    /// <summary>Brings static batches up to date; call once per frame before collecting.</summary>
    public void PrepareFrame() => Batches.Update(this);

    /// <summary>
    /// How many times a load was announced (<see cref="UploadAhead"/>): a backend then sends what the
    /// world may draw to the GPU a slice a frame, so the next scene's first frame finds most of it there.
    /// </summary>
    public int UploadAheadRequests { get; private set; }

    /// <summary>Announces a scene load a while ahead (a loading panel's wait), so uploads can start now.</summary>
    public void UploadAhead() => UploadAheadRequests++;

    /// <summary>
    /// Every mesh and texture the world may draw from now on, shown or hidden: the static batches
    /// (brought up to date first), the meshes of renderers that draw on their own, and the textures of
    /// their materials, in the scenes and in the templates they are copied from. A backend uploads them
    /// all at once after a scene load, so nothing is uploaded in the middle of play. Not per frame: it
    /// walks every object.
    /// </summary>
    public void CollectDrawables(List<Mesh> meshes, List<Texture> textures) => CollectDrawables(meshes, textures, templates: false);

    /// <summary>As <see cref="CollectDrawables(List{Mesh}, List{Texture})"/>, with <paramref name="templates"/> also what every template holds (its copies draw the same meshes).</summary>
    public void CollectDrawables(List<Mesh> meshes, List<Texture> textures, bool templates)
    {
        PrepareFrame();
        for (int i = 0; i < Batches.cells.Count; i++) meshes.AddRange(Batches.cells[i].Meshes);
        var seenMeshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var seenTextures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var roots = runtime.RootObjects();
        if (templates) roots.AddRange(runtime.TemplateRoots());
        foreach (var root in roots)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // A static renderer draws through its cell's merged mesh, unless it was taken out for moving.
                bool ownDraw = !r.Static || r.evicted;
                if (ownDraw && r.Mesh is { } m && seenMeshes.Add(m)) meshes.Add(m);
                foreach (var mat in r.SharedMaterialsView)
                    if (mat?.MainTexture is { } t && seenTextures.Add(t)) textures.Add(t);
            }
        }
    }

    /// <summary>
    /// Adds the draws visible in <paramref name="frustum"/> within <paramref name="maxDistance"/>
    /// of <paramref name="eye"/> on the layers of <paramref name="cullingMask"/>: opaque ones to
    /// <paramref name="opaque"/>, blended ones to <paramref name="transparent"/> (may be null to skip them).
    /// With <paramref name="castersOnly"/> only shadow casters are taken (the shadow pass).
    /// </summary>
    public void Collect(in ViewFrustum frustum, Vector3 eye, float maxDistance, int cullingMask, DrawList opaque, DrawList? transparent, bool castersOnly = false)
    {
        if (PlainDrawing)
        {
            CollectPlain(eye, cullingMask, opaque, transparent, castersOnly);
            return;
        }
        float maxSq = maxDistance * maxDistance;
        var cells = Batches.cells;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var key = cell.Key;
            if (cell.Meshes.Count == 0 || ((cullingMask >> key.Layer) & 1) == 0) continue;
            if (castersOnly && !key.Cast) continue;
            if (cell.Bounds.DistanceSquared(eye) > maxSq || !frustum.Intersects(cell.Bounds)) continue;
            var list = key.Material.IsTransparent ? transparent : opaque;
            if (list == null || (castersOnly && key.Material.IsTransparent)) continue;
            for (int m = 0; m < cell.Meshes.Count; m++)
            {
                ref var d = ref list.Add();
                d.Mesh = cell.Meshes[m];
                d.SubMesh = 0;
                d.Material = key.Material;
                d.World = Matrix4x4.Identity;
                d.Bounds = cell.Bounds;
                d.DistanceSq = Vector3.DistanceSquared(cell.Bounds.Center, eye);
                d.CastShadows = key.Cast;
                d.ReceiveShadows = key.Receive;
                d.Batched = true;
            }
        }
        for (int i = 0; i < dynamicRenderers.Count; i++)
        {
            var r = dynamicRenderers[i];
            if (!Drawable(r, cullingMask, castersOnly, out var mesh)) continue;
            var b = r.WorldBounds;
            if (b.DistanceSquared(eye) > maxSq || !frustum.Intersects(b)) continue;
            AddDraws(r, mesh, b, Vector3.DistanceSquared(b.Center, eye), opaque, transparent, castersOnly);
        }
    }

    /// <summary>
    /// Draw every renderer on its own, seen or not: no static batches, no culling (and the backend
    /// then sorts nothing and instances nothing). The render bench's plain loop draws the same
    /// pictures this way, to measure what the engine's batching and culling are worth.
    /// </summary>
    public bool PlainDrawing { get; set; }

    private void CollectPlain(Vector3 eye, int cullingMask, DrawList opaque, DrawList? transparent, bool castersOnly)
    {
        var statics = Batches.Members;
        for (int i = 0; i < dynamicRenderers.Count + statics.Count; i++)
        {
            var r = i < dynamicRenderers.Count ? dynamicRenderers[i] : statics[i - dynamicRenderers.Count];
            if (!Drawable(r, cullingMask, castersOnly, out var mesh)) continue;
            var b = r.WorldBounds;
            AddDraws(r, mesh, b, Vector3.DistanceSquared(b.Center, eye), opaque, transparent, castersOnly);
        }
    }

    /// <summary>Whether a renderer has something to draw for this camera (its layer seen; a caster when only casters are asked).</summary>
    private static bool Drawable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] MeshRenderer? r, int cullingMask, bool castersOnly, out Mesh mesh)
    {
        mesh = null!;
        if (r == null || r.Mesh is not { VertexCount: > 0 } m || r.MaterialCount == 0) return false;
        if (((cullingMask >> r.GameObject.Layer) & 1) == 0) return false;
        if (castersOnly && !r.CastShadows) return false;
        mesh = m;
        return true;
    }

    /// <summary>One draw per sub-mesh of a renderer, into the opaque or the transparent list by its material.</summary>
    private static void AddDraws(MeshRenderer r, Mesh mesh, in Aabb b, float distSq, DrawList opaque, DrawList? transparent, bool castersOnly)
    {
        var world = r.LocalToWorld;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = r.MaterialFor(s);
            if (mat == null) continue;
            var list = mat.IsTransparent ? transparent : opaque;
            if (list == null || (castersOnly && mat.IsTransparent)) continue;
            ref var d = ref list.Add();
            d.Mesh = mesh;
            d.SubMesh = s;
            d.Material = mat;
            d.World = world;
            d.Bounds = b;
            d.DistanceSq = distSq;
            d.CastShadows = r.CastShadows;
            d.ReceiveShadows = r.ReceiveShadows;
            d.Batched = false;
        }
    }

    /// <summary>
    /// Picks up to <see cref="MaxLocalLights"/> enabled point and spot lights whose reach touches the
    /// view, nearest first (a light's reach counts in its favour). Returns how many were written.
    /// </summary>
    public int SelectLocalLights(Vector3 eye, in ViewFrustum frustum, Span<Light?> dest)
    {
        int max = Math.Min(dest.Length, MaxLocalLights), n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l == null || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(p, l.Range)) continue;
            float score = Vector3.Distance(p, eye) - l.Range;
            // Insertion into the short sorted pick list.
            int at = n;
            while (at > 0 && lightScore[at - 1] > score) at--;
            if (at >= max) continue;
            int last = Math.Min(n, max - 1);
            for (int k = last; k > at; k--) { lightPick[k] = lightPick[k - 1]; lightScore[k] = lightScore[k - 1]; }
            lightPick[at] = l;
            lightScore[at] = score;
            if (n < max) n++;
        }
        for (int i = 0; i < n; i++) dest[i] = lightPick[i];
        Array.Clear(lightPick);
        return n;
    }

    /// <summary>Particle systems with something to draw, for backends (iterate 0..count, skip nulls).</summary>
    public int ParticleSlotCount => particleSystems.Count;
    public ParticleSystem? ParticleSlot(int i) => particleSystems[i];

    private void SimulateParticles()
    {
        float dt = runtime.DeltaTime, udt = runtime.UnscaledDeltaTime;
        particleSystems.BeginIteration();
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var p = particleSystems[i];
            if (p == null) continue;
            try { p.Simulate(p.UseUnscaledTime ? udt : dt); }
            catch (Exception ex) { Log.Error($"Particles of {p} failed: {ex}"); }
        }
        particleSystems.EndIteration();
        float flash = Settings.Flash;
        if (flash > 0) Settings.Flash = flash < 0.002f ? 0f : flash * MathF.Exp(-dt * 8f);
    }
}

/// <summary>A camera's view for one frame: eye, matrices (row-vector convention), frustum, clip distances.</summary>
public readonly record struct RenderView(
    Vector3 Eye, Vector3 Forward, Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection,
    ViewFrustum Frustum, float Near, float Far, int CullingMask);
