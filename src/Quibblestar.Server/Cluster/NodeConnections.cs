using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// The connections this node holds, by connection id, with their sessions. The hub adds each
/// as it opens and removes it as it closes; the node's watch reads it when another node goes
/// (to find the rooms that went with it) and when this node stops (to take its players out of
/// their rooms before the connections close).
/// </summary>
public sealed class NodeConnections
{
    private readonly ConcurrentDictionary<string, (ConnectionSession Session, HubCallerContext Context)> _open = new();

    /// <summary>Set as the node stops: no new connection is taken, and health says so.</summary>
    public bool Draining { get; set; }

    /// <summary>Counts a connection in; false while the node is stopping.</summary>
    public bool Add(HubCallerContext context, ConnectionSession session)
    {
        if (Draining) return false;
        _open[context.ConnectionId] = (session, context);
        return true;
    }

    public void Remove(string connectionId) => _open.TryRemove(connectionId, out _);

    /// <summary>
    /// The connection's seat was taken back through another connection: it is out of its room
    /// (so its close leaves the seat alone) and is closed, if it is still open here.
    /// </summary>
    public void Drop(string connectionId)
    {
        if (!_open.TryGetValue(connectionId, out var c)) return;
        c.Session.Leave();
        c.Context.Abort();
    }

    public int Count => _open.Count;

    /// <summary>The connections open now (a copy: connections come and go while it is read).</summary>
    public List<(string ConnectionId, ConnectionSession Session, HubCallerContext Context)> Snapshot()
        => _open.Select(p => (p.Key, p.Value.Session, p.Value.Context)).ToList();
}
