using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Busline.Bench;

/// <summary>
/// What a player waits for at start: from starting the program to the menu's first drawn frame,
/// with a fresh data folder (no cache: cold) and again on the same folder (warm), against this
/// bench opening a bare raylib window and drawing one frame; and from the click on career level 0
/// to the first drawn frame of play, in all and after the loading panel's 1.5 s wait. Each start is a process of its own, timed from outside;
/// rounds interleave the three kinds so load from elsewhere on the machine hits them alike.
/// Needs a display (run under Xvfb on a machine without one).
/// </summary>
public static class StartupBench
{
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_ROUNDS"), out var r) ? r : 5;
    private const string BareArg = "startup-bare";

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display for the startup bench; run it under xvfb-run.");
            return 1;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "busline");
        var self = Path.Combine(AppContext.BaseDirectory, "Busline.Bench");
        var bare = new List<double>();
        var cold = new List<double>();
        var warm = new List<double>();
        var playCold = new List<double>();
        var playWarm = new List<double>();
        var afterCold = new List<double>();
        var afterWarm = new List<double>();
        var root = Path.Combine(Path.GetTempPath(), "busline-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            for (int r = 0; r < Rounds; r++)
            {
                var data = Path.Combine(root, "round" + r.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(data);
                bare.Add(Start(self, [BareArg], "startup bare-frame", null).FirstMs);
                var c = Start(game, ["--data-dir", data, "--windowed", "1280x720", "--ads", "off"], "startup menu-frame", "play");
                var w = Start(game, ["--data-dir", data, "--windowed", "1280x720", "--ads", "off"], "startup menu-frame", "play");
                cold.Add(c.FirstMs);
                warm.Add(w.FirstMs);
                if (c.PlayMs is { } pc) playCold.Add(pc);
                if (w.PlayMs is { } pw) playWarm.Add(pw);
                if (c.AfterWaitMs is { } ac) afterCold.Add(ac);
                if (w.AfterWaitMs is { } aw) afterWarm.Add(aw);
                Console.WriteLine($"round {r}: bare {bare[^1]:F0} ms, menu cold {c.FirstMs:F0} ms, warm {w.FirstMs:F0} ms; click to play cold {c.PlayMs:F0} ms, warm {w.PlayMs:F0} ms (after the panel's wait {c.AfterWaitMs:F0}, {w.AfterWaitMs:F0} ms)");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double b = Median(bare), mc = Median(cold), mw = Median(warm);
        double gameplay = Median(playWarm.Count > 0 ? playWarm : playCold);
        double afterWait = Median(afterWarm.Count > 0 ? afterWarm : afterCold);
        Console.WriteLine($"click to first gameplay frame: cold {Median(playCold):F0} ms, warm {Median(playWarm):F0} ms (the loading panel waits 1.5 s of that by design); after its wait: cold {Median(afterCold):F0} ms, warm {Median(afterWarm):F0} ms");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "startup",
            bareMs = Math.Round(b, 0),
            menuColdMs = Math.Round(mc, 0),
            menuWarmMs = Math.Round(mw, 0),
            ratioCold = Math.Round(mc / b, 2),
            ratioWarm = Math.Round(mw / b, 2),
            gameplayMs = Math.Round(gameplay, 0),
            gameplayAfterWaitMs = Math.Round(afterWait, 0),
        }));
        return 0;
    }

    /// <summary>The child side of the bare start: one raylib window, one drawn frame, then gone.</summary>
    public static int RunBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        Raylib.DrawText("bare", 40, 40, 40, Color.RayWhite);
        Raylib.EndDrawing();
        Console.WriteLine("startup bare-frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A start's times: to its first frame, and from the click to the first frame of play and to the end of the loading panel's wait.</summary>
    private readonly record struct Started(double FirstMs, double? PlayMs, double? WaitedMs)
    {
        /// <summary>The click to the first frame of play less the loading panel's own wait.</summary>
        public double? AfterWaitMs => PlayMs is { } p && WaitedMs is { } w ? p - w : null;
    }

    private static Started Start(string file, string[] args, string firstLine, string? probe)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (probe != null) psi.Environment["BUSLINE_STARTUP_PROBE"] = probe;
        double first = double.NaN;
        double? play = null, waited = null;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var reading = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (double.IsNaN(first) && line == firstLine) first = clock.Elapsed.TotalMilliseconds;
                else if (line.StartsWith("startup gameplay-frame ", StringComparison.Ordinal)
                         && double.TryParse(line.AsSpan("startup gameplay-frame ".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) play = ms;
                else if (line.StartsWith("startup loader-waited ", StringComparison.Ordinal)
                         && double.TryParse(line.AsSpan("startup loader-waited ".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var wms)) waited = wms;
            }
        });
        if (!reading.Wait(TimeSpan.FromSeconds(90)) || !p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(file)} did not finish within 90 s.");
        }
        if (double.IsNaN(first)) throw new InvalidOperationException($"{Path.GetFileName(file)} never reported '{firstLine}' (exit {p.ExitCode}).");
        return new Started(first, play, waited);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
