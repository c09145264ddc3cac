namespace Busline.Engine;

/// <summary>
/// One game world: its objects and scenes, frame clock, routines, scheduled calls, settings
/// store, log and random numbers. Everything runs on one thread, one frame at a time.
/// Engine-wide statics (<see cref="Time"/>, <see cref="PlayerPrefs"/>, finds) address
/// <see cref="Current"/>, so several runtimes can live side by side (one per test).
/// </summary>
public sealed partial class Runtime : IDisposable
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

    /// <summary>
    /// True while no window shows this world (tests, <c>--headless</c>); the window host clears it.
    /// Work that only feeds the picture, and work done ahead of need for a player, is skipped then.
    /// </summary>
    public bool Headless { get; set; } = true;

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

    /// <summary>Physics steps begun since the runtime was made (a stamp for work done once per step).</summary>
    public long FixedStepCount => fixedStepCount;
    private long fixedStepCount;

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

    /// <summary>
    /// While set, game time stands still (as at time scale 0) without touching the time scale: a
    /// full-screen overlay that covers the game (an advert, a consent form) holds the game under it.
    /// Real time, input and the UI go on. Takes effect from the next frame.
    /// </summary>
    public bool GameClockHeld { get; set; }

    /// <summary>
    /// The clock (game, real and physics time, the physics accumulator, the time scale and the hold),
    /// so a run can be put back to the very moment another run was at: a replay starts its level on
    /// the same physics phase as the recorded run did. The frame count is left alone: routines that
    /// wait for the next frame count frames.
    /// </summary>
    public readonly record struct ClockState(double Time, double UnscaledTime, double FixedTime, double Accumulator, float TimeScale, bool Held);

    public ClockState CaptureClock() => new(time, unscaledTime, fixedTime, accumulator, timeScale, GameClockHeld);

    /// <summary>Puts the clock back to <paramref name="clock"/>; non-finite or negative parts are refused whole.</summary>
    public bool RestoreClock(in ClockState clock)
    {
        if (!double.IsFinite(clock.Time) || !double.IsFinite(clock.UnscaledTime) || !double.IsFinite(clock.FixedTime)
            || !double.IsFinite(clock.Accumulator) || clock.Accumulator < 0 || !float.IsFinite(clock.TimeScale) || clock.TimeScale < 0f)
        {
            LogSink.Write(LogLevel.Error, "A clock with a non-finite or negative part was refused.");
            return false;
        }
        time = clock.Time;
        unscaledTime = clock.UnscaledTime;
        fixedTime = clock.FixedTime;
        accumulator = clock.Accumulator;
        timeScale = clock.TimeScale;
        GameClockHeld = clock.Held;
        return true;
    }

    /// <summary>How far the clock is between the last physics step and the next (0–1), for drawing interpolated.</summary>
    public float PhysicsAlpha => (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);

    public int UpdateCount => updates.LiveCount;
    public int RoutineCount => Routines.RunningCount;
    public int ScheduledCallCount => Invokes.Count;

    public int ObjectCount => objects.LiveCount;

    public void Dispose()
    {
        foreach (var go in RootObjects()) DestroyObjectNow(go);
        Settings.Dispose();
        if (current.Value == this) current.Value = null;
    }
}
