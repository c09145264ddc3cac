/*
 * Plays the desktop's notification service on a test bus, so that tests can read back what the
 * game asked to show. StartAsync connects, registers the object and claims the service name; from
 * then on the bus connection calls HandleMethodAsync for each request. A Notify is decoded, stored
 * as a ReceivedNotification and answered with its id, and Received hands the test a copy of the
 * list. Requests can arrive on another thread than the test's, so the list and the id counter are
 * both guarded by locking the list.
 */
using Tmds.DBus.Protocol;

namespace Busline.Desktop.Tests.Notifications;

/// <summary>What a notification server was asked to show.</summary>
public sealed record ReceivedNotification(string AppName, uint ReplacesId, string AppIcon, string Summary, string Body,
    string[] Actions, IReadOnlyDictionary<string, VariantValue> Hints, int ExpireTimeout, uint Id)
{
    /// <summary>
    /// Null when the hint is absent. A byte comes back as decimal text, so an urgency sent as byte
    /// 1 reads "1"; other hints are read as strings.
    /// </summary>
    public string? Hint(string key) => Hints.TryGetValue(key, out var v) ? v.Type == VariantValueType.Byte ? v.GetByte().ToString() : v.GetString() : null;
}

/// <summary>
/// A small <c>org.freedesktop.Notifications</c> of the test's own: owns the name on the test bus and
/// records every <c>Notify</c> it receives, answering with increasing ids.
/// </summary>
public sealed class FakeNotificationServer : IPathMethodHandler, IAsyncDisposable
{
    private readonly DBusConnection connection;
    private readonly List<ReceivedNotification> received = new();
    private uint next;

    private FakeNotificationServer(DBusConnection connection) => this.connection = connection;

    public static async Task<FakeNotificationServer> StartAsync(TestBus bus)
    {
        var c = await bus.ConnectAsync();
        var s = new FakeNotificationServer(c);
        // The handler goes in before the name is claimed, so a client that finds the name owned
        // also finds the object answering.
        c.AddMethodHandler(s);
        await c.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return s;
    }

    public IReadOnlyList<ReceivedNotification> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        switch (request.MemberAsString)
        {
            // A Notify with another signature falls through to the unknown-method error, so the
            // reads below can rely on the order and types of the arguments.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
            {
                var r = request.GetBodyReader();
                string app = r.ReadString();
                uint replaces = r.ReadUInt32();
                string icon = r.ReadString();
                string summary = r.ReadString();
                string body = r.ReadString();
                string[] actions = r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                int expire = r.ReadInt32();
                uint id;
                lock (received)
                {
                    // Incremented before use, so the first id is 1; the protocol does not allow 0
                    // as an id. ReplacesId is recorded but replaces nothing: each call adds an
                    // entry.
                    id = ++next;
                    received.Add(new ReceivedNotification(app, replaces, icon, summary, body, actions, hints, expire, id));
                }
                Reply(context, id);
                return default;
            }
            case "GetCapabilities":
            {
                using var w = context.CreateReplyWriter("as");
                w.WriteArray(new[] { "body" });
                context.Reply(w.CreateMessage());
                return default;
            }
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    private static void Reply(MethodContext context, uint id)
    {
        using var w = context.CreateReplyWriter("u");
        w.WriteUInt32(id);
        context.Reply(w.CreateMessage());
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return default;
    }
}
