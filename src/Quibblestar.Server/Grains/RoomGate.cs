using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The one way into a room's state. Two kinds of work reach a room: its grain's own turns (grain
/// calls, timers, activation and deactivation) and the remote calls the hub runs at once on a
/// connection's thread (<see cref="RoomGrain.TryRpcHere"/>). Every one of them enters here and
/// touches the room only while inside, so they never overlap; nothing inside waits on anything.
/// </summary>
/// <remarks>
/// The room's events are queued while inside (<see cref="EventOutbox"/>) and written to their
/// connections only once the gate is left: a slow socket never holds the room, and the partner's
/// call never waits behind a write. The sequence numbers are given out inside, so whatever order
/// the writes of two threads finish in, each member's client puts its events back in order.
/// A gate is entered and left on one thread with nothing awaited in between.
/// </remarks>
public sealed class RoomGate
{
    private static long _allWaits;
    private readonly Lock _lock = new();
    private long _waits;

    /// <summary>Entries that found this room busy and waited for it.</summary>
    public long Waits => Interlocked.Read(ref _waits);

    /// <summary>Entries of every room in this process that waited (a figure for the load bench).</summary>
    public static long AllWaits => Interlocked.Read(ref _allWaits);

    /// <summary>True on the thread that is inside.</summary>
    public bool IsInside => _lock.IsHeldByCurrentThread;

    /// <summary>Enters, waiting while another thread is inside; leave by disposing what it returns.</summary>
    public Inside Enter()
    {
        if (!_lock.TryEnter())
        {
            Interlocked.Increment(ref _waits);
            Interlocked.Increment(ref _allWaits);
            _lock.Enter();
        }
        EventOutbox.Opened();
        return new Inside(this);
    }

    /// <summary>Throws unless the calling thread is inside: for the code that changes the room.</summary>
    public void Require()
    {
        if (!_lock.IsHeldByCurrentThread) throw new InvalidOperationException("a room's state was touched outside its gate");
    }

    /// <summary>Being inside the gate; leaving writes the events queued meanwhile.</summary>
    public ref struct Inside
    {
        private RoomGate? _gate;

        internal Inside(RoomGate gate) => _gate = gate;

        public void Dispose()
        {
            if (_gate is not { } gate) return;
            _gate = null;
            gate._lock.Exit();
            EventOutbox.Closed();
        }
    }
}
