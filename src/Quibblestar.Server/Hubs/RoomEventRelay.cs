using Microsoft.AspNetCore.SignalR;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// This node's observer: room grains hand it events for the connections this node holds, and
/// it writes them to those connections. One per node, referenced by every member it serves.
/// </summary>
public sealed class RoomEventRelay : IRoomObserver
{
    private readonly IHubContext<RoomHub> _hub;
    private readonly IGrainFactory _grains;
    private IRoomObserver? _reference;

    public RoomEventRelay(IHubContext<RoomHub> hub, IGrainFactory grains)
    {
        _hub = hub;
        _grains = grains;
    }

    /// <summary>The reference grains call; made on first use, once the node runs.</summary>
    public IRoomObserver Reference
    {
        get
        {
            if (_reference != null) return _reference;
            lock (this) return _reference ??= _grains.CreateObjectReference<IRoomObserver>(this);
        }
    }

    public Task Deliver(string[] connectionIds, long[] sequences, RoomEvent roomEvent)
    {
        for (var i = 0; i < connectionIds.Length; i++)
            _ = _hub.Clients.Client(connectionIds[i]).SendAsync(RoomProtocol.EventMethod, sequences[i], roomEvent);
        return Task.CompletedTask;
    }
}
