using System.Globalization;
using Busline.Engine;

namespace Busline.Services.Notifications;

public enum NotificationStyle { None, PopUp }
public enum LockScreenVisibility { Private, Public, Secret }

/// <summary>A notification channel and its settings.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationStyle Style = NotificationStyle.PopUp,
    bool ShowsBadge = true,
    bool Lights = false,
    bool Vibrates = true,
    bool HighPriority = false,
    LockScreenVisibility Visibility = LockScreenVisibility.Public,
    long[]? VibrationPattern = null);

/// <summary>A notification being built: id, texts, group (channel), badge, delivery time and icons.</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>The channel the notification is filed under.</summary>
    public string Group { get; set; } = "";
    public int? BadgeNumber { get; set; }
    /// <summary>When to deliver it: a local date and time (the offset says which instant).</summary>
    public DateTimeOffset DeliveryTime { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
}

/// <summary>How a pending notification will reach the player.</summary>
public enum DeliveryRoute
{
    /// <summary>Shown by the game itself when its time comes, while it runs.</summary>
    InGame,
    /// <summary>Asked of the session's timer service, which runs the game's notify command.</summary>
    TimerRequested,
    /// <summary>The timer service has it: the game leaves it alone.</summary>
    Timer,
}

/// <summary>A scheduled notification, as the service tracks it.</summary>
public sealed class PendingNotification
{
    internal PendingNotification(LocalNotification notification) => Notification = notification;

    public LocalNotification Notification { get; }

    /// <summary>Ask for the notification again after delivery (kept for the caller; a reminder here is delivered once).</summary>
    public bool Reschedule { get; set; }

    public DeliveryRoute Route { get; internal set; } = DeliveryRoute.InGame;
}

/// <summary>Where the reminder command lives and how it is called.</summary>
public sealed record ReminderCommand(IReadOnlyList<string> Program, string? DataFolder)
{
    /// <summary>
    /// The command line that shows one reminder: the game's program with <c>notify</c> and the
    /// reminder's fields as separate arguments (never one string for a shell to split).
    /// </summary>
    public IReadOnlyList<string> For(LocalNotification n, string token)
    {
        var argv = new List<string>(Program)
        {
            "notify",
            "--id", n.Id.ToString(CultureInfo.InvariantCulture),
            "--channel", n.Group,
            "--title", n.Title,
            "--body", n.Body,
            "--token", token,
        };
        if (n.SmallIcon != null) { argv.Add("--small-icon"); argv.Add(n.SmallIcon); }
        if (n.LargeIcon != null) { argv.Add("--large-icon"); argv.Add(n.LargeIcon); }
        if (DataFolder != null) { argv.Add("--data-dir"); argv.Add(DataFolder); }
        return argv;
    }

    /// <summary>How this process was started: the program itself, or the host and the game's library.</summary>
    public static IReadOnlyList<string> CurrentProgram()
    {
        var process = Environment.ProcessPath;
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.IsNullOrEmpty(process)) return [];
        // Started as "dotnet busline.dll": the host needs the library as its first argument.
        if (!string.IsNullOrEmpty(entry) && Path.GetFileNameWithoutExtension(process) == "dotnet" && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return [process, entry];
        return [process];
    }
}

/// <summary>
/// The desktop's local-notification service: channels, scheduled notifications and cancellation.
/// While the game runs, due notifications are shown through the desktop's notification display
/// (<see cref="Pump"/>, once a frame). When the player allows reminders and the session has a timer
/// service, every notification still ahead is also handed to it, so that it arrives after the game
/// has closed; the game then leaves that one to the timer and never shows it twice.
/// Nothing here blocks the frame: bus work runs in order on a background queue.
/// </summary>
public sealed class LocalNotificationService : IDisposable
{
    private readonly INotificationDisplay display;
    private readonly IReminderTimers? timers;
    private readonly ReminderCommand? command;
    private readonly Func<string, string?> iconPath;
    private readonly TimeProvider clock;
    private readonly ILogSink log;
    private readonly SerialQueue queue;
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<PendingNotification> pending = new();
    private readonly object gate = new();
    private readonly string runToken;
    private bool? remindersAllowed;
    private bool notAllowedLogged;
    private long nextDueTicks = long.MaxValue;

    /// <param name="display">Shows notifications.</param>
    /// <param name="timers">The session's timer service, or null for none.</param>
    /// <param name="command">The game's reminder command; null means no timers.</param>
    /// <param name="iconPath">Turns an icon name into a file path (null for an unknown name).</param>
    public LocalNotificationService(INotificationDisplay display, IReminderTimers? timers, ReminderCommand? command,
        Func<string, string?>? iconPath, TimeProvider clock, ILogSink log, SerialQueue? queue = null)
    {
        this.display = display;
        this.timers = command != null && command.Program.Count > 0 ? timers : null;
        this.command = command;
        this.iconPath = iconPath ?? (_ => null);
        this.clock = clock;
        this.log = log;
        this.queue = queue ?? new SerialQueue(log);
        runToken = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
    }

    public bool Initialized { get; private set; }

    /// <summary>Identifies this run's reminders, so that the notify command shows each one at most once.</summary>
    public string RunToken => runToken;

    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    /// <summary>Background bus work (for a clean exit and for tests).</summary>
    public SerialQueue Queue => queue;

    /// <summary>
    /// The player's answer to "may the game remind you": null not asked yet, true or false.
    /// Until the answer is yes nothing is shown and no timer exists; a later yes hands the
    /// notifications still ahead to the timer service, a later no removes their timers.
    /// </summary>
    public bool? RemindersAllowed
    {
        get => remindersAllowed;
        set
        {
            if (remindersAllowed == value) return;
            remindersAllowed = value;
            notAllowedLogged = false;
            if (value == true) HandAllToTimers();
            else CancelAllTimers();
        }
    }

    public void Initialize(IReadOnlyList<NotificationChannel> list)
    {
        foreach (var c in list) channels[c.Id] = c;
        Initialized = true;
    }

    public LocalNotification CreateNotification() => new();

    /// <summary>Schedules a notification; one with the same id is replaced. Returns its pending record.</summary>
    public PendingNotification Schedule(LocalNotification n)
    {
        if (!Initialized) throw new InvalidOperationException("The notification service is not initialised.");
        var record = new PendingNotification(n);
        bool hadTimer = false;
        lock (gate)
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Notification.Id != n.Id) continue;
                hadTimer |= pending[i].Route != DeliveryRoute.InGame;
                pending.RemoveAt(i);
            }
            pending.Add(record);
            RecomputeDue();
        }
        if (remindersAllowed == true && timers != null && n.DeliveryTime > clock.GetUtcNow()) HandToTimer(record);
        else if (hadTimer && timers != null) queue.Enqueue("Replacing a reminder", () => timers.CancelAsync(n.Id));
        return record;
    }

    /// <summary>Every notification this run has scheduled and not yet delivered.</summary>
    public IReadOnlyList<PendingNotification> Pending
    {
        get { lock (gate) return pending.ToArray(); }
    }

    /// <summary>Cancels every scheduled notification, also the timers left by earlier runs.</summary>
    public void CancelAllScheduled()
    {
        lock (gate)
        {
            pending.Clear();
            RecomputeDue();
        }
        CancelAllTimers();
    }

    /// <summary>Cancels the notifications this run tracks.</summary>
    public void CancelAllTracked()
    {
        PendingNotification[] dropped;
        lock (gate)
        {
            dropped = pending.ToArray();
            pending.Clear();
            RecomputeDue();
        }
        if (timers == null) return;
        foreach (var p in dropped)
            if (p.Route != DeliveryRoute.InGame) queue.Enqueue("Cancelling a reminder", () => timers.CancelAsync(p.Notification.Id));
    }

    /// <summary>Shows the notifications that are due. Cheap when none is: one comparison.</summary>
    public void Pump()
    {
        long now = clock.GetUtcNow().UtcTicks;
        if (now < Volatile.Read(ref nextDueTicks)) return;
        List<PendingNotification>? due = null;
        lock (gate)
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var p = pending[i];
                if (p.Notification.DeliveryTime.UtcTicks > now) continue;
                pending.RemoveAt(i);
                // The timer service shows this one; the game must not show it a second time.
                if (p.Route == DeliveryRoute.Timer) continue;
                (due ??= new()).Add(p);
            }
            RecomputeDue();
        }
        if (due == null) return;
        if (remindersAllowed != true)
        {
            if (!notAllowedLogged)
            {
                notAllowedLogged = true;
                log.Write(LogLevel.Info, remindersAllowed == null
                    ? "A notification is due but the player has not yet said whether the game may remind them; not shown."
                    : "A notification is due but the player has turned reminders off; not shown.");
            }
            return;
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var n = due[i].Notification;
            // Icons are drawn on first use: away from the frame, like the bus call.
            queue.Enqueue("Showing a notification", () => display.ShowAsync(ToDesktop(n)));
        }
    }

    /// <summary>The desktop form of a notification: its channel gives the category, urgency and sound.</summary>
    public DesktopNotification ToDesktop(LocalNotification n)
    {
        channels.TryGetValue(n.Group, out var channel);
        return ToDesktop(n.Title, n.Body, n.Group, channel, ResolveIcon(n.SmallIcon), ResolveIcon(n.LargeIcon));
    }

    /// <summary>The desktop category of a channel id: <c>x-busline.</c> and the id's word before its number.</summary>
    public static string CategoryFor(string channelId)
    {
        int end = channelId.IndexOf('_');
        var word = end > 0 ? channelId[..end] : channelId;
        return "x-busline." + (word.Length > 0 ? word : "game");
    }

    public static DesktopNotification ToDesktop(string title, string body, string channelId, NotificationChannel? channel, string? icon, string? image) => new()
    {
        Title = title,
        Body = body,
        Category = CategoryFor(channelId),
        Urgency = channel is { HighPriority: true } ? NotificationUrgency.Critical : NotificationUrgency.Normal,
        Sound = channel?.Vibrates ?? false,
        IconPath = icon,
        ImagePath = image,
    };

    private string? ResolveIcon(string? name) => string.IsNullOrEmpty(name) ? null : iconPath(name);

    private void RecomputeDue()
    {
        long next = long.MaxValue;
        foreach (var p in pending) next = Math.Min(next, p.Notification.DeliveryTime.UtcTicks);
        Volatile.Write(ref nextDueTicks, next);
    }

    private void HandAllToTimers()
    {
        if (timers == null) return;
        var now = clock.GetUtcNow();
        foreach (var p in Pending)
            if (p.Route == DeliveryRoute.InGame && p.Notification.DeliveryTime > now) HandToTimer(p);
    }

    private void HandToTimer(PendingNotification p)
    {
        var t = timers!;
        var n = p.Notification;
        lock (gate) p.Route = DeliveryRoute.TimerRequested;
        var timer = new ReminderTimer(n.Id, n.DeliveryTime, command!.For(n, runToken));
        queue.Enqueue("Scheduling a reminder", async () =>
        {
            if (!await t.IsAvailableAsync().ConfigureAwait(false))
            {
                lock (gate) if (p.Route == DeliveryRoute.TimerRequested) p.Route = DeliveryRoute.InGame;
                return;
            }
            try
            {
                await t.ScheduleAsync(timer).ConfigureAwait(false);
                lock (gate) if (p.Route == DeliveryRoute.TimerRequested) p.Route = DeliveryRoute.Timer;
            }
            catch
            {
                // Not handed over: the game shows it itself if it is still running then.
                lock (gate) if (p.Route == DeliveryRoute.TimerRequested) p.Route = DeliveryRoute.InGame;
                throw;
            }
        });
    }

    private void CancelAllTimers()
    {
        lock (gate)
            foreach (var p in pending) p.Route = DeliveryRoute.InGame;
        if (timers != null) queue.Enqueue("Cancelling reminders", () => timers.CancelAllAsync());
    }

    public void Dispose() => queue.Drain(TimeSpan.FromSeconds(2));
}
