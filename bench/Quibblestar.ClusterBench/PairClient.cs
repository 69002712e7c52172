using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.ClusterBench;

/// <summary>A bare hub connection: sends calls stamped with the moment they were due, and measures those it receives from that moment.</summary>
public sealed class PairClient : IAsyncDisposable
{
    private readonly HubConnection _hub;

    private PairClient(HubConnection hub) => _hub = hub;

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Where received latencies go (milliseconds from the due moment); set per step.</summary>
    public Step? Sink { get; set; }

    /// <summary>Every room event but the calls, as it arrives (on a pool thread).</summary>
    public Action<long, RoomEvent>? Events { get; set; }

    public static async Task<PairClient> ConnectAsync(Uri node)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(node, RoomProtocol.HubPath), Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        var c = new PairClient(hub);
        hub.On<long, RoomEvent>(RoomProtocol.EventMethod, (_, ev) =>
        {
            if (ev.Kind == RoomEventKind.Rpc && ev.Rpc?.Args is { Length: > 0 } a) c.Sink?.Add((Now - a[0].Real) * 1000);
            else c.Events?.Invoke(_, ev);
        });
        await hub.StartAsync();
        var hello = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = "1.0" });
        if (hello.Code != ReturnCode.Ok) throw new InvalidOperationException(hello.Reason);
        return c;
    }

    public async Task CreateAsync(string room, int playerTtlMs = 0)
    {
        var r = await _hub.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { IsOpen = true, MaxPlayers = 2, PlayerTtlMs = playerTtlMs } });
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("create " + r.Code);
    }

    public async Task JoinAsync(string room)
    {
        var r = await _hub.InvokeAsync<JoinResult>("JoinRoom", room);
        if (r.Code != ReturnCode.Ok) throw new InvalidOperationException("join " + r.Code);
    }

    /// <summary>One call due at <paramref name="due"/>; fire and forget, as the game sends its taps.</summary>
    public Task Send(double due) => _hub.SendAsync("Rpc", new RpcCall { ViewId = 999, Method = "CarPosition", Args = new[] { PropValue.Of(due) } });

    public async ValueTask DisposeAsync() => await _hub.DisposeAsync();
}

/// <summary>What one step of load received: counts and latencies.</summary>
public sealed class Step
{
    private readonly List<double> _latencies = new(1 << 16);
    private long _received;

    public long Received => Interlocked.Read(ref _received);

    public void Add(double ms)
    {
        Interlocked.Increment(ref _received);
        lock (_latencies) _latencies.Add(ms);
    }

    public double Percentile(double p)
    {
        lock (_latencies)
        {
            if (_latencies.Count == 0) return double.NaN;
            var sorted = _latencies.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }
    }
}
