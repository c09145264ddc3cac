/*
 * Runs the game as a child process under a virtual X display and judges it only by its exit code
 * and console text. Each test passes an ALSA configuration to RunSoundCheck, which writes it to
 * the temporary folder, points the child at it through the environment and returns stdout followed
 * by stderr. xUnit creates a new instance for each test, so the runs share neither configuration
 * nor game data, and Dispose removes the folder afterwards.
 */
using System.Diagnostics;

namespace Busline.Desktop.Tests.Audio;

/// <summary>
/// Runs the game's sound check scene in a real window (Xvfb) with the real audio backend:
/// once on ALSA's null device, once with no usable device at all.
/// </summary>
public sealed class SoundCheckProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-sound-").FullName;

    public void Dispose()
    {
        // An IOException here is swallowed so that a leftover folder does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private async Task<(int Code, string Output)> RunSoundCheck(string alsaConfig)
    {
        var conf = Path.Combine(dir, "alsa.conf");
        await File.WriteAllTextAsync(conf, alsaConfig);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Program.BuslineProcess.Dll, "--scene", "soundcheck", "--frames", "150", "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
        // Null removes the variable from the child's environment, so a value inherited from the
        // developer's shell cannot compete with --data-dir.
        psi.Environment["BUSLINE_DATA_DIR"] = null;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xvfb-run is needed for window tests (.ci/run installs it).");
        }
        using (p)
        {
            // Both pipes are drained before waiting: a child blocked on a full pipe would never
            // exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException)
            {
                // xvfb-run is only a wrapper, so the display server and the game below it must be
                // killed too.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("The sound check did not finish in 120 s.");
            }
            return (p.ExitCode, await stdout + await stderr);
        }
    }

    [Fact]
    public async Task On_a_null_device_every_named_sound_exists_is_audible_plays_and_stays_under_full_scale()
    {
        var (code, output) = await RunSoundCheck("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.True(code == 0, output);
        Assert.Contains("Audio output open", output);
        // The summary line also contains "Sound check " but ends in the peak number, so it is not
        // counted.
        Assert.Equal(24, output.Split('\n').Count(l => l.Contains("Sound check ") && l.TrimEnd().EndsWith(", ok")));
        var done = output.Split('\n').Single(l => l.Contains("Sound check done"));
        Assert.Contains("24 of 24 sounds ok; output device open", done);
        // The peak is the text after the summary's last space: a line ending in " 0.42" gives
        // 0.42.
        var peak = float.Parse(done[(done.LastIndexOf(' ') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(peak, 0.05f, 0.999f);
    }

    [Fact]
    public async Task Without_a_device_the_game_runs_silent_and_says_so_in_one_line()
    {
        var (code, output) = await RunSoundCheck("pcm.!default { type hw card 57 }\nctl.!default { type hw card 57 }\n");
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) && !l.Contains("Sound check"));
        Assert.Contains("No audio device could be opened", output);
        Assert.DoesNotContain("ALSA lib", output);
        Assert.Contains("24 of 24 sounds ok; output device none", output);
    }
}
