/*
 * Defines the notify command's options, turns a parse result into a plain request, and shows that
 * request as one desktop notification. Build leaves the action to its caller, while Read and Run
 * are separate steps, so Run can work without a command line. Run checks the text, then the
 * player's setting, then the shown record in the settings store, and only after these opens the
 * bus. The reminder's token is stored last, once the display has returned an id.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Engagement;
using Busline.Services.Notifications;

namespace Busline.Desktop;

/// <summary>
/// `busline notify`: shows one reminder on the desktop and exits. The session's timer service runs
/// it at a reminder's time, after the game has closed. It shows nothing when the player has turned
/// reminders off, and each reminder (id and the run that scheduled it) at most once.
/// </summary>
public static class NotifyCommand
{
    /// <summary>
    /// Inclusive limit, applied to title and body separately: 1000 characters pass and 1001 are
    /// refused.
    /// </summary>
    public const int MaxTextLength = 1000;

    public static readonly Option<int> Id = new("--id") { Description = "The reminder's id.", Required = true };
    public static readonly Option<string> Channel = new("--channel") { Description = "The channel it belongs to.", DefaultValueFactory = _ => NotificationManager.ReminderChannelId };
    public static readonly Option<string> Title = new("--title") { Description = "Title.", Required = true };
    public static readonly Option<string> Body = new("--body") { Description = "Text under the title.", DefaultValueFactory = _ => "" };
    public static readonly Option<string> Token = new("--token") { Description = "The run that scheduled it; the same reminder of the same run is shown once.", DefaultValueFactory = _ => "" };
    public static readonly Option<string?> SmallIcon = new("--small-icon") { Description = "Name of the small icon.", HelpName = "NAME" };
    public static readonly Option<string?> LargeIcon = new("--large-icon") { Description = "Name of the large icon.", HelpName = "NAME" };

    public sealed record Request(int Id, string Channel, string Title, string Body, string Token, string? SmallIcon, string? LargeIcon);

    public static Command Build(Func<ParseResult, int> run)
    {
        var notify = new Command("notify", "Show one reminder on the desktop (the reminder timers run this).")
        {
            Id, Channel, Title, Body, Token, SmallIcon, LargeIcon,
        };
        notify.SetAction(run);
        return notify;
    }

    /// <summary>
    /// Looks values up by the same static option objects that Build registered. Nulls become
    /// defaults here, but nothing is validated: an empty title gets through and is refused by Run.
    /// </summary>
    public static Request Read(ParseResult pr) => new(
        pr.GetValue(Id), pr.GetValue(Channel) ?? NotificationManager.ReminderChannelId, pr.GetValue(Title) ?? "",
        pr.GetValue(Body) ?? "", pr.GetValue(Token) ?? "", pr.GetValue(SmallIcon), pr.GetValue(LargeIcon));

    /// <summary>Shows the reminder through the bus at <paramref name="busAddress"/> (null: the session's). 0 shown or rightly skipped, 1 not shown.</summary>
    public static int Run(Request r, string dataDir, string? busAddress, TextWriter output, TextWriter error)
    {
        if (r.Title.Length == 0 || r.Title.Length > MaxTextLength || r.Body.Length > MaxTextLength)
        {
            error.WriteLine($"A reminder needs a title, and title and text of at most {MaxTextLength} characters.");
            return Program.UsageError;
        }
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, "settings.db"));
        // Only a stored 1 allows reminders. A setting that was never written reads as -1 and
        // counts as off, which ends with exit code 0 because skipping is the right result.
        if (store.GetInt(PlayerPrefsHandler.PP_remindersAllowed, -1) != 1)
        {
            output.WriteLine("Reminders are turned off; nothing shown.");
            return 0;
        }
        // One token is kept per reminder id. If id 7 was shown with token A, a second A is
        // skipped, while token B is shown and then replaces A. An empty token skips both this
        // check and the record below, so such a reminder can be shown repeatedly.
        var shownKey = PlayerPrefsHandler.Key(PlayerPrefsHandler.PP_reminderShown, r.Id);
        if (r.Token.Length > 0 && store.GetString(shownKey, "") == r.Token)
        {
            output.WriteLine($"Reminder {r.Id.ToString(CultureInfo.InvariantCulture)} has been shown already.");
            return 0;
        }
        var log = new WriterSink(error);
        using var bus = new SessionBus(busAddress, log);
        var icons = new NotificationIcons(dataDir, log);
        // An unknown channel id leaves this null, and the reminder still goes on to ToDesktop with
        // the id it was given.
        var channel = NotificationManager.BuildChannels().FirstOrDefault(c => c.Id == r.Channel);
        var n = LocalNotificationService.ToDesktop(r.Title, r.Body, r.Channel, channel,
            r.SmallIcon != null ? icons.PathOf(r.SmallIcon) : null, r.LargeIcon != null ? icons.PathOf(r.LargeIcon) : null);
        // Blocks until the display answers, since the process exits after this and the bus is
        // disposed on return.
        var id = new DBusNotificationDisplay(bus, log).ShowAsync(n).GetAwaiter().GetResult();
        // Returning before the token is stored keeps a failed reminder unmarked, so a later run
        // with the same token can still show it.
        if (id == null) return 1;
        if (r.Token.Length > 0) store.SetString(shownKey, r.Token);
        output.WriteLine($"Reminder {r.Id.ToString(CultureInfo.InvariantCulture)} shown.");
        return 0;
    }

    /// <summary>
    /// Passes log messages from the bus, icons and display to the error writer as bare text,
    /// dropping the level. The lock keeps messages logged from different threads from mixing within
    /// a line.
    /// </summary>
    private sealed class WriterSink(TextWriter writer) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (writer) writer.WriteLine(message);
        }
    }
}
