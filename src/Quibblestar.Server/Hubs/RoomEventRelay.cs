using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Writes room events to the connections this node holds. A room grain on this node hands
/// them over directly (<see cref="DeliverLocal"/>); a grain on another node reaches them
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

    /// <summary>
    /// Writes one event to a connection of this node, at once, from a grain's turn. The write
    /// runs as a task of the default scheduler executed inline: what SignalR awaits inside it
    /// (a write lock another writer holds, a flush under back-pressure) then goes on on the
    /// thread pool, never on the grain's scheduler, and no thread hop is spent on the common
    /// path. Events of one connection may still finish writing in another order than handed
    /// over; their sequence numbers put them back.
    /// </summary>
    public static void DeliverLocal(IClientProxy client, long sequence, RoomEvent roomEvent)
    {
        var write = new Task(static state => ((Delivery)state!).Write(), new Delivery(client, sequence, roomEvent));
        write.RunSynchronously(TaskScheduler.Default);
    }

    private sealed class Delivery(IClientProxy client, long sequence, RoomEvent roomEvent)
    {
        public void Write() => _ = client.SendAsync(RoomProtocol.EventMethod, sequence, roomEvent);
    }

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
