using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;
using Xunit.Abstractions;

namespace Quibblestar.Server.Tests;

/// <summary>
/// Random and mutated MessagePack frames and operations thrown at the service, over raw
/// WebSockets, while two honest players keep talking in a room: the players hear every message
/// in order, and the service stays up. Bounded in frames and in time, on a seed.
/// </summary>
public sealed class FuzzTests
{
    private const int Frames = 600;
    private const int MinimumFrames = 100;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _out;

    public FuzzTests(ITestOutputHelper output) => _out = output;

    /// <summary>Valid invocations of the hub's operations, with arguments of the right and the wrong shapes, to mutate.</summary>
    private static IEnumerable<byte[]> Seeds()
    {
        var protocol = new MessagePackHubProtocol();
        IEnumerable<(string Method, object?[] Args)> Calls()
        {
            yield return ("Hello", new object?[] { new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = RoomServiceFixture.Version, Nickname = "fuzz" } });
            yield return ("JoinRoom", new object?[] { "fuzz-room" });
            yield return ("CreateRoom", new object?[] { new CreateRoomRequest { Name = "f", Options = new RoomOptionsData { MaxPlayers = 2 } } });
            yield return ("Rpc", new object?[] { new RpcCall { ViewId = 999, Method = "Move", Args = new[] { PropValue.Of(1), PropValue.Of("x"), PropValue.Of(new[] { PropValue.Of(2.5) }) }, Buffered = true } });
            yield return ("SetProperties", new object?[] { new SetPropertiesRequest { Actor = 0, Properties = new() { ["k"] = PropValue.Of(1L << 40) } } });
            yield return ("Instantiate", new object?[] { new NetObjectInfo { ViewId = 1001, Resource = "Prefabs/Gameplay/Shooter" } });
            yield return ("Destroy", new object?[] { 1001 });
            yield return ("Ping", Array.Empty<object?>());
            yield return ("NoSuchOperation", new object?[] { 1, "two", null });
        }
        var id = 0;
        foreach (var (method, args) in Calls())
        {
            var writer = new ArrayBufferWriter<byte>();
            protocol.WriteMessage(new InvocationMessage((++id).ToString(), method, args), writer);
            yield return writer.WrittenSpan.ToArray();
        }
    }

    private static byte[] Mutate(byte[] frame, Random rng)
    {
        var f = (byte[])frame.Clone();
        switch (rng.Next(4))
        {
            case 0:
                for (var i = rng.Next(1, 4); i > 0; i--) f[rng.Next(1, f.Length)] = (byte)rng.Next(256);
                return f;
            case 1:
                return f.Take(rng.Next(1, f.Length)).ToArray(); // cut short
            case 2:
            {
                // Random bytes behind a plausible length prefix.
                var body = new byte[rng.Next(1, 64)];
                rng.NextBytes(body);
                return new[] { (byte)body.Length }.Concat(body).ToArray();
            }
            default:
                return f; // the valid frame itself
        }
    }

    private static async Task<ClientWebSocket?> Open(Uri address)
    {
        var ws = new ClientWebSocket();
        var uri = new UriBuilder(new Uri(address, RoomProtocol.HubPath)) { Scheme = "ws" }.Uri;
        try
        {
            await ws.ConnectAsync(uri, CancellationToken.None);
            await ws.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[1024];
            await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
            return ws;
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException)
        {
            ws.Dispose();
            return null;
        }
    }

    private static async Task<bool> SendAndSettle(ClientWebSocket ws, byte[] frame, byte[] ping)
    {
        try
        {
            await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(ping, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buffer = new byte[4096];
            // A frame cut short leaves the service waiting for the rest: after a moment the connection is given up.
            using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(150));
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, cancel.Token);
                if (r.MessageType == WebSocketMessageType.Close) return false;
                // The ping's answer is a completion for invocation "8"; other answers come before it.
                if (r.EndOfMessage && buffer.AsSpan(0, r.Count).IndexOf((byte)'8') >= 0) return true;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Random_and_mutated_frames_never_stop_the_service_nor_reach_the_honest_players()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o => o.MaxConnectionsPerAddress = 10_000);
        await using var app = service;

        await using var a = new TestClient(address, "a");
        await using var b = new TestClient(address, "b");
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom("honest", new Platform.Multiplayer.RoomOptions { MaxPlayers = 4 });
        await Pump.Until(() => a.Client.InRoom, a);
        b.Client.JoinRoom("honest");
        await Pump.Until(() => b.Client.InRoom, a, b);

        var seeds = Seeds().ToArray();
        var rng = new Random(20261223);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tried = 0;
        var sent = 0;
        var closed = 0;
        var refusedOpens = 0;
        var ping = seeds[7];
        ClientWebSocket? ws = null;
        // At least MinimumFrames are tried however slow the machine; the budget only cuts the rest short.
        while (tried < Frames && (tried < MinimumFrames || clock.Elapsed < Budget))
        {
            ws ??= await Open(address);
            if (ws == null)
            {
                // The service answers every new connection, whatever the frames before did to theirs.
                Assert.True(++refusedOpens < 20, "the service stopped taking connections");
                continue;
            }
            var frame = Mutate(seeds[rng.Next(seeds.Length)], rng);
            tried++;
            // Each frame, then a ping: the answer (or the close) shows the service has dealt with the frame.
            if (!await SendAndSettle(ws, frame, ping))
            {
                ws.Dispose();
                ws = null;
                closed++;
            }
            // The honest players talk all along.
            if (tried % 20 == 0)
            {
                a.Client.SendRpc(999, "Honest", false, sent++);
                foreach (var c in new[] { a, b }) c.Queue.Drain();
            }
        }
        ws?.Dispose();
        _out.WriteLine($"frames tried: {tried} in {clock.Elapsed.TotalSeconds:0.0} s; {closed} of them closed their connection");

        // Everything the honest player sent arrived, in order, and nothing else reached the other.
        await Pump.Until(() => b.Calls.Count(c => c.Method == "Honest") == sent, a, b);
        Assert.Equal(Enumerable.Range(0, sent).Cast<object?>(), b.Calls.Where(c => c.Method == "Honest").Select(c => c.Args[0]));
        Assert.All(b.Calls, c => Assert.Equal(a.Client.LocalPlayer.ActorNumber, c.Sender));
        // The service still answers newcomers.
        Assert.True(await EmbeddedRoomService.AnswersAsync(address));
        await using var late = new TestClient(address, "late");
        await late.ConnectAsync();
        late.Client.JoinRoom("honest");
        await Pump.Until(() => late.Client.InRoom, late);
    }
}
