using System.Diagnostics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Content.LevelFormat;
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
        // Without a display the window library would crash the process, so look before leaping.
        if (!options.Headless && DisplayProbe.Missing() is { } noDisplay)
        {
            Console.Error.WriteLine($"No display is available for the game window: {noDisplay}. {DisplayProbe.Advice}");
            return 1;
        }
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
        // One game per data folder: a second one would overwrite the first one's progress with its own.
        bool held = false;
        using var folderLock = usableDataDir != null ? DataFolderLock.TryAcquire(usableDataDir, out held) : null;
        if (held)
        {
            Console.Error.WriteLine($"Busline is already running on the data folder {usableDataDir}. Close that game first, or give this one another folder with --data-dir.");
            return 1;
        }
        bool windowFirst = !options.Headless && !options.JumpIn && options.Scene == null;
        ISettingsStore Prepare()
        {
            // The settings file opens while the log is set up; its complaints wait for the log.
            var opening = Task.Run(() =>
            {
                var held = new CapturingSink();
                Log.UseInThisFlow(held);
                ISettingsStore store = usableDataDir != null
                    ? new SqliteSettingsStore(Path.Combine(usableDataDir, PrefsCommand.SettingsFileName))
                    : new MemorySettingsStore();
                return (store, held);
            });
            LogSetup.Configure(usableDataDir, options.LogLevel);
            StartupCache.Open(usableDataDir, options.Levels, prepareContent: !windowFirst);
            Serilog.Log.Information("Busline {Version} starting; data folder {DataDir}", AppInfo.Version, usableDataDir ?? "(none)");
            var (settings, lines) = opening.GetAwaiter().GetResult();
            foreach (var (level, message) in lines.Lines) SerilogSink.Instance.Write(level, message);
            return settings;
        }
        // Listening before the world is made: a stop asked for while it is made ends the run at its first frame.
        using var signals = new ShutdownSignals(Console.Error);
        // A start to the menu opens its window while a worker opens the log, the cache and the
        // settings file, makes the world and runs its first frame undrawn (the boot objects start
        // and the menu is built): together they are most of the wait for the menu's first frame.
        // The content made for later (the city, the level files, every sound) waits until that frame is shown.
        var preparing = windowFirst ? Task.Run(() => Started.Make(Prepare(), options, usableDataDir, firstFrame: true)) : null;
        bool windowFailed = windowFirst && !WindowHost.Open(options);
        if (windowFirst && !windowFailed) WindowHost.Ready();
        Started started;
        try
        {
            started = preparing != null ? preparing.GetAwaiter().GetResult() : Started.Make(Prepare(), options, usableDataDir, firstFrame: false);
        }
        catch
        {
            LogSetup.Close();
            throw;
        }
        try
        {
            using var run = started;
            if (windowFailed) return 1;
            var runtime = run.Runtime.MakeCurrent();
            int seed = run.Seed;
            if (run.FirstFrameRun)
            {
                PhysicsOverlayBackend.Install(runtime);
                return WindowHost.Run(runtime, options, signals, afterFirstFrame: () => StartupCache.PrepareContent(options.Levels));
            }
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
                if (options.JumpIn)
                {
                    if (options.AllLevels || options.LevelSeries != null)
                    {
                        if (Series(options, out var refusal) is not { } series) return refusal;
                        options = options with { Mode = series[0].Mode, Level = series[0].Level };
                        StoreChoices(runtime, options);
                        runtime.Scenes.Load(0);
                        return RunSeries(runtime, options, signals, series, seed);
                    }
                    if (CheckLevelChoice(options) is { } refused) return refused;
                    StoreChoices(runtime, options);
                }
                runtime.Scenes.Load(0);
            }
            if (options.Headless) return RunHeadless(runtime, options, signals);
            // A window draws bodies between physics steps; headless runs see only simulated poses.
            Engine.Physics.PhysicsWorld.Of(runtime).DrawInterpolated = true;
            PhysicsOverlayBackend.Install(runtime);
            return WindowHost.Run(runtime, options, signals);
        }
        finally
        {
            LogSetup.Close();
        }
    }

    /// <summary>The settings store and the world of a run, made before its frames start.</summary>
    private sealed class Started : IDisposable
    {
        public required ISettingsStore Settings { get; init; }
        public required Runtime Runtime { get; init; }
        public required int Seed { get; init; }
        public DesktopServices? Desktop { get; init; }
        /// <summary>True when the boot scene is loaded and its first frame has run (undrawn).</summary>
        public bool FirstFrameRun { get; private set; }

        public static Started Make(ISettingsStore settings, GameOptions options, string? dataDir, bool firstFrame)
        {
            // Every run logs its seed, so a run that went oddly can be repeated with --seed.
            int seed = options.Seed ?? Random.Shared.Next();
            Serilog.Log.Information("Random seed {Seed}", seed);
            Runtime? runtime = null;
            DesktopServices? desktop = null;
            try
            {
                runtime = new Runtime(settings, SerilogSink.Instance, seed).MakeCurrent();
                runtime.DataDirectory = dataDir;
                runtime.Services.Set<IAnalyticsService>(new JsonlAnalyticsService(dataDir));
                runtime.Services.Set(AdvertSetup.Create(runtime, options, dataDir, seed));
                if (options.Levels != null) ContentLibrary.LevelFolder = options.Levels;
                runtime.Services.Set(new Game.Replay.ReplaySession
                {
                    Folder = dataDir != null ? Path.Combine(dataDir, "replays") : null,
                    File = options.Record,
                });
                // A headless run keeps notifications and links to itself: no desktop pop-ups, no timers touched.
                desktop = options.Headless ? null : DesktopServices.Install(runtime, dataDir);
                runtime.Services.Set(new FrontendOptions { DebugLevels = options.DebugLevels, OpenPanel = options.Menu });
                if (options.UiScale is { } percent) runtime.Services.Set(new UiScaleOverride(percent / 100f));
                GameScenes.Register(runtime.Scenes);
                Sandboxes.Register(runtime.Scenes);
                var run = new Started { Settings = settings, Runtime = runtime, Seed = seed, Desktop = desktop };
                if (firstFrame)
                {
                    // A window draws bodies between physics steps; headless runs see only simulated poses.
                    Engine.Physics.PhysicsWorld.Of(runtime).DrawInterpolated = true;
                    runtime.Scenes.Load(0);
                    // The first frame needs no window: the boot objects start and load the menu at its end,
                    // so the window's first drawn frame is the menu's. No game time passes in it.
                    runtime.Headless = false;
                    runtime.Tick(0f);
                    run.FirstFrameRun = true;
                }
                return run;
            }
            catch
            {
                desktop?.Dispose();
                runtime?.Dispose();
                settings.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Desktop?.Dispose();
            Runtime.Dispose();
            Settings.Dispose();
        }
    }

    /// <summary>
    /// Refuses a jump-in to a level the mode does not have (exit 2), or to a mode with no playable
    /// level at all (exit 1), instead of playing something else than was asked.
    /// </summary>
    private static int? CheckLevelChoice(GameOptions options)
    {
        int mode = options.Mode ?? PlayerPrefsHandler.SelectedEnvironment;
        if (mode is < 0 or > 3) return null;
        int count = LevelCatalogue.Load(ContentLibrary.LevelFolder, log: false).ForMode(mode).Count;
        var name = PlayOutcome.ModeName(mode);
        if (count == 0)
        {
            Console.Error.WriteLine($"The {name} mode has no playable level (every level file of it is missing or broken; `busline levels check` says why).");
            return 1;
        }
        if (options.Level is { } level && level >= count)
        {
            Console.Error.WriteLine($"--level {level}: the {name} mode has {(count == 1 ? "one level, 0" : $"levels 0 to {count - 1}")}.");
            return Program.UsageError;
        }
        return null;
    }

    /// <summary>
    /// The levels a <c>--level all</c> or a list names, in play order (mode by mode); null with the
    /// exit code when one of them does not exist (2) or there is nothing to play (1).
    /// </summary>
    private static List<(int Mode, int Level)>? Series(GameOptions options, out int refusal)
    {
        refusal = 0;
        var catalogue = LevelCatalogue.Load(ContentLibrary.LevelFolder, log: false);
        int? mode = options.Mode;
        if (mode is < 0)
        {
            Console.Error.WriteLine("--level with a list or all needs a mode with levels; free drive has none.");
            refusal = Program.UsageError;
            return null;
        }
        var series = new List<(int Mode, int Level)>();
        if (options.AllLevels)
        {
            for (int m = mode ?? 0; m <= (mode ?? 3); m++)
                for (int l = 0; l < catalogue.ForMode(m).Count; l++) series.Add((m, l));
        }
        else
        {
            int m = mode ?? PlayerPrefsHandler.SelectedEnvironment;
            if (m is < 0 or > 3) m = 0;
            int count = catalogue.ForMode(m).Count;
            foreach (var (_, l) in options.LevelSeries!)
            {
                if (l >= count)
                {
                    Console.Error.WriteLine($"--level {l}: the {PlayOutcome.ModeName(m)} mode has {(count == 1 ? "one level, 0" : count == 0 ? "no level" : $"levels 0 to {count - 1}")}.");
                    refusal = Program.UsageError;
                    return null;
                }
                series.Add((m, l));
            }
        }
        if (series.Count == 0)
        {
            Console.Error.WriteLine("There is no playable level to play (every level file is missing or broken; `busline levels check` says why).");
            refusal = 1;
            return null;
        }
        return series;
    }

    /// <summary>
    /// Plays the levels one after another in this one world, headless: the templates are built once,
    /// each level starts from a fresh load of the gameplay scene with the run's seed, and each prints
    /// its result line when it ends.
    /// </summary>
    private static int RunSeries(Runtime runtime, GameOptions options, ShutdownSignals signals, List<(int Mode, int Level)> series, int seed)
    {
        var clock = Stopwatch.StartNew();
        double played = 0;
        int exit = 0, done = 0;
        int limit = options.Frames ?? (int)(HeadlessPlayLimitSeconds / HeadlessFrameSeconds);
        for (int i = 0; i < series.Count && !signals.Requested && !runtime.QuitRequested; i++)
        {
            if (i > 0)
            {
                // As if the level were the run's only one: its choices, the run's seed, normal time.
                PlayerPrefsHandler.SelectedEnvironment = series[i].Mode;
                PlayerPrefsHandler.SelectedLevelWRTEnv = series[i].Level;
                runtime.Random = new Random(seed);
                runtime.TimeScale = 1f;
                runtime.Scenes.Load(GameScenes.Gameplay);
            }
            var outcome = new PlayOutcome();
            double start = runtime.GameTime;
            for (int ran = 0; ran < limit && !signals.Requested && !runtime.QuitRequested; ran++)
            {
                runtime.Tick(HeadlessFrameSeconds);
                outcome.Check(runtime);
                if (outcome.Ended) break;
            }
            played += runtime.GameTime - start;
            done++;
            Console.Out.WriteLine(outcome.Line(runtime));
            Console.Out.Flush();
            if (outcome.NoLevel) exit = 1;
        }
        Serilog.Log.Information("Headless series ended: {Levels} levels, {Played:F0} s of play in {Seconds:F2} s real time", done, played, clock.Elapsed.TotalSeconds);
        return exit != 0 ? exit : runtime.QuitCode ?? 0;
    }

    /// <summary>Stores the command line's choices the way the menu would, and asks to skip the menu.</summary>
    private static void StoreChoices(Runtime runtime, GameOptions options)
    {
        if (options.Mode is { } mode) PlayerPrefsHandler.SelectedEnvironment = mode;
        if (options.Level is { } level) PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        if (options.Vehicle is { } vehicle) PlayerPrefsHandler.CarSelected = vehicle;
        if (options.Weather is { } weather) PlayerPrefsHandler.SkyboxSelected = weather;
        runtime.Services.Set(new JumpInRequest());
        runtime.Services.Set(new PlayRequest { Autoplay = options.Autoplay || options.AutoplayPad, ThroughPad = options.AutoplayPad, ShowPanel = options.Show });
        runtime.Services.Set(new Busline.Game.Play.Moments());
    }

    private static int RunHeadless(Runtime runtime, GameOptions options, ShutdownSignals signals)
    {
        {
            var clock = Stopwatch.StartNew();
            var outcome = options.JumpIn ? new PlayOutcome() : null;
            int ran = 0;
            int limit = options.Frames ?? (outcome != null ? (int)(HeadlessPlayLimitSeconds / HeadlessFrameSeconds) : int.MaxValue);
            while (!signals.Requested && !runtime.QuitRequested && ran < limit)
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
                if (outcome.NoLevel)
                {
                    Console.Error.WriteLine($"The {PlayOutcome.ModeName(PlayerPrefsHandler.SelectedEnvironment)} mode has no level that could be built; see the log.");
                    return 1;
                }
            }
            return runtime.QuitCode ?? 0;
        }
    }
}
