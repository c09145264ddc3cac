/*
 * Checks how a NotificationInstance turns its hours, minutes and seconds into a delivery time,
 * which channel it picks and which times it refuses. Each test opens an EngagementRun on a clock
 * that stands still, and settles it so the boot objects are up first. It then adds the component
 * through the Instance helper and settles again before reading the component or the service's
 * pending list.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Engagement;

namespace Busline.Game.Tests.Engagement;

public sealed class NotificationInstanceTests
{
    /// <summary>
    /// A time equal to now still counts as today, while one second past it moves to the next day,
    /// also over the end of a month or year. In the row with fractions, 8.9, 15.7 and 0.5 become 8,
    /// 15 and 0.
    /// </summary>
    public static TheoryData<string, Vector3, string> FixTimes => new()
    {
        // now, (h, m, s), expected local delivery
        { "2026-05-20 08:00:00", new Vector3(8, 0, 0), "2026-05-20 08:00:00" },
        { "2026-05-20 08:00:01", new Vector3(8, 0, 0), "2026-05-21 08:00:00" },
        { "2026-05-20 07:59:59", new Vector3(8, 0, 0), "2026-05-20 08:00:00" },
        { "2026-05-20 08:01:00", new Vector3(8, 0, 30), "2026-05-21 08:00:30" },
        { "2026-05-31 08:00:01", new Vector3(8, 0, 0), "2026-06-01 08:00:00" },
        { "2026-12-31 23:59:59", new Vector3(0, 0, 0), "2027-01-01 00:00:00" },
        // Fractions are cut towards zero: 8.9 h is 8 o'clock.
        { "2026-05-20 06:00:00", new Vector3(8.9f, 15.7f, 0.5f), "2026-05-20 08:15:00" },
        // The hour the clocks skip: 02:30 on 29 March does not exist, the first time after the gap does.
        { "2026-03-28 12:00:00", new Vector3(2, 30, 0), "2026-03-29 03:00:00" },
    };

    [Theory]
    [MemberData(nameof(FixTimes))]
    public void A_time_of_day_already_past_today_rolls_to_tomorrow(string now, Vector3 time, string expected)
    {
        // The invariant culture keeps the parse independent of the machine's settings. The parsed
        // value carries no zone, so AtLocal is what places it in the test's zone.
        var local = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var start = NotificationTimes.AtLocal(ManualClock.Central, local);
        using var run = new EngagementRun(new ManualClock(start, ManualClock.Central));
        run.Settle();
        var instance = Instance(time, TimeToTriggerType.FixTime, NotificationChannel_type.DailyRewardChannel);
        run.Settle();
        Assert.Equal(expected, instance.notificationTimeToSend.DateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        // The line above compares only the wall clock, so the offset is checked here. It has to be
        // the zone's offset at delivery, not at scheduling: the row that starts on 28 March at
        // UTC+1 is delivered on 29 March at UTC+2.
        Assert.Equal(ManualClock.Central.GetUtcOffset(instance.notificationTimeToSend.UtcDateTime), instance.notificationTimeToSend.Offset);
        // Scheduled; one due this very second is shown at once.
        Assert.True(run.Service.Pending.Any(p => p.Notification.Id == 77 && p.Notification.DeliveryTime == instance.notificationTimeToSend)
            || (instance.notificationTimeToSend == start && run.Display.Shown.Any(n => n.Title == "Daily reward")));
    }

    [Fact]
    public void An_additive_time_keeps_its_fractions_and_the_channel_follows_the_type()
    {
        var start = new DateTimeOffset(2026, 5, 20, 10, 0, 0, TimeSpan.FromHours(2));
        using var run = new EngagementRun(new ManualClock(start, ManualClock.Central));
        run.Settle();
        var instance = Instance(new Vector3(1.5f, 2.25f, 3.5f), TimeToTriggerType.AdditiveTime, NotificationChannel_type.ReminderToOpenGameChannel, repeat: true);
        run.Settle();
        // Unlike a fixed time, nothing is cut here: 1.5 h, 2.25 min and 3.5 s are 5400 + 135 + 3.5
        // = 5538.5 seconds, so 10:00:00 becomes 11:32:18.5.
        Assert.Equal(start.AddSeconds(1.5 * 3600 + 2.25 * 60 + 3.5), instance.notificationTimeToSend);
        var pending = run.Service.Pending.Single(p => p.Notification.Id == 77);
        Assert.Equal(("reminder_channel1", "Daily reward", "Come and collect it", true), (pending.Notification.Group, pending.Notification.Title, pending.Notification.Body, pending.Reschedule));
        // The Instance helper sets no icons, so these two names are what a notification gets by
        // default.
        Assert.Equal(("icon_0", "icon_1"), (pending.Notification.SmallIcon, pending.Notification.LargeIcon));
    }

    [Theory]
    [InlineData(NotificationChannel_type.DailyRewardChannel, "game_channel0")]
    [InlineData(NotificationChannel_type.ReminderToOpenGameChannel, "reminder_channel1")]
    [InlineData(NotificationChannel_type.DefaultChannel, "news_channel2")]
    public void The_channel_type_picks_the_channel(NotificationChannel_type type, string channel)
    {
        // The epoch plus 56 years is midnight UTC on 1 January 2026, and the zone has no offset,
        // so no clock change can disturb the case.
        using var run = new EngagementRun(new ManualClock(DateTimeOffset.UnixEpoch.AddYears(56), ManualClock.Fixed(0)));
        run.Settle();
        var instance = Instance(new Vector3(0, 1, 0), TimeToTriggerType.AdditiveTime, type);
        run.Settle();
        Assert.Equal(channel, instance.ChannelId);
    }

    /// <summary>
    /// 24 hours and 60 minutes lie just outside a clock's range. An additive time has to be a real
    /// number, and may not point back before now as -2 hours would.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 0, TimeToTriggerType.FixTime)]
    [InlineData(8, 60, 0, TimeToTriggerType.FixTime)]
    [InlineData(-1, 0, 0, TimeToTriggerType.FixTime)]
    [InlineData(float.NaN, 0, 0, TimeToTriggerType.AdditiveTime)]
    [InlineData(-2, 0, 0, TimeToTriggerType.AdditiveTime)]
    public void A_time_that_cannot_be_is_refused_with_a_log_line(float h, float m, float s, TimeToTriggerType kind)
    {
        using var run = new EngagementRun(new ManualClock(DateTimeOffset.UnixEpoch.AddYears(56), ManualClock.Fixed(0)));
        run.Settle();
        Instance(new Vector3(h, m, s), kind, NotificationChannel_type.DefaultChannel);
        run.Settle();
        Assert.DoesNotContain(run.Service.Pending, p => p.Notification.Id == 77);
        // One matching error is expected although several frames run, so the refusal must not be
        // logged again on each frame.
        Assert.Single(run.Host.Log.Errors, e => e.Contains("Notification 77 not scheduled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Id 77 stays clear of 2, 3 and 4, which the boot objects schedule by themselves, so a test
    /// can find its own notification among the pending ones.
    /// </summary>
    private static NotificationInstance Instance(Vector3 time, TimeToTriggerType kind, NotificationChannel_type channel, bool repeat = false)
        => new GameObject("DailyReward").AddComponent<NotificationInstance>(n =>
        {
            n.uniqueId = 77;
            n.timeInHoursAndMinutesAndSeconds = time;
            n.timeToTriggerType = kind;
            n.notificationChannel_Type = channel;
            n.doRepeat = repeat;
            n.notificationTitle = "Daily reward";
            n.notificationSubtitleText = "Come and collect it";
        });
}
