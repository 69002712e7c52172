using Microsoft.AspNetCore.SignalR;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The room events a thread has queued inside a room's gate, written once it has left the gate
/// (<see cref="RoomGate"/>). One per thread, made on first use: a gate is entered and left on one
/// thread with nothing awaited in between, so nothing else ever sees it.
/// </summary>
internal sealed class EventOutbox
{
    [ThreadStatic] private static EventOutbox? _current;

    private Entry[] _entries = new Entry[8];
    private int _count;
    private int _depth;
    private bool _writing;

    private struct Entry
    {
        /// <summary>A connection of this node, written straight.</summary>
        public IClientProxy? Client;
        public long Sequence;
        /// <summary>Else an observer of another node, with the connections and their sequence numbers.</summary>
        public IRoomObserver? Relay;
        public string[]? Connections;
        public long[]? Sequences;
        public RoomEvent Event;
    }

    internal static void Opened() => (_current ??= new EventOutbox())._depth++;

    /// <summary>Leaving a gate: once this thread is inside none, what it queued is written.</summary>
    internal static void Closed()
    {
        var o = _current!;
        if (--o._depth > 0 || o._count == 0 || o._writing) return;
        // A grain's turn runs on the grain's scheduler, which what SignalR awaits inside a write
        // (another writer holding the connection, a flush under back-pressure) must not continue on:
        // there the writes run as one task of the default scheduler, executed inline, so that the
        // rest goes on on the thread pool. The hub's thread is on the default scheduler already.
        if (TaskScheduler.Current == TaskScheduler.Default) o.Write();
        else new Task(static state => ((EventOutbox)state!).Write(), o).RunSynchronously(TaskScheduler.Default);
    }

    /// <summary>Queues an event for a connection of this node.</summary>
    public static void Local(IClientProxy client, long sequence, RoomEvent roomEvent)
        => Add(new Entry { Client = client, Sequence = sequence, Event = roomEvent });

    /// <summary>Queues an event for connections that another node holds, through that node's observer.</summary>
    public static void Remote(IRoomObserver relay, string[] connections, long[] sequences, RoomEvent roomEvent)
        => Add(new Entry { Relay = relay, Connections = connections, Sequences = sequences, Event = roomEvent });

    private static void Add(in Entry entry)
    {
        var o = _current;
        // Only inside a gate: an event queued anywhere else would never be written.
        if (o == null || o._depth == 0) throw new InvalidOperationException("a room event was sent outside the room's gate");
        if (o._count == o._entries.Length) Array.Resize(ref o._entries, o._count * 2);
        o._entries[o._count++] = entry;
    }

    private void Write()
    {
        _writing = true;
        try
        {
            // Counted afresh each time round: a write that ran a room inline may have queued more.
            for (var i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if (e.Client != null) _ = e.Client.SendAsync(RoomProtocol.EventMethod, e.Sequence, e.Event);
                else _ = e.Relay!.Deliver(e.Connections!, e.Sequences!, e.Event);
            }
        }
        finally
        {
            Array.Clear(_entries, 0, _count);
            _count = 0;
            _writing = false;
        }
    }
}
