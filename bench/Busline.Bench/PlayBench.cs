using System.Diagnostics;
using System.Text.Json;
using Busline.Desktop;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services;
using Raylib_cs;

namespace Busline.Bench;

/// <summary>
/// A minute of career level 0 in a window, the autopilot driving, as a player sees it: how long the
/// first frame of play takes, how many meshes go to the GPU after it (none should: a scene uploads
/// everything with its first frame), and what a frame allocates (the median frame, and every frame
/// counted). Needs a display (run under Xvfb on a machine without one).
/// </summary>
public static class PlayBench
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(1280, 720, "Busline play bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display for the play bench; run it under xvfb-run.");
            return 1;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            using var runtime = new Runtime(new MemorySettingsStore(), new CapturingSink(), seed: 3).MakeCurrent();
            runtime.Services.Set<IAnalyticsService>(new MemoryAnalyticsService());
            GameScenes.Register(runtime.Scenes);
            runtime.Headless = false;
            Engine.Physics.PhysicsWorld.Of(runtime).DrawInterpolated = true;
            var options = new GameOptions { Quality = 1 };
            InputBackend.Install(runtime, options);
            SceneBackend.Install(runtime, options);
            UiBackend.Install(runtime, options);
            PlayerPrefsHandler.SelectedEnvironment = 0;
            PlayerPrefsHandler.SelectedLevelWRTEnv = 0;
            runtime.Services.Set(new PlayRequest { Autoplay = true });
            _ = PrefabsContainer.Instance.buses; // what the menu's warm-up leaves built
            while (PrefabsContainer.Instance.Warm()) { }

            var renderer = SceneBackend.Renderer!;
            runtime.Scenes.Load(GameScenes.Gameplay);
            var first = Stopwatch.StartNew();
            Frame(runtime);
            double firstMs = first.Elapsed.TotalMilliseconds;
            int uploadsAfterFirst = renderer.MeshUploads;

            // A minute of game time at 60 frames a second, whatever the software rasteriser makes of it.
            const int frames = 3600;
            var perFrame = new long[frames];
            var uploadFrames = new List<int>();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                int before = renderer.MeshUploads;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                Frame(runtime);
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (renderer.MeshUploads != before && uploadFrames.Count < 10) uploadFrames.Add(i);
            }
            double ms = clock.Elapsed.TotalMilliseconds / frames;
            int uploads = renderer.MeshUploads - uploadsAfterFirst;
            long total = perFrame.Sum();
            int allocating = perFrame.Count(b => b > 0);
            var sorted = perFrame.OrderBy(b => b).ToArray();
            Console.WriteLine($"first frame of play {firstMs:F0} ms ({uploadsAfterFirst} meshes uploaded by then); then {frames} frames at {ms:F1} ms: {uploads} uploads (frames {string.Join(", ", uploadFrames)}), {total} bytes allocated in {allocating} frames");
            // Which frames allocated, to find the work behind them (the intro's hand-over to the HUD is near frame 630).
            var allocatingAt = Enumerable.Range(0, frames).Where(i => perFrame[i] > 0).ToArray();
            Console.WriteLine($"allocating frames: {string.Join(", ", allocatingAt.Take(60).Select(i => $"{i} ({perFrame[i]} B)"))}{(allocatingAt.Length > 60 ? ", …" : "")}");
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                bench = "play",
                firstFrameMs = Math.Round(firstMs, 0),
                uploadsInPlay = uploads,
                bytesPerFrame = sorted[frames / 2],
                meanBytesPerFrame = Math.Round(total / (double)frames, 1),
                allocatingFrames = allocating,
                msPerFrame = Math.Round(ms, 2),
            }));
            SceneBackend.Shutdown();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(Runtime runtime)
    {
        Raylib.BeginDrawing();
        runtime.Tick(1f / 60f);
        Raylib.EndDrawing();
    }
}
