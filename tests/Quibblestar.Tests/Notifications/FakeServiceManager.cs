/*
 * Keeps a service manager's units in memory and answers the calls that start, list and stop them.
 * StartTransientUnit is read into a Timer and loaded, ListUnitsByPatterns reports loaded timers
 * and running services, and StopUnit removes either kind. Only the test moves a timer on, through
 * Fire. Started and Stopped are histories that only grow, while Loaded and Running show the
 * present state. The bus's threads and the test's meet under the lock on _loaded, which covers the
 * private collections.
 */
using Tmds.DBus.Protocol;

namespace Quibblestar.Tests.Notifications;

/// <summary>
/// A stand-in for the user's service manager on a test's bus (org.freedesktop.systemd1): it
/// records the transient timers it is asked for, lists and stops them as the real one does, and
/// never runs anything by itself; a test "fires" a timer by running its recorded command, and
/// marks its service running with <see cref="Fire"/>.
/// </summary>
public sealed class FakeServiceManager : IPathMethodHandler, IDisposable
{
    public sealed record Timer(string Unit, string Service, string Calendar, bool Persistent, string[] Command, string[] Flags, string[] Environment);

    private readonly DBusConnection _connection;
    private readonly Dictionary<string, Timer> _loaded = new();
    private readonly List<Timer> _started = new();
    private readonly List<string> _stopped = new();
    /// <summary>Services of fired timers still running (a reminder waiting for its click): loaded units too.</summary>
    private readonly HashSet<string> _running = new();

    private FakeServiceManager(DBusConnection connection) => _connection = connection;

    // Started off the test's own synchronization context, so its handlers never wait for the
    // test's threads (a test blocked on a game process would otherwise keep the calls unanswered).
    public static Task<FakeServiceManager> StartAsync(string address) => Task.Run(() => StartHereAsync(address));

    private static async Task<FakeServiceManager> StartHereAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        var manager = new FakeServiceManager(connection);
        connection.AddMethodHandler(manager);
        await connection.RequestNameAsync("org.freedesktop.systemd1", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(30));
        return manager;
    }

    /// <summary>Every call it got, for a failing test to show.</summary>
    public List<string> Calls { get; } = new();

    public string Path => "/org/freedesktop/systemd1";
    public bool HandlesChildPaths => false;

    public IReadOnlyList<Timer> Loaded { get { lock (_loaded) return _loaded.Values.OrderBy(t => t.Unit, StringComparer.Ordinal).ToList(); } }
    public IReadOnlyList<Timer> Started { get { lock (_loaded) return _started.ToList(); } }
    public IReadOnlyList<string> Running { get { lock (_loaded) return _running.Order(StringComparer.Ordinal).ToList(); } }

    /// <summary>The timer elapses and its service starts, and keeps running until it is stopped.</summary>
    public void Fire(Timer timer)
    {
        // The timer itself stays loaded, so after Fire both its unit and its service can be
        // listed, and each needs its own StopUnit.
        lock (_loaded) _running.Add(timer.Service);
    }
    public IReadOnlyList<string> Stopped { get { lock (_loaded) return _stopped.ToList(); } }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Recorded ahead of the interface check, so calls this class does not answer show up too.
        lock (_loaded) Calls.Add(request.InterfaceAsString + "." + request.MemberAsString);
        if (request.InterfaceAsString != "org.freedesktop.systemd1.Manager") return default;
        switch (request.MemberAsString)
        {
            case "StartTransientUnit":
            {
                // The body is a unit name, a mode that is dropped, the timer's properties, then an
                // array of auxiliary units with their own properties. Properties takes the reader
                // by ref, since the next read must go on where it stopped.
                var r = request.GetBodyReader();
                var unit = r.ReadString();
                r.ReadString();
                var timer = Properties(ref r);
                var end = r.ReadArrayStart(DBusType.Struct);
                string service = "";
                Dictionary<string, VariantValue> serviceProps = new();
                // With several auxiliary units the last one wins. With none, the lookup of
                // ExecStartEx below throws, as it does for other properties the record needs.
                while (r.HasNext(end))
                {
                    r.AlignStruct();
                    service = r.ReadString();
                    serviceProps = Properties(ref r);
                }
                // ExecStartEx is an array of (path, arguments, flags); the first command's items 1
                // and 2 become Command and Flags. TimersCalendar is an array of pairs, so
                // [("OnCalendar", "daily")] is recorded as "daily".
                var exec = serviceProps["ExecStartEx"].GetItem(0);
                var recorded = new Timer(unit, service,
                    timer["TimersCalendar"].GetItem(0).GetItem(1).GetString(),
                    timer["Persistent"].GetBool(),
                    exec.GetItem(1).GetArray<string>(),
                    exec.GetItem(2).GetArray<string>(),
                    serviceProps["Environment"].GetArray<string>());
                lock (_loaded)
                {
                    // Check and insert share one lock, so two calls with one name cannot both
                    // pass. A running service blocks a new timer even when the old timer is gone:
                    // with a.service running, starting a.timer for it fails and the error names
                    // a.service.
                    if (_loaded.ContainsKey(unit) || _running.Contains(unit) || _running.Contains(service))
                    {
                        context.ReplyError("org.freedesktop.systemd1.UnitExists", $"Unit {(_running.Contains(service) ? service : unit)} was already loaded or has a fragment file.");
                        return default;
                    }
                    _loaded[unit] = recorded;
                    _started.Add(recorded);
                }
                using var reply = context.CreateReplyWriter("o");
                reply.WriteObjectPath("/org/freedesktop/systemd1/job/1");
                context.Reply(reply.CreateMessage());
                break;
            }
            case "ListUnitsByPatterns":
            {
                var r = request.GetBodyReader();
                r.ReadArrayOfString();
                var patterns = r.ReadArrayOfString();
                List<string> names;
                // ToList runs the query inside the lock; left lazy, it would walk the collections
                // after the lock was released. A unit has to fit at least one pattern, so an empty
                // pattern list gives no units.
                lock (_loaded) names = _loaded.Keys.Concat(_running).Where(n => patterns.Any(p => Matches(p, n))).ToList();
                using var reply = context.CreateReplyWriter("a(ssssssouso)");
                var array = reply.WriteArrayStart(DBusType.Struct);
                foreach (var n in names)
                {
                    // Ten fields in the order of the signature. Only the name varies: a running
                    // service is reported with the same states as a waiting timer.
                    reply.WriteStructureStart();
                    reply.WriteString(n);
                    reply.WriteString("Quibblestar reminder");
                    reply.WriteString("loaded");
                    reply.WriteString("active");
                    reply.WriteString("waiting");
                    reply.WriteString("");
                    reply.WriteObjectPath("/org/freedesktop/systemd1/unit/x");
                    reply.WriteUInt32(0);
                    reply.WriteString("");
                    reply.WriteObjectPath("/");
                }
                reply.WriteArrayEnd(array);
                context.Reply(reply.CreateMessage());
                break;
            }
            case "StopUnit":
            {
                var name = request.GetBodyReader().ReadString();
                bool had;
                lock (_loaded)
                {
                    // The single | makes both removals run; || would skip _running once the name
                    // was found in _loaded. Only a name that was present goes into _stopped.
                    had = _loaded.Remove(name) | _running.Remove(name);
                    if (had) _stopped.Add(name);
                }
                if (!had)
                {
                    context.ReplyError("org.freedesktop.systemd1.NoSuchUnit", $"Unit {name} not loaded.");
                    return default;
                }
                using var reply = context.CreateReplyWriter("o");
                reply.WriteObjectPath("/org/freedesktop/systemd1/job/2");
                context.Reply(reply.CreateMessage());
                break;
            }
        }
        return default;
    }

    private static Dictionary<string, VariantValue> Properties(ref Reader r)
    {
        // Reads (name, value) structures up to the end that ReadArrayStart gave, aligning before
        // each one as D-Bus requires. A name that occurs twice keeps its last value.
        var props = new Dictionary<string, VariantValue>();
        var end = r.ReadArrayStart(DBusType.Struct);
        while (r.HasNext(end))
        {
            r.AlignStruct();
            var name = r.ReadString();
            props[name] = r.ReadVariantValue();
        }
        return props;
    }

    // The service manager's glob patterns ("*" and "?").
    private static bool Matches(string pattern, string name)
        => System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, name, ignoreCase: false);

    public void Dispose() => _connection.Dispose();
}
