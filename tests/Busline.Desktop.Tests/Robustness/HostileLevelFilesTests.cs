/*
 * Builds level folders holding entries that a plain file read would choke on, then runs the level
 * checker or the game over them. CareerWithOddFiles puts one shipped level beside a named pipe and
 * a link to /dev/zero, and two tests share that layout; the third writes two broken copies of the
 * same level. The tests expect the odd entries to be named in the output while the good level is
 * still read or played.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>Odd things among the level files (a pipe, a link to an endless device, broken files at the top) never hang or kill the checker or the game.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostileLevelFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-levels-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The shipped levels are looked up beside the test assembly, so they must be in its output
    /// folder when the tests run.
    /// </summary>
    private static string Shipped(string mode, string file) => Path.Combine(AppContext.BaseDirectory, "content", "levels", mode, file);

    /// <summary>
    /// Returns the folder above career, because the level options take the root that holds the mode
    /// folders.
    /// </summary>
    private string CareerWithOddFiles()
    {
        var levels = Path.Combine(dir, "levels");
        var career = Directory.CreateDirectory(Path.Combine(levels, "career")).FullName;
        File.Copy(Shipped("career", "00-first-shift.json"), Path.Combine(career, "00-first-shift.json"));
        // .NET has no call that makes a named pipe, so the system tool does it, and the wait
        // ensures that the pipe exists before the program looks. Opening a pipe to read normally
        // blocks until a writer comes, and /dev/zero never reaches an end.
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(career, "01-pipe.json"))) mkfifo.WaitForExit();
        File.CreateSymbolicLink(Path.Combine(career, "02-zero.json"), "/dev/zero");
        return levels;
    }

    [Fact]
    public async Task The_checker_skips_a_pipe_and_a_link_to_dev_zero_naming_both_in_bounded_time()
    {
        var levels = CareerWithOddFiles();
        // The time limit turns a reader stuck on the pipe or the device into a failed test.
        var r = await BuslineProcess.RunAsync(["levels", "check", levels], timeoutSeconds: 60);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("career/01-pipe.json: $: is a named pipe (FIFO), not a regular file; skipped", r.Stdout);
        Assert.Contains("career/02-zero.json: $: is a device, not a regular file; skipped", r.Stdout);
        // Only the regular file counts as read, although the folder has three entries.
        Assert.Contains("1 level file(s) read", r.Stderr);
    }

    [Fact]
    public async Task The_game_plays_the_good_level_beside_a_pipe_and_a_link_to_dev_zero()
    {
        var levels = CareerWithOddFiles();
        // Level 0 is the good file, so the skipped neighbours must not stop it from loading.
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--level", "0", "--frames", "30", "--levels", levels, "--data-dir", Path.Combine(dir, "d")], timeoutSeconds: 90);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.Contains("\"level\":0", r.Stdout);
        Assert.Contains("Level skipped: career/01-pipe.json", r.Stderr + r.Stdout);
        Assert.Contains("Level skipped: career/02-zero.json", r.Stderr + r.Stdout);
    }

    [Fact]
    public async Task A_truncated_and_a_mistyped_file_at_the_top_of_a_folder_fail_the_check_and_are_both_named()
    {
        var text = File.ReadAllText(Shipped("career", "00-first-shift.json"));
        File.WriteAllText(Path.Combine(dir, "truncated.json"), text[..(text.Length / 2)]);
        // Only the type of the value changes, for example 300 becomes "seven minutes", so the text
        // stays valid JSON. This file must therefore be caught by the check of the field, whereas
        // the half file fails in parsing.
        File.WriteAllText(Path.Combine(dir, "mistyped.json"), System.Text.RegularExpressions.Regex.Replace(text, "\"timeLimit\": [0-9]+", "\"timeLimit\": \"seven minutes\""));
        var r = await BuslineProcess.RunAsync(["levels", "check", dir]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("truncated.json: $", r.Stdout);
        Assert.Contains("not valid JSON", r.Stdout);
        Assert.Contains("mistyped.json: $.timeLimit: expected a number from 1 to 3600", r.Stdout);
    }
}
