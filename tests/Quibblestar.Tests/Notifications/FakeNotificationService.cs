/*
 * Answers the freedesktop notification calls on a test's bus and lets the test read back and act
 * on what was posted. StartAsync connects, registers the handler and takes the name; from then on
 * HandleMethodAsync records each Notify or CloseNotification and replies. The test follows from
 * its own thread with WaitFor or the SoFar snapshots, then passes a Posted to Click or Dismiss,
 * which signal that record's sender. Both sides share the two lists and the id counter, touched
 * only under the lock on _posted.
 */
using Tmds.DBus.Protocol;

namespace Quibblestar.Tests.Notifications;

/// <summary>
/// A small notification service on a test's bus: it takes the well-known name, records what it
/// is asked to show, and sends a click (ActionInvoked, then NotificationClosed) to the client
/// that posted a notification, as a desktop's service does.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Sender is the caller's name on the bus, kept because Click and Dismiss address their signals
    /// to it; it is empty if the message carried none.
    /// </summary>
    public sealed record Posted(uint Id, string Sender, string AppName, string Icon, string Summary, string Body, string[] Actions);

    private readonly DBusConnection _connection;
    private readonly List<Posted> _posted = new();
    private readonly List<uint> _closed = new();
    private uint _next;

    private FakeNotificationService(DBusConnection connection) => _connection = connection;

    // Started off the test's own synchronization context, so its handlers never wait for the
    // test's threads (a test blocked on a game process would otherwise keep the calls unanswered).
    public static Task<FakeNotificationService> StartAsync(string address) => Task.Run(() => StartHereAsync(address));

    private static async Task<FakeNotificationService> StartHereAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        var service = new FakeNotificationService(connection);
        // The handler goes in before the name is requested, so a client that finds the name owned
        // already gets answers.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(30));
        return service;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>
    /// Both snapshots are copies made under the lock, so a test can enumerate one while a handler
    /// adds to the list behind it.
    /// </summary>
    public IReadOnlyList<Posted> PostedSoFar { get { lock (_posted) return _posted.ToList(); } }
    public IReadOnlyList<uint> ClosedSoFar { get { lock (_posted) return _closed.ToList(); } }

    /// <summary>Waits (in real time: the bus runs on its own threads) for a notification that matches.</summary>
    public Posted WaitFor(Func<Posted, bool> match, string what, Action? pump = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Looks before it checks the deadline, so a match that arrived during the last sleep still
        // counts. pump runs between looks, for a client whose game must be stepped before it
        // posts.
        while (true)
        {
            var found = PostedSoFar.FirstOrDefault(match);
            if (found != null) return found;
            Assert.True(DateTime.UtcNow < deadline, "the notification service never got " + what);
            pump?.Invoke();
            Thread.Sleep(20);
        }
    }

    public void Click(Posted p)
    {
        // The order matters to a client that forgets a notification once it is closed: the action
        // has to reach it first.
        Signal(p.Sender, "ActionInvoked", "us", (ref MessageWriter w) => { w.WriteUInt32(p.Id); w.WriteString("default"); });
        Signal(p.Sender, "NotificationClosed", "uu", (ref MessageWriter w) => { w.WriteUInt32(p.Id); w.WriteUInt32(2); });
    }

    public void Dismiss(Posted p) => Signal(p.Sender, "NotificationClosed", "uu", (ref MessageWriter w) => { w.WriteUInt32(p.Id); w.WriteUInt32(2); });

    private void Signal(string destination, string member, string signature, BodyWriter body)
    {
        var writer = _connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(destination, Path, "org.freedesktop.Notifications", member, signature);
            body(ref writer);
            Assert.True(_connection.TrySendMessage(writer.CreateMessage()), "the signal was sent");
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Action has no ref parameter, and the body must be written into Signal's own writer, not a
    /// copy.
    /// </summary>
    public delegate void BodyWriter(ref MessageWriter writer);

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The values have to be read in the order of the call's signature, so those not
                // recorded are read and dropped. One of them is the id to replace: such a call
                // still gets a new id and a new record.
                var r = request.GetBodyReader();
                var app = r.ReadString();
                r.ReadUInt32();
                var icon = r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32();
                uint id;
                lock (_posted)
                {
                    // Incremented before use, so ids run 1, 2, 3. The reply goes out after the
                    // record is added, so a client that knows its id is already in PostedSoFar.
                    id = ++_next;
                    _posted.Add(new Posted(id, request.SenderAsString ?? "", app, icon, summary, body, actions));
                }
                using var reply = context.CreateReplyWriter("u");
                reply.WriteUInt32(id);
                context.Reply(reply.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var id = request.GetBodyReader().ReadUInt32();
                // The id is recorded whether or not it was ever posted. The caller gets its empty
                // reply first, then the closed signal with reason 3, where Click and Dismiss send
                // 2.
                lock (_posted) _closed.Add(id);
                using (var reply = context.CreateReplyWriter(null!)) context.Reply(reply.CreateMessage());
                Signal(request.SenderAsString ?? "", "NotificationClosed", "uu", (ref MessageWriter w) => { w.WriteUInt32(id); w.WriteUInt32(3); });
                break;
            }
            case "GetServerInformation":
            {
                using var reply = context.CreateReplyWriter("ssss");
                reply.WriteString("test-notifications");
                reply.WriteString("Quibblestar tests");
                reply.WriteString("1.0");
                reply.WriteString("1.2");
                context.Reply(reply.CreateMessage());
                break;
            }
            case "GetCapabilities":
            {
                using var reply = context.CreateReplyWriter("as");
                reply.WriteArray(new[] { "actions", "body" });
                context.Reply(reply.CreateMessage());
                break;
            }
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
