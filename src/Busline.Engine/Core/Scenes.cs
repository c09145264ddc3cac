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
/// A background scene load. Progress climbs from 0 to 0.9 while activation is held; once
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
    internal sealed record Entry(string Name, int BuildIndex, Action<Scene> Build);

    /// <summary>How much of a background load each frame covers until activation.</summary>
    public const float AsyncProgressPerFrame = 0.3f;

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

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        // Registering a name again replaces it; taking another scene's index is a mistake worth saying.
        foreach (var clash in entries.Where(e => e.BuildIndex == buildIndex && e.Name != name).ToList())
            Log.Error($"Scene '{name}' takes build index {buildIndex} from scene '{clash.Name}', which is no longer in the build.");
        entries.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        entries.Add(new Entry(name, buildIndex, build));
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

    /// <summary>Starts a background load; null (and an error line) for an unknown scene.</summary>
    public AsyncOperation? LoadAsync(string name) => LoadAsyncEntry(Lookup(name));
    public AsyncOperation? LoadAsync(int buildIndex) => LoadAsyncEntry(Lookup(buildIndex));

    private void LoadEntry(Entry? e)
    {
        if (e == null) return;
        SupersedePending(e.Name);
        if (runtime.InFrame) pendingImmediate = e;
        else Perform(e);
    }

    private AsyncOperation? LoadAsyncEntry(Entry? e)
    {
        if (e == null) return null;
        SupersedePending(e.Name);
        var op = new AsyncOperation(e);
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
        if (pendingAsync is not { } op) return;
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + AsyncProgressPerFrame);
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
