using Tmds.DBus.Protocol;

namespace Quibblestar.Platform.Notifications;

/// <summary>
/// A client of the desktop's notification service (org.freedesktop.Notifications on the session
/// bus). It posts notifications with a default action and reports which of its own were clicked
/// or closed. Everything it reports arrives on the bus's thread: callers hand it to their main loop.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";

    private readonly DBusConnection _connection;
    private readonly object _gate = new();
    // This client's notifications still shown, each with what the caller gave to tell it by.
    private readonly Dictionary<uint, object?> _mine = new();
    private IDisposable? _invoked, _closed;
    private bool _disposed;

    private DesktopNotifications(DBusConnection connection) => _connection = connection;

    /// <summary>Raised with the id and the state of one of this client's notifications that the player clicked.</summary>
    public event Action<uint, object?>? Clicked;

    /// <summary>Raised with the id of one of this client's notifications that went away (clicked, dismissed, expired or closed).</summary>
    public event Action<uint>? Closed;

    /// <summary>
    /// Connects to the bus at <paramref name="busAddress"/> (the session bus when null) and asks
    /// the notification service who it is. Throws <see cref="NotificationsUnavailableException"/>
    /// with the reason when there is no bus or no service on it.
    /// </summary>
    public static async Task<DesktopNotifications> ConnectAsync(string? busAddress, CancellationToken cancel = default)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) throw new NotificationsUnavailableException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(cancel);
            var client = new DesktopNotifications(connection);
            // Signals are matched on the path and the interface: a signal names the service's
            // unique name as its sender, never the well-known one.
            client._invoked = await connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
                static (m, _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                handler: (Notification<(uint Id, string Action)> n) => { if (n.HasValue) client.OnActionInvoked(n.Value.Id, n.Value.Action); },
                flags: ObserverFlags.None, emitOnCapturedContext: false);
            client._closed = await connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
                static (m, _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadUInt32()); },
                handler: (Notification<(uint Id, uint Reason)> n) => { if (n.HasValue) client.OnClosed(n.Value.Id); },
                flags: ObserverFlags.None, emitOnCapturedContext: false);
            client.ServerName = await client.GetServerNameAsync().WaitAsync(cancel);
            return client;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or OperationCanceledException or TimeoutException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            connection.Dispose();
            throw new NotificationsUnavailableException(Reason(e), e);
        }
    }

    /// <summary>The service's own name, as it gave it.</summary>
    public string ServerName { get; private set; } = "";

    /// <summary>The bus answered that nobody owns the name, and nothing it could start does.</summary>
    internal static bool IsAbsent(Exception e)
        => e is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" }
            || e is DBusErrorReplyException reply && reply.ErrorName.StartsWith("org.freedesktop.DBus.Error.Spawn.", StringComparison.Ordinal);

    private static string Reason(Exception e) => e switch
    {
        _ when IsAbsent(e) => "no notification service runs on the session bus",
        DBusErrorReplyException reply => $"the notification service answered {reply.ErrorName}: {reply.ErrorMessage}",
        _ => $"the session bus cannot be reached ({e.GetBaseException().Message})",
    };

    private Task<string> GetServerNameAsync()
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "GetServerInformation");
        return _connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadString(), null);
    }

    /// <summary>
    /// Posts a notification and returns its id. <paramref name="actionLabel"/> names the default
    /// action (what a click on the notification does). Throws <see cref="NotificationsUnavailableException"/>
    /// when the service has gone or refuses it. <paramref name="state"/> comes back with a click.
    /// </summary>
    public async Task<uint> NotifyAsync(string appName, string icon, string summary, string body, string actionLabel, string? desktopEntry, object? state = null)
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, signature: "susssasa{sv}i", member: "Notify");
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString(icon);
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(new[] { DefaultAction, actionLabel });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(1);
            if (!string.IsNullOrEmpty(desktopEntry))
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString("desktop-entry");
                writer.WriteVariantString(desktopEntry);
            }
            writer.WriteDictionaryEnd(hints);
            // -1: the service decides how long it stays.
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        try
        {
            // The id is noted before the reply is handed out, under the same lock the signal
            // handlers take, so a click that comes at once is never dropped as someone else's.
            return await _connection.CallMethodAsync(message, (m, _) =>
            {
                var id = m.GetBodyReader().ReadUInt32();
                lock (_gate) _mine[id] = state;
                return id;
            }, null);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            throw new NotificationsUnavailableException(Reason(e), e);
        }
    }

    /// <summary>Takes one of this client's notifications off the screen; an id already gone is no fault.</summary>
    public async Task CloseAsync(uint id)
    {
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, signature: "u", member: "CloseNotification");
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }
        try { await _connection.CallMethodAsync(message); }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException) { }
    }

    private void OnActionInvoked(uint id, string action)
    {
        bool mine;
        object? state;
        lock (_gate) mine = _mine.TryGetValue(id, out state);
        if (mine && action == DefaultAction) Clicked?.Invoke(id, state);
    }

    private void OnClosed(uint id)
    {
        bool mine;
        lock (_gate) mine = _mine.Remove(id);
        if (mine) Closed?.Invoke(id);
    }

    /// <summary>Ids of this client's notifications still shown.</summary>
    public IReadOnlyList<uint> Shown
    {
        get { lock (_gate) return _mine.Keys.ToArray(); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _invoked?.Dispose();
        _closed?.Dispose();
        _connection.Dispose();
    }
}

/// <summary>The desktop service asked for is not there; the message says why, in a few words.</summary>
public sealed class NotificationsUnavailableException : Exception
{
    public NotificationsUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}
