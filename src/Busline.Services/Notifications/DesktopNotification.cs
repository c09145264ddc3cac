using Busline.Engine;
using Tmds.DBus.Protocol;

namespace Busline.Services.Notifications;

/// <summary>Urgency levels of the desktop notification service.</summary>
public enum NotificationUrgency : byte { Low = 0, Normal = 1, Critical = 2 }

/// <summary>One notification as the desktop shows it.</summary>
public sealed record DesktopNotification
{
    public required string Title { get; init; }
    public string Body { get; init; } = "";
    /// <summary>Path of the small (program) icon, or null.</summary>
    public string? IconPath { get; init; }
    /// <summary>Path of the large image shown beside the text, or null.</summary>
    public string? ImagePath { get; init; }
    /// <summary>The service's category, e.g. <c>x-busline.reminder</c>.</summary>
    public string? Category { get; init; }
    public NotificationUrgency Urgency { get; init; } = NotificationUrgency.Normal;
    /// <summary>Ask for the desktop's message sound (the phone buzzes for these).</summary>
    public bool Sound { get; init; }
}

/// <summary>Shows notifications on the desktop.</summary>
public interface INotificationDisplay
{
    /// <summary>Shows one notification; the service's id for it, or null when nothing could be shown. Never throws.</summary>
    Task<uint?> ShowAsync(DesktopNotification notification, CancellationToken cancel = default);
}

/// <summary>
/// <c>org.freedesktop.Notifications</c> on the session bus. A missing bus or a bus without the
/// service is logged once; the game carries on without notifications.
/// </summary>
public sealed class DBusNotificationDisplay : INotificationDisplay
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Busline";
    /// <summary>Name of the desktop entry, so that the desktop groups the game's notifications.</summary>
    public const string DesktopEntry = "busline";

    private readonly SessionBus bus;
    private readonly ILogSink log;
    private int serviceMissingLogged;

    public DBusNotificationDisplay(SessionBus bus, ILogSink log)
    {
        this.bus = bus;
        this.log = log;
    }

    public async Task<uint?> ShowAsync(DesktopNotification n, CancellationToken cancel = default)
    {
        var connection = await bus.GetAsync(cancel).ConfigureAwait(false);
        if (connection == null) return null;
        try
        {
            var id = await connection.CallMethodAsync(BuildNotify(connection, n), static (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(TimeSpan.FromSeconds(10), cancel).ConfigureAwait(false);
            Interlocked.Exchange(ref serviceMissingLogged, 0);
            return id;
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            if (Interlocked.Exchange(ref serviceMissingLogged, 1) == 0)
                log.Write(LogLevel.Warning, "No notification service on the session bus; notifications are not shown.");
            return null;
        }
        catch (DBusErrorReplyException ex)
        {
            log.Write(LogLevel.Error, $"The notification service refused a notification: {ex.ErrorName} {ex.ErrorMessage}");
            return null;
        }
        catch (TimeoutException)
        {
            log.Write(LogLevel.Error, "The notification service did not answer within 10 s.");
            return null;
        }
        catch (Exception ex) when (ex is DBusConnectionClosedException or DBusConnectionException or DBusExceptionBase or IOException)
        {
            bus.Reset(connection);
            log.Write(LogLevel.Error, $"Notification not shown: {ex.Message}");
            return null;
        }
    }

    // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i) -> u
    private static MessageBuffer BuildNotify(DBusConnection connection, DesktopNotification n)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString(AppName);
        w.WriteUInt32(0);
        w.WriteString(n.IconPath != null ? new Uri(n.IconPath).AbsoluteUri : "");
        w.WriteString(n.Title);
        w.WriteString(n.Body);
        w.WriteArray(System.Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte((byte)n.Urgency);
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(DesktopEntry);
        if (!string.IsNullOrEmpty(n.Category))
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("category");
            w.WriteVariantString(n.Category);
        }
        if (n.ImagePath != null)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("image-path");
            w.WriteVariantString(new Uri(n.ImagePath).AbsoluteUri);
        }
        if (n.Sound)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("sound-name");
            w.WriteVariantString("message-new-instant");
        }
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }
}

/// <summary>Keeps what it is shown (tests and headless runs).</summary>
public sealed class MemoryNotificationDisplay : INotificationDisplay
{
    private readonly List<DesktopNotification> shown = new();
    private uint next;

    public IReadOnlyList<DesktopNotification> Shown
    {
        get { lock (shown) return shown.ToArray(); }
    }

    public Task<uint?> ShowAsync(DesktopNotification notification, CancellationToken cancel = default)
    {
        lock (shown)
        {
            shown.Add(notification);
            return Task.FromResult<uint?>(++next);
        }
    }
}
