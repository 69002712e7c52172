using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>Connections past the caps are refused with a reason, silent ones are closed, and players already in rooms play on.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>Reasons the service gave for the connections it refused.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Refusals = new();

    private static async Task<HubConnection?> TryConnect(Uri address)
    {
        var hub = new HubConnectionBuilder().WithUrl(new Uri(address, RoomProtocol.HubPath))
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions).Build();
        hub.Closed += e => { if (e != null) Refusals.Add(e.Message); return Task.CompletedTask; };
        try
        {
            await hub.StartAsync();
            // A refused connection is closed as soon as it opens: its first call never gets an answer.
            await hub.InvokeAsync<double>("Ping");
            return hub;
        }
        catch (Exception)
        {
            await hub.DisposeAsync();
            return null;
        }
    }

    [Theory]
    [InlineData(6, 1000)]   // the cap per address
    [InlineData(1000, 6)]   // the cap in total
    public async Task Connections_past_a_cap_are_refused_and_the_players_already_there_play_on(int perAddress, int total)
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o => { o.MaxConnectionsPerAddress = perAddress; o.MaxConnections = total; });
        await using var app = service;
        // Two players in a room, then a crowd of connections.
        await using var a = new TestClient(address, "a");
        await using var b = new TestClient(address, "b");
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom("r", new Platform.Multiplayer.RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Client.InRoom, a);
        b.Client.JoinRoom("r");
        await Pump.Until(() => b.Client.InRoom, a, b);

        var crowd = new List<HubConnection?>();
        for (var i = 0; i < 8; i++) crowd.Add(await TryConnect(address));
        Assert.Equal(4, crowd.Count(c => c != null));
        Assert.Contains(Refusals, r => r.Contains(perAddress < total ? "too many connections from this address" : "the service is full"));

        // The two play on.
        a.Client.SendRpc(999, "Move", false, 1);
        await Pump.Until(() => b.Calls.Any(c => c.Method == "Move"), a, b);

        // One leaves: its place can be taken again.
        await crowd.First(c => c != null)!.DisposeAsync();
        HubConnection? again = null;
        for (var tries = 0; again == null && tries < 50; tries++) again = await TryConnect(address);
        Assert.NotNull(again);
        await again!.DisposeAsync();
        foreach (var c in crowd.Skip(1)) if (c != null) await c.DisposeAsync();
    }

    [Fact]
    public async Task A_connection_that_says_no_hello_in_time_is_closed()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o => o.HelloDeadline = TimeSpan.FromMilliseconds(300));
        await using var app = service;
        var silent = await RawHub.ConnectAsync(address, hello: false);
        var closed = new TaskCompletionSource();
        silent.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // One that says hello stays.
        await using var talker = await RawHub.ConnectAsync(address);
        await Task.Delay(600);
        Assert.Equal(HubConnectionState.Connected, talker.State);
        await silent.DisposeAsync();
    }

    [Fact]
    public async Task A_connection_makes_rooms_only_at_a_bounded_rate()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o => { o.RoomsBurst = 5; o.RoomsPerMinute = 1; });
        await using var app = service;
        await using var raw = await RawHub.ConnectAsync(address);
        var codes = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            codes.Add((await raw.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Options = new RoomOptionsData { EmptyRoomTtlMs = 600_000 } })).Code);
            await raw.InvokeAsync<int>("LeaveRoom");
        }
        Assert.Equal(5, codes.Count(c => c == ReturnCode.Ok));
        Assert.Equal(7, codes.Count(c => c == ReturnCode.LimitReached));
        // A search that would make a room counts too.
        var search = await raw.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest { CreateIfNone = new CreateRoomRequest() });
        Assert.Equal(ReturnCode.LimitReached, search.Code);
    }

    [Fact]
    public async Task Rooms_are_capped_per_address_however_often_it_reconnects_and_in_total()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            o.MaxRooms = 5;
            o.MaxRoomsPerAddress = 3;
            o.RoomsBurst = 10_000;
            // Empty rooms wait as long as they ask here, so that only the caps decide.
            o.MaxEmptyRoomTtl = TimeSpan.FromMinutes(10);
        });
        await using var app = service;
        var (a, b) = (System.Net.IPAddress.Parse("127.0.0.11"), System.Net.IPAddress.Parse("127.0.0.12"));
        var waiting = new RoomOptionsData { MaxPlayers = 2, EmptyRoomTtlMs = 600_000 };

        // One connection of the first address stays in its room; the others make one each and go.
        await using var stays = await RawHub.ConnectAsync(address, from: a);
        Assert.Equal(ReturnCode.Ok, (await stays.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Options = new RoomOptionsData { MaxPlayers = 2 } })).Code);
        async Task<int> MakeAndGo(System.Net.IPAddress from)
        {
            await using var c = await RawHub.ConnectAsync(address, from: from);
            return (await c.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Options = waiting })).Code;
        }
        var codes = new List<int>();
        for (var i = 0; i < 3; i++) codes.Add(await MakeAndGo(a));
        for (var i = 0; i < 3; i++) codes.Add(await MakeAndGo(b));
        // The address's third room is its last; the other address makes two more, and the node is full.
        Assert.Equal(new[] { ReturnCode.Ok, ReturnCode.Ok, ReturnCode.LimitReached, ReturnCode.Ok, ReturnCode.Ok, ReturnCode.LimitReached }, codes);

        // A room that closes frees its place.
        Assert.Equal(ReturnCode.Ok, await stays.InvokeAsync<int>("LeaveRoom"));
        Assert.Equal(ReturnCode.Ok, await MakeAndGo(a));
    }
}
