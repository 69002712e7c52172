using Microsoft.AspNetCore.SignalR;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;
using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// Keeps this node's rooms and players whole when another node goes, and lets this node go
/// cleanly when it stops.
/// </summary>
/// <remarks>
/// When the cluster declares a node dead (it was killed, or it stopped), two things went with
/// it: the players it held, and the rooms whose grains it held. Each room here lets go of the
/// players that node held as of players whose connection dropped (a room that keeps seats keeps
/// theirs for a rejoin through another node; the others see them away, or leave) and lists itself
/// with matchmaking again, since matchmaking's grains may have gone too. Each player here whose
/// room went is told the room closed; it is in no room afterwards.
///
/// When this node stops, its players' connections close as dropped ones do (their seats wait
/// for a rejoin through another node); the rooms this node held end as their grains go, telling
/// the members that other nodes hold. Registered after the cluster runtime, so it stops first.
/// </remarks>
public sealed class NodeWatch : BackgroundService
{
    /// <summary>How often a room is asked whether it still holds a player before it counts as lost.</summary>
    private const int Attempts = 5;

    private readonly IClusterMembershipService _membership;
    private readonly SiloAddress _self;
    private readonly LocalRooms _rooms;
    private readonly NodeConnections _connections;
    private readonly IGrainFactory _grains;
    private readonly IHubContext<RoomHub> _hub;
    private readonly ILogger<NodeWatch> _log;

    public NodeWatch(IClusterMembershipService membership, ILocalSiloDetails silo, LocalRooms rooms, NodeConnections connections,
        IGrainFactory grains, IHubContext<RoomHub> hub, ILogger<NodeWatch> log, IHostApplicationLifetime lifetime)
    {
        // From the first moment of stopping, whichever service stops first: no new players, and health says so.
        lifetime.ApplicationStopping.Register(() => connections.Draining = true);
        _membership = membership;
        _self = silo.SiloAddress;
        _rooms = rooms;
        _connections = connections;
        _grains = grains;
        _hub = hub;
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        HashSet<SiloAddress>? dead = null;
        try
        {
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(stop))
            {
                var nowDead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
                // Nodes that were dead before this one joined are no concern of its rooms.
                if (dead == null)
                {
                    dead = nowDead;
                    continue;
                }
                var lost = nowDead.Where(s => !dead.Contains(s) && !s.Equals(_self)).ToArray();
                dead = nowDead;
                if (lost.Length == 0) continue;
                _log.LogWarning("Node {Nodes} left the cluster; its players and rooms are let go", string.Join(", ", lost.Select(s => s.ToString())));
                _ = LetGoAsync(lost, stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task LetGoAsync(SiloAddress[] lost, CancellationToken stop)
    {
        try
        {
            await Task.WhenAll(_rooms.Snapshot().Select(async room =>
            {
                try { await _grains.GetGrain<IRoomGrain>(room).NodesLost(lost); }
                catch (Exception e) { _log.LogWarning(e, "Room {Room} could not be told of the lost node", room); }
            }));
            await Task.WhenAll(_connections.Snapshot().Where(c => c.Session.Room != null).Select(c => CheckRoomAsync(c.ConnectionId, c.Session, stop)));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>Asks the player's room whether it still holds the player; a room that does not, or cannot be reached, has closed under it.</summary>
    private async Task CheckRoomAsync(string connectionId, ConnectionSession session, CancellationToken stop)
    {
        var room = session.Room;
        var grain = session.RoomGrain;
        var actor = session.Actor;
        if (room == null || grain == null) return;
        var held = false;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                held = await grain.Holds(actor, connectionId);
                break;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The cluster may still be settling its directory after the loss: ask again a little later.
                if (attempt == Attempts) _log.LogWarning(e, "Room {Room} did not answer; counted as lost", room);
                else await Task.Delay(TimeSpan.FromMilliseconds(250 * attempt), stop);
            }
        }
        // Gone meanwhile, or moved on to another room: nothing to tell.
        if (held || session.Closed || session.Room != room || session.Actor != actor) return;
        session.Leave();
        _log.LogInformation("Room {Room} of connection {Connection} went with a lost node; the player is told", room, connectionId);
        await _hub.Clients.Client(connectionId).SendAsync(RoomProtocol.EventMethod, 0L, new RoomEvent { Kind = RoomEventKind.RoomClosed, Text = room }, stop);
    }

    public override async Task StopAsync(CancellationToken cancel)
    {
        await base.StopAsync(cancel);
        _connections.Draining = true;
        var open = _connections.Snapshot();
        _log.LogInformation("Stopping: {Count} connections close", open.Count);
        // Each player's seat is kept as for any connection that dropped: the client reconnects at
        // once, and through another node takes its seat back, in a room this node did not hold.
        var leaving = open.Select(async c =>
        {
            var room = c.Session.Room;
            if (c.Session.RoomGrain is { } grain)
            {
                c.Session.Leave();
                try { await grain.Leave(c.Session.Actor, c.ConnectionId, dropped: true); }
                catch (Exception e) { _log.LogWarning(e, "Connection {Connection} could not leave room {Room} as the node stopped", c.ConnectionId, room); }
            }
            c.Context.Abort();
        });
        try { await Task.WhenAll(leaving).WaitAsync(cancel); }
        catch (OperationCanceledException) { _log.LogWarning("The node stopped before every player had left its room"); }
    }
}
