/*
 * Checks the reminders that call a player back 2, 12 and 23 hours after a start, and the manager,
 * channels and permission they depend on. DailyRetentionCaller waits until NotificationManager has
 * started and cleared what an earlier run left, then schedules ids 2, 3 and 4 through it. The
 * service keeps them pending and passes them to the timers only when the player has allowed
 * reminders. Delivery times follow the ManualClock, which stands still until a test advances it,
 * while waits inside the game follow the host's frames and real seconds. Tests settle the run
 * after each change, because the timers are updated on a background queue.
 */
using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Engagement;
using Busline.Services.Notifications;

namespace Busline.Game.Tests.Engagement;

public sealed class RetentionScheduleTests
{
    /// <summary>
    /// Noon here is 06:30 UTC. The half-hour offset makes a delivery time built in UTC stand out.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 5, 20, 12, 0, 0, TimeSpan.FromHours(5.5));

    [Fact]
    public void A_start_schedules_three_reminders_2_12_and_23_hours_ahead_in_local_time()
    {
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(5.5)));
        run.Settle();

        // Sorted by id so that the comparisons below don't depend on the order in which the
        // service lists them.
        var pending = run.Service.Pending.OrderBy(p => p.Notification.Id).Select(p => p.Notification).ToArray();
        Assert.Equal([2, 3, 4], pending.Select(n => n.Id));
        Assert.All(pending, n =>
        {
            Assert.Equal("We miss you!", n.Title);
            Assert.Equal("reminder_channel1", n.Group);
            Assert.Equal(("icon_0", "icon_1"), (n.SmallIcon, n.LargeIcon));
            Assert.Null(n.BadgeNumber);
            // Local time: the player's own offset, not UTC.
            Assert.Equal(TimeSpan.FromHours(5.5), n.DeliveryTime.Offset);
        });
        // The third text says 1 day while its delivery is 23 hours ahead, so text and time are
        // separate values and changing one does not change the other.
        Assert.Equal(["You've been away for 2 hours", "You've been away for 12 hours", "You've been away for 1 day"], pending.Select(n => n.Body));
        Assert.Equal([Noon.AddHours(2), Noon.AddHours(12), Noon.AddHours(23)], pending.Select(n => n.DeliveryTime));
        Assert.Equal(new DateTime(2026, 5, 20, 14, 0, 0), pending[0].DeliveryTime.DateTime);
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));
        // The reminders are sent once and don't repeat; the next start of the game schedules new
        // ones.
        Assert.All(run.Service.Pending, p => Assert.False(p.Reschedule));
    }

    [Fact]
    public void Starting_twice_within_an_hour_leaves_three_reminders_timed_from_the_second_start()
    {
        // Clock and timers are made outside the runs and shared by both, as the session's timers
        // would outlive a closed game.
        var clock = new ManualClock(Noon, ManualClock.Fixed(5.5));
        var timers = new MemoryReminderTimers();
        using (var first = new EngagementRun(clock, timers))
        {
            first.Settle();
            // Id 11 is not one that the second start schedules again, so it can only vanish if the
            // manager clears leftovers, not by being overwritten.
            first.Manager.ShortNote(11);
            first.Settle();
            Assert.Equal(4, timers.Timers.Count);
        }
        clock.Advance(TimeSpan.FromMinutes(35));
        using var second = new EngagementRun(clock, timers);
        second.Settle();
        Assert.Equal([2, 3, 4], timers.Timers.Select(t => t.Id));
        // The second start is at 12:35, so the reminders fall at 14:35 the same day and at 00:35
        // and 11:35 the next.
        Assert.Equal([Noon.AddMinutes(35).AddHours(2), Noon.AddMinutes(35).AddHours(12), Noon.AddMinutes(35).AddHours(23)], timers.Timers.Select(t => t.When));
        Assert.Equal(3, second.Service.Pending.Count);
    }

    [Fact]
    public void The_caller_waits_for_the_managers_start_up_whatever_the_order()
    {
        // Nothing is built by the run, so the test decides the order in which the objects appear.
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)), build: false);
        var caller = new GameObject("Caller");
        caller.AddComponent<DailyRetentionCaller>();
        // The caller has 20 frames without a manager. It must neither schedule nor give up in that
        // time, as the empty error log at the end confirms.
        run.Host.StepFrames(20);
        Assert.Empty(run.Service.Pending);

        var notifications = new GameObject("Notifications");
        notifications.AddComponent<NotificationServiceManager>();
        notifications.AddComponent<NotificationManager>();
        run.Settle();
        // Scheduled after the manager cleared the previous run's reminders, so none was wiped.
        Assert.Equal([2, 3, 4], run.Service.Pending.Select(p => p.Notification.Id).Order());
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));
        Assert.Empty(run.Host.Log.Errors);
    }

    [Fact]
    public void With_no_manager_the_caller_gives_up_after_a_while_with_one_error()
    {
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)), build: false);
        new GameObject("Caller").AddComponent<DailyRetentionCaller>();
        // One second beyond the caller's own limit. The test reads the constant, so it follows
        // when the limit is changed.
        run.Host.RunRealSeconds(DailyRetentionCaller.ManagerWaitSeconds + 1);
        Assert.Single(run.Host.Log.Errors, e => e.Contains("Retention reminders not scheduled", StringComparison.Ordinal));
        Assert.Empty(run.Service.Pending);
    }

    [Fact]
    public void A_second_manager_or_caller_from_a_later_scene_destroys_its_own_object_and_schedules_nothing()
    {
        var clock = new ManualClock(Noon, ManualClock.Fixed(0));
        using var run = new EngagementRun(clock);
        run.Settle();
        var first = run.Manager;
        // The five minutes make a wrong reschedule visible: a second set would start at 14:05
        // instead of 14:00.
        clock.Advance(TimeSpan.FromMinutes(5));

        var later = new GameObject("LaterScene");
        var manager = later.AddComponent<NotificationServiceManager>();
        later.AddComponent<NotificationManager>();
        var caller = new GameObject("LaterCaller").AddComponent<DailyRetentionCaller>();
        run.Settle();

        // A duplicate destroys its whole game object and not just its component, so anything else
        // placed on that object goes with it.
        Assert.False(later.IsAlive());
        Assert.False(caller.GameObject.IsAlive());
        // The duplicate may not take over the static Instance, even for the time until it is
        // destroyed, or later callers would hold a dead manager.
        Assert.Same(first, NotificationManager.Instance);
        // The first run's three reminders are still the ones pending, from the first start.
        Assert.Equal([Noon.AddHours(2), Noon.AddHours(12), Noon.AddHours(23)], run.Service.Pending.OrderBy(p => p.Notification.Id).Select(p => p.Notification.DeliveryTime));
        Assert.Equal(3, run.Timers.Timers.Count);
    }

    [Fact]
    public void A_reminder_across_the_change_to_summer_time_waits_the_full_hours()
    {
        // Saturday 28 March 2026, 20:00 in UTC+1; the clocks go forward at 02:00 that night.
        var start = new DateTimeOffset(2026, 3, 28, 20, 0, 0, TimeSpan.FromHours(1));
        using var run = new EngagementRun(new ManualClock(start, ManualClock.Central));
        run.Settle();
        var twelve = run.Service.Pending.Single(p => p.Notification.Id == 3).Notification.DeliveryTime;
        // DateTimeOffset equality compares instants and ignores the offset, so this proves the
        // twelve real hours and the next line the local reading.
        Assert.Equal(start.AddHours(12), twelve);
        // Twelve hours after 20:00 is 08:00 at UTC+1. The clocks have gone forward by then, so the
        // player's clock shows 09:00 at UTC+2.
        Assert.Equal((new DateTime(2026, 3, 29, 9, 0, 0), TimeSpan.FromHours(2)), (twelve.DateTime, twelve.Offset));
    }

    [Fact]
    public void An_error_while_scheduling_is_logged_and_the_reminders_before_it_stay()
    {
        var clock = new ManualClock(Noon, ManualClock.Fixed(0));
        int reads = 0;
        using var run = new EngagementRun(clock);
        run.Settle(1);
        // Removes the three reminders from the normal start, so whatever is pending later comes
        // from the direct call below.
        run.Service.CancelAllScheduled();
        // The clock fails on the second reminder's reading.
        clock.Reading = () => ++reads == 2 ? throw new InvalidOperationException("clock unreadable") : clock.UtcNow;
        // The first reading serves id 2 and the second throws before id 3 is scheduled. The
        // exception is logged inside the call and doesn't reach the test, and id 4 is not tried.
        DailyRetentionCaller.ScheduleReminders(run.Manager);
        // The service shares this clock, so its normal reading is put back before the results are
        // checked.
        clock.Reading = null;
        Assert.Equal([2], run.Service.Pending.Select(p => p.Notification.Id));
        // This looks for an entry equal to the text, not one containing it, so the log line has to
        // be the bare exception message.
        Assert.Contains("clock unreadable", run.Host.Log.Errors);
    }

    [Fact]
    public void An_empty_channel_files_the_notification_under_the_game_channel()
    {
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)));
        run.Settle();
        // An empty channel id falls back to the game channel, and so does leaving the argument
        // out, as the second call shows. Badge number and repeat flag pass through unchanged.
        var pending = run.Manager.SendNotification("T", "B", Noon.AddHours(1), 40, badgeNumber: 3, reschedule: true, channelId: "")!;
        Assert.Equal(("game_channel0", 3, true), (pending.Notification.Group, pending.Notification.BadgeNumber, pending.Reschedule));
        Assert.Equal("game_channel0", run.Manager.SendNotification("T", "B", Noon.AddHours(1), 41)!.Notification.Group);
    }

    [Fact]
    public void The_channels_are_registered_in_order_with_the_same_settings()
    {
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)));
        run.Settle();
        var channels = NotificationManager.BuildChannels();
        // News comes before reminders although its id ends in 2, so the list must not be sorted by
        // that number.
        Assert.Equal([("game_channel0", "Game Alerts", "Game notifications"), ("news_channel2", "News", "News and Events"), ("reminder_channel1", "Reminders", "Reminder notifications")],
            channels.Select(c => (c.Id, c.Name, c.Description)));
        Assert.All(channels, c =>
        {
            Assert.Equal((NotificationStyle.PopUp, true, false, true, false, LockScreenVisibility.Public), (c.Style, c.ShowsBadge, c.Lights, c.Vibrates, c.HighPriority, c.Visibility));
            Assert.Equal([0L, 400, 200, 400], c.VibrationPattern!);
        });
        Assert.True(run.Service.Initialized);
        Assert.Equal(3, run.Service.Channels.Count);
        // On the desktop each channel is a category of its own, at normal urgency, with the message sound.
        Assert.Equal(["x-busline.game", "x-busline.news", "x-busline.reminder"], channels.Select(c => LocalNotificationService.CategoryFor(c.Id)));
        // The icon is given by name and turned into a path by the function the run passed to the
        // service, so icon_0 becomes /icons/icon_0.png.
        var desktop = run.Service.ToDesktop(new LocalNotification { Title = "t", Group = "news_channel2", SmallIcon = "icon_0" });
        Assert.Equal((NotificationUrgency.Normal, true, "/icons/icon_0.png"), (desktop.Urgency, desktop.Sound, desktop.IconPath));
    }
}

/// <summary>
/// The permission has three states: not answered, yes and no. Notifications are scheduled in the
/// service in the first two, but only a yes lets them be shown or handed to the timers.
/// </summary>
public sealed class ReminderPermissionTests
{
    private static readonly DateTimeOffset Noon = new(2026, 5, 20, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Until_the_player_says_yes_no_timer_is_made_and_a_due_notification_is_not_shown()
    {
        var clock = new ManualClock(Noon, ManualClock.Fixed(0));
        using var run = new EngagementRun(clock, allowed: null);
        run.Settle();
        Assert.Empty(run.Timers.Timers);
        // Unanswered doesn't mean dropped: the reminders stay pending so that a later yes can
        // still hand them over.
        Assert.Equal(3, run.Service.Pending.Count);
        run.Manager.ShortNote(20);
        run.Manager.LongNote(21);
        clock.Advance(TimeSpan.FromMinutes(2));
        run.Settle();
        Assert.Empty(run.Display.Shown);
        // Two notes were sent, yet one log line is expected, so it must not be written once per
        // notification.
        Assert.Equal(1, run.LogLines("has not yet said whether the game may remind them"));
    }

    [Fact]
    public void A_later_yes_hands_the_pending_reminders_to_the_timers_and_a_no_takes_them_back()
    {
        var clock = new ManualClock(Noon, ManualClock.Fixed(0));
        using var run = new EngagementRun(clock, allowed: null);
        run.Settle();
        // Setting this on the manager does two things: it stores the answer and passes the pending
        // reminders on to the timers.
        run.Manager.RemindersAllowed = true;
        run.Settle();
        // The fallback of -1 tells a missing entry from a stored 0, which means no.
        Assert.Equal(1, run.Host.Runtime.Settings.GetInt(PlayerPrefsHandler.PP_remindersAllowed, -1));
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));
        Assert.All(run.Service.Pending, p => Assert.Equal(DeliveryRoute.Timer, p.Route));
        // The timer shows it; the game does not show it a second time.
        clock.Advance(TimeSpan.FromHours(2));
        run.Settle();
        Assert.Empty(run.Display.Shown);

        run.Manager.RemindersAllowed = false;
        run.Settle();
        Assert.Equal(0, run.Host.Runtime.Settings.GetInt(PlayerPrefsHandler.PP_remindersAllowed, -1));
        Assert.Empty(run.Timers.Timers);
        // This brings the clock to midnight, exactly when the 12-hour reminder would be due. With
        // its timer gone after the no, the game must not show it in its place.
        clock.Advance(TimeSpan.FromHours(10));
        run.Settle();
        Assert.Empty(run.Display.Shown);
    }

    [Fact]
    public void With_reminders_allowed_a_due_notification_is_shown_once_on_its_channel()
    {
        var clock = new ManualClock(Noon, ManualClock.Fixed(0));
        // With no timers available the game has to show the note itself; otherwise the timer route
        // would leave the display empty, as in the test above.
        using var run = new EngagementRun(clock, timers: new MemoryReminderTimers(available: false));
        run.Settle();
        run.Manager.LongNote(30);
        // LongNote is due 60 seconds after the call, so nothing may show at 59 and it must show at
        // 60. The further 30 seconds check that it isn't repeated.
        clock.Advance(TimeSpan.FromSeconds(59));
        run.Settle();
        Assert.Empty(run.Display.Shown);
        clock.Advance(TimeSpan.FromSeconds(1));
        run.Settle();
        clock.Advance(TimeSpan.FromSeconds(30));
        run.Settle();
        var shown = Assert.Single(run.Display.Shown);
        Assert.Equal(("Play again soon!", "We miss you!", "x-busline.game", "/icons/icon_1.png"), (shown.Title, shown.Body, shown.Category, shown.ImagePath));
    }
}
