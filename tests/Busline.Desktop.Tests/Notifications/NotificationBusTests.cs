/*
 * Checks how reminders and in-game notes reach the desktop, from a headless game run through D-Bus
 * to fake services that record what they get. Each test starts a TestBus, adds the fakes its case
 * needs, and builds a Run, which wires settings store, host and desktop services to that bus and a
 * ManualClock. Time passes only when a test advances the clock, and SettleAsync then lets frames
 * and queued bus work catch up before anything is asserted. The cases cover systemd timers,
 * delivery by the running game, a bus with no notification service, and no bus at all. The data
 * folder is shared by the runs within a test, so a second Run behaves as the next start of the
 * same installation.
 */
using Busline.Desktop.Tests.Program;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Content.Scenes;
using Busline.Game.Content;
using Busline.Game.Engagement;
using Busline.Services.Notifications;

namespace Busline.Desktop.Tests.Notifications;

/// <summary>
/// Reminders and notifications against a real session bus: each test starts its own dbus-daemon
/// with a notification server and, where it needs one, a fake user service manager of its own.
/// </summary>
public sealed class NotificationBusTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with an empty folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("busline-notify-").FullName;
    /// <summary>
    /// 09:30 at UTC+1 is 08:30 UTC. The date lies before the last Sunday of March, so the Central
    /// zone is on winter time and agrees with this offset.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 30, 0, TimeSpan.FromHours(1));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One start of the game, from construction to Dispose. Both the bus address and the data
    /// folder come from the test, so two Runs in sequence can share them.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly DesktopServices Desktop;
        public readonly SqliteSettingsStore Store;

        public Run(string dataDir, string busAddress, ManualClock clock, bool? allowed = true)
        {
            Store = new SqliteSettingsStore(Path.Combine(dataDir, "settings.db"));
            Host = new HeadlessHost(Store);
            // Written before the desktop services are installed, so the permission is already
            // stored when they start. Passing null leaves the setting unset.
            if (allowed is { } a) Store.SetInt(PlayerPrefsHandler.PP_remindersAllowed, a ? 1 : 0);
            Desktop = DesktopServices.Install(Host.Runtime, dataDir, busAddress, ["dotnet", BuslineProcess.Dll], clock);
            EngagementObjects.Build();
        }

        public LocalNotificationService Notifications => Desktop.Notifications;

        public async Task SettleAsync()
        {
            // Frames and queue take turns: the first frames let the game issue its requests, the
            // wait lets the queue finish them, and one more frame with a second wait covers work
            // that a finished request leads to.
            Host.StepFrames(3);
            await Notifications.Queue.WhenIdle();
            Host.Step();
            await Notifications.Queue.WhenIdle();
        }

        public int LogLines(string containing) => Host.Log.Lines.Count(l => l.Message.Contains(containing, StringComparison.Ordinal));

        public void Dispose()
        {
            // The desktop services go first, while the host and the store they were installed on
            // still exist.
            Desktop.Dispose();
            Host.Dispose();
            Store.Dispose();
        }
    }

    [Fact]
    public async Task A_start_replaces_the_last_runs_timers_and_each_timer_shows_its_reminder_once()
    {
        await using var bus = await TestBus.StartAsync();
        var server = await bus.StartNotificationServerAsync();
        var systemd = await bus.StartUserManagerAsync();
        // The tag is derived from the data folder, so timers named with it count as this
        // installation's own.
        var tag = SystemdReminderTimers.TagFor(dir);
        // Left by the last run of this installation, and by something else entirely.
        systemd.Add(new FakeTimer($"busline-reminder-{tag}-2.timer", "2026-03-09 10:00:00 UTC", false, "", ["old"]));
        systemd.Add(new FakeTimer($"busline-reminder-{tag}-9.timer", "2026-03-09 10:00:00 UTC", false, "", ["old"]));
        systemd.Add(new FakeTimer("backup.timer", "daily", true, "backup.service", ["backup"]));
        var clock = new ManualClock(Start, ManualClock.Central);

        using (var run = new Run(dir, bus.Address, clock))
        {
            await run.SettleAsync();
            // Ids 2 and 9 were left over and 2, 3 and 4 are wanted. A leftover 9 would end up
            // making four, and a leftover 2 would have its new start refused as a duplicate.
            Assert.True(await Eventually.HoldsAsync(() => systemd.Timers.Count(t => t.Unit.StartsWith("busline-", StringComparison.Ordinal)) == 3));

            var calls = systemd.Calls;
            Assert.True(calls.ToList().FindIndex(c => c.StartsWith("list ", StringComparison.Ordinal)) < calls.ToList().FindIndex(c => c.StartsWith("start ", StringComparison.Ordinal)),
                "the last run's timers are cleared before this run's are made: " + string.Join("; ", calls));
            Assert.Contains(systemd.Timers, t => t.Unit == "backup.timer");
            var ours = systemd.Timers.Where(t => t.Unit.StartsWith("busline-", StringComparison.Ordinal)).ToArray();
            // Timers come sorted by unit name, so ids, calendars and the details of the first
            // entry can be compared by position.
            Assert.Equal(new[] { 2, 3, 4 }.Select(id => $"busline-reminder-{tag}-{id}.timer"), ours.Select(t => t.Unit));
            // 09:30 local (UTC+1) is 08:30 UTC: the reminders are 2, 12 and 23 hours after it.
            Assert.Equal(["2026-03-10 10:30:00 UTC", "2026-03-10 20:30:00 UTC", "2026-03-11 07:30:00 UTC"], ours.Select(t => t.Calendar));
            Assert.All(ours, t => Assert.False(t.RemainAfterElapse, "an elapsed reminder unloads itself, so a clock change cannot fire it again"));
            Assert.Equal(($"busline-reminder-{tag}-2.service", "oneshot", "Busline reminder 2"), (ours[0].ServiceUnit, ours[0].ServiceType, ours[0].Description));
            var argv = ours[0].Command;
            // The whole command matters because the timer runs it after the game has closed: text,
            // channel, icons, run token and data folder must all travel in the arguments.
            Assert.Equal(["dotnet", BuslineProcess.Dll, "notify", "--id", "2", "--channel", "reminder_channel1", "--title", "We miss you!",
                "--body", "You've been away for 2 hours", "--token", run.Notifications.RunToken, "--small-icon", "icon_0", "--large-icon", "icon_1",
                "--data-dir", dir], argv);
        }

        // The game has closed; the timers fire and run the game's notify command.
        var env = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var fired = systemd.Timers.Where(t => t.Unit.StartsWith("busline-", StringComparison.Ordinal)).ToArray();
        // Skip(2) drops "dotnet" and the dll path, leaving the arguments from "notify" on. The
        // environment points the processes at the test bus, and they run at the same time.
        var results = await Task.WhenAll(fired.Select(t => BuslineProcess.RunAsync(t.Command.Skip(2), env)));
        Assert.All(results, r => Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout));
        // The order of arrival is open, since the processes race. Sorting by length of the body
        // gives a fixed one: "1 day", then "2 hours", then "12 hours".
        var got = server.Received.OrderBy(n => n.Body.Length).ThenBy(n => n.Body, StringComparer.Ordinal).ToArray();
        Assert.Equal(["You've been away for 1 day", "You've been away for 2 hours", "You've been away for 12 hours"], got.Select(n => n.Body));
        Assert.All(got, n =>
        {
            Assert.Equal("We miss you!", n.Summary);
            Assert.Equal("Busline", n.AppName);
            Assert.Equal("x-busline.reminder", n.Hint("category"));
            Assert.Equal("1", n.Hint("urgency"));
            var icon = new Uri(n.AppIcon).LocalPath;
            Assert.True(File.Exists(icon), n.AppIcon);
            // 0x89 is the first byte of a PNG file, so this shows the icon is an actual image and
            // not just an existing path.
            Assert.Equal(0x89, File.ReadAllBytes(icon)[0]);
            Assert.EndsWith("icon_1.png", n.Hint("image-path"));
        });

        // A timer that fires a second time (a clock set back) shows nothing new.
        var again = await BuslineProcess.RunAsync(fired[0].Command.Skip(2), env);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("shown already", again.Stdout);
        Assert.Equal(3, server.Received.Count);

        // The next start cancels all three and makes three new ones, timed from then.
        clock.Advance(TimeSpan.FromMinutes(40));
        using (var second = new Run(dir, bus.Address, clock))
        {
            await second.SettleAsync();
            Assert.True(await Eventually.HoldsAsync(() => systemd.Timers.Count(t => t.Unit.StartsWith("busline-", StringComparison.Ordinal)) == 3));
            var ours = systemd.Timers.Where(t => t.Unit.StartsWith("busline-", StringComparison.Ordinal)).ToArray();
            // The fake keeps fired timers until they are stopped, so a count of three would fit
            // the old ones too; the times tell them apart. The start is now 09:10 UTC, and 2, 12
            // and 23 hours later are 11:10, 21:10 and 08:10 the next day.
            Assert.Equal(["2026-03-10 11:10:00 UTC", "2026-03-10 21:10:00 UTC", "2026-03-11 08:10:00 UTC"], ours.Select(t => t.Calendar));
            Assert.All(ours, t => Assert.Contains(second.Notifications.RunToken, t.Command));
        }
    }

    /// <summary>
    /// With no service manager to hold timers, the running game has to deliver reminders itself as
    /// its clock passes their times.
    /// </summary>
    [Fact]
    public async Task Without_a_user_manager_reminders_arrive_while_the_game_runs_on_their_channels()
    {
        await using var bus = await TestBus.StartAsync();
        var server = await bus.StartNotificationServerAsync();
        var clock = new ManualClock(Start, ManualClock.Central);
        using var run = new Run(dir, bus.Address, clock);
        await run.SettleAsync();
        NotificationManager.Instance!.ShortNote(7);
        // The short note is due 10 seconds after the call: nothing may show at 9 seconds, and one
        // more second brings it.
        clock.Advance(TimeSpan.FromSeconds(9));
        await run.SettleAsync();
        Assert.Empty(server.Received);

        clock.Advance(TimeSpan.FromSeconds(1));
        await run.SettleAsync();
        Assert.True(await Eventually.HoldsAsync(() => server.Received.Count == 1));
        var note = server.Received[0];
        Assert.Equal(("Thanks for playing!", "Hope you had fun!", "x-busline.game"), (note.Summary, note.Body, note.Hint("category")));

        // The clock now stands 2 hours and 10 seconds after the start, past the first reminder but
        // well short of the one at 12 hours, so exactly one more arrives.
        clock.Advance(TimeSpan.FromHours(2));
        await run.SettleAsync();
        Assert.True(await Eventually.HoldsAsync(() => server.Received.Count == 2));
        Assert.Equal(("We miss you!", "You've been away for 2 hours", "x-busline.reminder"), (server.Received[1].Summary, server.Received[1].Body, server.Received[1].Hint("category")));
        Assert.Equal(1, run.LogLines("reminders are delivered only while the game runs"));

        // Delivered once: the clock going back and forth again does not repeat it.
        clock.Advance(TimeSpan.FromHours(-1));
        await run.SettleAsync();
        clock.Advance(TimeSpan.FromHours(1));
        await run.SettleAsync();
        // That nothing arrives cannot be polled for, so a stray notification gets a moment to come
        // in before the count is checked.
        await Task.Delay(100);
        Assert.Equal(2, server.Received.Count);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_is_logged_once_and_the_game_goes_on()
    {
        await using var bus = await TestBus.StartAsync();
        var clock = new ManualClock(Start, ManualClock.Central);
        using var run = new Run(dir, bus.Address, clock);
        // No notification server was started, so the bus is reachable but the name has no owner.
        await run.SettleAsync();
        NotificationManager.Instance!.ShortNote(1);
        NotificationManager.Instance!.LongNote(2);
        clock.Advance(TimeSpan.FromMinutes(2));
        await run.SettleAsync();
        // A third note, sent after the earlier ones came due, checks that a later failure adds no
        // second log line.
        NotificationManager.Instance!.ShortNote(3);
        clock.Advance(TimeSpan.FromMinutes(2));
        await run.SettleAsync();
        Assert.Equal(1, run.LogLines("No notification service on the session bus"));
        Assert.Empty(run.Host.Log.Errors);
        int frame = run.Host.Runtime.FrameCount;
        run.Host.StepFrames(10);
        Assert.Equal(frame + 10, run.Host.Runtime.FrameCount);
    }

    [Fact]
    public async Task With_no_session_bus_the_game_logs_once_and_goes_on()
    {
        var clock = new ManualClock(Start, ManualClock.Central);
        // The socket path lies in the test's own folder and nothing listens there, so connecting
        // fails without touching a real bus.
        using var run = new Run(dir, "unix:path=" + Path.Combine(dir, "no-bus-here"), clock);
        await run.SettleAsync();
        for (int i = 0; i < 3; i++)
        {
            NotificationManager.Instance!.ShortNote(10 + i);
            // Eleven seconds exceed the note's delay of ten, so each note falls due before the
            // next is made and the missing bus is met repeatedly.
            clock.Advance(TimeSpan.FromSeconds(11));
            await run.SettleAsync();
        }
        Assert.Equal(1, run.LogLines("Session bus not reachable"));
        Assert.Empty(run.Host.Log.Errors);
        // Only 33 seconds have passed, so the three reminders, the earliest due after 2 hours, are
        // still waiting.
        Assert.Equal(3, run.Notifications.Pending.Count);
    }
}
