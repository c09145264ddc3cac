/*
 * Records one headless run, then plays its replay back untouched and in two altered forms, and
 * lastly asks for a file that doesn't exist. The result line of the first run is the reference for
 * the playbacks. Replace makes the altered files by editing text inside the binary replay while
 * keeping its header length right. The exit codes tell the cases apart: 0 for a faithful playback,
 * 1 for a replay that can't be used, 3 for one that ends otherwise than recorded.
 */
using System.Text;

namespace Busline.Desktop.Tests.Program;

/// <summary>
/// A headless level run leaves its replay in the data folder; `busline replay` plays it back and
/// prints the same result line, refuses another build's replay and says when a playback ends otherwise.
/// </summary>
public sealed class ReplayProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-replay-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_run_s_replay_plays_back_to_the_same_line_and_a_changed_one_is_refused_or_told_apart()
    {
        var data = Path.Combine(dir, "data");
        var run = await BuslineProcess.RunAsync(["--headless", "--mode", "1", "--level", "0", "--autoplay", "--seed", "4", "--data-dir", data, "--log-level", "warning"], timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var line = run.Stdout.Trim().Split('\n')[^1];
        Assert.Contains("\"result\":\"win\"", line);
        // Assert.Single returns the file it finds and also proves that the run left exactly one
        // replay.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.replay"));

        var played = await BuslineProcess.RunAsync(["replay", file, "--headless"], timeoutSeconds: 240);
        Assert.True(played.ExitCode == 0, played.Stderr);
        Assert.Equal(line, played.Stdout.Trim().Split('\n')[^1]);

        var bytes = File.ReadAllBytes(file);
        var other = Path.Combine(dir, "other-build.replay");
        // The new version text may differ in length from the current one, which is why Replace has
        // to adjust the header length.
        File.WriteAllBytes(other, Replace(bytes, $"\"build\":\"{Services.AppInfo.Version}\"", "\"build\":\"0.0.1-old\""));
        var refused = await BuslineProcess.RunAsync(["replay", other, "--headless"]);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("recorded by Busline 0.0.1-old", refused.Stderr);
        Assert.Contains($"this is Busline {Services.AppInfo.Version}", refused.Stderr);
        // The refusal comes before any result, so nothing may appear on standard output.
        Assert.Equal("", refused.Stdout.Trim());

        // The recorded end says other coins than the run had: the playback tells the two apart.
        var coins = System.Text.RegularExpressions.Regex.Match(line, "\"coins\":(\\d+)").Groups[1].Value;
        var told = Path.Combine(dir, "told.replay");
        // Moves the last digit up by one, with 9 wrapping to 0: 130 becomes 131 and 129 becomes
        // 120. The number keeps its length but always differs.
        var wrong = coins[..^1] + (char)('0' + (coins[^1] - '0' + 1) % 10);
        File.WriteAllBytes(told, Replace(bytes, $"coins\\u0022:{coins}", $"coins\\u0022:{wrong}"));
        var differs = await BuslineProcess.RunAsync(["replay", told, "--headless"], timeoutSeconds: 240);
        Assert.True(differs.ExitCode == 3, differs.Stderr);
        Assert.Contains("went differently", differs.Stderr);
        // The line printed is what the playback really reached, not the altered figure in the
        // file.
        Assert.Equal(line, differs.Stdout.Trim().Split('\n')[^1]);

        var missing = await BuslineProcess.RunAsync(["replay", Path.Combine(dir, "nothing.replay"), "--headless"]);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("There is no replay file", missing.Stderr);
    }

    /// <summary>
    /// Latin-1 maps each byte to one character and back, so the binary parts survive the trip
    /// through a string. The assertion stops a search text that no longer matches from yielding an
    /// unchanged file.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text);
        var changed = text.Replace(from, to, StringComparison.Ordinal);
        // The header's length comes first: keep it true when the header changed size.
        int diff = to.Length - from.Length;
        var result = Encoding.Latin1.GetBytes(changed);
        // The 15-byte signature is followed by a 4-byte length and then the header, which starts
        // at byte 19. With a length of 200 the header ends before byte 219, and a match starting
        // below that changes the stored length by diff.
        int at = "BUSLINE REPLAY\n".Length;
        if (text.IndexOf(from, StringComparison.Ordinal) < at + 4 + BitConverter.ToInt32(bytes, at))
            BitConverter.GetBytes(BitConverter.ToInt32(bytes, at) + diff).CopyTo(result, at);
        return result;
    }
}
