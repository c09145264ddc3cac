/*
 * Starts the game in window mode with the display variables removed or pointing nowhere, and
 * checks that it exits with 1 and names both ways out.
 */
using System.Diagnostics;
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>A window run on a machine with no display says what to do instead of crashing.</summary>
public sealed class MissingDisplayTests
{
    /// <summary>
    /// Null stands for no DISPLAY at all; ":4711" is a well-formed display number on which no
    /// server is expected to answer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public async Task Without_a_display_the_game_names_headless_and_xvfb_run_and_exits_one(string? display)
    {
        var data = Directory.CreateTempSubdirectory("busline-nodisplay-").FullName;
        var psi = BuslineProcess.StartInfo(["--frames", "1", "--data-dir", data]);
        // On a Wayland desktop this variable could still lead to a working display and spoil the
        // test.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, since a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var err = await stderr;
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {err}{await stdout}");
        Assert.Contains("No display is available", err);
        Assert.Contains("--headless", err);
        Assert.Contains("xvfb-run", err);
        Directory.Delete(data, true);
    }
}
