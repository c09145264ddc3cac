using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Busline.Desktop.Tests.Notifications;

/// <summary>
/// A private session bus for one test: its own <c>dbus-daemon --session</c> on a socket in a temporary
/// folder, stopped and removed when the test ends. Nothing here touches the desktop's own bus.
/// </summary>
public sealed class TestBus : IAsyncDisposable
{
    private readonly Process daemon;
    private readonly string folder;
    private readonly List<IAsyncDisposable> parts = new();

    public string Address { get; }

    private TestBus(Process daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    public static async Task<TestBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("busline-bus-").FullName;
        var socket = Path.Combine(folder, "bus");
        var psi = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + socket }) psi.ArgumentList.Add(a);
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
        return new TestBus(daemon, folder, line.Trim());
    }

    /// <summary>A connection of the test's own (for the fake services).</summary>
    public async Task<DBusConnection> ConnectAsync()
    {
        var c = new DBusConnection(Address);
        await c.ConnectAsync();
        return c;
    }

    public async Task<FakeNotificationServer> StartNotificationServerAsync()
    {
        var s = await FakeNotificationServer.StartAsync(this);
        parts.Add(s);
        return s;
    }

    public async Task<FakeUserManager> StartUserManagerAsync()
    {
        var s = await FakeUserManager.StartAsync(this);
        parts.Add(s);
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in parts) await p.DisposeAsync();
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        await daemon.WaitForExitAsync();
        daemon.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Waits for a condition set by another thread (a bus call arriving), up to a limit generous enough for a loaded machine.</summary>
public static class Eventually
{
    public static async Task<bool> HoldsAsync(Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(10);
        }
        return condition();
    }
}
