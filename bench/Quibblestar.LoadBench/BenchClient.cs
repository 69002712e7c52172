using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.LoadBench;

/// <summary>A bare hub connection that stamps the calls it sends and measures the ones it receives.</summary>
public sealed class BenchClient : IAsyncDisposable
{
    private readonly HubConnection _hub;

    private BenchClient(HubConnection hub) => _hub = hub;

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public Latencies? Sink { get; set; }

    public static async Task<BenchClient> ConnectAsync(Uri address)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, RoomProtocol.HubPath))
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        var c = new BenchClient(hub);
        hub.On<long, RoomEvent>(RoomProtocol.EventMethod, (_, ev) =>
        {
            if (ev.Kind == RoomEventKind.Rpc && ev.Rpc?.Args is { Length: > 0 } a) c.Sink?.Add((Now - a[0].Real) * 1000);
        });
        await hub.StartAsync();
        var hello = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = "bench" });
        if (hello.Code != ReturnCode.Ok) throw new InvalidOperationException(hello.Reason);
        return c;
    }

    public async Task CreateAsync(string room)
    {
        var r = await _hub.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 2 } });
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("create " + r.Code);
    }

    public async Task JoinAsync(string room)
    {
        var r = await _hub.InvokeAsync<JoinResult>("JoinRoom", room);
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("join " + r.Code);
    }

    /// <summary>Sends one stamped call; fire and forget, as the game does.</summary>
    public Task SendStamped() => _hub.SendAsync("Rpc", new RpcCall { ViewId = 999, Method = "CarPosition", Args = new[] { PropValue.Of(Now) } });

    public async ValueTask DisposeAsync() => await _hub.DisposeAsync();
}
