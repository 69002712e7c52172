using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.LoadBench;

/// <summary>
/// One load connection speaking the room service's wire: it sends remote calls stamped with the
/// moment they were due, and measures each relayed call it receives against that moment.
/// </summary>
public sealed class BenchClient : IAsyncDisposable
{
    private readonly HubConnection _hub;
    private readonly Worker _worker;

    private BenchClient(HubConnection hub, Worker worker)
    {
        _hub = hub;
        _worker = worker;
    }

    /// <summary>Seconds on the machine's monotonic clock, the same for every process.</summary>
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A connection to the service's hub, straight to its WebSocket, not yet started.</summary>
    public static HubConnection Hub(Uri address) => new HubConnectionBuilder()
        .WithUrl(new Uri(address, RoomProtocol.HubPath), o =>
        {
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        })
        .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
        .Build();

    public static async Task<BenchClient> ConnectAsync(Uri address, Worker worker, string version)
    {
        var hub = Hub(address);
        // The game's client: a ping every 15 s at most, 30 s before it gives up.
        hub.ServerTimeout = TimeSpan.FromSeconds(30);
        var c = new BenchClient(hub, worker);
        hub.On<long, RoomEvent>(RoomProtocol.EventMethod, (_, ev) =>
        {
            if (ev.Kind == RoomEventKind.Rpc && ev.Rpc?.Args is { Length: 2 } a) worker.Received(a[1].Integer, (Now - a[0].Real) * 1000);
        });
        await hub.StartAsync();
        var hello = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = version, ProtocolVersion = RoomProtocol.Version });
        if (hello.Code != ReturnCode.Ok) throw new InvalidOperationException(hello.Reason);
        return c;
    }

    public async Task CreateAsync(string room)
    {
        var r = await _hub.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 2, IsOpen = true } });
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("create " + r.Code);
    }

    public async Task JoinAsync(string room)
    {
        var r = await _hub.InvokeAsync<JoinResult>("JoinRoom", room);
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("join " + r.Code);
    }

    /// <summary>
    /// Sends one call stamped with the moment it was due, without waiting for it, as the game
    /// does. A send that fails counts as lost.
    /// </summary>
    public void Send(double due, long run, bool buffered)
    {
        Task t;
        try
        {
            t = _hub.SendAsync("Rpc", new RpcCall { ViewId = 999, Method = "CarPosition", Buffered = buffered, Args = [PropValue.Of(due), PropValue.Of(run)] });
        }
        catch (Exception)
        {
            _worker.SendFailed();
            return;
        }
        if (!t.IsCompletedSuccessfully) t.ContinueWith(static (x, w) => { if (!x.IsCompletedSuccessfully) ((Worker)w!).SendFailed(); }, _worker, TaskScheduler.Default);
    }

    public async ValueTask DisposeAsync() => await _hub.DisposeAsync();
}
