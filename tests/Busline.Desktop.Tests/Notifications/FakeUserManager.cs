/*
 * Stands in for the systemd user manager on a test bus, so that tests can see which reminder
 * timers the game creates and removes without real units. StartAsync connects, registers the
 * object and claims the name, after which the bus connection passes requests to HandleMethodAsync.
 * Starting, stopping and listing units work on one dictionary keyed by unit name, and each of them
 * adds a line to the call log. Tests seed the dictionary through Add and read copies through
 * Timers and Calls. Nothing fires or elapses here: a timer stays until it is stopped.
 */
using Tmds.DBus.Protocol;

namespace Busline.Desktop.Tests.Notifications;

/// <summary>A transient timer as the fake service manager holds it.</summary>
public sealed record FakeTimer(string Unit, string Calendar, bool RemainAfterElapse, string ServiceUnit, string[] Command, string Description = "", string ServiceType = "");

/// <summary>
/// A fake of the user's service manager (<c>org.freedesktop.systemd1</c>) on the test bus: it keeps
/// the transient timers it is asked to start, lists them by pattern and stops them, and records
/// every call in order.
/// </summary>
public sealed class FakeUserManager : IPathMethodHandler, IAsyncDisposable
{
    private readonly DBusConnection connection;
    /// <summary>
    /// Ordinal keys, as unit names are case-sensitive. This object is also the lock for the call
    /// log, which keeps the order of calls in step with the changes to the timers.
    /// </summary>
    private readonly Dictionary<string, FakeTimer> timers = new(StringComparer.Ordinal);
    private readonly List<string> calls = new();

    private FakeUserManager(DBusConnection connection) => this.connection = connection;

    public static async Task<FakeUserManager> StartAsync(TestBus bus)
    {
        var c = await bus.ConnectAsync();
        var s = new FakeUserManager(c);
        // Registered before the name is claimed, so whoever sees the name owned can already call
        // the manager.
        c.AddMethodHandler(s);
        await c.RequestNameAsync("org.freedesktop.systemd1", RequestNameOptions.Default);
        return s;
    }

    public IReadOnlyList<FakeTimer> Timers
    {
        // Sorted by unit name, so tests can compare whole sequences whatever order the timers were
        // started in.
        get { lock (timers) return timers.Values.OrderBy(t => t.Unit, StringComparer.Ordinal).ToArray(); }
    }

    public IReadOnlyList<string> Calls
    {
        get { lock (timers) return calls.ToArray(); }
    }

    /// <summary>A timer left by some other program, which the game must not touch.</summary>
    public void Add(FakeTimer timer)
    {
        lock (timers) timers[timer.Unit] = timer;
    }

    public string Path => "/org/freedesktop/systemd1";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.systemd1.Manager") { context.ReplyUnknownMethodError(); return default; }
        // One reader serves all the cases; each must take the arguments in signature order, since
        // the reader only moves forward.
        var r = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "StartTransientUnit" when request.SignatureAsString == "ssa(sv)a(sa(sv))":
            {
                string name = r.ReadString();
                // The second string, the job mode, is dropped; it has to be read to bring the
                // reader to the properties.
                r.ReadString();
                var props = ReadProperties(ref r);
                string calendar = "";
                // The property is an array of structs with the calendar expression as second
                // field, hence item 0, then item 1. With no entry or several, the calendar stays
                // empty.
                if (props.TryGetValue("TimersCalendar", out var cal) && cal.Count == 1) calendar = cal.GetItem(0).GetItem(1).GetString();
                // Absent counts as true, which is systemd's own default, so a test sees false only
                // when the caller asked for it.
                bool remain = !props.TryGetValue("RemainAfterElapse", out var rem) || rem.GetBool();
                string description = props.TryGetValue("Description", out var d) ? d.GetString() : "";
                string service = "", type = "";
                string[] command = [];
                // The auxiliary units, each a name with its own properties. The game sends the
                // service that the timer runs here; if there were several, the values of later
                // ones would overwrite earlier ones.
                var auxEnd = r.ReadArrayStart(DBusType.Struct);
                while (r.HasNext(auxEnd))
                {
                    r.AlignStruct();
                    service = r.ReadString();
                    var sp = ReadProperties(ref r);
                    if (sp.TryGetValue("ExecStart", out var exec) && exec.Count == 1)
                        command = exec.GetItem(0).GetItem(1).GetArray<string>();
                    if (sp.TryGetValue("Type", out var t)) type = t.GetString();
                }
                lock (timers)
                {
                    // Logged before the duplicate check, so a refused start shows in Calls too.
                    calls.Add("start " + name);
                    // A name in use is refused, as by the real manager, so a caller must stop an
                    // old timer before starting one of the same name.
                    if (timers.ContainsKey(name))
                    {
                        context.ReplyError("org.freedesktop.systemd1.UnitExists", $"Unit {name} was already loaded or has a fragment file.");
                        return default;
                    }
                    timers[name] = new FakeTimer(name, calendar, remain, service, command, description, type);
                }
                using var w = context.CreateReplyWriter("o");
                w.WriteObjectPath("/org/freedesktop/systemd1/job/1");
                context.Reply(w.CreateMessage());
                return default;
            }
            case "StopUnit" when request.SignatureAsString == "ss":
            {
                string name = r.ReadString();
                bool found;
                lock (timers)
                {
                    calls.Add("stop " + name);
                    // Whether the name was there is decided in the same step as its removal; the
                    // reply is then written outside the lock.
                    found = timers.Remove(name);
                }
                if (!found)
                {
                    context.ReplyError("org.freedesktop.systemd1.NoSuchUnit", $"Unit {name} not loaded.");
                    return default;
                }
                using var w = context.CreateReplyWriter("o");
                w.WriteObjectPath("/org/freedesktop/systemd1/job/2");
                context.Reply(w.CreateMessage());
                return default;
            }
            case "ListUnitsByPatterns" when request.SignatureAsString == "asas":
            {
                // The first array filters by unit state. It is read to reach the patterns and
                // otherwise ignored, so units are listed whatever states were asked for.
                r.ReadArrayOfString();
                var patterns = r.ReadArrayOfString();
                string[] names;
                lock (timers)
                {
                    calls.Add("list " + string.Join(",", patterns));
                    // Copied to an array while the lock is held, since a lazy query would walk the
                    // dictionary later, when another call may be changing it.
                    names = timers.Keys.Where(n => patterns.Any(p => Glob(p, n))).ToArray();
                }
                using var w = context.CreateReplyWriter("a(ssssssouso)");
                var arr = w.WriteArrayStart(DBusType.Struct);
                foreach (var n in names)
                {
                    // The ten fields must follow the reply signature ssssssouso exactly. Only the
                    // unit name varies; the rest is fixed filler of the right type.
                    w.WriteStructureStart();
                    w.WriteString(n);
                    w.WriteString("Busline reminder");
                    w.WriteString("loaded");
                    w.WriteString("active");
                    w.WriteString("waiting");
                    w.WriteString("");
                    w.WriteObjectPath("/org/freedesktop/systemd1/unit/x");
                    w.WriteUInt32(0);
                    w.WriteString("");
                    w.WriteObjectPath("/");
                }
                w.WriteArrayEnd(arr);
                context.Reply(w.CreateMessage());
                return default;
            }
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    private static Dictionary<string, VariantValue> ReadProperties(ref Reader r)
    {
        var props = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
        var end = r.ReadArrayStart(DBusType.Struct);
        while (r.HasNext(end))
        {
            r.AlignStruct();
            var key = r.ReadString();
            // A property sent twice keeps its last value.
            props[key] = r.ReadVariantValue();
        }
        return props;
    }

    private static bool Glob(string pattern, string name)
    {
        // Handles one star: the text before it must start the name and the text after it must end
        // it. The length test stops the two from overlapping: "ab*ba" has length 5, so "aba" with
        // length 3 is below 4 and fails, while "abba" passes with the star matching nothing.
        // Without a star the name must be equal.
        int star = pattern.IndexOf('*');
        if (star < 0) return pattern == name;
        return name.StartsWith(pattern[..star], StringComparison.Ordinal) && name.EndsWith(pattern[(star + 1)..], StringComparison.Ordinal)
            && name.Length >= pattern.Length - 1;
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return default;
    }
}
