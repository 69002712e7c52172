using Microsoft.Xna.Framework;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

[Collection(RoomServiceCollection.Name)]
public sealed class RoomEventsTests
{
    private readonly RoomServiceFixture _service;

    public RoomEventsTests(RoomServiceFixture service) => _service = service;

    /// <summary>
    /// A new GUID for each call keeps a test from meeting a room that another test left on the
    /// shared service.
    /// </summary>
    private static string NewName() => "room-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Gives back clients whose index plus one is their actor number, which the tests rely on:
    /// clients[1] is actor 2. They connect together, but the first creates the room and the others
    /// join one at a time, each awaited before the next, because joining in parallel would leave
    /// the numbers to chance. The room takes 4 players, so count must be from 1 to 4.
    /// </summary>
    private static async Task<TestClient[]> InRoom(Uri address, string room, int count)
    {
        var clients = Enumerable.Range(0, count).Select(i => new TestClient(address, "p" + (i + 1))).ToArray();
        await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
        clients[0].Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        await Pump.Until(() => clients[0].Client.InRoom, clients[0]);
        foreach (var c in clients.Skip(1))
        {
            c.Client.JoinRoom(room);
            await Pump.Until(() => c.Client.InRoom, c);
        }
        // Earlier members hear of later joins through events, so each client's own player count
        // has to catch up before a test may send to the full room.
        await Pump.Until(() => clients.All(c => c.Client.CurrentRoom!.PlayerCount == count), clients);
        return clients;
    }

    /// <summary>
    /// This also runs on clients that a test has disconnected itself, so Disconnect can be called
    /// on them a second time.
    /// </summary>
    private static async Task DisposeAll(TestClient[] clients)
    {
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task Buffered_calls_reach_a_late_joiner_in_order_with_their_sender_and_live_calls_keep_their_types()
    {
        var room = NewName();
        var first = await InRoom(_service.Address, room, 1);
        var a = first[0];
        await using var late = new TestClient(_service.Address, "late");
        try
        {
            a.Client.SendRpc(999, "CarPosition", true, 1.5f);
            a.Client.SendRpc(999, "RematchMessage", false, 3);
            a.Client.SendRpc(999, "CarPosition", true, 2.5f);
            a.Client.SendRpc(999, "RPCWinnerReceived", true, true);
            await a.SettleAsync();

            await late.ConnectAsync();
            late.Client.JoinRoom(room);
            await Pump.Until(() => late.Calls.Count == 3, late);
            Assert.Equal(new[] { "CarPosition", "CarPosition", "RPCWinnerReceived" }, late.Calls.Select(c => c.Method));
            Assert.Equal(new object?[] { 1.5f, 2.5f, true }, late.Calls.Select(c => c.Args[0]));
            Assert.All(late.Calls, c => Assert.Equal((999, 1), (c.View, c.Sender)));

            // Live calls to the other player keep a double a double (0 too) and vectors whole.
            late.Calls.Clear();
            a.Client.SendRpc(999, "GameCompleteTime", false, 0.0);
            a.Client.SendRpc(999, "RPCStrikerTap", true, new Vector3(1.25f, -3.5f, 0.75f), new Vector3(0, 0, 187.5f));
            a.Client.SendRpc(999, "OnSendFlipRightMatchCount", true, 4, false);
            a.Client.SendRpc(999, "Mixed", false, 1234567890123L, "text", new[] { 1, 2, 3 });
            await Pump.Until(() => late.Calls.Count == 4, late);
            Assert.IsType<double>(late.Calls[0].Args[0]);
            Assert.Equal(0.0, late.Calls[0].Args[0]);
            Assert.Equal(new object?[] { new Vector3(1.25f, -3.5f, 0.75f), new Vector3(0, 0, 187.5f) }, late.Calls[1].Args);
            Assert.Equal(new object?[] { 4, false }, late.Calls[2].Args);
            Assert.Equal(1234567890123L, late.Calls[3].Args[0]);
            Assert.Equal("text", late.Calls[3].Args[1]);
            Assert.Equal(new object?[] { 1, 2, 3 }, (object?[])late.Calls[3].Args[2]!);
            // Calls go to the others only.
            Assert.Empty(a.Calls);
        }
        finally { await DisposeAll(first); }
    }

    [Fact]
    public async Task A_player_clearing_its_buffered_calls_leaves_only_later_ones_and_the_others_calls_for_a_late_joiner()
    {
        var room = NewName();
        var both = await InRoom(_service.Address, room, 2);
        var (a, b) = (both[0], both[1]);
        await using var late = new TestClient(_service.Address, "late");
        try
        {
            // Three matches in one room: each player clears its own calls as a match opens,
            // so the buffer holds the current match only, whatever the order of the two clears.
            for (var match = 1; match <= 3; match++)
            {
                // The two players cover both orders: a clears and then sends, while b sends one
                // call, clears, and sends another. The call b makes before clearing still arrives
                // live, which is why a counts two calls per match, but it must be gone from the
                // buffer.
                a.Client.ClearBufferedCalls();
                for (var i = 0; i < 30; i++) a.Client.SendRpc(999, "CarPosition", true, match * 100f + i);
                b.Client.SendRpc(999, "CarPosition", true, match * 1000f);
                b.Client.ClearBufferedCalls();
                b.Client.SendRpc(999, "CarPosition", true, match * 1000f + 1);
                // Every call of the match arrives live, though the buffer holds 20 per player here.
                await Pump.Until(() => b.Calls.Count == match * 30 && a.Calls.Count == match * 2, a, b);
            }
            // Skipping 60 passes over matches 1 and 2 at 30 calls each, leaving the values 300 to
            // 329 of match 3, none of them lost to the buffer's limit.
            Assert.Equal(Enumerable.Range(0, 30).Select(i => 300f + i).Cast<object?>(), b.Calls.Skip(60).Select(c => c.Args[0]));

            await late.ConnectAsync();
            late.Client.JoinRoom(room);
            // The buffered calls come with the join itself.
            await Pump.Until(() => late.Client.InRoom, late);
            var fromA = late.Calls.Where(c => c.Sender == 1).Select(c => c.Args[0]).ToList();
            var fromB = late.Calls.Where(c => c.Sender == 2).Select(c => c.Args[0]).ToList();
            // The fixture allows 20 buffered calls per player, so of the 30 sent in match 3 the
            // oldest ten have dropped out and 310 to 329 remain. From b only 3001 is left, since
            // 3000 was sent before its clear.
            Assert.Equal(Enumerable.Range(10, 20).Select(i => 300f + i).Cast<object?>(), fromA);
            Assert.Equal(new object?[] { 3001f }, fromB);
        }
        finally { await DisposeAll(both); }
    }

    [Fact]
    public async Task When_the_master_leaves_the_lowest_remaining_actor_is_named_and_numbers_are_never_reused()
    {
        var room = NewName();
        var c = await InRoom(_service.Address, room, 3);
        try
        {
            Assert.True(c[0].Client.IsMasterClient);
            Assert.Equal(new[] { 1, 2, 3 }, c.Select(x => x.Client.LocalPlayer.ActorNumber));

            c[0].Client.Disconnect();
            // Actors 2 and 3 remain, so both must be told that 2, the lower number, is the new
            // master.
            await Pump.Until(() => c[1].Saw("MasterClientSwitched:2") && c[2].Saw("MasterClientSwitched:2"), c);
            Assert.True(c[1].Client.IsMasterClient);
            Assert.False(c[2].Client.IsMasterClient);
            Assert.Equal(2, c[2].Client.MasterClient!.ActorNumber);
            // The leave comes before the new master.
            Assert.True(c[2].Events.IndexOf("PlayerLeft:1") < c[2].Events.IndexOf("MasterClientSwitched:2"));

            await using var next = new TestClient(_service.Address);
            await next.ConnectAsync();
            next.Client.JoinRoom(room);
            await Pump.Until(() => next.Client.InRoom, next);
            // Number 1 is free by now but is not handed out again: the fourth player to enter gets
            // 4, and finds actor 2 already named as master.
            Assert.Equal(4, next.Client.LocalPlayer.ActorNumber);
            Assert.Equal(2, next.Client.CurrentRoom!.MasterClientId);
        }
        finally { await DisposeAll(c); }
    }

    [Fact]
    public async Task Property_changes_reach_every_member_with_their_types_and_expected_values_guard_them()
    {
        var room = NewName();
        await using var before = new TestClient(_service.Address, "Ann");
        before.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Coins"] = 5000, ["AvatarId"] = 3 });
        await before.ConnectAsync();
        before.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => before.Client.InRoom, before);
        await using var b = new TestClient(_service.Address, "Ben");
        await b.ConnectAsync();
        // Sent before the join on the same connection, so handled before it.
        b.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["TotalWon"] = 7 });
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom && before.Client.CurrentRoom!.PlayerCount == 2, before, b);

        // Player properties set before joining are there for the other player at once.
        Assert.Equal(5000, b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["Coins"]);
        Assert.Equal(7, before.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["TotalWon"]);

        before.Client.CurrentRoom.SetCustomProperties(new PropertyTable
        {
            ["Moment"] = 1766430000.123456789, ["Half"] = 0.5f, ["Where"] = new Vector3(1, 2, 3),
            ["Ids"] = new[] { 4, 5 }, ["Name"] = "x", ["On"] = true,
        });
        await Pump.Until(() => before.RoomChanges.Count == 1 && b.RoomChanges.Count == 1, before, b);
        foreach (var props in new[] { before.Client.CurrentRoom.CustomProperties, b.Client.CurrentRoom.CustomProperties })
        {
            Assert.Equal(1766430000.123456789, Assert.IsType<double>(props["Moment"]));
            Assert.Equal(0.5f, Assert.IsType<float>(props["Half"]));
            Assert.Equal(new Vector3(1, 2, 3), props["Where"]);
            Assert.Equal(new object?[] { 4, 5 }, (object?[])props["Ids"]!);
            Assert.Equal("x", props["Name"]);
            Assert.Equal(true, props["On"]);
        }

        // The room's properties are the master's: the other player's change is refused.
        b.Client.CurrentRoom.SetCustomProperties(new PropertyTable { ["Name"] = "z" });
        await Pump.Until(() => b.Saw("OperationFailed:" + ReturnCode.NotAllowed), b);

        // A change whose expected value no longer holds is refused and changes nothing.
        before.Client.CurrentRoom.SetCustomProperties(new PropertyTable { ["Name"] = "y" }, expected: new PropertyTable { ["Name"] = "old" });
        await Pump.Until(() => before.Saw("OperationFailed:" + ReturnCode.ExpectationFailed), before);
        before.Client.CurrentRoom.SetCustomProperties(new PropertyTable { ["Name"] = "y", ["On"] = null }, expected: new PropertyTable { ["Name"] = "x" });
        await Pump.Until(() => before.RoomChanges.Count == 2 && b.RoomChanges.Count == 2, before, b);
        Assert.Equal("y", before.Client.CurrentRoom.CustomProperties["Name"]);
        Assert.False(before.Client.CurrentRoom.CustomProperties.ContainsKey("On"));

        // Player property changes reach both, the changer too; another player's cannot be changed.
        b.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Coins"] = 40 });
        await Pump.Until(() => before.PlayerChanges.Count == 1 && b.PlayerChanges.Count == 1, before, b);
        Assert.Equal(40, before.Client.CurrentRoom.GetPlayer(2)!.CustomProperties["Coins"]);
        Assert.Equal(2, before.PlayerChanges[0].Actor);
        Assert.False(b.Client.CurrentRoom.GetPlayer(1)!.SetCustomProperties(new PropertyTable { ["Coins"] = 0 }));
        Assert.Equal(5000, b.Client.CurrentRoom.GetPlayer(1)!.CustomProperties["Coins"]);

        // The opponent leaving is announced.
        b.Client.Disconnect();
        await Pump.Until(() => before.Saw("PlayerLeft:2"), before);
        Assert.Equal(1, before.Client.CurrentRoom.PlayerCount);
    }

    /// <summary>
    /// Members' events written straight (the grain's own node) and through the observers that
    /// grains of other nodes use, with calls run at once on the hub's thread or as grain calls:
    /// each way, every call reaches every other member once, in the order it was sent, and the
    /// room's own events (property changes made by grain turns meanwhile, a leave, the new master)
    /// keep their order around them, with no sequence number given twice or skipped.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task Every_member_gets_every_call_once_and_in_order_whichever_way_events_reach_the_node(bool localDelivery, bool localCalls)
    {
        // Three observers for four members: some members share one, some do not.
        var (app, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            // The two flags come from the test's data, so the same traffic runs through the four
            // combinations of delivery and call handling.
            o.LocalDelivery = localDelivery;
            o.LocalCalls = localCalls;
            o.RelayObservers = 3;
            // A client sends 60 calls and 6 property changes without a pause. Limits this high
            // keep the rate limiter from having a say in what arrives.
            o.OperationsPerSecond = 10_000;
            o.OperationBurst = 10_000;
        });
        try
        {
            var c = await InRoom(address, NewName(), 4);
            try
            {
                const int each = 60;
                for (var i = 0; i < each; i++)
                    foreach (var x in c)
                    {
                        x.Client.SendRpc(999, "CarPosition", false, i);
                        // A grain turn between the calls: its event takes a sequence number too.
                        if (i % 10 == 9) x.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Lap"] = i / 10 });
                    }
                // Calls do not come back to their sender, so a client expects 3 * 60 = 180 of
                // them. Property changes do reach the changer, so it expects 4 * 6 = 24 of those.
                // A lost event shows up as a timeout here.
                await Pump.Until(() => c.All(x => x.Calls.Count == 3 * each && x.PlayerChanges.Count == 4 * (each / 10)), c);
                // Order is compared for one sender at a time, as nothing is promised here about
                // how the calls of different senders mix.
                foreach (var x in c)
                    foreach (var from in c.Where(o => o != x))
                        Assert.Equal(Enumerable.Range(0, each).Cast<object?>(),
                            x.Calls.Where(k => k.Sender == from.Client.LocalPlayer.ActorNumber).Select(k => k.Args[0]));
                // Lap is set at i = 9, 19 and so on up to 59, and the whole-number division i / 10
                // gives 0 to 5. Those six values must come in that order from every member, the
                // client itself included.
                foreach (var x in c)
                    foreach (var from in c)
                        Assert.Equal(Enumerable.Range(0, each / 10).Cast<object?>(),
                            x.PlayerChanges.Where(p => p.Actor == from.Client.LocalPlayer.ActorNumber).Select(p => p.Changed["Lap"]));

                c[0].Client.Disconnect();
                await Pump.Until(() => c.Skip(1).All(x => x.Saw("MasterClientSwitched:2")), c);
                foreach (var x in c.Skip(1))
                    Assert.True(x.Events.IndexOf("PlayerLeft:1") < x.Events.IndexOf("MasterClientSwitched:2"));
            }
            finally { await DisposeAll(c); }
        }
        finally
        {
            // The service belongs to this test and not to the fixture, so it is stopped and
            // disposed here, after the clients and also when an assertion fails.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
