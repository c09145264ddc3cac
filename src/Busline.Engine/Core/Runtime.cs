using System.Numerics;

namespace Busline.Engine;

/// <summary>Points of the frame at which engine systems (input, physics, animation, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else in the frame: input is read here.</summary>
    FrameStart,
    /// <summary>After the behaviours' physics-step callbacks, once per physics step: the physics world steps here.</summary>
    PhysicsStep,
    /// <summary>After the behaviours' frame callbacks and routines: animation runs here.</summary>
    AfterUpdate,
    /// <summary>After the late callbacks: cameras settle, UI lays out, audio follows the listener.</summary>
    AfterLateUpdate,
    /// <summary>Drawing.</summary>
    Render,
}

/// <summary>
/// One game world: its objects and scenes, frame clock, routines, scheduled calls, settings
/// store, log and random numbers. Everything runs on one thread, one frame at a time.
/// Engine-wide statics (<see cref="Time"/>, <see cref="PlayerPrefs"/>, finds) address
/// <see cref="Current"/>, so several runtimes can live side by side (one per test).
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> current = new();

    /// <summary>The runtime of the calling flow, or null.</summary>
    public static Runtime? Current => current.Value;

    internal static Runtime Require() => current.Value ?? throw new InvalidOperationException("No engine runtime is current on this thread; create one and call MakeCurrent().");

    /// <summary>Length of the physics step in game seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Most physics steps run in one frame before the clock gives up catching up.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    /// <summary>Longest real frame the clock accepts; a longer stall counts as this.</summary>
    public const float MaxFrameSeconds = 0.25f;

    // Clock (fields for the engine's own hot paths).
    internal int frameCount;
    internal double time;
    internal double unscaledTime;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDelta;
    private float timeScale = 1f;
    private double accumulator;
    private bool inFixedStep;

    internal object?[] statics = new object?[64];

    private readonly SlotList<IUpdate> updates = new(u => ((Component)u).updateSlot, (u, i) => ((Component)u).updateSlot = i);
    private readonly SlotList<IFixedUpdate> fixedUpdates = new(u => ((Component)u).fixedSlot, (u, i) => ((Component)u).fixedSlot = i);
    private readonly SlotList<ILateUpdate> lateUpdates = new(u => ((Component)u).lateSlot, (u, i) => ((Component)u).lateSlot = i);
    private readonly SlotList<GameObject> objects = new(o => o.objectSlot, (o, i) => o.objectSlot = i);
    private readonly Dictionary<Type, SlotList<Component>> registry = new();
    private readonly Dictionary<string, SlotList<GameObject>> tags = new(StringComparer.Ordinal);
    private readonly List<Component> startQueue = new(64);
    private readonly List<EngineObject> destroyQueue = new(64);
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<GameObject> batchObjects = new(256);
    private readonly List<Component> batchComponents = new(64);
    private readonly List<(int Order, Action Handler)>[] phaseHandlers;
    private int batchDepth;
    private long componentSeq;

    public Runtime(ISettingsStore? settings = null, ILogSink? logSink = null, int? seed = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        LogSink = logSink ?? SerilogSink.Instance;
        Random = seed is { } s ? new System.Random(s) : new System.Random();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        phaseHandlers = new List<(int, Action)>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < phaseHandlers.Length; i++) phaseHandlers[i] = new();
        Scenes = new SceneRegistry(this);
    }

    /// <summary>Makes this runtime the one the engine statics address in the calling flow.</summary>
    public Runtime MakeCurrent()
    {
        current.Value = this;
        return this;
    }

    public ISettingsStore Settings { get; set; }
    public ILogSink LogSink { get; set; }
    public System.Random Random { get; set; }
    public SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>The data folder, when the program has one (logs, screenshots, analytics).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Engine services shared by behaviours (input, audio, physics world...), by type.</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by the game to ask the program to end.</summary>
    public bool QuitRequested { get; private set; }

    public int? QuitCode { get; private set; }

    public void Quit(int code = 0)
    {
        QuitRequested = true;
        QuitCode = code;
    }

    // ---- clock ---------------------------------------------------------------------------

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int FrameCount => frameCount;
    public double GameTime => time;
    public double UnscaledTime => unscaledTime;
    public float UnscaledDeltaTime => unscaledDelta;
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public bool InPhysicsStep => inFixedStep;

    /// <summary>0 holds everything that waits on game time; must be finite and not negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Time scale {value} refused; it must be a finite number not below 0.");
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>How far the clock is between the last physics step and the next (0–1), for drawing interpolated.</summary>
    public float PhysicsAlpha => (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);

    public int UpdateCount => updates.LiveCount;
    public int RoutineCount => Routines.RunningCount;
    public int ScheduledCallCount => Invokes.Count;

    // ---- frame ---------------------------------------------------------------------------

    /// <summary>Adds engine work at a point of the frame; lower orders run first.</summary>
    public void AddPhaseHandler(FramePhase phase, int order, Action handler)
    {
        var list = phaseHandlers[(int)phase];
        int i = list.FindIndex(h => h.Order > order);
        if (i < 0) list.Add((order, handler)); else list.Insert(i, (order, handler));
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler)
        => phaseHandlers[(int)phase].RemoveAll(h => h.Handler == handler);

    private void RunPhase(FramePhase phase)
    {
        var list = phaseHandlers[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Handler();
            }
            catch (Exception ex)
            {
                Log.Error($"Engine {phase} work failed: {ex}");
            }
        }
    }

    /// <summary>Runs one whole frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Tick(float realDeltaSeconds)
    {
        // Setting the flow-local value allocates, so only when it changes.
        var previous = current.Value;
        if (previous != this) current.Value = this;
        try
        {
            BeginFrame(realDeltaSeconds);
            RunPhase(FramePhase.Render);
            EndFrame();
        }
        finally
        {
            if (previous != this) current.Value = previous;
        }
    }

    private void BeginFrame(float realDt)
    {
        InFrame = true;
        frameCount++;
        unscaledDelta = float.IsFinite(realDt) ? Math.Clamp(realDt, 0f, MaxFrameSeconds) : 0f;
        unscaledTime += unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
        time += deltaTime;

        RunPhase(FramePhase.FrameStart);

        accumulator += deltaTime;
        int steps = 0;
        while (accumulator + 1e-9 >= FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= FixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator > FixedDeltaTime) accumulator = FixedDeltaTime * 0.999;
        if (accumulator < 0) accumulator = 0;

        RunStarts();
        RunUpdates();
        Invokes.Run();
        Routines.RunFramePass();
        RunPhase(FramePhase.AfterUpdate);
        RunLateUpdates();
        RunPhase(FramePhase.AfterLateUpdate);
    }

    private void FixedStep()
    {
        RunStarts();
        inFixedStep = true;
        try
        {
            RunList<IFixedUpdate, CallFixedUpdate>(fixedUpdates);
            RunPhase(FramePhase.PhysicsStep);
            fixedTime += FixedDeltaTime;
            Routines.RunFixedPass();
        }
        finally
        {
            inFixedStep = false;
        }
    }

    private void RunUpdates() => RunList<IUpdate, CallUpdate>(updates);

    private void RunLateUpdates() => RunList<ILateUpdate, CallLateUpdate>(lateUpdates);

    // The call is a struct type argument, so each list's loop is compiled with a direct interface call.
    private interface ICall<in T> { void Call(T target); string Name { get; } }
    private readonly struct CallUpdate : ICall<IUpdate> { public void Call(IUpdate t) => t.Update(); public string Name => "Update"; }
    private readonly struct CallFixedUpdate : ICall<IFixedUpdate> { public void Call(IFixedUpdate t) => t.FixedUpdate(); public string Name => "FixedUpdate"; }
    private readonly struct CallLateUpdate : ICall<ILateUpdate> { public void Call(ILateUpdate t) => t.LateUpdate(); public string Name => "LateUpdate"; }

    /// <summary>Calls every member present when the loop starts; a failure is logged and the loop goes on.</summary>
    private static void RunList<T, TCall>(SlotList<T> list) where T : class where TCall : struct, ICall<T>
    {
        var call = default(TCall);
        list.BeginIteration();
        int n = list.Count, i = 0;
        while (true)
        {
            // The try sits outside the loop so the loop itself costs nothing extra.
            try
            {
                for (; i < n; i++)
                {
                    var t = list[i];
                    if (t != null) call.Call(t);
                }
                break;
            }
            catch (Exception ex) { Fail(list[i], call.Name, ex); i++; }
        }
        list.EndIteration();
    }

    private static void Fail(object? who, string what, Exception ex)
        => Log.Error($"{what} of {who} failed: {ex}");

    private void EndFrame()
    {
        Routines.RunEndOfFramePass();
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Due <= time + 1e-9)
                {
                    var target = delayedDestroys[i].Target;
                    delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        FlushDestroys();
        InFrame = false;
        Scenes.EndOfFrame();
        FlushDestroys();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.destroyed || !c.enabledState || c.started) continue;
            c.started = true;
            if (c is IStart s)
            {
                try { s.Start(); }
                catch (Exception ex) { Fail(c, "Start", ex); }
            }
            if (c.enabledState && !c.destroyed) RegisterFrameLists(c);
        }
        startQueue.Clear();
    }

    // ---- lifecycle -------------------------------------------------------------------------

    /// <summary>
    /// Holds wake-ups while a batch of objects is built (a scene, a clone), so every object's
    /// fields are set before any of them wakes; on dispose the batch wakes in creation order.
    /// </summary>
    public BatchScope BatchCreation()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.EndBatch();
    }

    private void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Take this batch's lists first: a wake-up may build a batch of its own (a clone in Awake),
        // which must wake only its own objects.
        var objs = batchObjects.ToArray();
        var comps = batchComponents.ToArray();
        batchObjects.Clear();
        batchComponents.Clear();
        // Objects first (parents wake before children), then loose components on live objects.
        foreach (var go in objs)
            if (!go.destroyed) Propagate(go);
        foreach (var go in objs) go.wakePending = false;
        foreach (var c in comps)
            if (!c.destroyed && c.gameObject is { activeInTree: true }) ActivateComponent(c);
    }

    internal void OnObjectCreated(GameObject go)
    {
        if (go.isTemplate) return;
        objects.Add(go);
        if (go.Transform.Parent == null) go.scene = Scenes.Active;
        UpdateActiveInTree(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationSeq = ++componentSeq;
        var go = c.GameObject;
        if (go.isTemplate) return;
        var type = c.GetType();
        if (!registry.TryGetValue(type, out var list))
        {
            list = new SlotList<Component>(x => x.registrySlot, (x, i) => x.registrySlot = i);
            registry[type] = list;
        }
        list.Add(c);
        if (batchDepth > 0) { batchComponents.Add(c); return; }
        if (go.activeInTree) ActivateComponent(c);
    }

    internal void OnTagChanging(GameObject go, string oldTag, string newTag)
    {
        if (go.isTemplate) return;
        if (oldTag != GameObject.Untagged && tags.TryGetValue(oldTag, out var oldList)) oldList.Remove(go);
        if (newTag != GameObject.Untagged && !go.destroyed)
        {
            if (!tags.TryGetValue(newTag, out var list))
            {
                list = new SlotList<GameObject>(o => o.tagSlot, (o, i) => o.tagSlot = i);
                tags[newTag] = list;
            }
            list.Add(go);
        }
    }

    internal void UpdateActiveInTree(GameObject go)
    {
        if (go.isTemplate) return;
        if (batchDepth > 0)
        {
            go.wakePending = true;
            batchObjects.Add(go);
            return;
        }
        Propagate(go);
    }

    private void Propagate(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool desired = go.activeSelf && !go.destroyed && !go.isTemplate && (parent == null || parent.GameObject.activeInTree);
        if (desired == go.activeInTree) return;
        go.activeInTree = desired;
        var comps = go.components;
        var children = go.Transform.children;
        if (desired)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (!go.activeInTree) return; // hidden during its own wake-up
                ActivateComponent(comps[i]);
            }
            for (int i = 0; i < children.Count; i++)
            {
                if (!go.activeInTree) return;
                Propagate(children[i].GameObject);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++) DeactivateComponent(comps[i]);
            for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed || c is Transform || c.registrySlot < 0) return;
        var go = c.gameObject!;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is IAwake a)
            {
                try { a.Awake(); }
                catch (Exception ex) { Fail(c, "Awake", ex); }
                if (!go.activeInTree || c.destroyed) return;
            }
        }
        if (c.EnabledFlag && !c.enabledState) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.enabledState = true;
        if (c.started) RegisterFrameLists(c);
        else if (!c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        if (c is IEnableHandler h)
        {
            try { h.OnEnable(); }
            catch (Exception ex) { Fail(c, "OnEnable", ex); }
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        UnregisterFrameLists(c);
        if (c is IEnableHandler h)
        {
            try { h.OnDisable(); }
            catch (Exception ex) { Fail(c, "OnDisable", ex); }
        }
    }

    private void DeactivateComponent(Component c)
    {
        DisableComponent(c);
        if (c is Behaviour b) b.StopAllCoroutines();
    }

    private void RegisterFrameLists(Component c)
    {
        if (c is IUpdate u) updates.Add(u);
        if (c is IFixedUpdate f) fixedUpdates.Add(f);
        if (c is ILateUpdate l) lateUpdates.Add(l);
    }

    private void UnregisterFrameLists(Component c)
    {
        if (c is IUpdate u) updates.Remove(u);
        if (c is IFixedUpdate f) fixedUpdates.Remove(f);
        if (c is ILateUpdate l) lateUpdates.Remove(l);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        var go = b.gameObject;
        if (go == null || !go.activeInTree || !b.awoken || b.registrySlot < 0) return;
        if (b.Enabled) EnableComponent(b);
        else DisableComponent(b);
    }

    // ---- destruction -----------------------------------------------------------------------

    public void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        if (obj is Transform)
        {
            Log.Error("Destroying a transform is not allowed; destroy its object instead.");
            return;
        }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj == null || obj.destroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        delayedDestroys.Add((obj, time + delaySeconds));
    }

    /// <summary>Destroys now, outside the deferred queue (templates, and the end of a run).</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj is GameObject go) DestroyObjectNow(go);
        else if (obj is Component c and not Transform) DestroyComponentNow(c);
    }

    private void FlushDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var obj = destroyQueue[i];
                if (obj.destroyed) continue;
                if (obj is GameObject go) DestroyObjectNow(go);
                else if (obj is Component c) DestroyComponentNow(c);
            }
            destroyQueue.Clear();
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        DeactivateForDestroy(go);
        DestroyTree(go);
        go.Transform.DetachRaw();
    }

    private void DeactivateForDestroy(GameObject go)
    {
        if (go.activeInTree)
        {
            go.activeInTree = false;
            foreach (var c in go.components.ToArray()) DeactivateComponent(c);
        }
        foreach (var child in go.Transform.children.ToArray()) DeactivateForDestroy(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c.awoken && c is IDestroyHandler d)
            {
                try { d.OnDestroy(); }
                catch (Exception ex) { Fail(c, "OnDestroy", ex); }
            }
            FinalizeComponent(c);
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject);
        go.destroyed = true;
        go.Transform.destroyed = true;
        if (!go.isTemplate)
        {
            objects.Remove(go);
            if (go.Tag != GameObject.Untagged && tags.TryGetValue(go.Tag, out var list)) list.Remove(go);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DeactivateComponent(c);
        if (c.awoken && c is IDestroyHandler d)
        {
            try { d.OnDestroy(); }
            catch (Exception ex) { Fail(c, "OnDestroy", ex); }
        }
        FinalizeComponent(c);
        c.gameObject?.components.Remove(c);
    }

    private void FinalizeComponent(Component c)
    {
        c.destroyed = true;
        UnregisterFrameLists(c);
        if (c.registrySlot >= 0 && registry.TryGetValue(c.GetType(), out var list)) list.Remove(c);
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            Invokes.RemoveOwner(b);
        }
    }

    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.isTemplate) return;
        go.Transform.Root.GameObject.scene = Scenes.DontDestroyScene;
    }

    /// <summary>Destroys every object of the scene that is not marked to survive loads.</summary>
    internal void UnloadScene(Scene scene)
    {
        var doomed = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go == null || go.destroyed || go.Transform.Parent != null) continue;
            if (go.scene == scene || go.scene == null) doomed.Add(go);
        }
        foreach (var go in doomed) DestroyObjectNow(go);
        FlushDestroys();
    }

    // ---- creation from templates -------------------------------------------------------------

    public GameObject Instantiate(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new ArgumentException("Cannot clone a destroyed object.", nameof(template));
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template, parent);
        cloner.RegisterComponents(clone);
        return clone;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        cloner.RegisterComponents(clone);
        return clone;
    }

    public T Instantiate<T>(T template, Transform? parent) where T : Component
    {
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template.GameObject, parent);
        cloner.RegisterComponents(clone);
        return (T)cloner.Lookup(template)!;
    }

    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component
    {
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template.GameObject, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        cloner.RegisterComponents(clone);
        return (T)cloner.Lookup(template)!;
    }

    // ---- finding ----------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        foreach (var (type, list) in registry)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.destroyed) continue;
                if (!includeInactive && !c.gameObject!.ActiveForFind) continue;
                if (best == null || c.creationSeq < best.creationSeq) best = c;
                break;
            }
        }
        return best as T;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var found = new List<Component>();
        foreach (var (type, list) in registry)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.destroyed) continue;
                if (!includeInactive && !c.gameObject!.ActiveForFind) continue;
                found.Add(c);
            }
        }
        found.Sort(static (a, b) => a.creationSeq.CompareTo(b.creationSeq));
        var result = new List<T>(found.Count);
        foreach (var c in found) result.Add((T)(object)c);
        return result;
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go != null && go.ActiveForFind && go.Name == name) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!tags.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go != null && go.ActiveForFind) return go;
        }
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (!tags.TryGetValue(tag, out var list)) return [];
        var result = new List<GameObject>();
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go != null && go.ActiveForFind) result.Add(go);
        }
        return result.ToArray();
    }

    /// <summary>Every live root object (scenes and survivors), for tools and drawing.</summary>
    public List<GameObject> RootObjects()
    {
        var result = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go != null && !go.destroyed && go.Transform.Parent == null) result.Add(go);
        }
        return result;
    }

    public int ObjectCount => objects.LiveCount;

    public void Dispose()
    {
        foreach (var go in RootObjects()) DestroyObjectNow(go);
        Settings.Dispose();
        if (current.Value == this) current.Value = null;
    }
}

/// <summary>Engine services by type (one each), so behaviours can reach input, audio or physics of their runtime.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
