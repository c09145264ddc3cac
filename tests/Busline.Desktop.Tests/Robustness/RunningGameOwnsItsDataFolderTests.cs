/*
 * Keeps one game running through GameProcess while other processes try to use its data folder, or
 * while a signal tells it to stop. Each test waits for a known output line before it acts, because
 * acting during start-up would be a race. The first test follows the folder from owned to
 * released, and the other two compare a clean stop with and without a window. Each test uses its
 * own subfolder of dir.
 */
using Busline.Desktop.Tests.Program;
using Busline.Desktop.Tests.Rendering;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>Two processes on one data folder, and a game told to stop by a signal.</summary>
public sealed class RunningGameOwnsItsDataFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-owner-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_second_game_and_a_settings_change_are_refused_while_a_game_runs_and_a_kill_releases_the_folder()
    {
        var data = Path.Combine(dir, "D");
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "Coins", "1000", "--data-dir", data])).ExitCode);
        // No --frames is given, so the game goes on until the test kills it.
        using (var first = GameProcess.Start(["--headless", "--data-dir", data]))
        {
            // Seeing this line means that start-up has got far enough for the second process to
            // meet a game that holds the folder.
            await first.WaitForLineAsync("Random seed");

            var second = await BuslineProcess.RunAsync(["--headless", "--frames", "1", "--data-dir", data]);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running on the data folder", second.Stderr);

            // A running game may write its own coins later, so a change from outside must be
            // refused whole; the read below confirms that 1000 is still there.
            var set = await BuslineProcess.RunAsync(["prefs", "set", "Coins", "50000", "--data-dir", data]);
            Assert.Equal(1, set.ExitCode);
            Assert.Contains("close the game first", set.Stderr);
            Assert.Contains("Nothing was changed", set.Stderr);

            // Reading goes on beside the game.
            var get = await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data]);
            Assert.Equal("1000", get.Stdout.Trim());

            first.KillHard(); // SIGKILL: the lock goes with the process
            // The folder is free only when the process has really ended, so the runs below must
            // not start before that.
            await first.WaitForExitAsync(30);
        }
        // A lock left behind by the killed game would make this run and the change after it fail
        // with exit 1.
        Assert.Equal(0, (await BuslineProcess.RunAsync(["--headless", "--frames", "1", "--data-dir", data])).ExitCode);
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "Coins", "50000", "--data-dir", data])).ExitCode);
        Assert.Equal("50000", (await BuslineProcess.RunAsync(["prefs", "get", "Coins", "--data-dir", data])).Stdout.Trim());
    }

    [Fact]
    public async Task SIGTERM_ends_a_headless_game_cleanly()
    {
        var data = Path.Combine(dir, "T");
        using var game = GameProcess.Start(["--headless", "--mode", "0", "--level", "0", "--data-dir", data]);
        await game.WaitForLineAsync("Random seed");
        await Task.Delay(500); // into the frame loop
        await GameProcess.TerminateAsync(data);
        var exit = await game.WaitForExitAsync(60);
        // A process that SIGTERM ends by default is reported as 143 (128 + 15), so 0 shows that
        // the game handled the signal and left by itself.
        Assert.True(exit == 0, $"exit {exit}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("Stop requested (SIGTERM)", game.Stdout);
        Assert.Contains("Headless run ended", game.Stdout);
        // The run still prints its result, and "none" shows that the level was neither won nor
        // lost when the stop came.
        Assert.Contains("\"result\":\"none\"", game.Stdout);
    }

    [WindowFact]
    public async Task SIGTERM_ends_a_windowed_game_cleanly()
    {
        var data = Path.Combine(dir, "W");
        // The process started here is xvfb-run, not the game, which is why TerminateAsync takes
        // the process id from the lock file in data.
        using var game = GameProcess.Start(["--data-dir", data], ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);
        await game.WaitForLineAsync("Loading scene MainMenu");
        await GameProcess.TerminateAsync(data);
        var exit = await game.WaitForExitAsync(60);
        Assert.True(exit == 0, $"exit {exit}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("Stop requested (SIGTERM)", game.Stdout);
        // Both streams are searched, because a clean exit code alone would not reveal a complaint
        // about something that refused to stop.
        Assert.DoesNotContain("did not stop", game.Stdout + game.Stderr);
    }
}
