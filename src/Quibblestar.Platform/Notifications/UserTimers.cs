using System.Globalization;
using Tmds.DBus.Protocol;

namespace Quibblestar.Platform.Notifications;

/// <summary>
/// Per-user timers of the user's service manager (systemd's user instance, reached on the session
/// bus as org.freedesktop.systemd1). A timer is a transient ".timer" unit that starts a transient
/// ".service" unit running one command once, at a wall-clock time; nothing is written to the
/// user's unit folders, and the units go away once they have run or are stopped.
/// </summary>
public sealed class UserTimers : IDisposable
{
    public const string ServiceName = "org.freedesktop.systemd1";
    public const string ObjectPath = "/org/freedesktop/systemd1";
    public const string ManagerInterface = "org.freedesktop.systemd1.Manager";

    private readonly DBusConnection _connection;

    private UserTimers(DBusConnection connection) => _connection = connection;

    /// <summary>
    /// Connects to the bus at <paramref name="busAddress"/> (the session bus when null) and checks
    /// that a service manager answers there. Throws <see cref="NotificationsUnavailableException"/>
    /// with the reason otherwise.
    /// </summary>
    public static async Task<UserTimers> ConnectAsync(string? busAddress, CancellationToken cancel = default)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) throw new NotificationsUnavailableException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(cancel);
            var timers = new UserTimers(connection);
            await timers.ListAsync("*").WaitAsync(cancel);
            return timers;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or OperationCanceledException or TimeoutException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            connection.Dispose();
            throw new NotificationsUnavailableException(DesktopNotifications.IsAbsent(e)
                ? "no user service manager runs on the session bus"
                : $"the user service manager cannot be reached ({e.GetBaseException().Message})", e);
        }
    }

    /// <summary>Names of the units loaded now that match <paramref name="pattern"/> (shell-style, as the service manager reads it).</summary>
    public Task<string[]> ListAsync(string pattern)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ManagerInterface, signature: "asas", member: "ListUnitsByPatterns");
        writer.WriteArray(Array.Empty<string>());
        writer.WriteArray(new[] { pattern });
        return _connection.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            var names = new List<string>();
            var end = reader.ReadArrayStart(DBusType.Struct);
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                names.Add(reader.ReadString());
                for (var i = 0; i < 5; i++) reader.ReadString();
                reader.ReadObjectPath();
                reader.ReadUInt32();
                reader.ReadString();
                reader.ReadObjectPath();
            }
            return names.ToArray();
        }, null);
    }

    /// <summary>
    /// A timer "<paramref name="unit"/>.timer" that runs <paramref name="command"/> (program and
    /// arguments, passed as they are: no shell and no variable expansion reads them) once at
    /// <paramref name="due"/>, with <paramref name="environment"/> set. A due time already past
    /// runs it at once.
    /// </summary>
    public Task ScheduleAsync(string unit, DateTimeOffset due, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment, string description)
    {
        if (command.Count == 0) throw new ArgumentException("a timer needs a command", nameof(command));
        var writer = _connection.GetMessageWriter();
        try
        {
            return _connection.CallMethodAsync(TransientTimer(ref writer, unit, due, command, environment, description));
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static MessageBuffer TransientTimer(ref MessageWriter writer, string unit, DateTimeOffset due, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment, string description)
    {
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ManagerInterface, signature: "ssa(sv)a(sa(sv))", member: "StartTransientUnit");
        writer.WriteString(unit + ".timer");
        writer.WriteString("fail");

        var timer = writer.WriteArrayStart(DBusType.Struct);
        Property(ref writer, "Description", VariantValue.String(description));
        Property(ref writer, "TimersCalendar", new Array<Struct<string, string>>(new[] { Struct.Create("OnCalendar", CalendarTime(due)) }));
        // Runs even when the computer was off or asleep at the time, once it is back.
        Property(ref writer, "Persistent", VariantValue.Bool(true));
        Property(ref writer, "AccuracyUSec", VariantValue.UInt64(1_000_000));
        Property(ref writer, "RemainAfterElapse", VariantValue.Bool(false));
        writer.WriteArrayEnd(timer);

        var aux = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(unit + ".service");
        var service = writer.WriteArrayStart(DBusType.Struct);
        Property(ref writer, "Description", VariantValue.String(description));
        Property(ref writer, "Environment", VariantValue.Array(environment.Select(kv => kv.Key + "=" + kv.Value).ToArray()));
        // ExecStartEx with "no-env-expand": a "$" in a path or an argument stays a "$".
        Property(ref writer, "ExecStartEx", new Array<Struct<string, Array<string>, Array<string>>>(new[]
        {
            Struct.Create(command[0], new Array<string>(command), new Array<string>(new[] { "no-env-expand" })),
        }));
        writer.WriteArrayEnd(service);
        writer.WriteArrayEnd(aux);
        return writer.CreateMessage();
    }

    private static void Property(ref MessageWriter writer, string name, VariantValue value)
    {
        writer.WriteStructureStart();
        writer.WriteString(name);
        writer.WriteVariant(value);
    }

    /// <summary>The calendar form the service manager reads: a UTC date and time to the second.</summary>
    public static string CalendarTime(DateTimeOffset due)
        => due.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>Stops (and so unloads) every unit matching <paramref name="pattern"/>; returns how many it stopped.</summary>
    public async Task<int> StopAllAsync(string pattern)
    {
        var stopped = 0;
        foreach (var name in await ListAsync(pattern))
        {
            try
            {
                await _connection.CallMethodAsync(StopUnit(name));
                stopped++;
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.systemd1.NoSuchUnit")
            {
                // It ran and went in the meantime.
            }
        }
        return stopped;
    }

    private MessageBuffer StopUnit(string name)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ManagerInterface, signature: "ss", member: "StopUnit");
        writer.WriteString(name);
        writer.WriteString("replace");
        return writer.CreateMessage();
    }

    public void Dispose() => _connection.Dispose();
}
