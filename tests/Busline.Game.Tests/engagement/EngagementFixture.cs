using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Content.Scenes;
using Busline.Game.Content;
using Busline.Game.Engagement;
using Busline.Services.Notifications;

namespace Busline.Game.Tests.Engagement;

/// <summary>A clock the test sets, in a time zone of the test's choosing.</summary>
public sealed class ManualClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = utcNow.ToUniversalTime();
    public Func<DateTimeOffset>? Reading { get; set; }
    public override DateTimeOffset GetUtcNow() => Reading?.Invoke() ?? UtcNow;
    public override TimeZoneInfo LocalTimeZone => zone;
    public void Advance(TimeSpan by) => UtcNow += by;

    public static TimeZoneInfo Fixed(double hours) => TimeZoneInfo.CreateCustomTimeZone($"Test/{hours}", TimeSpan.FromHours(hours), "Test", "Test");

    /// <summary>UTC+1, summer time UTC+2 from the last Sunday of March (02:00 → 03:00) to the last of October (03:00 → 02:00).</summary>
    public static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Central", "Central",
        "Central Summer", [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);
}

/// <summary>
/// One game run with the engagement objects of the boot scene, a notification service that keeps
/// what it shows in memory, and a timer service that outlives the run (as the session's does).
/// </summary>
public sealed class EngagementRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ManualClock Clock;
    public readonly MemoryNotificationDisplay Display = new();
    public readonly MemoryReminderTimers Timers;
    public readonly LocalNotificationService Service;

    public EngagementRun(ManualClock clock, MemoryReminderTimers? timers = null, ISettingsStore? settings = null, bool? allowed = true, bool build = true)
    {
        Host = new HeadlessHost(settings ?? new MemorySettingsStore());
        Clock = clock;
        Timers = timers ?? new MemoryReminderTimers();
        if (allowed is { } a) PlayerPrefsHandler.RemindersAllowed = a;
        Service = new LocalNotificationService(Display, Timers, new ReminderCommand(["busline"], "/data"), name => "/icons/" + name + ".png", clock, Host.Runtime.LogSink);
        Host.Runtime.Services.Set(Service);
        Host.Runtime.Services.Set<TimeProvider>(clock);
        if (build) EngagementObjects.Build();
    }

    public NotificationManager Manager => NotificationManager.Instance!;

    /// <summary>Runs frames and lets the background queue finish.</summary>
    public void Settle(int frames = 3)
    {
        Host.StepFrames(frames);
        Assert.True(Service.Queue.WhenIdle().Wait(TimeSpan.FromSeconds(10)));
    }

    public int LogLines(string containing) => Host.Log.Lines.Count(l => l.Message.Contains(containing, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
