using Busline.Engine;
using Busline.Services.Links;
using Busline.Services.Notifications;

namespace Busline.Desktop;

/// <summary>
/// The desktop's notification service, reminder timers and link opener for one game run. Disposing
/// waits briefly for bus work still queued (this run's reminder timers) before the bus closes.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly SessionBus bus;
    private readonly LocalNotificationService notifications;

    private DesktopServices(SessionBus bus, LocalNotificationService notifications)
    {
        this.bus = bus;
        this.notifications = notifications;
    }

    /// <param name="busAddress">The session bus; null reads the session's environment.</param>
    /// <param name="program">How the reminder timers start the game; null: the way this process was started.</param>
    /// <param name="clock">The clock of the reminders; null: the system's.</param>
    public static DesktopServices Install(Runtime runtime, string? dataDir, string? busAddress = null, IReadOnlyList<string>? program = null, TimeProvider? clock = null)
    {
        var log = runtime.LogSink;
        var bus = new SessionBus(busAddress, log);
        var timers = dataDir != null ? new SystemdReminderTimers(bus, log, SystemdReminderTimers.TagFor(dataDir)) : null;
        var command = new ReminderCommand(program ?? ReminderCommand.CurrentProgram(), dataDir);
        var icons = new NotificationIcons(dataDir, log);
        clock ??= TimeProvider.System;
        runtime.Services.Set(clock);
        var notifications = new LocalNotificationService(new DBusNotificationDisplay(bus, log), timers, command, icons.PathOf, clock, log);
        runtime.Services.Set(notifications);
        runtime.Services.Set<ILinkOpener>(new DesktopLinkOpener(log));
        return new DesktopServices(bus, notifications);
    }

    public LocalNotificationService Notifications => notifications;

    public void Dispose()
    {
        notifications.Dispose();
        bus.Dispose();
    }
}
