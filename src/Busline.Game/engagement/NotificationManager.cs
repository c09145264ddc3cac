using Busline.Engine;
using Busline.Game.Store;
using Busline.Services.Notifications;

namespace Busline.Game.Engagement;

/// <summary>
/// The notification manager: owns the three channels, builds each notification and hands it to the
/// service manager on its object. Created with the boot scene and kept for the whole run. Its
/// start-up drops every reminder of the previous run.
/// </summary>
public sealed class NotificationManager : Behaviour, IAwake, IStart
{
    private static readonly InstanceSlot<NotificationManager> Slot = new();
    private static readonly RunStatic<string> SmallIconName = new("icon_0");
    private static readonly RunStatic<string> LargeIconName = new("icon_1");

    public static NotificationManager? instance => Slot.Remembered;
    public static NotificationManager? Instance => Slot.Get();

    public NotificationServiceManager? manager;

    public const string ChannelId = "game_channel0";
    public const string ReminderChannelId = "reminder_channel1";
    public const string NewsChannelId = "news_channel2";

    public static string smallIconName { get => SmallIconName.Value; set => SmallIconName.Value = value; }
    public static string largeIconName { get => LargeIconName.Value; set => LargeIconName.Value = value; }

    public double shortDelay = 10;
    public double longDelay = 60;
    public string retentionIconName = "icon_0";
    public string retentionLargeIconName = "icon_1";

    /// <summary>Vibration of every channel: wait, buzz, pause, buzz (milliseconds).</summary>
    public static readonly long[] VibrationPattern = [0, 400, 200, 400];

    /// <summary>The channels, in the order they are registered.</summary>
    public static IReadOnlyList<NotificationChannel> BuildChannels() =>
    [
        Channel(ChannelId, "Game Alerts", "Game notifications"),
        Channel(NewsChannelId, "News", "News and Events"),
        Channel(ReminderChannelId, "Reminders", "Reminder notifications"),
    ];

    private static NotificationChannel Channel(string id, string name, string description)
        => new(id, name, description, NotificationStyle.PopUp, ShowsBadge: true, Lights: false, Vibrates: true,
            HighPriority: false, LockScreenVisibility.Public, VibrationPattern);

    /// <summary>True once the start-up has registered the channels and cleared the previous run's reminders.</summary>
    public bool IsReady => manager.IsAlive() && manager.Initialized;

    public void Awake()
    {
        if (!manager.IsAlive()) manager = GetComponent<NotificationServiceManager>();
        if (Slot.Claim(this)) DontDestroyOnLoad(GameObject);
    }

    public void Start()
    {
        if (Slot.Remembered != this) return;
        if (!manager.IsAlive())
        {
            Log.Error("Notification manager has no notification service beside it; no notifications this run.");
            return;
        }
        manager.Initialize(BuildChannels());
        manager.Service.RemindersAllowed = PlayerPrefsHandler.RemindersAllowed;
        manager.CancelAllScheduledNotifications();
        manager.CancelAllNotifications();
    }

    /// <summary>
    /// Whether the player lets the game remind them (null: not asked yet). Stored; the privacy
    /// panel changes it here, which also hands the pending reminders to the timers or takes them back.
    /// </summary>
    public bool? RemindersAllowed
    {
        get => PlayerPrefsHandler.RemindersAllowed;
        set
        {
            if (value is not { } allowed) return;
            PlayerPrefsHandler.RemindersAllowed = allowed;
            if (manager.IsAlive()) manager.Service.RemindersAllowed = allowed;
        }
    }

    /// <summary>Builds a notification and schedules it. An empty channel files it under the game channel.</summary>
    public PendingNotification? SendNotification(string title, string body, DateTimeOffset deliveryTime, int uniqueId,
        int? badgeNumber = null, bool reschedule = false, string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        if (!manager.IsAlive()) return null;
        var n = manager.CreateNotification();
        n.Title = title;
        n.Body = body;
        n.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon;
        n.LargeIcon = largeIcon;
        n.Id = uniqueId;
        if (badgeNumber is { } badge) n.BadgeNumber = badge;
        var pending = manager.ScheduleNotification(n);
        pending.Reschedule = reschedule;
        return pending;
    }

    /// <summary>Now, in local time, from the run's clock.</summary>
    public DateTimeOffset LocalNow => NotificationTimes.LocalNow(Clock);

    public TimeProvider Clock => GameObject.Runtime.Services.Get<TimeProvider>() ?? TimeProvider.System;

    /// <summary>A reminder on the reminder channel, <paramref name="seconds"/> from now.</summary>
    public void RetentionReminderTest(int seconds, string _title, string _body, int unique_id)
        => SendNotification(_title, _body, NotificationTimes.After(Clock, seconds), unique_id, null, false, ReminderChannelId, retentionIconName, retentionLargeIconName);

    public void ShortNote(int unique_id)
        => SendNotification("Thanks for playing!", "Hope you had fun!", NotificationTimes.After(Clock, shortDelay), unique_id, null, false, ChannelId, smallIconName, largeIconName);

    public void LongNote(int unique_id)
        => SendNotification("Play again soon!", "We miss you!", NotificationTimes.After(Clock, longDelay), unique_id, null, false, ChannelId, smallIconName, largeIconName);
}

/// <summary>Local times for notifications, from one clock.</summary>
public static class NotificationTimes
{
    public static DateTimeOffset LocalNow(TimeProvider clock) => clock.GetLocalNow();

    /// <summary>
    /// The local time <paramref name="seconds"/> of real time from now: across a change to or from
    /// summer time the wall clock moves by an hour more or less, the wait does not.
    /// </summary>
    public static DateTimeOffset After(TimeProvider clock, double seconds)
    {
        var at = clock.GetUtcNow().AddSeconds(seconds);
        return TimeZoneInfo.ConvertTime(at, clock.LocalTimeZone);
    }

    /// <summary>
    /// Today at h:m:s local time, or the same time on the next calendar day when that has passed
    /// (to the second: the current second itself still counts as today). A time the clock skips
    /// (the hour lost to summer time) is taken as the first instant after the gap.
    /// </summary>
    public static DateTimeOffset NextTimeOfDay(TimeProvider clock, int h, int m, int s)
    {
        var zone = clock.LocalTimeZone;
        var now = LocalNow(clock);
        var today = now.DateTime.Date;
        var wall = today.AddHours(h).AddMinutes(m).AddSeconds(s);
        var nowWall = now.DateTime;
        // Compare whole seconds, as the hour, minute and second fields of the clock would.
        var nowSecond = new DateTime(nowWall.Year, nowWall.Month, nowWall.Day, nowWall.Hour, nowWall.Minute, nowWall.Second);
        if (nowSecond > wall) wall = wall.AddDays(1);
        return AtLocal(zone, wall);
    }

    /// <summary>The instant a local wall-clock time names in <paramref name="zone"/>.</summary>
    public static DateTimeOffset AtLocal(TimeZoneInfo zone, DateTime wall)
    {
        wall = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(wall))
        {
            // Step to the end of the gap: the first wall time that exists.
            var probe = wall;
            while (zone.IsInvalidTime(probe)) probe = probe.AddMinutes(1);
            probe = new DateTime(probe.Year, probe.Month, probe.Day, probe.Hour, probe.Minute, 0);
            wall = probe;
        }
        // An hour that happens twice (end of summer time) means its first pass.
        var offset = zone.IsAmbiguousTime(wall) ? zone.GetAmbiguousTimeOffsets(wall).Max() : zone.GetUtcOffset(wall);
        return new DateTimeOffset(wall, offset);
    }
}
