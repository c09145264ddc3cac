using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Engine;
using Busline.Engine.Sandbox;
using Busline.Game;

namespace Busline.Desktop;

/// <summary>Starts a game run: data folder, log, settings store, runtime and scenes, then the frame loop.</summary>
public static class GameApp
{
    public const float HeadlessFrameSeconds = 1f / 60f;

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
            Serilog.Log.Information("Busline {Version} starting; data folder {DataDir}", Services.AppInfo.Version, usableDataDir ?? "(none)");
            ISettingsStore settings = usableDataDir != null
                ? new SqliteSettingsStore(Path.Combine(usableDataDir, "settings.db"))
                : new MemorySettingsStore();
            using var runtime = new Runtime(settings, SerilogSink.Instance).MakeCurrent();
            runtime.DataDirectory = usableDataDir;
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
                runtime.Scenes.Load(0);
            }
            return options.Headless ? RunHeadless(runtime, options.Frames) : WindowHost.Run(runtime, options);
        }
        finally
        {
            LogSetup.Close();
        }
    }

    private static int RunHeadless(Runtime runtime, int? frames)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        try
        {
            var clock = Stopwatch.StartNew();
            int ran = 0;
            while (!stop.IsCancellationRequested && !runtime.QuitRequested && (frames == null || ran < frames))
            {
                runtime.Tick(HeadlessFrameSeconds);
                ran++;
            }
            Serilog.Log.Information("Headless run ended after {Frames} frames ({Seconds:F2} s real time)", ran, clock.Elapsed.TotalSeconds);
            return runtime.QuitCode ?? 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
