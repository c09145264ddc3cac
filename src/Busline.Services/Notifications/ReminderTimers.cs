using System.Globalization;
using Busline.Engine;
using Tmds.DBus.Protocol;

namespace Busline.Services.Notifications;

/// <summary>A reminder to be delivered after the game has closed: a program run at a time.</summary>
public sealed record ReminderTimer(int Id, DateTimeOffset When, IReadOnlyList<string> Command);

/// <summary>The session's service for running a command at a time, with the game closed.</summary>
public interface IReminderTimers
{
    /// <summary>Whether the session has such a service; asked once per run, never throws.</summary>
    Task<bool> IsAvailableAsync(CancellationToken cancel = default);

    /// <summary>Creates the timer for <paramref name="timer"/>, replacing one with the same id.</summary>
    Task ScheduleAsync(ReminderTimer timer, CancellationToken cancel = default);

    /// <summary>Removes the timer with this id, if there is one.</summary>
    Task CancelAsync(int id, CancellationToken cancel = default);

    /// <summary>Removes every timer this installation has made, also those of earlier runs.</summary>
    Task CancelAllAsync(CancellationToken cancel = default);
}

/// <summary>
/// Transient timers of the user's service manager (systemd's user instance) over its D-Bus API.
/// Each reminder is a pair of units named <c>busline-reminder-TAG-ID.timer</c> and <c>.service</c>;
/// TAG comes from the data folder, so two installations never cancel each other's reminders.
/// The timer fires once at a calendar time given in UTC (the same instant as the local time the
/// game chose, whatever the clock or time zone does meanwhile), unloads itself when it has elapsed
/// so it cannot fire again after a clock change, and runs the command with no shell.
/// </summary>
public sealed class SystemdReminderTimers : IReminderTimers
{
    public const string ServiceName = "org.freedesktop.systemd1";
    public const string ObjectPath = "/org/freedesktop/systemd1";
    public const string ManagerInterface = "org.freedesktop.systemd1.Manager";

    private readonly SessionBus bus;
    private readonly ILogSink log;
    private readonly string prefix;
    private bool? available;

    public SystemdReminderTimers(SessionBus bus, ILogSink log, string installTag)
    {
        this.bus = bus;
        this.log = log;
        prefix = "busline-reminder-" + installTag + "-";
    }

    /// <summary>Unit name stem of a reminder: <c>busline-reminder-TAG-ID</c>.</summary>
    public string UnitStem(int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A short tag for an installation, from its data folder.</summary>
    public static string TagFor(string dataFolder)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder)));
        return Convert.ToHexStringLower(hash, 0, 4);
    }

    /// <summary>The calendar expression of an instant: <c>2026-01-02 10:00:00 UTC</c>.</summary>
    public static string CalendarSpec(DateTimeOffset when)
        => when.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    public async Task<bool> IsAvailableAsync(CancellationToken cancel = default)
    {
        if (available is { } known) return known;
        var c = await bus.GetAsync(cancel).ConfigureAwait(false);
        if (c == null) return false;
        try
        {
            bool has = await c.CallMethodAsync(NameHasOwner(c), static (m, _) => m.GetBodyReader().ReadBool(), null)
                .WaitAsync(TimeSpan.FromSeconds(5), cancel).ConfigureAwait(false);
            // The user manager is not activatable: it is there or it is not.
            available = has;
            if (!has) log.Write(LogLevel.Info, "No user service manager on the session bus; reminders are delivered only while the game runs.");
            return has;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException)
        {
            log.Write(LogLevel.Warning, $"Could not ask for the user service manager ({ex.Message}); reminders are delivered only while the game runs.");
            available = false;
            return false;
        }
    }

    public async Task ScheduleAsync(ReminderTimer timer, CancellationToken cancel = default)
    {
        if (timer.Command.Count == 0) throw new ArgumentException("A reminder needs a command.", nameof(timer));
        var c = await RequireAsync(cancel).ConfigureAwait(false);
        if (c == null) return;
        var stem = UnitStem(timer.Id);
        // A timer of the same id from earlier in this run is replaced, not duplicated.
        await StopAsync(c, stem + ".timer", cancel).ConfigureAwait(false);
        await StopAsync(c, stem + ".service", cancel).ConfigureAwait(false);

        await CallAsync(c, StartTransientUnit(c, stem, timer), cancel).ConfigureAwait(false);
    }

    private static MessageBuffer NameHasOwner(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        w.WriteString(ServiceName);
        return w.CreateMessage();
    }

    private static MessageBuffer StartTransientUnit(DBusConnection c, string stem, ReminderTimer timer)
    {
        // Passed by reference to the helpers below: the writer is a struct that tracks its position.
        var w = c.GetMessageWriter();
        try
        {
            // StartTransientUnit(name s, mode s, properties a(sv), aux a(sa(sv))) -> job o
            w.WriteMethodCallHeader(ServiceName, ObjectPath, ManagerInterface, "StartTransientUnit", "ssa(sv)a(sa(sv))", MessageFlags.None);
            w.WriteString(stem + ".timer");
            w.WriteString("fail");
            var props = w.WriteArrayStart(DBusType.Struct);
            Property(ref w, "Description", "Busline reminder " + timer.Id.ToString(CultureInfo.InvariantCulture));
            w.WriteStructureStart();
            w.WriteString("TimersCalendar");
            w.WriteSignature("a(ss)");
            var cal = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString("OnCalendar");
            w.WriteString(CalendarSpec(timer.When));
            w.WriteArrayEnd(cal);
            BoolProperty(ref w, "RemainAfterElapse", false);
            w.WriteStructureStart();
            w.WriteString("AccuracyUSec");
            w.WriteVariantUInt64(1_000_000);
            w.WriteArrayEnd(props);

            var aux = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString(stem + ".service");
            var service = w.WriteArrayStart(DBusType.Struct);
            Property(ref w, "Description", "Busline reminder " + timer.Id.ToString(CultureInfo.InvariantCulture));
            Property(ref w, "Type", "oneshot");
            Property(ref w, "CollectMode", "inactive-or-failed");
            w.WriteStructureStart();
            w.WriteString("ExecStart");
            w.WriteSignature("a(sasb)");
            var exec = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString(timer.Command[0]);
            w.WriteArray(timer.Command.ToArray());
            w.WriteBool(false);
            w.WriteArrayEnd(exec);
            w.WriteArrayEnd(service);
            w.WriteArrayEnd(aux);
            return w.CreateMessage();
        }
        finally
        {
            w.Dispose();
        }
    }

    public async Task CancelAsync(int id, CancellationToken cancel = default)
    {
        var c = await RequireAsync(cancel).ConfigureAwait(false);
        if (c == null) return;
        await StopAsync(c, UnitStem(id) + ".timer", cancel).ConfigureAwait(false);
        await StopAsync(c, UnitStem(id) + ".service", cancel).ConfigureAwait(false);
    }

    public async Task CancelAllAsync(CancellationToken cancel = default)
    {
        var c = await RequireAsync(cancel).ConfigureAwait(false);
        if (c == null) return;
        var names = await c.CallMethodAsync(ListUnits(c, prefix + "*.timer"), static (m, _) => ReadUnitNames(m), null)
            .WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
        foreach (var name in names)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".timer", StringComparison.Ordinal)) continue;
            await StopAsync(c, name, cancel).ConfigureAwait(false);
            await StopAsync(c, name[..^".timer".Length] + ".service", cancel).ConfigureAwait(false);
        }
    }

    // ListUnitsByPatterns(states as, patterns as) -> a(ssssssouso)
    private static MessageBuffer ListUnits(DBusConnection c, string pattern)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(ServiceName, ObjectPath, ManagerInterface, "ListUnitsByPatterns", "asas", MessageFlags.None);
        w.WriteArray(System.Array.Empty<string>());
        w.WriteArray(new[] { pattern });
        return w.CreateMessage();
    }

    private static List<string> ReadUnitNames(Message m)
    {
        var r = m.GetBodyReader();
        var names = new List<string>();
        var end = r.ReadArrayStart(DBusType.Struct);
        while (r.HasNext(end))
        {
            r.AlignStruct();
            names.Add(r.ReadString());
            for (int i = 0; i < 5; i++) r.ReadString();
            r.ReadObjectPath();
            r.ReadUInt32();
            r.ReadString();
            r.ReadObjectPath();
        }
        return names;
    }

    private async Task<DBusConnection?> RequireAsync(CancellationToken cancel)
        => await IsAvailableAsync(cancel).ConfigureAwait(false) ? await bus.GetAsync(cancel).ConfigureAwait(false) : null;

    private static MessageBuffer StopUnit(DBusConnection c, string unit)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(ServiceName, ObjectPath, ManagerInterface, "StopUnit", "ss", MessageFlags.None);
        w.WriteString(unit);
        w.WriteString("replace");
        return w.CreateMessage();
    }

    private static async Task StopAsync(DBusConnection c, string unit, CancellationToken cancel)
    {
        try
        {
            await CallAsync(c, StopUnit(c, unit), cancel).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName == "org.freedesktop.systemd1.NoSuchUnit")
        {
            // Nothing to stop.
        }
    }

    private static Task CallAsync(DBusConnection c, MessageBuffer message, CancellationToken cancel)
        => c.CallMethodAsync(message).WaitAsync(TimeSpan.FromSeconds(10), cancel);

    private static void Property(ref MessageWriter w, string name, string value)
    {
        w.WriteStructureStart();
        w.WriteString(name);
        w.WriteVariantString(value);
    }

    private static void BoolProperty(ref MessageWriter w, string name, bool value)
    {
        w.WriteStructureStart();
        w.WriteString(name);
        w.WriteVariantBool(value);
    }
}

/// <summary>Keeps timers in memory (tests; and a session without a user service manager answers false).</summary>
public sealed class MemoryReminderTimers(bool available = true) : IReminderTimers
{
    private readonly Dictionary<int, ReminderTimer> timers = new();

    public IReadOnlyList<ReminderTimer> Timers
    {
        get { lock (timers) return timers.Values.OrderBy(t => t.Id).ToArray(); }
    }

    public Task<bool> IsAvailableAsync(CancellationToken cancel = default) => Task.FromResult(available);

    public Task ScheduleAsync(ReminderTimer timer, CancellationToken cancel = default)
    {
        lock (timers) timers[timer.Id] = timer;
        return Task.CompletedTask;
    }

    public Task CancelAsync(int id, CancellationToken cancel = default)
    {
        lock (timers) timers.Remove(id);
        return Task.CompletedTask;
    }

    public Task CancelAllAsync(CancellationToken cancel = default)
    {
        lock (timers) timers.Clear();
        return Task.CompletedTask;
    }
}
