using System.Globalization;
using Busline.Engine;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Replay;

/// <summary>
/// The run's replays: where level runs are recorded (a folder, every run, while the stored switch is
/// on; or one file the command line named), or the replay this run plays back. The gameplay scene
/// calls <see cref="BeforeGameplayBuild"/> first thing, before anything in it draws a random number:
/// a recording notes the moment there, a playback puts the run back to it.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>Replays kept in the folder; the oldest go when a new one starts.</summary>
    public const int KeptReplays = 20;

    /// <summary>Every level run is recorded here while <see cref="PlayerPrefsHandler.RecordReplays"/> is on (null: nowhere).</summary>
    public string? Folder { get; init; }

    /// <summary>The next level run is recorded to exactly this file (then runs go to the folder again).</summary>
    public string? File { get; set; }

    /// <summary>The replay this run plays back; nothing is recorded then.</summary>
    public ReplayPlayback? Playback { get; init; }

    /// <summary>The file of the latest recording started.</summary>
    public string? LastRecording { get; private set; }

    public static ReplaySession? Of(Runtime runtime) => runtime.Services.Get<ReplaySession>();

    /// <summary>Called by the gameplay scene's builder before it builds anything.</summary>
    public static void BeforeGameplayBuild()
    {
        var runtime = Runtime.Current;
        if (runtime == null || Of(runtime) is not { } session) return;
        if (session.Playback is { } playback) playback.Begin(runtime);
        else session.StartRecording(runtime);
    }

    private void StartRecording(Runtime runtime)
    {
        string? path = File;
        File = null;
        if (path == null && Folder != null && PlayerPrefsHandler.RecordReplays)
        {
            Prune(Folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            path = Path.Combine(Folder, $"busline-{stamp}-mode{PlayerPrefsHandler.SelectedEnvironment}-level{PlayerPrefsHandler.SelectedLevelWRTEnv}{ReplayFile.Extension}");
        }
        if (path == null) return;
        // The level's randomness starts from a seed of its own, so a replay can start it the same way.
        int seed = runtime.Random.Next();
        runtime.Random = new System.Random(seed);
        var header = new ReplayHeader
        {
            BuildVersion = Services.AppInfo.Version,
            RecordedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            Mode = PlayerPrefsHandler.SelectedEnvironment,
            Level = PlayerPrefsHandler.SelectedLevelWRTEnv,
            Vehicle = PlayerPrefsHandler.CarSelected,
            Weather = PlayerPrefsHandler.SkyboxSelected,
            Seed = seed,
            // Through the pad the autopilot is a player like any other: its input is in the frames.
            Autoplay = runtime.Services.Get<PlayRequest>() is { Autoplay: true, ThroughPad: false },
            Clock = runtime.CaptureClock(),
            Settings = ReplayHeader.Snapshot(runtime.Settings),
        };
        var writer = new ReplayWriter(path, header);
        if (writer.Failed)
        {
            writer.Dispose();
            return;
        }
        LastRecording = path;
        Log.Info($"Recording this level run to {path}");
        new GameObject("Replay Recorder").AddComponent<ReplayRecorder>(r => r.Writer = writer);
    }

    /// <summary>Deletes the oldest replays so that a new one leaves <see cref="KeptReplays"/>.</summary>
    private static void Prune(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var files = Directory.GetFiles(folder, "busline-*" + ReplayFile.Extension);
            if (files.Length < KeptReplays) return;
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i <= files.Length - KeptReplays; i++) System.IO.File.Delete(files[i]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Old replays in {folder} could not be removed: {ex.Message}");
        }
    }
}

/// <summary>
/// Records the level run: at the start of every frame, after the devices have written it, the input
/// the game is about to read, with the frame's real seconds; at the very end of every frame it looks
/// whether the level has ended, and if so writes how, and stops.
/// </summary>
public sealed class ReplayRecorder : Behaviour, IAwake, IDestroyHandler
{
    /// <summary>Frame-start order: after the input devices (−1000), before anything reads them.</summary>
    public const int CaptureOrder = -999;

    internal ReplayWriter? Writer;
    private readonly InputFrame frame = new();
    private readonly PlayOutcome outcome = new();
    private Runtime? runtime;
    private Action? capture, check;

    public string? Path => Writer?.Path;

    public void Awake()
    {
        runtime = GameObject.Runtime;
        // Woken as the scene is built: the play's seconds count from here, wherever the load happened.
        outcome.StartAt(runtime.GameTime);
        capture = Capture;
        check = Check;
        runtime.AddPhaseHandler(FramePhase.FrameStart, CaptureOrder, capture);
        runtime.AddPhaseHandler(FramePhase.FrameEnd, 0, check);
    }

    private void Capture()
    {
        var rt = runtime!;
        if (Writer == null) return;
        Engine.Input.Of(rt).CaptureInto(frame);
        Writer.WriteFrame(rt.UnscaledDeltaTime, rt.GameClockHeld, Engine.UI.UiSystem.Of(rt).TopInset, frame);
    }

    private void Check()
    {
        if (Writer == null) return;
        outcome.Check(runtime!);
        if (outcome.Ended) Finish();
    }

    private void Finish()
    {
        var writer = Writer;
        if (writer == null) return;
        Writer = null;
        var line = outcome.Line(runtime!);
        writer.WriteEnd(new ReplayEnd(line, outcome.VehiclePosition));
        writer.Dispose();
        Log.Info($"Recording of {writer.Path} ended: {line}");
        // The handlers stay until the object goes (they do nothing now): taking them out while the
        // frame runs them would make the frame skip the next one.
    }

    private void Unhook()
    {
        if (runtime == null) return;
        if (capture != null) runtime.RemovePhaseHandler(FramePhase.FrameStart, capture);
        if (check != null) runtime.RemovePhaseHandler(FramePhase.FrameEnd, check);
    }

    /// <summary>The level was left before it ended (restart, home, the game closing): the recording ends here.</summary>
    public void OnDestroy()
    {
        Finish();
        Unhook();
    }
}
