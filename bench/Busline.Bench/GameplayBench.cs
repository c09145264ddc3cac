using System.Diagnostics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services;

namespace Busline.Bench;

/// <summary>
/// Frames of the longest career level with its traffic, headless, driven by the autopilot, once its
/// first passengers are on board and the bus is under way; and how long the gameplay scene takes to
/// build once the run's templates exist. Another level can be named: <c>gameplay MODE LEVEL
/// [WARM-UP FRAMES]</c> (parking rush hour: <c>gameplay 1 18 600</c>); a warm-up of <c>scene</c> runs
/// until the level's first cut scene starts, so the frames measured are the scene's
/// (<c>gameplay 0 6 scene</c>).
/// </summary>
public static class GameplayBench
{
    public static int Run(string[]? args = null)
    {
        bool named = args is { Length: > 2 };
        int mode = args is { Length: > 1 } && int.TryParse(args[1], out var m) ? m : 0;
        int level = named && int.TryParse(args![2], out var l) ? l : LongestCareerLevel();
        bool untilScene = args is { Length: > 3 } && args[3] == "scene";
        int warmUp = args is { Length: > 3 } && int.TryParse(args[3], out var w) ? w : 1800;
        using var host = new HeadlessHost(new MemorySettingsStore(), seed: 3);
        host.Runtime.Services.Set<IAnalyticsService>(new MemoryAnalyticsService());
        GameScenes.Register(host.Runtime.Scenes);
        PlayerPrefsHandler.SelectedEnvironment = mode;
        PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        host.Runtime.Services.Set(new PlayRequest { Autoplay = true });
        var moments = new Moments();
        host.Runtime.Services.Set(moments);
        // As a player's run: every level build starts a replay recording (into a scratch folder).
        var replays = Directory.CreateTempSubdirectory("busline-bench-replays-").FullName;
        host.Runtime.Services.Set(new Game.Replay.ReplaySession { Folder = replays });
        _ = PrefabsContainer.Instance; // the run's templates are built once, before any scene

        double buildMs = double.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Load(GameScenes.Gameplay);
            buildMs = Math.Min(buildMs, sw.Elapsed.TotalMilliseconds);
        }
        if (untilScene)
        {
            for (int i = 0; i < 60 * 900 && moments.TimeOf("scene") == null; i++) host.Step();
            if (moments.TimeOf("scene") == null) { Console.Error.WriteLine($"mode {mode} level {level}: no cut scene started in 15 minutes of play."); return 1; }
            host.Step(); // the scene's first frame shows its cast
        }
        else if (named) host.StepFrames(warmUp); // warm-up: the intro, the driver boards, the bus pulls away, traffic runs
        else
        {
            // Warm-up: the intro, the driver boards, the first passengers take their seats, the bus pulls away.
            var route = GameObjectsContainer.Instance?.currentLevelController_Script;
            var body = GameObjectsContainer.Instance?.playerGameObject?.GetComponent<Busline.Engine.Physics.Rigidbody>();
            for (int i = 0; i < 12_000 && !(route?.positionNumber >= 2 && body is { IsKinematic: false }); i++) host.Step();
            host.StepFrames(300);
        }
        int aboard = GameObjectsContainer.Instance?.currentLevelController_Script?.passengers
            .Count(p => p.GetComponent<Busline.Game.Career.PassengerScript>() is { trip: Busline.Game.Career.PassengerScript.Trip.Seated }) ?? 0;

        int frames = int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_FRAMES"), out var nf) ? nf : 1200;
        using var sampler = Environment.GetEnvironmentVariable("BUSLINE_ALLOC") == "1" ? new AllocationSampler() : null;
        if (sampler != null) { sampler.Recording = true; host.StepFrames(frames); sampler.Recording = false; sampler.Print(); }
        // Each frame on its own: a stop served or a route advanced allocates a little (a new text, a
        // planned path); the steady state is what a plain frame costs, so the median is reported.
        var perFrame = new long[frames];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double ms = clock.Elapsed.TotalMilliseconds / frames;
        long total = perFrame.Sum();
        int allocating = perFrame.Count(b => b > 0);
        Array.Sort(perFrame);
        long median = perFrame[frames / 2];
        Console.WriteLine($"allocation: {total} bytes in {allocating} of {frames} frames (mean {total / (double)frames:F1} bytes per frame)");

        // What skipping the UI's drawing saves a headless frame: the same frames with and without it,
        // in alternating blocks so load from elsewhere hits both alike.
        double withDrawing = double.MaxValue, without = double.MaxValue;
        for (int round = 0; round < 8; round++)
        {
            foreach (bool headless in new[] { false, true })
            {
                host.Runtime.Headless = headless;
                var block = Stopwatch.StartNew();
                for (int i = 0; i < 100; i++) host.Step();
                double blockMs = block.Elapsed.TotalMilliseconds / 100;
                if (headless) without = Math.Min(without, blockMs); else withDrawing = Math.Min(withDrawing, blockMs);
            }
        }
        host.Runtime.Headless = true;
        Console.WriteLine($"headless frame with the UI drawn {withDrawing:F3} ms, without {without:F3} ms");

        // The HUD drawn (the minimap painted every frame) while the replay records: time and allocation.
        host.Runtime.Headless = false;
        var drawn = new long[frames];
        var drawnClock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            drawn[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double drawnMs = drawnClock.Elapsed.TotalMilliseconds / frames;
        host.Runtime.Headless = true;
        Array.Sort(drawn);
        var recording = Directory.GetFiles(replays).Select(f => new FileInfo(f).Length).Sum();
        Console.WriteLine($"with the HUD drawn (minimap) and the replay recording: {drawnMs:F3} ms per frame, median {drawn[frames / 2]} bytes, {drawn.Count(b => b > 0)} of {frames} frames allocate; replays so far {recording} bytes");

        var bus = GameObjectsContainer.Instance?.playerGameObject;
        Console.WriteLine($"mode {mode} level {level}: {aboard} passengers on board; bus at {bus?.Transform.Position}, objects {host.Runtime.ObjectCount}, updates {host.Runtime.UpdateCount}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "gameplay",
            mode,
            level,
            passengersOnBoard = aboard,
            msPerFrame = Math.Round(ms, 3),
            // The median frame's allocation: what a plain frame costs in steady state.
            bytesPerFrame = median,
            meanBytesPerFrame = Math.Round(total / (double)frames, 1),
            allocatingFrames = allocating,
            sceneBuildMs = Math.Round(buildMs, 1),
            hudDrawnMsPerFrame = Math.Round(drawnMs, 3),
            hudDrawnBytesPerFrame = drawn[frames / 2],
        }));
        try { Directory.Delete(replays, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The career level with the longest time limit (the longest route).</summary>
    private static int LongestCareerLevel()
    {
        var career = Busline.Game.Content.LevelFormat.LevelCatalogue.Load(log: false).ForMode(0);
        return career.Count == 0 ? 0 : career.Select((l, i) => (l.TimeLimitSeconds, i)).Max().i;
    }
}
