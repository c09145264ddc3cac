using System.Runtime.InteropServices;

namespace Busline.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to stop: the frame loop sees <see cref="Requested"/> and ends
/// the run the ordinary way (store closed, log flushed). Should the loop not come round within
/// <see cref="GraceSeconds"/> (stuck in a system call), the log is flushed and the process exits anyway,
/// so a stop request is never ignored. The grace is long enough for the longest single frame, a scene
/// build on a loaded machine, to finish: a stop during a load still ends cleanly.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public const double GraceSeconds = 20;

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly CancellationTokenSource stop = new();
    private readonly TextWriter console;
    private int finished;

    public ShutdownSignals(TextWriter console)
    {
        this.console = console;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public bool Requested => stop.IsCancellationRequested;

    public CancellationToken Token => stop.Token;

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (stop.IsCancellationRequested) return;
        Serilog.Log.Information("Stop requested ({Signal}); ending the run", ctx.Signal);
        stop.Cancel();
        _ = Task.Delay(TimeSpan.FromSeconds(GraceSeconds)).ContinueWith(_ =>
        {
            if (Volatile.Read(ref finished) != 0) return;
            console.WriteLine($"The game did not stop within {GraceSeconds} s of {ctx.Signal}; exiting now.");
            Serilog.Log.Error("The game did not stop within {Seconds} s of {Signal}; exiting now", GraceSeconds, ctx.Signal);
            Engine.LogSetup.Close();
            Environment.Exit(128 + 15);
        }, TaskScheduler.Default);
    }

    /// <summary>The run ended by itself: no forced exit.</summary>
    public void Dispose()
    {
        Volatile.Write(ref finished, 1);
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
