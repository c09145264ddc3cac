/*
 * Starts the built game through the dotnet host and gathers its exit code and output. RunAsync
 * takes its settings from StartInfo, drains both streams and enforces a time limit. A test that
 * must hold the live process, to kill it for instance, calls StartInfo and starts the process
 * itself.
 */
using System.Diagnostics;

namespace Busline.Desktop.Tests.Program;

/// <summary>Runs the built game program (busline.dll beside the tests) as a separate process.</summary>
public static class BuslineProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "busline.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value drops the variable inherited from the test runner, so a developer's own
        // data folder isn't used. The caller's entries are applied afterwards and can set it
        // again.
        psi.Environment["BUSLINE_DATA_DIR"] = null;
        psi.Environment["DOTNET_NOLOGO"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        using var p = Process.Start(StartInfo(args, env))!;
        // Both reads start before the wait, because a child blocked on a full, undrained pipe
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the token ends just the wait, so the process and its children have to be
            // killed here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"busline {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }
}
