namespace Busline.Engine;

/// <summary>A loaded scene: its name and build index. Objects not marked to survive loads die with it.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, int handle)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    internal int Handle { get; }
    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// Work a scene can have done before its load (templates, its data), a piece at a time at the end
/// of frames, so that the load itself is short. Pieces the preparation did not reach are the
/// scene's build's own to do: a preparation only does early what the build would do anyway.
/// </summary>
public interface IScenePreparation
{
    /// <summary>Does the next piece; false when nothing is left.</summary>
    bool Step();

    /// <summary>How much of the work is done, 0 to 1.</summary>
    float Progress { get; }
}

/// <summary>
/// A background scene load. Progress climbs from 0 to 0.9 while activation is held (with the
/// scene's preparation when it has one, else by a fixed share a frame); once
/// <see cref="AllowSceneActivation"/> is set the scene replaces the current one at the end of
/// that frame and the operation is done from the next frame on. A later load request (background
/// or immediate) supersedes a background load that has not replaced the scene yet: it is then done
/// without loading anything, so a held load whose owner is gone never blocks the loads after it.
/// </summary>
public sealed class AsyncOperation
{
    internal readonly SceneRegistry.Entry target;

    internal AsyncOperation(SceneRegistry.Entry target) { this.target = target; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True when a later load request took this one's place before it loaded its scene.</summary>
    public bool Superseded { get; internal set; }

    /// <summary>The scene this operation loads.</summary>
    public string SceneName => target.Name;

    /// <summary>Raised once, when the new scene has been built.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene builders registered by name and build index, and the loads between them.</summary>
public sealed class SceneRegistry
{
    internal sealed record Entry(string Name, int BuildIndex, Action<Scene> Build, Func<IScenePreparation?>? Prepare);

    /// <summary>How much of a background load each frame covers until activation, for a scene with no preparation.</summary>
    public const float AsyncProgressPerFrame = 0.3f;

    /// <summary>Real seconds a frame gives a preparation ahead of its load (in a window).</summary>
    public const double PrepareAheadSecondsPerFrame = 0.03;

    /// <summary>Pieces of a preparation a headless frame runs: a count, so headless runs go alike on any machine.</summary>
    public const int PreparePiecesPerHeadlessFrame = 16;

    /// <summary>Real seconds a frame gives a preparation once its load has begun: the player waits for it.</summary>
    public const double PrepareLoadingSecondsPerFrame = 0.1;

    private sealed class Preparing(Entry target, IScenePreparation? work)
    {
        public readonly Entry Target = target;
        public IScenePreparation? Work = work;
        public bool Done => Work == null;
        public float Progress => Work == null ? 1f : Math.Clamp(Work.Progress, 0f, 1f);
    }

    private Preparing? preparing;

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private AsyncOperation? pendingAsync;
    private Entry? pendingImmediate;
    private int nextHandle = 1;

    internal SceneRegistry(Runtime runtime)
    {
        this.runtime = runtime;
        DontDestroyScene = new Scene("DontDestroyOnLoad", -1, 0) { IsLoaded = true };
        Active = new Scene("Untitled", -1, nextHandle++) { IsLoaded = true };
    }

    /// <summary>The world these scenes are built in.</summary>
    public Runtime Runtime => runtime;

    /// <summary>The scene new objects go to.</summary>
    public Scene Active { get; private set; }

    /// <summary>The scene of objects that survive loads.</summary>
    public Scene DontDestroyScene { get; }

    public int CountInBuild => entries.Count == 0 ? 0 : entries.Max(e => e.BuildIndex) + 1;

    /// <summary>Raised after a scene has been built, before its objects start.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <param name="prepare">
    /// Makes the work that can be done ahead of the scene's load (see <see cref="Prepare"/>); null
    /// from it, or no function, when there is none.
    /// </param>
    public void Register(string name, int buildIndex, Action<Scene> build, Func<IScenePreparation?>? prepare = null)
    {
        // Registering a name again replaces it; taking another scene's index is a mistake worth saying.
        foreach (var clash in entries.Where(e => e.BuildIndex == buildIndex && e.Name != name).ToList())
            Log.Error($"Scene '{name}' takes build index {buildIndex} from scene '{clash.Name}', which is no longer in the build.");
        entries.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        entries.Add(new Entry(name, buildIndex, build, prepare));
    }

    public bool IsRegistered(string name) => entries.Exists(e => e.Name == name);

    /// <summary>Names of every registered scene, by build index.</summary>
    public IEnumerable<string> Names => entries.OrderBy(e => e.BuildIndex).Select(e => e.Name).ToArray();

    public string? NameOf(int buildIndex) => entries.Find(e => e.BuildIndex == buildIndex)?.Name;

    private Entry? Lookup(string name)
    {
        var e = entries.Find(x => x.Name == name);
        if (e == null) Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
        return e;
    }

    private Entry? Lookup(int index)
    {
        var e = entries.Find(x => x.BuildIndex == index);
        if (e == null) Log.Error($"Scene with build index {index} couldn't be loaded because it is not in the build.");
        return e;
    }

    /// <summary>Replaces the current scene: at the end of the frame when called during one, at once otherwise.</summary>
    public void Load(string name) => LoadEntry(Lookup(name));
    public void Load(int buildIndex) => LoadEntry(Lookup(buildIndex));

    /// <summary>
    /// Starts preparing a scene ahead of its load (a loading panel's wait): its preparation runs a
    /// slice a frame, and a background load of it then reports that work as its progress. A request
    /// for another scene (a preparation or a load) takes its place. Unknown scenes are ignored here;
    /// their load says why.
    /// </summary>
    public void Prepare(string name)
    {
        var e = entries.Find(x => x.Name == name);
        if (e == null) return;
        if (preparing?.Target == e) return;
        preparing = Begin(e);
    }

    /// <summary>True when a load will replace the scene at the end of the frame under way.</summary>
    public bool LoadDue => pendingImmediate != null || pendingAsync is { AllowSceneActivation: true, Progress: >= 0.9f };

    /// <summary>True while a preparation of <paramref name="name"/> still has work left.</summary>
    public bool IsPreparing(string name) => preparing is { Done: false } p && p.Target.Name == name;

    private Preparing Begin(Entry e)
    {
        IScenePreparation? work = null;
        try
        {
            work = e.Prepare?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"Preparing scene '{e.Name}' failed; it loads without: {ex}");
        }
        return new Preparing(e, work);
    }

    /// <summary>Runs the preparation for up to <paramref name="seconds"/> real seconds (at least one piece); a failing piece ends it.</summary>
    private void RunPreparation(double seconds)
    {
        if (preparing is not { Work: { } work } p) return;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        try
        {
            for (int pieces = 1; ; pieces++)
            {
                if (!work.Step()) { p.Work = null; return; }
                if (runtime.Headless ? pieces >= PreparePiecesPerHeadlessFrame : System.Diagnostics.Stopwatch.GetTimestamp() >= until) return;
            }
        }
        catch (Exception ex)
        {
            p.Work = null;
            Log.Error($"Preparing scene '{p.Target.Name}' failed; it loads without the rest: {ex}");
        }
    }

    /// <summary>A background load's progress from its scene's preparation, up to the 0.9 of a held load.</summary>
    private static float PreparedProgress(Preparing p) => p.Done ? 0.9f : 0.9f * MathF.Min(p.Progress, 0.99f);

    /// <summary>Starts a background load; null (and an error line) for an unknown scene.</summary>
    public AsyncOperation? LoadAsync(string name) => LoadAsyncEntry(Lookup(name));
    public AsyncOperation? LoadAsync(int buildIndex) => LoadAsyncEntry(Lookup(buildIndex));

    private void LoadEntry(Entry? e)
    {
        if (e == null) return;
        SupersedePending(e.Name);
        if (preparing?.Target != e) preparing = null;
        if (runtime.InFrame) pendingImmediate = e;
        else Perform(e);
    }

    private AsyncOperation? LoadAsyncEntry(Entry? e)
    {
        if (e == null) return null;
        SupersedePending(e.Name);
        var op = new AsyncOperation(e);
        // A scene with a preparation reports that work; prepared ahead, it is at 0.9 at once.
        if (preparing?.Target != e) preparing = e.Prepare != null ? Begin(e) : null;
        if (preparing != null) op.Progress = PreparedProgress(preparing);
        pendingAsync = op;
        return op;
    }

    /// <summary>The newest request wins: a background load still waiting is done without loading.</summary>
    private void SupersedePending(string by)
    {
        if (pendingAsync is not { } old) return;
        pendingAsync = null;
        old.Superseded = true;
        old.IsDone = true;
        Log.Info($"The background load of scene '{old.SceneName}' gave way to a later load of '{by}'.");
    }

    /// <summary>Runs at the end of every frame, after destruction.</summary>
    internal void EndOfFrame()
    {
        if (pendingImmediate is { } e)
        {
            // Also a background load asked for later in this frame: its owner dies with the scene.
            pendingImmediate = null;
            SupersedePending(e.Name);
            Perform(e);
            return;
        }
        if (pendingAsync is not { } op)
        {
            RunPreparation(PrepareAheadSecondsPerFrame);
            return;
        }
        if (op.Progress < 0.9f)
        {
            if (preparing is { } p && p.Target == op.target)
            {
                RunPreparation(PrepareLoadingSecondsPerFrame);
                op.Progress = PreparedProgress(p);
            }
            else op.Progress = MathF.Min(0.9f, op.Progress + AsyncProgressPerFrame);
            return;
        }
        if (!op.AllowSceneActivation) return;
        pendingAsync = null;
        Perform(op.target);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void Perform(Entry e)
    {
        // What the preparation did not reach is the build's to do.
        preparing = null;
        var old = Active;
        runtime.UnloadScene(old);
        old.IsLoaded = false;
        var scene = new Scene(e.Name, e.BuildIndex, nextHandle++) { IsLoaded = true };
        Active = scene;
        Log.Info($"Loading scene {scene}");
        using (runtime.BatchCreation())
        {
            try
            {
                e.Build(scene);
            }
            catch (Exception ex)
            {
                Log.Error($"Building scene {scene} failed: {ex}");
            }
        }
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Scene loading of the current runtime, in the shape the game's code calls it.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Require().Scenes.Load(name);
    public static void LoadScene(int buildIndex) => Runtime.Require().Scenes.Load(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string name) => Runtime.Require().Scenes.LoadAsync(name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => Runtime.Require().Scenes.LoadAsync(buildIndex);
    public static Scene GetActiveScene() => Runtime.Require().Scenes.Active;
}
