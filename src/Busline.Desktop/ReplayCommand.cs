/*
 * Turns the parsed `replay` arguments into one playback and an exit code. `Build` declares the
 * command, and its action hands the parsed values to `Run`, which does the work in a fixed order:
 * load and check the recording, set up logging and stop signals, build a runtime on in-memory
 * services, install the playback, load scene 0 and drive the frames. Both ways of driving,
 * headless and windowed, share that setup and the verdict after it. `Run` returns 0, 1 for a
 * replay that can't be played, `WentDifferently`, or the window host's own non-zero code.
 */
using System.CommandLine;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Replay;
using Busline.Sandbox;
using Busline.Services;

namespace Busline.Desktop;

/// <summary>
/// `busline replay FILE [--headless]`: plays a recorded level run back, in a window or without one,
/// and prints the same result line the run printed. Nothing of the player's is read or changed: the
/// replay carries the stored values it started with and plays on a copy in memory.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a playback that ended otherwise than the recorded run.</summary>
    public const int WentDifferently = 3;

    public static readonly Argument<string> File = new("file") { Description = "The replay to play (DATA/replays/*.replay)." };
    public static readonly Option<bool> Headless = new("--headless") { Description = "Play it with no window, as fast as it goes." };
    public static readonly Option<int?> Quality = CommandLineOptions.IntOption("--quality", "Graphics quality of the window: 0 low, 1 medium, 2 high.", "0|1|2", 0, 2);
    public static readonly Option<string> LogLevel = new("--log-level") { Description = "Least important log lines shown: debug, info, warning or error.", DefaultValueFactory = _ => "warning", HelpName = "LEVEL" };

    static ReplayCommand()
    {
        // The options are static and shared by every `Build` call, so the restriction is added
        // once here. Any other word fails in parsing, before `ParseLevel` is reached.
        LogLevel.AcceptOnlyFromAmong("debug", "info", "warning", "error");
    }

    public static Command Build(TextWriter output, TextWriter error)
    {
        var command = new Command("replay", "Play back a recorded level run and print its result line; exit 3 when it ends otherwise than the run did.") { File, Headless, Quality, LogLevel };
        // The `!` holds because the argument is required: without a file, parsing fails and this
        // action does not run.
        command.SetAction(pr => Run(pr.GetValue(File)!, pr.GetValue(Headless), pr.GetValue(Quality), CommandLineOptions.ParseLevel(pr.GetValue(LogLevel)), output, error));
        return command;
    }

    public static int Run(string path, bool headless, int? quality, Serilog.Events.LogEventLevel logLevel, TextWriter output, TextWriter error)
    {
        var data = ReplayData.Load(path, out var problem);
        if (data == null)
        {
            error.WriteLine(problem);
            return 1;
        }
        if (ReplayPlayback.Refusal(data, AppInfo.Version) is { } refusal)
        {
            error.WriteLine($"{path}: {refusal}");
            return 1;
        }
        // With `--headless` the `&&` skips the probe, so a machine without a display can still
        // play the replay.
        if (!headless && DisplayProbe.Missing() is { } noDisplay)
        {
            error.WriteLine($"No display is available for the game window: {noDisplay}. {DisplayProbe.Advice} (`busline replay FILE --headless` plays it without one.)");
            return 1;
        }
        if (data.FrameCount == 0)
        {
            error.WriteLine($"{path} holds no frames: the recording stopped as soon as it began.");
            return 1;
        }
        // The player's own log and data folder stay untouched: the playback logs to the console only.
        LogSetup.Configure(null, logLevel);
        // Declared outside the `try`, so it is disposed after the `finally`: the forced exit stays
        // armed while the runtime is disposed and the log closed.
        using var signals = new ShutdownSignals(error);
        try
        {
            var settings = new MemorySettingsStore();
            // The recorded seed goes to the runtime here and to the adverts below; another seed
            // could make the playback part from the recording.
            using var runtime = new Runtime(settings, SerilogSink.Instance, data.Header.Seed).MakeCurrent();
            runtime.Services.Set<IAnalyticsService>(new MemoryAnalyticsService());
            var options = new GameOptions
            {
                Headless = headless,
                Quality = quality,
                Ads = ["off"],
                WindowSize = WindowSizeOf(data),
                LogLevel = logLevel,
            };
            runtime.Services.Set(AdvertSetup.Create(runtime, options, null, data.Header.Seed));
            GameScenes.Register(runtime.Scenes);
            Sandboxes.Register(runtime.Scenes);
            var playback = new ReplayPlayback(data);
            playback.Install(runtime);
            runtime.Scenes.Load(0);
            if (headless) playback.RunHeadless(runtime, () => signals.Requested);
            else
            {
                Engine.Physics.PhysicsWorld.Of(runtime).DrawInterpolated = true;
                int code = WindowHost.Run(runtime, options, signals, seconds => playback.NextFrame(seconds));
                // A failed window run returns its code before any result line is printed.
                if (code != 0) return code;
            }
            if (!playback.Started)
            {
                error.WriteLine($"{path}: the recorded level ({data.Header}) did not start; see the log.");
                return 1;
            }
            output.WriteLine(playback.Line());
            output.Flush();
            // A playback cut short has no full result to compare, so it counts as 0, not as a
            // difference.
            if (signals.Requested || !playback.Finished) return 0;
            // Without a recorded end there is nothing to compare; the note goes to `error` and the
            // code stays 0.
            if (data.End == null)
                error.WriteLine($"The recording stopped before its level ended (the game closed or stopped); its {data.FrameCount} frames were played.");
            else if (playback.Difference() is { } difference)
            {
                error.WriteLine(difference);
                return WentDifferently;
            }
            return 0;
        }
        finally
        {
            LogSetup.Close();
        }
    }

    /// <summary>The recorded window's size, within what a window can be.</summary>
    private static (int, int) WindowSizeOf(ReplayData data)
    {
        var s = data.ScreenSize;
        int w = (int)s.X, h = (int)s.Y;
        // One side out of range replaces the pair, with no clamping: 300 x 900 gives 1280 x 720,
        // not 320 x 900.
        return w is >= 320 and <= 7680 && h is >= 240 and <= 4320 ? (w, h) : (1280, 720);
    }
}
