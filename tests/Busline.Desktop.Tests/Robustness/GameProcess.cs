using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>A game process left running while a test does things to it: waits for its lines, signals it, reads how it ended.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> stdout = new();
    private readonly List<string> stderr = new();
    private readonly Task pumps;

    private GameProcess(ProcessStartInfo psi)
    {
        process = Process.Start(psi)!;
        pumps = Task.WhenAll(Pump(process.StandardOutput, stdout), Pump(process.StandardError, stderr));
    }

    private static async Task Pump(StreamReader reader, List<string> into)
    {
        while (await reader.ReadLineAsync() is { } line) lock (into) into.Add(line);
    }

    /// <summary>Starts busline.dll with <paramref name="args"/>; <paramref name="wrap"/> runs it through another program first (xvfb-run).</summary>
    public static GameProcess Start(IEnumerable<string> args, string[]? wrap = null)
    {
        var psi = BuslineProcess.StartInfo(args);
        if (wrap != null)
        {
            var inner = psi.ArgumentList.ToList();
            psi.FileName = wrap[0];
            psi.ArgumentList.Clear();
            foreach (var a in wrap.Skip(1).Append("dotnet").Concat(inner)) psi.ArgumentList.Add(a);
        }
        return new GameProcess(psi);
    }

    public string Stdout { get { lock (stdout) return string.Join("\n", stdout); } }
    public string Stderr { get { lock (stderr) return string.Join("\n", stderr); } }

    /// <summary>Waits (real time, for a separate process) until a line containing <paramref name="text"/> has been printed.</summary>
    public async Task WaitForLineAsync(string text, int timeoutSeconds = 90)
    {
        var end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!Stdout.Contains(text, StringComparison.Ordinal) && !Stderr.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited) throw new InvalidOperationException($"The game ended (exit {process.ExitCode}) before printing '{text}':\n{Stdout}\n{Stderr}");
            if (DateTime.UtcNow > end) throw new TimeoutException($"The game did not print '{text}' in {timeoutSeconds} s:\n{Stdout}\n{Stderr}");
            await Task.Delay(50);
        }
    }

    /// <summary>Waits for the process to end; null when it did not within the time.</summary>
    public async Task<int?> WaitForExitAsync(int timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        await pumps;
        return process.ExitCode;
    }

    public void KillHard() => process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>
    /// Sends SIGTERM to the game itself, whose process id its data folder's lock file holds (read with
    /// cat: the runtime's own readers respect the game's lock on the file).
    /// </summary>
    public static async Task TerminateAsync(string dataDir)
    {
        var psi = new ProcessStartInfo("cat") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(dataDir, "busline.lock"));
        using var cat = Process.Start(psi)!;
        var text = await cat.StandardOutput.ReadToEndAsync();
        await cat.WaitForExitAsync();
        var pid = int.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0, SysKill(pid, 15));
    }
}
