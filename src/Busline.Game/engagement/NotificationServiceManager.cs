using Busline.Engine;
using Busline.Services.Notifications;

namespace Busline.Game.Engagement;

/// <summary>
/// The local-notification service as a component beside the notification manager: channels,
/// scheduling, cancelling, and each frame the delivery of what is due. It speaks to the run's
/// <see cref="LocalNotificationService"/>; a run that installed none (tests, headless runs) gets
/// one that keeps notifications in memory and tells the log so once.
/// </summary>
public sealed class NotificationServiceManager : Behaviour, IAwake, IUpdate
{
    private LocalNotificationService? service;

    public LocalNotificationService Service => service ??= Resolve();

    public bool Initialized => Service.Initialized;

    public void Awake() => _ = Service;

    private LocalNotificationService Resolve()
    {
        var services = GameObject.Runtime.Services;
        var found = services.Get<LocalNotificationService>();
        if (found != null) return found;
        Log.Info("No desktop notification service in this run; notifications are kept in memory.");
        var clock = services.Get<TimeProvider>() ?? TimeProvider.System;
        found = new LocalNotificationService(new MemoryNotificationDisplay(), null, null, null, clock, GameObject.Runtime.LogSink);
        services.Set(found);
        return found;
    }

    public void Initialize(IReadOnlyList<NotificationChannel> channels) => Service.Initialize(channels);

    public LocalNotification CreateNotification() => Service.CreateNotification();

    public PendingNotification ScheduleNotification(LocalNotification notification) => Service.Schedule(notification);

    /// <summary>Every scheduled notification, at the platform level (also earlier runs' reminders).</summary>
    public void CancelAllScheduledNotifications() => Service.CancelAllScheduled();

    /// <summary>Every notification this manager tracks.</summary>
    public void CancelAllNotifications() => Service.CancelAllTracked();

    public void Update() => service?.Pump();
}
