using Microsoft.Extensions.Logging;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>
/// A player whose connection drops in a room that keeps seats: the client takes its seat back
/// through a new connection, both sides get what the other sent meanwhile once and in order, the
/// one who stayed hears the absence and the return, and only the seat's own token takes it back.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RejoinTests
{
    private const string Count = "Count";
    private readonly RoomServiceFixture _service;

    public RejoinTests(RoomServiceFixture service) => _service = service;

    private static RoomOptions KeepsSeats(int ttlMs = 10_000) => new() { MaxPlayers = 2, PlayerTtl = ttlMs, IsVisible = false };

    /// <summary><paramref name="drops"/> makes a room (so it is actor 1 and master), <paramref name="stays"/> joins it.</summary>
    private static async Task<string> MeetAsync(TestClient drops, TestClient stays, RoomOptions options)
    {
        var room = "seat-" + Guid.NewGuid().ToString("N");
        await Task.WhenAll(drops.ConnectAsync(), stays.ConnectAsync());
        drops.Client.CreateRoom(room, options);
        await Pump.Until(() => drops.Client.InRoom, drops);
        stays.Client.JoinRoom(room);
        await Pump.Until(() => stays.Client.InRoom && drops.Saw("PlayerEntered:2"), drops, stays);
        return room;
    }

    private static void Send(TestClient c, int from, int to)
    {
        for (var i = from; i <= to; i++) c.Client.SendRpc(999, Count, i % 2 == 0, i);
    }

    private static int[] Counts(TestClient c) => c.Calls.Where(x => x.Method == Count).Select(x => (int)x.Args[0]!).ToArray();

    [Fact]
    public async Task A_dropped_player_takes_its_seat_back_and_each_side_gets_what_the_other_sent_once_and_in_order()
    {
        using var proxy = new FreezableProxy(_service.Address);
        await using var drops = new TestClient(proxy.Address, "drops");
        await using var stays = new TestClient(_service.Address, "stays");
        var room = await MeetAsync(drops, stays, KeepsSeats());
        Send(drops, 1, 3);
        Send(stays, 1, 3);
        await Pump.Until(() => Counts(drops).Length == 3 && Counts(stays).Length == 3, drops, stays);

        proxy.Cut();
        await Pump.Until(() => drops.Saw("ConnectionInterrupted") && stays.Saw("PlayerAway:1"), drops, stays);
        Assert.True(drops.Client.IsReconnecting);
        Assert.True(drops.Client.InRoom);
        Assert.True(stays.Client.CurrentRoom!.GetPlayer(1)!.IsInactive);
        // Both go on sending while the line is down: one side's calls wait in its client, the other's in the seat.
        Send(drops, 4, 6);
        Send(stays, 4, 6);
        await Pump.For(TimeSpan.FromSeconds(1), drops, stays);
        proxy.Restore();

        await Pump.Until(() => drops.Saw("Rejoined") && stays.Saw("PlayerBack:1") && Counts(drops).Length >= 6 && Counts(stays).Length >= 6, drops, stays);
        Send(drops, 7, 7);
        Send(stays, 7, 7);
        await drops.SettleAsync(stays);
        await stays.SettleAsync(drops);
        Assert.Equal(Enumerable.Range(1, 7), Counts(drops));
        Assert.Equal(Enumerable.Range(1, 7), Counts(stays));
        Assert.All(drops.Calls.Where(x => x.Method == Count), x => Assert.Equal(2, x.Sender));
        Assert.All(stays.Calls.Where(x => x.Method == Count), x => Assert.Equal(1, x.Sender));

        // The same seat: actor, room and master as before; the one who stayed saw nobody leave or come.
        Assert.Equal(room, drops.Client.CurrentRoom!.Name);
        Assert.Equal(1, drops.Client.LocalPlayer.ActorNumber);
        Assert.True(drops.Client.IsMasterClient);
        Assert.False(stays.Client.CurrentRoom!.GetPlayer(1)!.IsInactive);
        Assert.DoesNotContain(stays.Events, e => e.StartsWith("PlayerLeft") || e.StartsWith("MasterClientSwitched") || e == "PlayerEntered:1");
        Assert.True(stays.Events.IndexOf("PlayerAway:1") < stays.Events.IndexOf("PlayerBack:1"));
        Assert.DoesNotContain(drops.Events, e => e.StartsWith("Disconnected") || e.StartsWith("OperationFailed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_seat_not_taken_back_within_the_time_to_live_is_given_up_and_the_one_who_stayed_is_told(bool silent)
    {
        // A network that is down and says so (a reset), or one that goes silent: the service and
        // the client time out after 2 s of silence here (5 s by default).
        using var proxy = new FreezableProxy(_service.Address);
        await using var drops = new TestClient(proxy.Address, "drops");
        await using var stays = new TestClient(_service.Address, "stays");
        await MeetAsync(drops, stays, KeepsSeats(ttlMs: 1000));

        if (silent) proxy.Freeze();
        else proxy.Cut();
        await Pump.Until(() => stays.Saw("PlayerLeft:1") && drops.LastDisconnect != null, TimeSpan.FromSeconds(15), stays, drops);
        Assert.Equal(DisconnectCause.ConnectionLost, drops.LastDisconnect!.Value.Cause);
        Assert.True(drops.Events.IndexOf("ConnectionInterrupted") < drops.Events.IndexOf("Disconnected:ConnectionLost"));
        Assert.False(drops.Client.InRoom);
        // The seat kept its role while it waited: the master passes on only as it is given up.
        Assert.True(stays.Client.IsMasterClient);
        Assert.Equal(new[] { "PlayerAway:1", "PlayerLeft:1", "MasterClientSwitched:2" },
            stays.Events.Where(e => e.StartsWith("Player") && !e.StartsWith("PlayerEntered") || e.StartsWith("Master")));
    }

    [Fact]
    public async Task A_player_who_leaves_is_gone_at_once_without_the_wait()
    {
        await using var leaves = new TestClient(_service.Address, "leaves");
        await using var stays = new TestClient(_service.Address, "stays");
        await MeetAsync(leaves, stays, KeepsSeats());
        leaves.Client.Disconnect();
        await Pump.Until(() => stays.Saw("PlayerLeft:1"), TimeSpan.FromSeconds(3), stays);
        Assert.DoesNotContain("PlayerAway:1", stays.Events);
    }

    private static async Task<HubConnection> RawAsync(Uri address) => await RawHub.ConnectAsync(address);

    private static async Task<RejoinResult> RejoinAsync(Uri address, string room, int actor, string token, long lastEvent = 0)
    {
        await using var hub = await RawAsync(address);
        var r = await hub.InvokeAsync<RejoinResult>(nameof(IRoomHub.Rejoin), new RejoinRequest { Room = room, Actor = actor, Token = token, LastEvent = lastEvent });
        // Taken back: kept so the next try finds the seat away again, as a new drop would leave it.
        if (r.Code == ReturnCode.Ok) await hub.StopAsync();
        return r;
    }

    [Fact]
    public async Task Only_the_seats_own_token_takes_it_back_and_each_token_only_once_and_no_token_is_logged()
    {
        var log = new CapturedLog();
        var (app, address) = await RoomServiceFixture.StartOnFreePortAsync(url => RoomServiceHost.Build(new[] { "--urls", url },
            o => o.AcceptedVersions = new[] { RoomServiceFixture.Version },
            b => b.Logging.SetMinimumLevel(LogLevel.Trace).AddProvider(log)));
        await using var _ = app;
        using var proxy = new FreezableProxy(address);
        var room = "seat-" + Guid.NewGuid().ToString("N");
        var a = await RawAsync(proxy.Address);
        var made = await a.InvokeAsync<JoinResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 3, PlayerTtlMs = 10_000 } });
        Assert.Equal(ReturnCode.Ok, made.Code);
        var first = made.Room!.SeatToken;
        Assert.Equal(32, first.Length);
        await using var b = await RawAsync(address);
        var joined = await b.InvokeAsync<JoinResult>(nameof(IRoomHub.JoinRoom), room);
        Assert.Equal(2, joined.Room!.LocalActor);
        Assert.NotEqual(first, joined.Room.SeatToken);
        var guess = SecretToken.New();

        // While its player is there, nobody takes the seat over on a guess.
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 1, guess)).Code);
        proxy.Cut();
        await WaitAwayAsync(app.Services, room, 1);

        // Away: a guessed token, another seat's token, a token for the wrong seat, a malformed one.
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 1, guess)).Code);
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 1, joined.Room.SeatToken)).Code);
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 2, first)).Code);
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 3, first)).Code);
        Assert.Equal(ReturnCode.InvalidArgument, (await RejoinAsync(address, room, 1, "1")).Code);
        Assert.Equal(ReturnCode.NoSuchRoom, (await RejoinAsync(address, "no-such-" + room, 1, first)).Code);

        // The seat's token takes it back, once: the rejoin hands out a new one, and the old is spent.
        var back = await RejoinAsync(address, room, 1, first);
        Assert.Equal(ReturnCode.Ok, back.Code);
        Assert.NotEqual(first, back.Token);
        await WaitAwayAsync(app.Services, room, 1);
        Assert.Equal(ReturnCode.NotAllowed, (await RejoinAsync(address, room, 1, first)).Code);
        var last = await RejoinAsync(address, room, 1, back.Token);
        Assert.Equal(ReturnCode.Ok, last.Code);
        await a.DisposeAsync();
        // The secrets stay in the room and the client: not one line of the service's log names one.
        Assert.NotEmpty(log.Entries);
        foreach (var token in new[] { first, joined.Room.SeatToken, back.Token, last.Token })
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal) || e.Exception?.ToString().Contains(token, StringComparison.Ordinal) == true);
    }

    /// <summary>Waits until the room holds <paramref name="actor"/>'s seat away.</summary>
    private static async Task WaitAwayAsync(IServiceProvider services, string room, int actor)
    {
        var rooms = (Server.Cluster.LocalRooms)services.GetService(typeof(Server.Cluster.LocalRooms))!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (rooms.Find(room)?.IsAway(actor) != true)
        {
            Assert.True(DateTime.UtcNow < deadline, $"actor {actor} of {room} was not seen away");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_numbered_operation_sent_again_is_taken_once()
    {
        var room = "seat-" + Guid.NewGuid().ToString("N");
        await using var a = await RawAsync(_service.Address);
        await using var b = new TestClient(_service.Address, "b");
        await b.ConnectAsync();
        Assert.Equal(ReturnCode.Ok, (await a.InvokeAsync<JoinResult>(nameof(IRoomHub.CreateRoom), new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 2, PlayerTtlMs = 10_000 } })).Code);
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom, b);

        // Numbered calls and property changes go once however often they come; unnumbered ones every time.
        foreach (var seq in new long[] { 1, 1, 2, 0, 0, 2, 1, 3 })
            Assert.Equal(ReturnCode.Ok, await a.InvokeAsync<int>(nameof(IRoomHub.Rpc), new RpcCall { ViewId = 999, Method = Count, Args = [PropValue.Of((int)seq)], Seq = seq }));
        foreach (var (seq, value) in new (long, int)[] { (4, 1), (4, 2), (5, 3) })
            Assert.Equal(ReturnCode.Ok, await a.InvokeAsync<int>(nameof(IRoomHub.SetProperties), new SetPropertiesRequest { Actor = 0, Properties = new() { ["k"] = PropValue.Of(value) }, Seq = seq }));
        await Pump.Until(() => b.RoomChanges.Any(t => Equals(t["k"], 3)), b);
        Assert.Equal(new[] { 1, 2, 0, 0, 3 }, Counts(b));
        Assert.Equal(new object?[] { 1, 3 }, b.RoomChanges.Where(t => t.ContainsKey("k")).Select(t => t["k"]));
    }

    [Fact]
    public async Task A_room_whose_only_player_is_away_waits_for_it_with_its_properties_and_calls_and_lets_a_friend_in_meanwhile()
    {
        using var proxy = new FreezableProxy(_service.Address);
        await using var host = new TestClient(proxy.Address, "host");
        await using var friend = new TestClient(_service.Address, "friend");
        await Task.WhenAll(host.ConnectAsync(), friend.ConnectAsync());
        var room = InviteLinkTests.NewCode();
        // Empty, the room would end at once; a seat waiting for its player is not empty.
        host.Client.CreateRoom(room, KeepsSeats());
        await Pump.Until(() => host.Client.InRoom, host);
        host.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Coins"] = 250 });
        Send(host, 1, 2);
        await host.SettleAsync();

        proxy.Cut();
        await WaitAwayAsync(_service.Services, room, 1);
        await Pump.For(TimeSpan.FromSeconds(0.5), host);
        friend.Client.JoinRoom(room);
        await Pump.Until(() => friend.Client.InRoom, friend);
        var away = friend.Client.CurrentRoom!.GetPlayer(1)!;
        Assert.True(away.IsInactive);
        Assert.Equal(250, away.CustomProperties["Coins"]);
        // The buffered one of the two calls the host sent before it dropped.
        Assert.Equal(new[] { 2 }, Counts(friend));

        proxy.Restore();
        await Pump.Until(() => host.Saw("Rejoined") && friend.Saw("PlayerBack:1") && host.Saw("PlayerEntered:2"), host, friend);
        Assert.Equal(room, host.Client.CurrentRoom!.Name);
        Assert.Equal(2, host.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public async Task A_seat_waiting_for_its_player_counts_against_the_connections_of_its_address_until_taken_back()
    {
        var (app, address) = await RoomServiceFixture.StartOwnAsync(o => o.MaxConnectionsPerAddress = 3);
        await using var _ = app;
        using var proxy = new FreezableProxy(address);
        await using var drops = new TestClient(proxy.Address, "drops");
        await using var stays = new TestClient(address, "stays");
        await MeetAsync(drops, stays, KeepsSeats());

        proxy.Cut();
        await Pump.Until(() => stays.Saw("PlayerAway:1"), drops, stays);
        // stays, and the seat: a third connection may come, a fourth may not.
        await using var third = new TestClient(address, "third");
        await third.ConnectAsync();
        // The refusal closes the fourth as it opens; its reason comes with the close (a call of the
        // client's own may fail first, on the closing connection, with a reason of its own).
        var fourth = new HubConnectionBuilder().WithUrl(new Uri(address, RoomProtocol.HubPath))
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions).Build();
        await using var __ = fourth;
        var refused = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        fourth.Closed += e => { refused.TrySetResult(e?.Message ?? ""); return Task.CompletedTask; };
        await fourth.StartAsync();
        Assert.Contains("too many connections", await refused.Task.WaitAsync(TimeSpan.FromSeconds(30)));

        // Room for one connection again: the dropped player's, which takes its seat's count over.
        proxy.Restore();
        third.Client.Disconnect();
        await Pump.Until(() => drops.Saw("Rejoined"), drops, stays);
        await using var fifth = new TestClient(address, "fifth");
        await fifth.ConnectAsync();
    }

    [Fact]
    public async Task A_silent_player_in_a_room_that_keeps_seats_is_let_go_long_before_the_client_timeout()
    {
        var (app, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            o.ClientTimeout = TimeSpan.FromSeconds(60);
            o.SeatSilence = TimeSpan.FromSeconds(1);
        });
        await using var _ = app;
        using var proxy = new FreezableProxy(address);
        // Neither client gives up on the service by itself within the test.
        await using var drops = new TestClient(proxy.Address, "drops", configure: s => s.ServerTimeout = TimeSpan.FromSeconds(60));
        await using var stays = new TestClient(address, "stays", configure: s => s.ServerTimeout = TimeSpan.FromSeconds(60));
        await MeetAsync(drops, stays, KeepsSeats());
        await Pump.For(TimeSpan.FromSeconds(2), drops, stays);
        Assert.DoesNotContain("PlayerAway:1", stays.Events);

        proxy.Freeze();
        await Pump.Until(() => stays.Saw("PlayerAway:1"), TimeSpan.FromSeconds(20), drops, stays);
        Assert.True(stays.Client.CurrentRoom!.GetPlayer(1)!.IsInactive);
    }
}
