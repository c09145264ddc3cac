using System.Collections;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Engagement;

public enum TimeToTriggerType
{
    AdditiveTime = 0,
    FixTime = 1,
}

public enum NotificationChannel_type
{
    DailyRewardChannel = 0,
    ReminderToOpenGameChannel = 1,
    DefaultChannel = 2,
}

/// <summary>
/// One configured notification that schedules itself when its object starts: either a wait from
/// now (hours, minutes and seconds, fractions kept) or a local time of day, rolled to tomorrow when
/// it has passed. Like the retention caller it waits for the notification manager's start-up.
/// </summary>
public sealed class NotificationInstance : Behaviour, IStart
{
    public DateTimeOffset notificationTimeToSend;
    public int uniqueId;
    /// <summary>(hours, minutes, seconds).</summary>
    public Vector3 timeInHoursAndMinutesAndSeconds;
    public TimeToTriggerType timeToTriggerType;
    public NotificationChannel_type notificationChannel_Type;
    public bool doRepeat;
    public string notificationTitle = "";
    public string notificationSubtitleText = "";
    private string _channelId = NotificationManager.ChannelId;

    public string ChannelId => _channelId;

    public void Start() => StartCoroutine(SendWhenReady());

    private IEnumerator SendWhenReady()
    {
        float waited = 0f;
        while (NotificationManager.Instance is not { IsReady: true })
        {
            if (waited >= DailyRetentionCaller.ManagerWaitSeconds)
            {
                Log.Error($"Notification {uniqueId} not scheduled: the notification manager did not start.");
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        Send(NotificationManager.Instance!);
    }

    /// <summary>Works out the channel and the time, and schedules; false (with a log line) for a time that cannot be.</summary>
    public bool Send(NotificationManager notifications)
    {
        _channelId = notificationChannel_Type switch
        {
            NotificationChannel_type.DailyRewardChannel => NotificationManager.ChannelId,
            NotificationChannel_type.ReminderToOpenGameChannel => NotificationManager.ReminderChannelId,
            _ => NotificationManager.NewsChannelId,
        };
        var t = timeInHoursAndMinutesAndSeconds;
        var clock = notifications.Clock;
        if (!float.IsFinite(t.X) || !float.IsFinite(t.Y) || !float.IsFinite(t.Z))
        {
            Log.Error($"Notification {uniqueId} not scheduled: its time is not a number.");
            return false;
        }
        if (timeToTriggerType == TimeToTriggerType.AdditiveTime)
        {
            double seconds = t.X * 3600.0 + t.Y * 60.0 + t.Z;
            // Beyond a year is a mistake in the configuration, not a reminder.
            if (seconds < 0 || seconds > 366 * 86400.0)
            {
                Log.Error($"Notification {uniqueId} not scheduled: a wait of {seconds} s is out of range.");
                return false;
            }
            notificationTimeToSend = NotificationTimes.After(clock, seconds);
        }
        else
        {
            int h = (int)t.X, m = (int)t.Y, s = (int)t.Z;
            if (h is < 0 or > 23 || m is < 0 or > 59 || s is < 0 or > 59)
            {
                Log.Error($"Notification {uniqueId} not scheduled: {h}:{m}:{s} is not a time of day.");
                return false;
            }
            notificationTimeToSend = NotificationTimes.NextTimeOfDay(clock, h, m, s);
        }
        notifications.SendNotification(notificationTitle, notificationSubtitleText, notificationTimeToSend, uniqueId, null, doRepeat,
            _channelId, NotificationManager.smallIconName, NotificationManager.largeIconName);
        return true;
    }
}
