/*
 * Plays the same short headless game twice on one data folder and damages the cached city entry in
 * between. The first run supplies both the expected output and the good bytes, so it has to
 * succeed before the rest means anything.
 */
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>The generated-asset cache in the data folder speeds a second start but is never trusted.</summary>
public sealed class DamagedCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-cache-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_damaged_city_entry_is_made_afresh_and_the_game_plays_on()
    {
        string[] run = ["--headless", "--mode", "0", "--frames", "20", "--data-dir", dir, "--log-level", "warning"];
        var first = await BuslineProcess.RunAsync(run);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // Assert.Single checks that the first run left exactly one entry and also returns its
        // path.
        var entry = Assert.Single(Directory.GetFiles(Path.Combine(dir, StartupCache.FolderName, "city")));
        var good = File.ReadAllBytes(entry);

        var bad = (byte[])good.Clone();
        // XOR with a non-zero value is certain to change the byte, while the file keeps its
        // length, so a check of size alone would not notice.
        bad[bad.Length / 2] ^= 0x5a;
        File.WriteAllBytes(entry, bad);
        var second = await BuslineProcess.RunAsync(run);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal(first.Stdout, second.Stdout);
        // Equal bytes show that the damaged entry was replaced on disk, and that making the city
        // again gives the same result.
        Assert.Equal(good, File.ReadAllBytes(entry));
    }
}
