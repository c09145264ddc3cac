/*
 * Checks the program's command line from outside: exit codes, printed text and the files left in
 * the data folder. Each test starts one or more processes through BuslineProcess and, where it
 * looks at stored data, gives them a folder of its own. Processes in one test share nothing but
 * that folder, so a value seen by a later one must have reached the disk. Across these tests 0
 * means success, 2 a refused command line and 1 a preference that isn't stored.
 */
using System.Diagnostics;

namespace Busline.Desktop.Tests.Program;

public sealed class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-program-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Headless_frames_exit_zero_and_create_the_store_and_log_folder()
    {
        // The folder doesn't exist yet, so the program has to create it along with the store and
        // the logs.
        var data = Path.Combine(dir, "D");
        var r = await BuslineProcess.RunAsync(["--headless", "--frames", "10", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "settings.db")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "logs"), "busline-*.log"));
    }

    [Fact]
    public async Task The_data_folder_can_come_from_the_environment()
    {
        var data = Path.Combine(dir, "E");
        // No --data-dir is given. The entry passed here replaces the null that StartInfo puts
        // under the same name.
        var r = await BuslineProcess.RunAsync(["--headless", "--frames", "1"], new Dictionary<string, string?> { ["BUSLINE_DATA_DIR"] = data });
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "settings.db")));
    }

    /// <summary>
    /// Each row is one whole command line. The two --ui-scale rows lie on either side of the
    /// accepted range, as both 50 and 300 are refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--log-level", "loud")]
    [InlineData("--quality", "7")]
    [InlineData("--windowed", "huge")]
    [InlineData("--seed", "lucky")]
    [InlineData("--ui-scale", "300")]
    [InlineData("--ui-scale", "50")]
    [InlineData("--menu", "cellar")]
    public async Task Bad_command_lines_print_the_usage_and_exit_two(params string[] args)
    {
        var r = await BuslineProcess.RunAsync(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Stderr);
    }

    [Fact]
    public async Task The_seed_of_a_run_is_logged_so_it_can_be_repeated()
    {
        var data = Path.Combine(dir, "seeded");
        var r = await BuslineProcess.RunAsync(["--headless", "--frames", "1", "--seed", "42", "--data-dir", data]);
        Assert.Equal(0, r.ExitCode);
        // Log file names aren't known in advance, so the text of all of them is joined and
        // searched.
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
        Assert.Contains("Random seed 42", log);
    }

    [Fact]
    public async Task Help_prints_the_options_and_exits_zero()
    {
        var r = await BuslineProcess.RunAsync(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--log-level" }) Assert.Contains(option, r.Stdout);
    }

    [Fact]
    public async Task A_value_written_by_one_process_is_read_by_the_next()
    {
        var data = Path.Combine(dir, "P");
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "Coins", "1234", "--data-dir", data])).ExitCode);
        var r = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("1234", r.Stdout.Trim());
    }

    [Fact]
    public async Task A_process_killed_right_after_a_write_has_kept_it()
    {
        var data = Path.Combine(dir, "K");
        // RunAsync would wait for the exit, but this process must stay alive with --hold until it
        // is killed, so it is started directly from StartInfo.
        using (var p = Process.Start(BuslineProcess.StartInfo(["prefs", "set", "Coins", "777", "--hold", "--data-dir", data]))!)
        {
            // The kill must come after the write, and the "written" line is the signal for that. A
            // process that never prints it fails the test after 60 seconds instead of hanging it.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written", line);
            // SIGKILL: no chance to close or checkpoint anything.
            p.Kill(entireProcessTree: true);
            // Kill returns before the process is necessarily gone, so its end is awaited before
            // another process opens the same store.
            await p.WaitForExitAsync();
        }
        var r = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
        Assert.Equal("777", r.Stdout.Trim());
    }

    [Fact]
    public async Task A_settings_file_full_of_garbage_starts_fresh_and_is_kept_aside()
    {
        var data = Path.Combine(dir, "G");
        Directory.CreateDirectory(data);
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, "settings.db"), garbage);

        var r = await BuslineProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", data]);

        Assert.Equal(0, r.ExitCode);
        var aside = Directory.GetFiles(data, "settings.db.corrupt-*");
        Assert.Single(aside);
        // Equal bytes show that the unreadable file was kept as it was, not rewritten or cut
        // short.
        Assert.Equal(garbage, File.ReadAllBytes(aside[0]));
        var log = File.ReadAllLines(Directory.GetFiles(Path.Combine(data, "logs"))[0]);
        // Exactly one error line is allowed: none would hide the loss of the settings, and more
        // would repeat it. The log is read before the prefs command below runs.
        Assert.Single(log, l => l.Contains("[ERR]"));
        var coins = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
        Assert.Equal(1, coins.ExitCode); // a fresh store: nothing stored yet
    }
}

/// <summary>
/// A mistyped scene name counts as a usage mistake: exit code 2, the valid names on standard error,
/// and no error entry in either stream.
/// </summary>
public sealed class SceneListTests
{
    [Fact]
    public async Task An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var r = await BuslineProcess.RunAsync(["--headless", "--scene", "nowhere", "--data-dir", Directory.CreateTempSubdirectory("busline-scenes-").FullName]);
        Assert.Equal(2, r.ExitCode);
        foreach (var scene in new[] { "Boot", "MainMenu", "Gameplay", "showcase", "sandbox", "ui", "soundcheck", "city", "arena", "vehicles" })
            Assert.Contains(scene, r.Stderr);
        Assert.DoesNotContain("[ERR]", r.Stdout + r.Stderr);
    }
}
