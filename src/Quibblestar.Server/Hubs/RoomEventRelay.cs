using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Writes room events to the connections this node holds. A room grain on this node writes
/// them straight to each member's client (<see cref="ClientFor"/>, through the
/// <see cref="EventOutbox"/> once it has left its gate); a grain on another node reaches them
/// through one of this node's observers. There are several observers, each connection tied
/// to one by its id, because Orleans runs an observer's calls one at a time: a single one
/// would be the whole node's queue.
/// </summary>
public sealed class RoomEventRelay
{
    private readonly IHubContext<RoomHub> _hub;
    private readonly IGrainFactory _grains;
    private readonly Shard[] _shards;
    private IRoomObserver[]? _references;

    public RoomEventRelay(IHubContext<RoomHub> hub, IGrainFactory grains, IOptions<RoomServiceOptions> options)
    {
        _hub = hub;
        _grains = grains;
        var count = options.Value.RelayObservers > 0 ? options.Value.RelayObservers : Math.Max(4, Environment.ProcessorCount * 2);
        _shards = Enumerable.Range(0, count).Select(_ => new Shard(this)).ToArray();
    }

    /// <summary>The observer a grain on another node reaches this connection through; made on first use, once the node runs.</summary>
    public IRoomObserver ReferenceFor(string connectionId)
    {
        var refs = _references;
        if (refs == null)
            lock (_shards)
                refs = _references ??= _shards.Select(s => _grains.CreateObjectReference<IRoomObserver>(s)).ToArray();
        return refs[(int)((uint)string.GetHashCode(connectionId, StringComparison.Ordinal) % (uint)refs.Length)];
    }

    /// <summary>The client a room grain of this node writes a member's events to, kept with the member.</summary>
    public IClientProxy ClientFor(string connectionId) => _hub.Clients.Client(connectionId);

    private sealed class Shard(RoomEventRelay relay) : IRoomObserver
    {
        public Task Deliver(string[] connectionIds, long[] sequences, RoomEvent roomEvent)
        {
            var clients = relay._hub.Clients;
            for (var i = 0; i < connectionIds.Length; i++)
                _ = clients.Client(connectionIds[i]).SendAsync(RoomProtocol.EventMethod, sequences[i], roomEvent);
            return Task.CompletedTask;
        }
    }
}
