/*
 * Opens the window on an empty data folder and reads the chosen graphics quality from the
 * program's output.
 */
using Busline.Desktop.Tests.Program;
using Busline.Desktop.Tests.Rendering;

namespace Busline.Desktop.Tests.Regression;

/// <summary>The window starts at the stored graphics quality, medium when none is stored.</summary>
public sealed class StoredQualityInTheWindowTests
{
    [WindowFact]
    public async Task With_no_stored_quality_the_window_draws_at_medium()
    {
        var data = Directory.CreateTempSubdirectory("busline-quality-").FullName;
        var r = await WindowRun.RunAsync(["--frames", "2", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("Graphics quality set to 1 (Medium)", r.Stdout);
        // Level 2 must not show up even briefly, so starting there and dropping to medium
        // afterwards would fail too.
        Assert.DoesNotContain("Graphics quality set to 2", r.Stdout);
        Directory.Delete(data, true);
    }
}
