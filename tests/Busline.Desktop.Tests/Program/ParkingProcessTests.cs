/*
 * Runs the real program on a level written by the test, whose scripted drive ends on a failBlock.
 * The level goes into a temporary folder passed with --levels, and the run's data goes into a
 * sibling folder. The outcome is then checked twice, in the result line on standard output and in
 * the event names in analytics.jsonl.
 */
using System.Text.Json;

namespace Busline.Desktop.Tests.Program;

/// <summary>A headless parking run of a level folder given on the command line reports how the drive ended.</summary>
public sealed class ParkingProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-parking-").FullName;
    /// <summary>
    /// A folder that can't be deleted because of an IOException is left behind, so that cleanup
    /// doesn't turn a passed test into a failure.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A bay in the north lot whose reference drive goes into the forbidden bay beside the goal.</summary>
    private const string WrongBay = """
        {
          "title": "Wrong bay", "timeLimit": 90,
          "start": { "anchor": "lot.north.entry", "heading": 0 },
          "props": [
            { "id": "goal", "kind": "goalBlock", "at": { "anchor": "lot.north.bay.8", "offset": [0, 0, -6.3] } },
            { "kind": "failBlock", "at": { "anchor": "lot.north.bay.9", "offset": [0, 0, -6.3] } }
          ],
          "drive": [
            { "to": { "anchor": "lot.north.bay.9", "offset": [0, 0, 22] }, "speed": 12, "straight": true },
            { "to": { "anchor": "lot.north.bay.9", "offset": [0, 0, -9] }, "speed": 6, "straight": true }
          ]
        }
        """;

    [Fact]
    public async Task Driving_onto_the_forbidden_block_prints_a_failed_result()
    {
        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(Path.Combine(levels, "parking"));
        File.WriteAllText(Path.Combine(levels, "parking", "00-wrong-bay.json"), WrongBay);
        var data = Path.Combine(dir, "data");
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "1", "--level", "0", "--autoplay", "--seed", "1", "--levels", levels, "--data-dir", data, "--log-level", "warning"], timeoutSeconds: 240);
        // A lost drive is still a completed run, so the exit code is 0. Assert.True is used so
        // that a failure shows the program's error output.
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The result is the last line printed, so anything written before it is ignored.
        var line = r.Stdout.Trim().Split('\n')[^1];
        Assert.Contains("\"result\":\"fail\"", line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(10, doc.RootElement.GetProperty("coins").GetInt32());
        // The file holds one JSON document per line, so each line is parsed by itself.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("Parking_Mode_Level_0_Failed", events);
        Assert.DoesNotContain(events, e => e!.EndsWith("_Completed", StringComparison.Ordinal));
    }
}
