/*
 * Opens a SignalR connection over WebSockets with MessagePack and has the node accept a Hello
 * before the client is handed out, so creating and joining come only after that. One client
 * creates a room and another joins it by the same name; relayed events then go to whatever handler
 * Events holds at that moment.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.ClusterBench;

/// <summary>A bare hub connection for the node-loss figures: joins a room and hears its events.</summary>
public sealed class PairClient : IAsyncDisposable
{
    private readonly HubConnection _hub;

    private PairClient(HubConnection hub) => _hub = hub;

    /// <summary>Every room event but the calls, as it arrives (on a pool thread).</summary>
    public Action<long, RoomEvent>? Events { get; set; }

    public static async Task<PairClient> ConnectAsync(Uri node)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(node, RoomProtocol.HubPath), Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        var c = new PairClient(hub);
        // Registered before the start so that no event arrives without a handler; one that comes
        // while Events is still null is dropped.
        hub.On<long, RoomEvent>(RoomProtocol.EventMethod, (_, ev) =>
        {
            if (ev.Kind != RoomEventKind.Rpc) c.Events?.Invoke(_, ev);
        });
        await hub.StartAsync();
        var hello = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = "1.0" });
        if (hello.Code != ReturnCode.Ok) throw new InvalidOperationException(hello.Reason);
        return c;
    }

    public async Task CreateAsync(string room, int playerTtlMs = 0)
    {
        // Two places: the creator and one JoinAsync fill the room.
        var r = await _hub.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { IsOpen = true, MaxPlayers = 2, PlayerTtlMs = playerTtlMs } });
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("create " + r.Code);
    }

    public async Task JoinAsync(string room)
    {
        // A refusal comes back as a code in the result, so it is turned into an exception here.
        var r = await _hub.InvokeAsync<JoinResult>("JoinRoom", room);
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("join " + r.Code);
    }

    public async ValueTask DisposeAsync() => await _hub.DisposeAsync();
}
