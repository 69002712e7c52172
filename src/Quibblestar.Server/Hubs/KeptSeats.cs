using System.Collections.Concurrent;
using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The seats this node's dropped connections left waiting for a rejoin, each still counted
/// against the connection caps as the connection was (per address and in total): dropping
/// and reconnecting does not let a client hold more seats than it may hold connections. A count
/// is given back once, when the seat is taken back here or when its time to live has run out.
/// </summary>
public sealed class KeptSeats
{
    private readonly ConcurrentDictionary<(string Room, int Actor), IPAddress?> _kept = new();
    private readonly ConnectionCounter _connections;

    public KeptSeats(ConnectionCounter connections) => _connections = connections;

    /// <summary>The seat of <paramref name="actor"/> waits: its connection's count is held for <paramref name="ttlMs"/> at most.</summary>
    public void Keep(string room, int actor, IPAddress? address, int ttlMs)
    {
        var key = (room, actor);
        // A seat kept twice from this node (it dropped, came back here and dropped again) held one count already.
        if (_kept.TryRemove(key, out var earlier)) _connections.Release(earlier);
        _kept[key] = address;
        _ = Task.Delay(ttlMs).ContinueWith(_ => GiveBack(key, address), TaskScheduler.Default);
    }

    /// <summary>The seat was taken back here: the new connection counts now, the seat no longer.</summary>
    public void Taken(string room, int actor)
    {
        if (_kept.TryRemove((room, actor), out var address)) _connections.Release(address);
    }

    private void GiveBack((string, int) key, IPAddress? address)
    {
        if (_kept.TryRemove(new KeyValuePair<(string, int), IPAddress?>(key, address))) _connections.Release(address);
    }
}
