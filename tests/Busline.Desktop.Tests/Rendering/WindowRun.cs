using System.Diagnostics;
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Rendering;

/// <summary>A test that opens the game window; skipped, saying why, when there is no X virtual screen to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRun.XvfbAvailable) Skip = "xvfb-run is not installed, so the window cannot be opened (install the xvfb package).";
    }
}

/// <summary>Runs busline.dll in a window on a virtual 1280×720 screen, with sound going to ALSA's null device.</summary>
public static class WindowRun
{
    public static bool XvfbAvailable { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));

    private static readonly Lazy<string> AlsaNullConfig = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"busline-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    });

    public static async Task<BuslineProcess.Result> RunAsync(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        // xvfb-run itself can stumble when several start at once (a display number taken twice, or
        // its temporary folder not removed: exit 5); that says nothing about the game, so try again.
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var r = await RunOnceAsync(list, timeoutSeconds);
            bool xvfbTrouble = r.ExitCode == 5 || r.Stderr.Contains("xvfb-run: error:", StringComparison.Ordinal);
            if (!xvfbTrouble || attempt == 3) return r;
        }
    }

    private static async Task<BuslineProcess.Result> RunOnceAsync(IReadOnlyList<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", BuslineProcess.Dll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BUSLINE_DATA_DIR"] = null;
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["ALSA_CONFIG_PATH"] = AlsaNullConfig.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"busline {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new BuslineProcess.Result(p.ExitCode, await stdout, await stderr);
    }
}
