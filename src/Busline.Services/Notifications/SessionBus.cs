using Busline.Engine;
using Tmds.DBus.Protocol;

namespace Busline.Services.Notifications;

/// <summary>
/// One lazily opened connection to the session bus, shared by the notification display and the
/// reminder timers. A bus that cannot be reached is reported once; the next use tries again, so a
/// bus that comes up later is found, but the log does not fill up.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private readonly string? address;
    private readonly ILogSink log;
    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;
    private bool unreachableLogged;
    private bool disposed;

    /// <param name="address">A D-Bus address; null reads the environment of the session.</param>
    public SessionBus(string? address, ILogSink log)
    {
        this.address = address ?? DefaultAddress();
        this.log = log;
    }

    /// <summary>The address this connection uses, or null when the session has none.</summary>
    public string? Address => address;

    /// <summary>
    /// The session's bus address: <c>DBUS_SESSION_BUS_ADDRESS</c>, else the user bus socket in
    /// <c>$XDG_RUNTIME_DIR/bus</c> when it exists (services started by the user manager may lack the variable).
    /// </summary>
    public static string? DefaultAddress(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var fromEnv = env("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var runtimeDir = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtimeDir) && Path.IsPathRooted(runtimeDir))
        {
            var socket = Path.Combine(runtimeDir, "bus");
            if (File.Exists(socket)) return "unix:path=" + socket;
        }
        return null;
    }

    /// <summary>The open connection, connecting first when needed; null when the bus cannot be reached.</summary>
    public async Task<DBusConnection?> GetAsync(CancellationToken cancel = default)
    {
        if (disposed) return null;
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (connection != null) return connection;
            if (address == null)
            {
                ReportUnreachable("the session has no bus address");
                return null;
            }
            var c = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                await c.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !cancel.IsCancellationRequested)
            {
                c.Dispose();
                ReportUnreachable(ex is OperationCanceledException ? "no answer within 5 s" : ex.Message);
                return null;
            }
            connection = c;
            unreachableLogged = false;
            return c;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Drops a connection that failed, so that the next use connects afresh.</summary>
    public void Reset(DBusConnection failed)
    {
        if (Interlocked.CompareExchange(ref connection, null, failed) == failed) failed.Dispose();
    }

    private void ReportUnreachable(string why)
    {
        if (unreachableLogged) return;
        unreachableLogged = true;
        log.Write(LogLevel.Warning, $"Session bus not reachable ({why}); desktop notifications and reminders are off until it is.");
    }

    public void Dispose()
    {
        disposed = true;
        Interlocked.Exchange(ref connection, null)?.Dispose();
    }
}

/// <summary>
/// Runs asynchronous jobs one after another, away from the frame loop, in the order they were
/// queued: cancelling the last run's reminders always happens before scheduling this run's.
/// A failing job is logged and the next one runs.
/// </summary>
public sealed class SerialQueue
{
    private readonly ILogSink log;
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public SerialQueue(ILogSink log) => this.log = log;

    public void Enqueue(string what, Func<Task> job)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(async _ =>
            {
                try
                {
                    await job().ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    log.Write(LogLevel.Error, $"{what} failed: {ex.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when every job queued so far has finished.</summary>
    public Task WhenIdle()
    {
        lock (gate) return tail;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the queued jobs; false when they are still running.</summary>
    public bool Drain(TimeSpan limit)
    {
        try
        {
            return WhenIdle().Wait(limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
