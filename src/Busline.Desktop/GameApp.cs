using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Sandbox;
using Busline.Services;

namespace Busline.Desktop;

/// <summary>Starts a game run: data folder, log, settings store, runtime and scenes, then the frame loop.</summary>
public static class GameApp
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Longest headless play without --frames before it gives up (game seconds).</summary>
    public const float HeadlessPlayLimitSeconds = 3600f;

    public static int Run(GameOptions options)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        string? usableDataDir = dataDir;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Data folder {dataDir} cannot be used ({ex.Message}); nothing will be saved this run.");
            usableDataDir = null;
        }
        LogSetup.Configure(usableDataDir, options.LogLevel);
        try
        {
            Serilog.Log.Information("Busline {Version} starting; data folder {DataDir}", AppInfo.Version, usableDataDir ?? "(none)");
            ISettingsStore settings = usableDataDir != null
                ? new SqliteSettingsStore(Path.Combine(usableDataDir, "settings.db"))
                : new MemorySettingsStore();
            // Every run logs its seed, so a run that went oddly can be repeated with --seed.
            int seed = options.Seed ?? Random.Shared.Next();
            Serilog.Log.Information("Random seed {Seed}", seed);
            using var runtime = new Runtime(settings, SerilogSink.Instance, seed).MakeCurrent();
            runtime.DataDirectory = usableDataDir;
            runtime.Services.Set<IAnalyticsService>(new JsonlAnalyticsService(usableDataDir));
            // A headless run keeps notifications and links to itself: no desktop pop-ups, no timers touched.
            using var desktop = options.Headless ? null : DesktopServices.Install(runtime, usableDataDir);
            GameScenes.Register(runtime.Scenes);
            Sandboxes.Register(runtime.Scenes);
            if (options.Scene != null)
            {
                if (!runtime.Scenes.IsRegistered(options.Scene))
                {
                    Console.Error.WriteLine($"There is no scene named '{options.Scene}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}.");
                    return Program.UsageError;
                }
                runtime.Scenes.Load(options.Scene);
            }
            else
            {
                if (options.JumpIn) StoreChoices(runtime, options);
                runtime.Scenes.Load(0);
            }
            if (options.Headless) return RunHeadless(runtime, options);
            // A window draws bodies between physics steps; headless runs see only simulated poses.
            Engine.Physics.PhysicsWorld.Of(runtime).DrawInterpolated = true;
            PhysicsOverlayBackend.Install(runtime);
            return WindowHost.Run(runtime, options);
        }
        finally
        {
            LogSetup.Close();
        }
    }

    /// <summary>Stores the command line's choices the way the menu would, and asks to skip the menu.</summary>
    private static void StoreChoices(Runtime runtime, GameOptions options)
    {
        if (options.Mode is { } mode) PlayerPrefsHandler.SelectedEnvironment = mode;
        if (options.Level is { } level) PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        if (options.Vehicle is { } vehicle) PlayerPrefsHandler.CarSelected = vehicle;
        if (options.Weather is { } weather) PlayerPrefsHandler.SkyboxSelected = weather;
        runtime.Services.Set(new JumpInRequest());
        runtime.Services.Set(new PlayRequest { Autoplay = options.Autoplay, ShowPanel = options.Show });
    }

    private static int RunHeadless(Runtime runtime, GameOptions options)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        try
        {
            var clock = Stopwatch.StartNew();
            var outcome = options.JumpIn ? new HeadlessOutcome() : null;
            int ran = 0;
            int limit = options.Frames ?? (outcome != null ? (int)(HeadlessPlayLimitSeconds / HeadlessFrameSeconds) : int.MaxValue);
            while (!stop.IsCancellationRequested && !runtime.QuitRequested && ran < limit)
            {
                runtime.Tick(HeadlessFrameSeconds);
                ran++;
                if (outcome == null) continue;
                outcome.Check(runtime);
                if (outcome.Ended) break;
            }
            Serilog.Log.Information("Headless run ended after {Frames} frames ({Seconds:F2} s real time)", ran, clock.Elapsed.TotalSeconds);
            if (outcome != null)
            {
                Console.Out.WriteLine(outcome.Line(runtime));
                Console.Out.Flush();
            }
            return runtime.QuitCode ?? 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
