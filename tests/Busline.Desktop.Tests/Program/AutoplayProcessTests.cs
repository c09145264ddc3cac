/*
 * Runs the built game as a separate process and judges it from outside, by exit code, output and
 * the files it leaves. Each test passes command-line options to BuslineProcess.RunAsync and, for
 * plays, reads the JSON result line from standard output; some also read the analytics log or ask
 * a second process for the stored coins. Plays and refused series get a subfolder of the test's
 * own temporary folder as data directory, so they begin with fresh settings.
 */
using System.Text.Json;

namespace Busline.Desktop.Tests.Program;

public sealed class AutoplayProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-autoplay-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Here total is what the win pays. A fresh data folder starts with 10 coins, so the career
    /// level ends at 1100 and the parking level at 1010.
    /// </summary>
    [Theory]
    [InlineData(0, "Career_Mode", 1090)]
    [InlineData(1, "Parking_Mode", 1000)]
    public async Task The_autopilot_wins_level_0_and_the_run_reports_and_pays_it(int mode, string word, int total)
    {
        var data = Path.Combine(dir, $"m{mode}");
        // The fixed seed keeps the drive repeatable, and the long timeout leaves room for a whole
        // level to be played.
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", mode.ToString(), "--level", "0", "--autoplay", "--seed", "1", "--data-dir", data, "--log-level", "warning"], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The result is the last line of output, so anything printed before it does not disturb
        // the parsing.
        var line = r.Stdout.Trim().Split('\n')[^1];
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal("win", root.GetProperty("result").GetString());
        Assert.Equal(mode, root.GetProperty("mode").GetInt32());
        Assert.Equal(0, root.GetProperty("level").GetInt32());
        Assert.Equal(10 + total, root.GetProperty("coins").GetInt32());
        // The log holds one JSON object per line, so each line is parsed by itself and just the
        // event name is kept.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains($"{word}_Level_0_Started", events);
        Assert.Contains($"{word}_Level_0_Completed", events);
        // A new process reads the coins from the same data folder, which shows they were saved and
        // not merely reported.
        var stored = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
        Assert.Equal((10 + total).ToString(), stored.Stdout.Trim());
    }

    [Fact]
    public async Task A_career_level_nobody_drives_fails_when_the_clock_runs_out_and_reports_only_the_failure()
    {
        var data = Path.Combine(dir, "idle");
        // Without --autoplay nobody steers, so the level can end only through its time limit. The
        // exit code is still 0: it tells that the run went through, not that the level was won.
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--level", "0", "--data-dir", data, "--log-level", "warning"], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
        Assert.Equal("fail", doc.RootElement.GetProperty("result").GetString());
        // The starting 10 coins are unchanged, so a failed level pays nothing.
        Assert.Equal(10, doc.RootElement.GetProperty("coins").GetInt32());
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("Career_Mode_Level_0_Failed", events);
        Assert.DoesNotContain(events, e => e!.EndsWith("_Completed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_headless_play_cut_short_reports_no_result()
    {
        // Thirty frames are too few to finish a level, so the run ends by the frame limit; it
        // still exits with 0 and prints a result line saying "none".
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--frames", "30", "--data-dir", Path.Combine(dir, "short"), "--log-level", "warning"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("\"result\":\"none\"", r.Stdout);
    }

    [Fact]
    public async Task A_list_of_levels_plays_one_after_another_in_one_run_with_a_result_line_each()
    {
        var data = Path.Combine(dir, "series");
        // Listing level 0 twice makes the two plays directly comparable.
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "1", "--level", "0,0", "--autoplay", "--seed", "1", "--data-dir", data, "--log-level", "warning"], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Trim().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal("win", l.GetProperty("result").GetString()));
        Assert.All(lines, l => Assert.Equal(1, l.GetProperty("mode").GetInt32()));
        int first = lines[0].GetProperty("coins").GetInt32(), second = lines[1].GetProperty("coins").GetInt32();
        // The same level twice pays the same twice: nothing of the first play carries into the second.
        Assert.Equal(first - 10, second - first);
        // The last argument is a tolerance: the playing times may differ by up to half a second.
        Assert.Equal(lines[0].GetProperty("seconds").GetDouble(), lines[1].GetProperty("seconds").GetDouble(), 0.5);
    }

    /// <summary>
    /// These options parse but do not fit together or name a level that does not exist. In "0,99"
    /// the first level is playable, and still no result line may appear, so the whole list has to
    /// be checked before play begins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "all" }, "needs --headless")]
    [InlineData(new[] { "--headless", "--mode", "1", "--level", "0,99" }, "--level 99: the parking mode has")]
    [InlineData(new[] { "--headless", "--mode", "-1", "--level", "all" }, "free drive has none")]
    public async Task A_series_that_cannot_be_played_is_refused_before_anything_runs(string[] args, string message)
    {
        var r = await BuslineProcess.RunAsync([.. args, "--data-dir", Path.Combine(dir, "refused")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("\"result\"", r.Stdout);
    }

    /// <summary>
    /// Each pair is wrong by itself, be it an empty list entry, a number out of range or an unknown
    /// word or key. All end with exit code 2, like a refused series, but here the usage text is
    /// printed.
    /// </summary>
    [Theory]
    [InlineData("--level", "0,,1")]
    [InlineData("--level", "some")]
    [InlineData("--mode", "7")]
    [InlineData("--weather", "5")]
    [InlineData("--show", "everything")]
    [InlineData("--frame-time", "5")]
    [InlineData("--ads", "rewarded.seconds=forever")]
    [InlineData("--ads", "colour=red")]
    public async Task Bad_play_options_print_the_usage(string option, string value)
    {
        var r = await BuslineProcess.RunAsync([option, value]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Stderr);
    }
}
