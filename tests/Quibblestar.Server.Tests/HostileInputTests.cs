/*
 * Sends broken, forbidden, oversized and excessive calls to a running room service and checks both
 * the answer to the sender and the effect on bystanders. Before a test runs, InitializeAsync seats
 * two ordinary players, _a and then _b, in a freshly named room. The test then brings its own raw
 * connection, which can say what the game client would not, and compares the returned codes. Where
 * bystanders matter, CalmPlayersStillTalk closes the check by passing a call from _a to _b. The
 * service is shared through the collection's fixture, so rooms get random names, and several tests
 * rely on _a being actor 1 and the next joiner being actor 3.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http.Connections;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>Broken or hostile input gets its error, and the other players carry on untouched.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class HostileInputTests : IAsyncLifetime
{
    private readonly RoomServiceFixture _service;
    /// <summary>
    /// The clients and the room name are filled in by InitializeAsync, which xUnit awaits on a new
    /// instance of the class before each test. They are therefore set in test bodies, but not yet
    /// in the constructor.
    /// </summary>
    private TestClient _a = null!;
    private TestClient _b = null!;
    private string _room = "";

    public HostileInputTests(RoomServiceFixture service) => _service = service;

    /// <summary>
    /// The order of steps fixes the actor numbers: _a creates the room and becomes 1, _b joins and
    /// becomes 2, so a test's own connection that joins next is 3. Joining _b before _a is in the
    /// room could ask for a room that does not exist yet. The eight seats leave space for the
    /// tests' extra members.
    /// </summary>
    public async Task InitializeAsync()
    {
        _room = "calm-" + Guid.NewGuid().ToString("N");
        _a = new TestClient(_service.Address, "a");
        _b = new TestClient(_service.Address, "b");
        await Task.WhenAll(_a.ConnectAsync(), _b.ConnectAsync());
        _a.Client.CreateRoom(_room, new RoomOptions { MaxPlayers = 8 });
        await Pump.Until(() => _a.Client.InRoom, _a);
        _b.Client.JoinRoom(_room);
        await Pump.Until(() => _b.Client.InRoom, _b);
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
    }

    /// <summary>The two well-behaved players still talk, and neither lost its connection.</summary>
    private async Task CalmPlayersStillTalk()
    {
        // Counting before the send, and skipping that many calls afterwards, makes the wait look
        // at new arrivals. The random token ties the match to this very call, so a "Ping" from an
        // earlier exchange cannot satisfy it.
        var before = _b.Calls.Count;
        var token = Guid.NewGuid().ToString();
        _a.Client.SendRpc(999, "Ping", false, token);
        await Pump.Until(() => _b.Calls.Skip(before).Any(c => c.Method == "Ping" && c.Args[0] as string == token), _a, _b);
        // InRoom tells how things stand at this moment; the event lists are searched as well, so
        // that a recorded disconnection fails the test even if the client is in a room now.
        Assert.True(_a.Client.InRoom && _b.Client.InRoom);
        Assert.DoesNotContain(_a.Events, e => e.StartsWith("Disconnected"));
        Assert.DoesNotContain(_b.Events, e => e.StartsWith("Disconnected"));
    }

    [Fact]
    public async Task Operations_before_hello_and_unknown_operations_are_answered_with_errors()
    {
        // Skipping the hello leaves a connection the service has not admitted. Its join is still
        // answered with an ordinary JoinResult carrying a code, not with an exception.
        await using var raw = await RawHub.ConnectAsync(_service.Address, hello: false);
        var join = await raw.InvokeAsync<JoinResult>("JoinRoom", _room);
        Assert.Equal(ReturnCode.NotAuthenticated, join.Code);
        // A refusal by an operation comes back as a return code, but a method the hub does not
        // have makes the client library throw HubException. The Ping that follows answers -1
        // because this connection never said hello; the start-time test below gets a usable time
        // from the same call.
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<int>("NoSuchOperation", 1));
        // The connection stays usable after the unknown operation.
        Assert.Equal(-1, await raw.InvokeAsync<double>("Ping"));
        await CalmPlayersStillTalk();
    }

    /// <summary>
    /// Each row pairs an operation with a function that builds its argument; the function is handed
    /// the calm room's name, which these rows ignore. Several values sit just past a limit or in
    /// the wrong kind: GameId 6 is refused where 5 is accepted elsewhere, and "3" is text instead
    /// of a number. The RoomId 5 + 4294967295 + 1 is 4294967301, which would turn into 5 if it were
    /// cut to 32 bits, so the check has to use the full value.
    /// </summary>
    public static TheoryData<string, Func<string, object>> BadRequests => new()
    {
        { "CreateRoom", _ => new CreateRoomRequest { Name = new string('x', 65) } },
        { "CreateRoom", _ => new CreateRoomRequest { Name = "bad\u0001name" } },
        { "CreateRoom", _ => new CreateRoomRequest { Name = "ok", Options = new RoomOptionsData { MaxPlayers = -1 } } },
        { "CreateRoom", _ => new CreateRoomRequest { Name = "ok", Options = new RoomOptionsData { LobbyKeys = new[] { "a", "b", "c", "d", "e" } } } },
        { "CreateRoom", _ => new CreateRoomRequest { Name = "ok", Options = new RoomOptionsData { Properties = new() { [""] = PropValue.Of(1) } } } },
        // Names that show nothing: direction marks, zero-width characters, a byte-order mark.
        { "CreateRoom", _ => new CreateRoomRequest { Name = "\u200E\u200F" } },
        { "CreateRoom", _ => new CreateRoomRequest { Name = "\u200B\u2060 \uFEFF" } },
        { "JoinRoom", _ => "\u202E\u200D" },
        { "JoinRoom", _ => "   " },
        { "JoinRoom", _ => "" },
        { "JoinRandom", _ => new JoinRandomRequest { Expected = new() { ["k"] = PropValue.Of(new string('v', 2000)) } } },
        { "JoinRandom", _ => new JoinRandomRequest { Expected = new() { ["k"] = new PropValue { Kind = (PropKind)77 } } } },
        // A game or stake level the game's tables do not have would seat the joiner in a match that cannot be built.
        { "CreateRoom", _ => RoomWith("GameId", PropValue.Of(99)) },
        { "CreateRoom", _ => RoomWith("GameId", PropValue.Of(-1)) },
        { "CreateRoom", _ => RoomWith("GameId", PropValue.Of("3")) },
        { "CreateRoom", _ => RoomWith("RoomId", PropValue.Of(0)) },
        { "CreateRoom", _ => RoomWith("RoomId", PropValue.Of(5L + uint.MaxValue + 1)) },
        { "CreateRoom", _ => RoomWith("CustomId", PropValue.Of(2.0)) },
        { "JoinRandom", _ => new JoinRandomRequest { CreateIfNone = RoomWith("GameId", PropValue.Of(6)) } },
    };

    /// <summary>
    /// The index initialisers run in order and overwrite, so a key of "GameId" replaces the 1 set
    /// just before it, where Add would throw on the duplicate. RoomWith("RoomId", 0) thus gives
    /// GameId 1 with RoomId 0, and RoomWith("GameId", 99) gives GameId 99 alone. The random name
    /// keeps a clash with an existing room from being the reason for a refusal.
    /// </summary>
    private static CreateRoomRequest RoomWith(string key, PropValue value)
        => new() { Name = "tables-" + Guid.NewGuid().ToString("N"), Options = new RoomOptionsData { MaxPlayers = 2, Properties = new() { ["GameId"] = PropValue.Of(1), [key] = value } } };

    /// <summary>
    /// The three operations in the rows answer with a JoinResult, so one assertion serves them. The
    /// exact code matters: a well-formed JoinRandom that merely finds nothing answers NoMatchFound,
    /// which would not show that the value was checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Invalid_names_options_and_values_are_refused(string operation, Func<string, object> request)
    {
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        var r = await raw.InvokeAsync<JoinResult>(operation, request(_room));
        Assert.Equal(ReturnCode.InvalidArgument, r.Code);
    }

    [Fact]
    public async Task Bad_calls_inside_a_room_are_refused_and_reach_no_one()
    {
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        var joined = await raw.InvokeAsync<JoinResult>("JoinRoom", _room);
        Assert.Equal(ReturnCode.Ok, joined.Code);
        // View ids are built from the owner's actor number times 1000. With me = 3, the id 3001
        // lies in this connection's own range, leaving the resource as the reason for refusal,
        // while 1001 lies in the range of actor 1 and is refused although its resource is a valid
        // one.
        var me = joined.Room!.LocalActor;

        // InvalidArgument marks a malformed call, such as 17 arguments, a text of 1025 characters
        // or an array nested in an array. NotAllowed marks a well-formed call that this caller may
        // not make, such as setting the coins of actor 1.
        var cases = new (string Op, object Arg, int Code)[]
        {
            ("Rpc", new RpcCall { ViewId = 999, Method = "bad name" }, ReturnCode.InvalidArgument),
            ("Rpc", new RpcCall { ViewId = 999, Method = "M", Args = Enumerable.Repeat(PropValue.Of(1), 17).ToArray() }, ReturnCode.InvalidArgument),
            ("Rpc", new RpcCall { ViewId = 999, Method = "M", Args = new[] { PropValue.Of(new string('x', 1025)) } }, ReturnCode.InvalidArgument),
            ("Rpc", new RpcCall { ViewId = 999, Method = "M", Args = new[] { PropValue.Of(new[] { PropValue.Of(new[] { PropValue.Of(1) }) }) } }, ReturnCode.InvalidArgument),
            ("SetProperties", new SetPropertiesRequest { Actor = 1, Properties = new() { ["Coins"] = PropValue.Of(0) } }, ReturnCode.NotAllowed),
            ("SetProperties", new SetPropertiesRequest { Actor = 0, Properties = new() { ["bad\nkey"] = PropValue.Of(0) } }, ReturnCode.InvalidArgument),
            ("Instantiate", new NetObjectInfo { ViewId = me * 1000 + 1, Resource = "../../etc/passwd" }, ReturnCode.InvalidArgument),
            ("Instantiate", new NetObjectInfo { ViewId = 1 * 1000 + 1, Resource = "Prefabs/Gameplay/Shooter" }, ReturnCode.InvalidArgument),
            // Only the games' networked pieces: never a screen of the game.
            ("Instantiate", new NetObjectInfo { ViewId = me * 1000 + 1, Resource = "Prefabs/UI/GameComplete" }, ReturnCode.NotAllowed),
            ("Instantiate", new NetObjectInfo { ViewId = me * 1000 + 2, Resource = "Prefabs/UI/FaceoffScreen" }, ReturnCode.NotAllowed),
            ("Destroy", 424242, ReturnCode.InvalidArgument),
        };
        // Assert.True is used for its message, which names the operation and argument of the
        // failing case; a plain comparison would show two numbers.
        foreach (var (op, arg, code) in cases)
            Assert.True(code == await raw.InvokeCoreAsync<int>(op, new[] { arg }), $"{op} {arg}");

        // Each member's share of the buffer is bounded (20 here): every call is still relayed,
        // and only the newest 20 are kept, so the flood costs the room no more than that.
        _a.Client.SendRpc(999, "Calm", true, 1);
        // The calls are awaited one at a time, so their order is fixed: values 0 to 24 go out, 0
        // to 4 fall out of the buffer and 5 to 24 stay.
        for (var i = 0; i < 25; i++)
            Assert.Equal(ReturnCode.Ok, await raw.InvokeAsync<int>("Rpc", new RpcCall { ViewId = 999, Method = "Spam", Buffered = true, Args = new[] { PropValue.Of(i) } }));
        // A player already in the room must receive the full 25, which shows that the bound
        // applies to what is kept for newcomers and not to what is relayed.
        await Pump.Until(() => _b.Calls.Count(c => c.Method == "Spam") == 25, _a, _b);
        await using var late = new TestClient(_service.Address, "late");
        await late.ConnectAsync();
        late.Client.JoinRoom(_room);
        await Pump.Until(() => late.Client.InRoom, late);
        // Range takes a start and a count, so this expects 5 to 24 in order. The single "Calm"
        // checked next was sent by _a before the flood; it survives because the flood pushes out
        // the sender's own calls and not those of another member.
        Assert.Equal(Enumerable.Range(5, 20).Cast<object?>(), late.Calls.Where(c => c.Method == "Spam").Select(c => c.Args[0]));
        Assert.Single(late.Calls, c => c.Method == "Calm");

        await CalmPlayersStillTalk();
        // Looking at _b after the exchange above gives any call relayed by mistake time to arrive.
        // The refused calls were named "bad name" and "M", so either would show up here, and the
        // refused change to actor 1 would show as a "Coins" property.
        Assert.DoesNotContain(_b.Calls, c => c.Method != "Ping" && c.Method != "Spam" && c.Method != "Calm");
        Assert.False(_b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("Coins"));
    }

    [Fact]
    public async Task A_nickname_that_shows_nothing_is_refused_and_one_with_marks_around_letters_is_kept()
    {
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        // These names consist of direction marks, zero-width characters and spaces. They must be
        // refused outright, not accepted after being stripped; the next name has the same sort of
        // marks around visible letters and passes.
        foreach (var blank in new[] { "\u200E", "\uFEFF\u200B", " \u2066\u2069 " })
            Assert.Equal(ReturnCode.InvalidArgument, await raw.InvokeAsync<int>("SetNickname", blank));
        Assert.Equal(ReturnCode.Ok, await raw.InvokeAsync<int>("SetNickname", "\u200Fआशा\u200D"));
        Assert.Equal(ReturnCode.Ok, await raw.InvokeAsync<int>("SetNickname", ""));
    }

    [Fact]
    public async Task Names_and_player_texts_reach_the_others_without_bidirectional_controls()
    {
        var room = "bidi-" + Guid.NewGuid().ToString("N");
        // The hello is left to the test because the nickname and properties it carries are
        // themselves part of what is checked.
        await using var named = await RawHub.ConnectAsync(_service.Address, hello: false);
        var hello = await named.InvokeAsync<HelloResult>("Hello", new HelloRequest
        {
            ApplicationId = "quibblestar",
            ApplicationVersion = RoomServiceFixture.Version,
            Nickname = "\u202Eahsa",
            PlayerProperties = new() { ["Motto"] = PropValue.Of("\u2067go\u2069!"), ["Coins"] = PropValue.Of(5) },
        });
        Assert.Equal(ReturnCode.Ok, hello.Code);
        Assert.Equal(ReturnCode.Ok, (await named.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 3 } })).Code);
        // The join result carries a snapshot of the players, so a fresh connection is needed for
        // each look. Actor 1 is the connection that created the room. Three seats are enough even
        // if the first newcomer is still counted when the second joins: 1 + 1 + 1.
        async Task<PlayerInfo> SeenByANewcomer()
        {
            await using var newcomer = await RawHub.ConnectAsync(_service.Address);
            var join = await newcomer.InvokeAsync<JoinResult>("JoinRoom", room);
            Assert.Equal(ReturnCode.Ok, join.Code);
            return join.Room!.Players.Single(p => p.Actor == 1);
        }
        var first = await SeenByANewcomer();
        Assert.Equal(("ahsa", "go!", 5L), (first.Nickname, first.Properties["Motto"].Text, first.Properties["Coins"].Integer));

        // Changed later in the room: the nickname, a text, and the texts in an array.
        Assert.Equal(ReturnCode.Ok, await named.InvokeAsync<int>("SetNickname", "\u202Dliam\u200F"));
        Assert.Equal(ReturnCode.Ok, await named.InvokeAsync<int>("SetProperties", new SetPropertiesRequest
        {
            Actor = SetPropertiesRequest.Self,
            Properties = new() { ["Motto"] = PropValue.Of("\u202Bhey"), ["Tags"] = PropValue.Of(new[] { PropValue.Of("\u2066x\u2069"), PropValue.Of(3) }) },
        }));
        // A second newcomer shows that the cleaning also covers changes made after the hello, and
        // that it reaches texts inside an array while leaving the number 3 beside them alone.
        var later = await SeenByANewcomer();
        Assert.Equal(("liam", "hey", "x", 3L), (later.Nickname, later.Properties["Motto"].Text, later.Properties["Tags"].Items![0].Text, later.Properties["Tags"].Items![1].Integer));
    }

    [Theory]
    [InlineData("json over WebSockets")]
    [InlineData("MessagePack over long polling")]
    [InlineData("MessagePack over server-sent events")]
    public async Task Only_MessagePack_over_WebSockets_is_served(string how)
    {
        var url = new Uri(_service.Address, RoomProtocol.HubPath);
        // Each case departs from the accepted combination in one respect: the first keeps
        // WebSockets but uses the client's default JSON protocol, the others keep MessagePack and
        // change the transport. Naming a single transport stops the client from falling back to
        // another one. The last arm serves the server-sent events case.
        var builder = how switch
        {
            "json over WebSockets" => new HubConnectionBuilder().WithUrl(url, HttpTransportType.WebSockets),
            "MessagePack over long polling" => new HubConnectionBuilder().WithUrl(url, HttpTransportType.LongPolling).AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions),
            _ => new HubConnectionBuilder().WithUrl(url, HttpTransportType.ServerSentEvents).AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions),
        };
        await using var hub = builder.Build();
        // Any exception type is accepted, since a refused transport and a refused protocol need
        // not fail in the same way.
        await Assert.ThrowsAnyAsync<Exception>(() => hub.StartAsync());
        await CalmPlayersStillTalk();
    }

    [Fact]
    public async Task Only_the_master_changes_the_room_and_its_start_moment_must_be_near()
    {
        var room = "master-" + Guid.NewGuid().ToString("N");
        await using var master = await RawHub.ConnectAsync(_service.Address);
        await using var other = await RawHub.ConnectAsync(_service.Address);
        Assert.Equal(ReturnCode.Ok, (await master.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = room, Options = new RoomOptionsData { MaxPlayers = 2 } })).Code);
        Assert.Equal(ReturnCode.Ok, (await other.InvokeAsync<JoinResult>("JoinRoom", room)).Code);
        // The start moments below are offsets from the service's own answer, so the clock of the
        // machine running the tests plays no part in whether they count as near.
        var now = await master.InvokeAsync<double>("Ping");
        // Actor 0 addresses the room itself, whereas a player's own properties go through
        // SetPropertiesRequest.Self.
        SetPropertiesRequest Room(string key, PropValue v) => new() { Actor = 0, Properties = new() { [key] = v } };

        // The cases run in this order against one room. The same far-off StartTime, now + 1e7,
        // gives NotAllowed from the other player and InvalidArgument from the master, so the right
        // to change is judged before the value. A start moment may also be sent as text if it
        // reads as a near number: "soon" fails and now + 6 passes, written in the invariant
        // culture so that the decimal sign does not depend on the machine.
        var cases = new (HubConnection Who, string Op, object Arg, int Code)[]
        {
            (other, "SetProperties", Room("StartTime", PropValue.Of(now + 1e7)), ReturnCode.NotAllowed),
            (other, "SetProperties", Room("GameId", PropValue.Of(3)), ReturnCode.NotAllowed),
            (other, "SetRoomState", new RoomStateRequest { IsOpen = true, IsVisible = true }, ReturnCode.NotAllowed),
            (master, "SetProperties", Room("StartTime", PropValue.Of(now + 1e7)), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("StartTime", PropValue.Of(now - 3600)), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("StartTime", PropValue.Of("soon")), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("StartTime", PropValue.Of(now + 5)), ReturnCode.Ok),
            // The game and the stake stay within the game's tables at every change, and cannot be taken away.
            (master, "SetProperties", Room("GameId", PropValue.Of(99)), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("RoomId", PropValue.Of(-1)), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("CustomId", PropValue.Of(9)), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("GameId", PropValue.Null()), ReturnCode.InvalidArgument),
            (master, "SetProperties", Room("GameId", PropValue.Of(5)), ReturnCode.Ok),
            (master, "SetProperties", Room("RoomId", PropValue.Of(4L)), ReturnCode.Ok),
            (master, "SetProperties", Room("StartTime", PropValue.Of((now + 6).ToString(System.Globalization.CultureInfo.InvariantCulture))), ReturnCode.Ok),
            (master, "SetRoomState", new RoomStateRequest { IsOpen = false }, ReturnCode.Ok),
            // Each player's own properties stay its own.
            (other, "SetProperties", new SetPropertiesRequest { Actor = SetPropertiesRequest.Self, Properties = new() { ["Ready"] = PropValue.Of(1) } }, ReturnCode.Ok),
        };
        foreach (var (who, op, arg, code) in cases)
            Assert.True(code == await who.InvokeCoreAsync<int>(op, new[] { arg }), $"{(who == master ? "master" : "other")} {op} {arg}");
    }

    [Fact]
    public async Task A_flood_of_calls_is_rate_limited_for_that_connection_only()
    {
        // The clock runs around everything the connection sends: the hello and the join spend
        // two operations of the burst, and whatever time passes gives some back.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        // The calls are started without awaiting each one, and ToArray forces them to start at
        // once. Awaiting them singly would spread them out and let the allowance refill in
        // between.
        var flood = Enumerable.Range(0, 400)
            .Select(i => raw.InvokeAsync<int>("Rpc", new RpcCall { ViewId = 5, Method = "Flood", Args = new[] { PropValue.Of(i) } }))
            .ToArray();
        var codes = await Task.WhenAll(flood);
        // The number that gets through depends on how long the run took, so the expected count is
        // a range worked out from the elapsed time, not a fixed figure. The separate check for
        // RateLimited makes sure that something was in fact refused.
        var (low, high) = RoomServiceFixture.FloodAllowance(spent: 2, clock.Elapsed);
        Assert.Contains(ReturnCode.RateLimited, codes);
        Assert.InRange(codes.Count(c => c == ReturnCode.Ok), low, high);
        await CalmPlayersStillTalk();
    }

    [Fact]
    public async Task Chat_is_limited_per_player_past_a_small_burst_while_other_calls_flow()
    {
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        var codes = new List<int>();
        for (var i = 0; i < 10; i++)
            codes.Add(await raw.InvokeAsync<int>("Rpc", new RpcCall { ViewId = 999, Method = "RPCQuickChat", Args = new[] { PropValue.Of(1 + i % 8) } }));
        // The calls are awaited in turn, so the exact sequence can be compared: four accepted,
        // then six refused. The code is LimitReached, not the RateLimited of the general flood
        // limit.
        Assert.Equal(Enumerable.Repeat(ReturnCode.Ok, 4).Concat(Enumerable.Repeat(ReturnCode.LimitReached, 6)), codes);
        await Pump.Until(() => _b.Calls.Count(c => c.Method == "RPCQuickChat") == 4, _a, _b);
        // The same player's other calls are not held back, and the others may still chat.
        Assert.Equal(ReturnCode.Ok, await raw.InvokeAsync<int>("Rpc", new RpcCall { ViewId = 999, Method = "CarPosition", Args = new[] { PropValue.Of(1f) } }));
        _a.Client.SendRpc(999, "RPCQuickChat", false, 3);
        // Four calls from the raw connection and one from _a make five. An equality rather than a
        // minimum means a refused chat that was relayed after all would spoil the count.
        await Pump.Until(() => _b.Calls.Count(c => c.Method == "RPCQuickChat") == 5, _a, _b);
        await CalmPlayersStillTalk();
    }

    [Fact]
    public async Task Operations_before_hello_and_refused_ones_count_against_the_rate_too()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await using var raw = await RawHub.ConnectAsync(_service.Address, hello: false);
        // None of these joins can succeed without a hello, so NotAuthenticated marks a call that
        // got past the rate limit and was then refused. Counting that code measures the allowance,
        // and with no hello or join beforehand nothing has been spent from it.
        var flood = Enumerable.Range(0, 300).Select(_ => raw.InvokeAsync<JoinResult>("JoinRoom", _room)).ToArray();
        var codes = (await Task.WhenAll(flood)).Select(r => r.Code).ToList();
        var (low, high) = RoomServiceFixture.FloodAllowance(spent: 0, clock.Elapsed);
        Assert.Contains(ReturnCode.RateLimited, codes);
        Assert.InRange(codes.Count(c => c == ReturnCode.NotAuthenticated), low, high);
        await CalmPlayersStillTalk();
    }

    [Fact]
    public async Task Player_properties_set_outside_a_room_stop_at_the_limit_and_a_refused_change_keeps_nothing()
    {
        await using var raw = await RawHub.ConnectAsync(_service.Address);
        var codes = new List<int>();
        for (var batch = 0; batch < 50; batch++)
        {
            // The batch number in the key makes each batch add 32 new keys instead of overwriting
            // the old ones: k0_0 to k0_31, then k1_0 onwards. ToDictionary builds the keys
            // immediately, so the changing loop variable is read at its present value.
            var props = Enumerable.Range(0, 32).ToDictionary(i => $"k{batch}_{i}", i => PropValue.Of(i));
            codes.Add(await raw.InvokeAsync<int>("SetProperties", new SetPropertiesRequest { Actor = SetPropertiesRequest.Self, Properties = props }));
        }
        Assert.Equal(ReturnCode.Ok, codes[0]);
        Assert.All(codes.Skip(1), c => Assert.Equal(ReturnCode.LimitReached, c));
        // What the room sees of the player: the first 32 keys only.
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        await Pump.Until(() => _a.Client.CurrentRoom!.PlayerCount == 3, _a, _b);
        // The newcomer is recognised by a key from the accepted first batch. A count of exactly 32
        // and the absence of k1_0 show that a refused batch is dropped whole, with no part of it
        // stored.
        var joined = _a.Client.CurrentRoom!.Players.Values.Single(p => p.CustomProperties.ContainsKey("k0_0"));
        Assert.Equal(32, joined.CustomProperties.Count);
        Assert.DoesNotContain("k1_0", joined.CustomProperties.Keys);
    }

    [Fact]
    public async Task A_flood_of_calls_to_operations_that_do_not_exist_closes_that_connection()
    {
        var raw = await RawHub.ConnectAsync(_service.Address);
        var closed = new TaskCompletionSource();
        // The handler is attached before the flood so that a close during it cannot be missed. The
        // task it completes serves both to stop the sending loop and to wait for the end.
        raw.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        // A few are answered as errors, as the client library does for any unknown method.
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<int>("NoSuchOperation", 1));
        try
        {
            // SendAsync does not wait for the hub's answer as InvokeAsync does, so the calls pile
            // up quickly. The connection may close between the loop's check and the send, which is
            // why the exceptions of a closed connection are expected here and swallowed.
            for (var i = 0; i < 1000 && !closed.Task.IsCompleted; i++) await raw.SendAsync("NoSuchOperation", i);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The raw connection was the third to join, so its departure must reach _a as player 3
        // leaving, not just end the socket.
        await Pump.Until(() => _a.Saw("PlayerLeft:3"), _a, _b);
        await CalmPlayersStillTalk();
        await raw.DisposeAsync();
    }

    [Fact]
    public async Task An_oversized_frame_closes_only_the_sender()
    {
        var raw = await RawHub.ConnectAsync(_service.Address);
        var closed = new TaskCompletionSource();
        raw.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        Assert.Equal(ReturnCode.Ok, (await raw.InvokeAsync<JoinResult>("JoinRoom", _room)).Code);
        // A text of 1025 characters is answered with InvalidArgument and the connection lives on,
        // as tested above; this one of 40,000 makes the frame itself too large, so there is no
        // answer to wait for and the close is the result.
        var big = new RpcCall { ViewId = 999, Method = "Big", Args = new[] { PropValue.Of(new string('x', 40_000)) } };
        // The send is not awaited because its own outcome does not matter: it may complete or fail
        // as the connection goes down. The Closed event decides the test.
        _ = raw.SendAsync("Rpc", big);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Pump.Until(() => _a.Saw("PlayerLeft:3"), _a, _b);
        await CalmPlayersStillTalk();
        await raw.DisposeAsync();
    }

    [Fact]
    public async Task A_malformed_frame_closes_only_the_sender()
    {
        // A bare socket is used because the hub client would encode its messages properly. The
        // handshake therefore has to be written by hand: a JSON text ended by the record separator
        // 0x1E, whose answer is read before any binary frame is sent.
        using var ws = new ClientWebSocket();
        var uri = new UriBuilder(new Uri(_service.Address, RoomProtocol.HubPath)) { Scheme = "ws" }.Uri;
        await ws.ConnectAsync(uri, CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        await ws.ReceiveAsync(buffer, CancellationToken.None); // handshake answer
        // A length prefix of 5 followed by bytes that are no MessagePack message.
        await ws.SendAsync(new byte[] { 5, 0xC1, 0xC1, 0xC1, 0xC1, 0xC1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        WebSocketReceiveResult r;
        // Other frames may arrive before the close, so they are read and dropped until it comes.
        // If it does not come within ten seconds, the token makes the receive throw and the test
        // fails instead of hanging. This socket never joined the room, so there is no departure
        // for the players to see.
        do r = await ws.ReceiveAsync(buffer, cts.Token);
        while (r.MessageType != WebSocketMessageType.Close);
        await CalmPlayersStillTalk();
    }
}
