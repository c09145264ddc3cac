namespace Busline.Engine;

/// <summary>
/// Builds a world with no window and steps it frame by frame with a fixed delta time.
/// Used by the tests and by the program's headless mode.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public Runtime Runtime { get; }
    public CapturingSink Log { get; }

    public HeadlessHost(ISettingsStore? settings = null, int seed = 12345, ILogSink? forwardLog = null)
    {
        Log = new CapturingSink(forwardLog);
        Runtime = new Runtime(settings, Log, seed).MakeCurrent();
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = DefaultDelta) => Runtime.Tick(dt);

    public void StepFrames(int frames, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed (or, at time scale 0, of real time).</summary>
    public void RunSeconds(float seconds, float dt = DefaultDelta)
    {
        double end = Runtime.TimeScale > 0f ? Runtime.GameTime + seconds : Runtime.UnscaledTime + seconds;
        bool byGame = Runtime.TimeScale > 0f;
        int guard = (int)Math.Ceiling(seconds / Math.Max(1e-6f, dt * Math.Max(Runtime.TimeScale, 1e-4f))) + 10;
        while ((byGame ? Runtime.GameTime : Runtime.UnscaledTime) + 1e-9 < end && guard-- > 0) Runtime.Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> real seconds for <paramref name="seconds"/> of real time.</summary>
    public void RunRealSeconds(float seconds, float dt = DefaultDelta)
    {
        int frames = (int)Math.Round(seconds / dt);
        StepFrames(frames, dt);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxGameSeconds"/> of game time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxGameSeconds, float dt = DefaultDelta)
    {
        int maxFrames = (int)Math.Ceiling(maxGameSeconds / dt) + 1;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(dt);
        }
        return condition();
    }

    /// <summary>Loads a registered scene now.</summary>
    public void Load(string scene) => Runtime.Scenes.Load(scene);

    public void Dispose() => Runtime.Dispose();
}
