using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Quibblestar.Protocol;

// The yardstick for the room service: the least a SignalR hub can do to relay a remote call
// between the two members of a 2-person group, on the same runtime, protocol, wire types and
// keep-alive as the room service. No rules, no rooms beyond a pair, no buffering.
// Usage: Quibblestar.BareRelay --urls http://127.0.0.1:5088
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5088");
builder.Logging.ClearProviders();
builder.Services.AddSingleton<Pairs>();
builder.Services.AddSignalR(o =>
    {
        // As the room service: 1 s keep-alive, 30 s client timeout, 32 KB frames, MessagePack only.
        o.ClientTimeoutInterval = TimeSpan.FromSeconds(30);
        o.KeepAliveInterval = TimeSpan.FromSeconds(1);
        o.MaximumReceiveMessageSize = 32768;
        o.EnableDetailedErrors = false;
        o.SupportedProtocols = new List<string> { "messagepack" };
    })
    .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions);
var app = builder.Build();
app.UseWebSockets();
app.MapHub<BareRelayHub>(RoomProtocol.HubPath, o => o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets);
app.MapGet("/health", () => "Healthy");
Quibblestar.Server.Telemetry.ProcessFigures.Map(app);
app.Run();

/// <summary>The pairs: a group name to its first and second member, and each member to its partner.</summary>
public sealed class Pairs
{
    public readonly ConcurrentDictionary<string, string> Waiting = new(StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, Member> Members = new(StringComparer.Ordinal);
}

public sealed class Member
{
    public string? Partner;
    public int Actor;
    public long Sequence;
}

/// <summary>Answers the operations the load bench uses, with the room service's names and types.</summary>
public sealed class BareRelayHub : Hub
{
    private readonly Pairs _pairs;

    public BareRelayHub(Pairs pairs) => _pairs = pairs;

    public override Task OnConnectedAsync()
    {
        _pairs.Members[Context.ConnectionId] = new Member();
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (_pairs.Members.TryRemove(Context.ConnectionId, out var m) && m.Partner != null && _pairs.Members.TryGetValue(m.Partner, out var p))
            p.Partner = null;
        return Task.CompletedTask;
    }

    public Task<HelloResult> Hello(HelloRequest request) => Task.FromResult(new HelloResult { Code = ReturnCode.Ok, UserId = Context.ConnectionId });

    public Task<JoinResult> CreateRoom(CreateRoomRequest request)
    {
        if (string.IsNullOrEmpty(request.Name) || !_pairs.Waiting.TryAdd(request.Name, Context.ConnectionId)) return Task.FromResult(JoinResult.Fail(ReturnCode.NameTaken));
        _pairs.Members[Context.ConnectionId].Actor = 1;
        return Task.FromResult(new JoinResult { Code = ReturnCode.Ok, Created = true, Room = new RoomSnapshot { Name = request.Name, LocalActor = 1, MasterActor = 1 } });
    }

    public Task<JoinResult> JoinRoom(string name)
    {
        if (!_pairs.Waiting.TryRemove(name, out var first) || !_pairs.Members.TryGetValue(first, out var a)) return Task.FromResult(JoinResult.Fail(ReturnCode.NoSuchRoom));
        var me = _pairs.Members[Context.ConnectionId];
        me.Actor = 2;
        me.Partner = first;
        a.Partner = Context.ConnectionId;
        return Task.FromResult(new JoinResult { Code = ReturnCode.Ok, Room = new RoomSnapshot { Name = name, LocalActor = 2, MasterActor = 1 } });
    }

    public Task<int> Rpc(RpcCall call)
    {
        var me = _pairs.Members[Context.ConnectionId];
        if (me.Partner is not { } partner || !_pairs.Members.TryGetValue(partner, out var p)) return Task.FromResult(ReturnCode.NotInRoom);
        call.Sender = me.Actor;
        var seq = Interlocked.Increment(ref p.Sequence);
        _ = Clients.Client(partner).SendAsync(RoomProtocol.EventMethod, seq, new RoomEvent { Kind = RoomEventKind.Rpc, Actor = me.Actor, Rpc = call });
        return Task.FromResult(ReturnCode.Ok);
    }

    public Task<double> Ping() => Task.FromResult(0.0);
}
