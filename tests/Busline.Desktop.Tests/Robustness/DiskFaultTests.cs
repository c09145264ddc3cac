/*
 * Provokes storage failures with real system means: a page cap in SQLite, a folder without write
 * permission, a link to /dev/full and a file-size limit on the process. Most tests first store a
 * value or prepare a folder under dir, then bring in the fault, run the program and check the exit
 * code, the message and what is left on disk. Dispose gives the folders their permissions back
 * before it removes them. The page-cap case runs the prefs command inside the test process; the
 * others use separate processes.
 */
using System.CommandLine;
using System.Runtime.Versioning;
using Busline.Desktop.Tests.Program;
using Busline.Desktop.Tests.Rendering;
using Busline.Engine;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>Full disks and read-only folders under the program: failures are said as failures, progress is kept, nothing crashes.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DiskFaultTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-disk-").FullName;
    public void Dispose()
    {
        // Deleting an entry needs write permission on its parent folder, so a folder left
        // read-only by a test would make the clean-up fail. Append adds dir itself, which
        // GetDirectories does not list.
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Append(dir))
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs a prefs command in this process, because the store factory can only be replaced from
    /// inside. The data folder is passed straight to PrefsCommand, so args needs no --data-dir, and
    /// the callback for the game merely returns 0. The result is the exit code of the command.
    /// </summary>
    private static int PrefsWithCappedFile(string dataDir, string[] args, StringWriter output, StringWriter error)
    {
        var root = CommandLineOptions.Build(_ => 0, pr => PrefsCommand.Run(pr, dataDir, output, error, path =>
        {
            var store = new SqliteSettingsStore(path);
            // SQLite's own page cap: not one more page fits, as on a full disk.
            store.LimitPages(1);
            return store;
        }));
        return root.Parse(args).Invoke();
    }

    [Fact]
    public async Task Prefs_set_on_a_full_store_exits_one_with_the_reason_and_the_old_value_stays()
    {
        var data = Path.Combine(dir, "full");
        // The value is stored by an ordinary run before the cap exists, so there is something that
        // the failed write could damage.
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "Coins", "4242", "--data-dir", data])).ExitCode);
        var output = new StringWriter();
        var error = new StringWriter();
        // With SQLite's usual 4096-byte pages, 9000 characters cannot fit in one page, so the
        // write must ask for new pages and meets the cap.
        int exit = PrefsWithCappedFile(data, ["prefs", "set", "Note", new string('n', 9000), "--type", "text"], output, error);
        Assert.Equal(1, exit);
        Assert.Contains("was not saved", error.ToString());
        Assert.Contains("full", error.ToString());
        // The check uses a new process with an uncapped store, so it sees what is really on disk.
        var get = await BuslineProcess.RunAsync(["prefs", "get", "Note", "--data-dir", data]);
        Assert.Equal(1, get.ExitCode);
        Assert.Equal("4242", (await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data])).Stdout.Trim());
    }

    [Fact]
    public async Task A_read_only_data_folder_is_read_and_the_game_says_nothing_will_be_saved()
    {
        var data = Path.Combine(dir, "ro");
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "Coins", "4242", "--data-dir", data])).ExitCode);
        // The logs folder has to be made now, since nothing can be added to data once its write
        // permission is gone. It stays writable itself, which keeps the fault to the data folder.
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        // Execute permission stays because without it the files inside could not be opened at all,
        // and this test is about reading that still works.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var get = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
        Assert.Equal("4242", get.Stdout.Trim());
        var set = await BuslineProcess.RunAsync(["prefs", "set", "Coins", "1", "--data-dir", data]);
        Assert.Equal(1, set.ExitCode);
        Assert.Contains("can only be read", set.Stderr);

        var play = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--level", "0", "--frames", "20", "--data-dir", data]);
        Assert.True(play.ExitCode == 0, play.Stderr + play.Stdout);
        // The stored coins in the result show that the game read the saved progress and did not
        // start from defaults.
        Assert.Contains("\"coins\":4242", play.Stdout);
        Assert.Contains("will not be saved this run", play.Stderr + play.Stdout);
    }

    [Fact]
    public async Task A_log_file_on_a_full_disk_is_dropped_with_one_console_line()
    {
        var data = Path.Combine(dir, "log");
        // The folder is made ahead of the game so that a link can wait under the name of the day's
        // log file.
        var logs = Directory.CreateDirectory(Path.Combine(data, "logs")).FullName;
        // /dev/full takes the open and refuses every write with "no space left on device".
        File.CreateSymbolicLink(Path.Combine(logs, $"busline-{DateTime.Now:yyyyMMdd}.log"), "/dev/full");
        var r = await BuslineProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        // Exactly one line may match: a message repeated for each failed write would fail here
        // just as silence would.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains("Headless run ended", r.Stdout); // the console keeps the log
    }

    [WindowFact]
    public async Task A_screenshot_cut_short_by_the_disk_is_reported_failed_and_leaves_no_file()
    {
        // The screenshot gets a folder of its own, so the final check for emptiness catches a
        // partial or temporary file under any name.
        var shots = Directory.CreateDirectory(Path.Combine(dir, "shots")).FullName;
        var shot = Path.Combine(shots, "menu.png");
        // A file-size limit makes the disk refuse the screenshot part way (EFBIG, the signal ignored);
        // the runtime's W^X mapping is switched off so that the limit does not stop the runtime itself.
        using var game = GameProcess.Start(["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", "trap '' XFSZ; ulimit -f 64; export DOTNET_EnableWriteXorExecute=0; exec \"$@\"", "limited"]);
        // The wrapper's last word, "limited", becomes $0 in bash, so "$@" begins at dotnet and
        // exec puts the game in the shell's place. The exit code then comes back through xvfb-run;
        // null means the time ran out and fails the next check.
        var exit = await game.WaitForExitAsync(120);
        Assert.True(exit == 1, $"exit {exit}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains($"The screenshot could not be saved to {shot}", game.Stderr);
        Assert.DoesNotContain("Screenshot saved", game.Stdout);
        Assert.Empty(Directory.GetFileSystemEntries(shots));
    }
}
