/*
 * Drives the game's session manager through connecting, matching, friend rooms and disconnection,
 * and checks which SessionResponse events it raises, in what order and with what payload. A test
 * builds an OnlineGame, acts through online.JoinRandom or online.Network, waits with online.Until,
 * and then reads online.Events, the client's room and the static flag
 * GameController.isOtherPlayerConnected. Opponents are plain peers that enter or leave the same
 * rooms. Tests share the collection's room service, so they keep apart by stake and game or by a
 * random room code; the one that shuts its service down starts its own.
 */
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;
using static Quibblestar.Net.SessionResponse;

namespace Quibblestar.Tests.Net;

/// <summary>The session manager against the real room service: random matching, friend rooms, leaving and losing the connection.</summary>
[Collection(OnlineCollection.Name)]
public sealed class SessionTests
{
    private readonly RoomService _service;

    public SessionTests(RoomService service) => _service = service;

    /// <summary>
    /// The stake travels under "RoomId" and the game under "GameId", as in the room the game itself
    /// makes: stake 3 and game 4 give RoomId 3 and GameId 4. A different key or value here would
    /// keep the peer's room from matching the game's search.
    /// </summary>
    private static RoomOptions RandomRoom(int stake, int game) => new()
    {
        MaxPlayers = 2,
        CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["RoomId"] = stake, ["GameId"] = game },
    };

    /// <summary>An opponent waiting alone in a room it made through random matching.</summary>
    private static OnlineGame.Peer Waiting(OnlineGame online, string name, int stake, int game)
    {
        // The filter and the room to make come from the same pair, so a peer that finds a room
        // with that pair enters it instead of making one. The peer is alone only if nobody else
        // waits with the same stake and game.
        var peer = online.Opponent(name);
        peer.Client.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = stake, ["GameId"] = game }, 2, null, RandomRoom(stake, game));
        // Without this wait the game could search before the room exists, and then make a room of
        // its own.
        online.Until(() => peer.Client.InRoom, $"{name} waits in a room");
        return peer;
    }

    [Fact]
    public void The_first_player_makes_a_visible_room_and_waits_as_master_until_an_opponent_of_the_same_game_and_stake_enters()
    {
        using var online = new OnlineGame(_service, "Mira", stake: 2, game: 4);
        // Four different numbers, so that a mix-up of keys shows when the opponent reads them back
        // below as 1234, 3, 9 and 4.
        Constants.TotalCoins = 1234;
        Constants.AvatarId = 3;
        Constants.TotalPlayed = 9;
        Constants.TotalWon = 4;
        // Rooms of another stake level and of another game wait already; neither may match.
        var otherStake = Waiting(online, "OtherStake", stake: 3, game: 4);
        var otherGame = Waiting(online, "OtherGame", stake: 2, game: 5);

        online.JoinRandom();

        // The failed join is a normal step here: the search finds no match, and that one failure
        // leads straight to making the room.
        Assert.Equal(new[] { OnConnectedToMaster, OnJoinRoomFailed, OnRoomCreated, OnJoinedRoom }, online.Responses);
        // Event 1 is the failed join. Its payload is the return code as text, while the other
        // responses carry an empty one.
        Assert.Equal("32760", online.Events[1].Payload);
        Assert.All(online.Events.Where(e => e.Response != OnJoinRoomFailed), e => Assert.Equal("", e.Payload));
        var room = online.Client.CurrentRoom!;
        Assert.True(online.Client.IsMasterClient);
        Assert.True(room.IsVisible && room.IsOpen);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(new[] { "RoomId", "GameId" }, room.LobbyKeys);
        Assert.Equal(2, room.CustomProperties["RoomId"]);
        Assert.Equal(4, room.CustomProperties["GameId"]);
        // One waiting room shares only the game and the other only the stake. A count of 1 in both
        // shows that the search compares the two values together.
        Assert.Equal(1, otherStake.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(1, otherGame.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("Mira", online.Game.Users.playerData.Name);
        // Gives a wrongly raised connection event time to arrive; the flag being false straight
        // after the join would prove little.
        online.Settle();
        Assert.False(GameController.isOtherPlayerConnected);

        var opponent = online.Opponent("Rex");
        // This call can only join, not create, so being in a room afterwards means that the filter
        // found the game's room.
        opponent.Client.JoinRandomRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 4 }, 2);
        // The game's event and the opponent's own entry can come in either order, and the asserts
        // below read both sides.
        online.Until(() => online.Responses.Contains(OnPlayerConnected) && opponent.Client.InRoom, "the opponent enters");

        Assert.True(GameController.isOtherPlayerConnected);
        Assert.Equal(room.Name, opponent.Client.CurrentRoom!.Name);
        // The opponent reads the profile from the player properties and the name from the nickname.
        var me = opponent.Client.CurrentRoom.GetPlayer(online.Client.LocalPlayer.ActorNumber)!;
        Assert.Equal("Mira", me.NickName);
        // The values are picked in the order of the keys, so each one is checked against its own
        // key.
        Assert.Equal(new object?[] { 1234, 3, 9, 4 }, new[] { "Coins", "AvatarId", "TotalPlayed", "TotalWon" }.Select(k => me.CustomProperties[k]));

        opponent.Client.Disconnect();
        online.Until(() => online.Responses.Contains(OnPlayerDisconnected), "the opponent leaves");
        Assert.False(GameController.isOtherPlayerConnected);
        Assert.Equal("", online.Events.Last().Payload);
    }

    [Fact]
    public void A_player_who_finds_a_waiting_room_joins_it_not_as_master_and_sees_the_opponent_at_once()
    {
        using var online = new OnlineGame(_service, stake: 1, game: 3);
        var waiting = Waiting(online, "Rex", stake: 1, game: 3);
        bool? flagWhenJoined = null;
        // The flag is read inside the response, because a check after JoinRandom could not tell
        // whether it was set before listeners heard of the join. It starts as null, so a response
        // that never comes fails the assert too.
        NetworkManager.OnSessionResponse += (r, _) => { if (r == OnJoinedRoom) flagWhenJoined = GameController.isOtherPlayerConnected; };

        online.JoinRandom();

        // Neither a failure nor OnRoomCreated appears: the first search found Rex's room.
        Assert.Equal(new[] { OnConnectedToMaster, OnJoinedRoom }, online.Responses);
        Assert.True(flagWhenJoined);
        Assert.False(online.Client.IsMasterClient);
        Assert.Equal(waiting.Client.CurrentRoom!.Name, online.Client.CurrentRoom!.Name);
        // The counter goes up with failed joins, and there was none.
        Assert.Equal(0, online.Network.currentRetryCount);

        waiting.Client.LeaveRoom();
        online.Until(() => online.Responses.Contains(OnPlayerDisconnected), "the opponent leaves");
        Assert.False(GameController.isOtherPlayerConnected);
    }

    [Fact]
    public void With_more_attempts_allowed_a_failed_random_join_is_tried_again_a_second_later_and_only_the_last_failure_makes_the_room()
    {
        using var online = new OnlineGame(_service, stake: 4, game: 2);
        // With a limit of 2, the first failure brings the counter to 1 and leads to another
        // search; the second brings it to 2 and leads to the room.
        online.Network.MaxRetriesToConnect = 2;
        online.Connect();
        // Connecting and joining are separate calls here so that the test can stop between the
        // first failure and the second attempt.
        online.Network.JoinRoom();
        online.Until(() => online.Responses.Contains(OnJoinRoomFailed), "the first attempt fails");
        // Read from the game world's clock, not from the machine's, so the delay is measured in
        // game time.
        var failedAt = online.Game.World.Clock.Time;
        Assert.Equal(1, online.Network.currentRetryCount);
        Assert.False(online.Client.InRoom);

        online.Until(() => online.Responses.Contains(OnJoinedRoom), "the second attempt makes the room");

        Assert.Equal(new[] { OnConnectedToMaster, OnJoinRoomFailed, OnJoinRoomFailed, OnRoomCreated, OnJoinedRoom }, online.Responses);
        Assert.Equal(2, online.Network.currentRetryCount);
        Assert.True(online.Client.IsMasterClient);
        // The lower bound is the one-second pause less a rounding tolerance. The upper bound is
        // wide, so that a slow machine does not fail the test.
        Assert.InRange(online.Game.World.Clock.Time - failedAt, 1.0 - 1e-6, 60);
    }

    /// <summary>Each case sets up the room that the friend-room call meets, and the code the game must report.</summary>
    public static TheoryData<string, SessionResponse, string> FriendRoomFailures() => new()
    {
        { "name taken", OnRoomCreateFailed, "32766" },
        { "full", OnJoinRoomFailed, "32765" },
        { "no such room", OnJoinRoomFailed, "32758" },
        { "closed", OnJoinRoomFailed, "32764" },
    };

    /// <summary>
    /// Runs once per row. The owner's room exists in three of the four cases; a friend fills its
    /// second seat for "full", and the owner shuts it for "closed". The game then makes its one
    /// call, and the code must come back as text.
    /// </summary>
    [Theory]
    [MemberData(nameof(FriendRoomFailures))]
    public void Friend_room_calls_report_the_services_return_code(string situation, SessionResponse expected, string code)
    {
        using var online = new OnlineGame(_service);
        // Eight random digits keep the cases from meeting each other's rooms on the shared
        // service.
        var roomCode = Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (situation != "no such room")
        {
            var owner = online.Opponent("Owner");
            // Two seats, so that the owner and one friend fill the room.
            owner.Client.CreateRoom(roomCode, new RoomOptions { IsVisible = false, MaxPlayers = 2 });
            online.Until(() => owner.Client.InRoom, "the room exists");
            if (situation == "full")
            {
                var friend = online.Opponent("Friend");
                friend.Client.JoinRoom(roomCode);
                online.Until(() => friend.Client.InRoom, "the room is full");
            }
            if (situation == "closed")
            {
                owner.Client.CurrentRoom!.SetOpen(false);
                // The owner stays inside, so the room still exists and the join is refused for
                // being closed, not for a missing room.
                online.Until(() => !owner.Client.CurrentRoom!.IsOpen, "the room is closed");
            }
        }
        online.Connect();

        if (situation == "name taken") online.Network.CreateCustomRoom(roomCode);
        else online.Network.JoinCustomRoom(roomCode);
        // Event 0 is the answer to connecting, so the answer to the friend-room call is event 1.
        online.Until(() => online.Events.Count > 1, "the call is answered");

        Assert.Equal((expected, code), online.Events[1]);
        // Leaves time for an unwanted follow-up. A failed friend-room call is neither tried again
        // nor turned into a new room, as a random join is.
        online.Settle(0.1);
        Assert.Equal(2, online.Events.Count);
        Assert.False(online.Client.InRoom);
    }

    [Fact]
    public void A_friend_room_is_found_by_its_code_only_and_carries_the_game_and_stake_level()
    {
        using var online = new OnlineGame(_service, stake: 3, game: 5);
        var roomCode = Random.Shared.Next(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        online.Connect();
        online.Network.CreateCustomRoom(roomCode);
        online.Until(() => online.Responses.Contains(OnJoinedRoom), "the friend room is made");
        // A friend room is made directly, so no failed join comes first.
        Assert.Equal(new[] { OnConnectedToMaster, OnRoomCreated, OnJoinedRoom }, online.Responses);
        Assert.False(online.Client.CurrentRoom!.IsVisible);
        Assert.False(GameController.isOtherPlayerConnected);
        // A dropped friend's seat is kept for 10 s, as in a random room: the service counts in milliseconds.
        Assert.Equal(10_000, online.Client.CurrentRoom.PlayerTtl);

        var stranger = online.Opponent("Stranger");
        // The filter gives the room's true values under the key a friend room uses, "CustomId"
        // instead of "RoomId". The missing match therefore comes from the room being hidden, not
        // from a wrong filter.
        stranger.Client.JoinRandomRoom(new PropertyTable { ["CustomId"] = 3, ["GameId"] = 5 });
        online.Until(() => stranger.Failures.Count > 0, "random matching answers");
        Assert.Equal(new[] { ReturnCode.NoMatchFound }, stranger.Failures);

        var friend = online.Opponent("Friend");
        friend.Client.JoinRoom(roomCode);
        online.Until(() => online.Responses.Contains(OnPlayerConnected) && friend.Client.InRoom, "the friend enters");
        Assert.Equal(3, friend.Client.CurrentRoom!.CustomProperties["CustomId"]);
        Assert.Equal(5, friend.Client.CurrentRoom.CustomProperties["GameId"]);
        Assert.True(GameController.isOtherPlayerConnected);
    }

    [Fact]
    public void A_connection_that_fails_or_is_closed_is_reported_with_an_empty_payload_and_not_made_again()
    {
        // This game is disposed before the next one is built, as the managers keep static state.
        using (var online = new OnlineGame(_service))
        {
            online.Connect();
            online.Client.Disconnect();
            online.Until(() => online.Responses.Contains(OnDisconnectedFromServer), "the disconnection is reported");
            Assert.Equal((OnDisconnectedFromServer, ""), online.Events.Last());
        }

        using var unreachable = new OnlineGame(_service);
        // The port was free a moment ago, so nothing should answer there. The client is made for
        // the game's world, which is how the manager comes to use it.
        var nowhere = new MultiplayerClient(new MultiplayerSettings { ServerUrl = $"http://127.0.0.1:{RoomService.FreePort()}" }, unreachable.Game.World);
        // The manager takes the world's client when it is enabled.
        unreachable.Network.Enabled = false;
        unreachable.Network.Enabled = true;
        unreachable.Network.ConnectServer();
        unreachable.Until(() => unreachable.Responses.Contains(OnDisconnectedFromServer), "the failed connection is reported");
        // Half a second for a second attempt to show itself; the list below must hold exactly one
        // event.
        unreachable.Settle(0.5);
        Assert.Equal(new[] { (OnDisconnectedFromServer, "") }, unreachable.Events);
        Assert.Equal(ClientState.Disconnected, nowhere.State);
    }

    [Fact]
    public async Task A_connection_lost_in_a_room_is_reported_once_with_an_empty_payload_and_not_made_again()
    {
        // A service of its own, because the test stops it and the collection's service must stay
        // up for the others.
        var own = new RoomService();
        await own.InitializeAsync();
        using var online = new OnlineGame(own);
        online.JoinRandom();
        // Marks where the events of joining end, so that only those after the loss are compared.
        var before = online.Events.Count;

        // The service is gone: the client tries to take its seat back for the room's time to
        // live, and then the loss is reported.
        await own.DisposeAsync();
        // The limit is the seat's time to live, turned from milliseconds into seconds, plus 10
        // seconds of slack, because the loss is reported only once the attempts to return are
        // over.
        online.Until(() => online.Responses.Skip(before).Contains(OnDisconnectedFromServer), "the loss is reported", seconds: NetworkManager.PlayerTtlMs / 1000.0 + 10);
        // One more second, in which neither a repeated report nor a new connection may appear.
        online.Settle(1);

        Assert.Equal(new[] { (OnConnectionInterrupted, ""), (OnDisconnectedFromServer, "") }, online.Events.Skip(before));
        Assert.Equal(ClientState.Disconnected, online.Client.State);
        Assert.False(online.Client.InRoom);
    }

    [Fact]
    public async Task Without_a_configured_address_the_game_serves_the_rooms_itself_at_the_default_address_when_nothing_answers_there()
    {
        using var online = new OnlineGame(_service);
        using var handle = GameWorld.Attach(online.Game.World);
        var client = MultiplayerClient.For(online.Game.World)!;
        Assert.Equal(RoomProtocol.DefaultAddress, client.Settings.ServerUrl);
        Assert.NotNull(NetworkManager.BeforeConnect);
        // Switching the manager off and on makes it take the client that was attached to the world
        // above.
        online.Network.Enabled = false;
        online.Network.Enabled = true;

        online.Network.ConnectServer();
        online.Until(() => online.Responses.Any(), "the game connects", seconds: 30);

        // Single also rules out a failure reported before the connection succeeded.
        Assert.Equal(OnConnectedToMaster, online.Responses.Single());
        Assert.True(await Server.EmbeddedRoomService.AnswersAsync(new Uri(RoomProtocol.DefaultAddress)));
        client.Disconnect();
    }

    [Fact]
    public void The_loading_scene_builds_the_network_managers_and_the_main_menu_marks_the_opponent_absent()
    {
        using var game = new AppShell.TestGame(resourceRoot: Platform.Resources.ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Mira");
        // Starts as true, so that the false below shows that it was reset on the way to the menu.
        GameController.isOtherPlayerConnected = true;
        game.World.Scenes.LoadScene("Loading");
        // Steps until the loading canvas is gone, 300 steps at most; the asserts below show
        // whether the menu was reached.
        for (var i = 0; i < 300 && game.World.Find("LoadingCanvas") != null; i++) game.Step();

        Assert.False(GameController.isOtherPlayerConnected);
        var network = game.World.Find("GlobalObjects/Network")!;
        // Being persistent lets the managers outlive the change from the loading scene to the
        // menu.
        Assert.True(game.World.Find("GlobalObjects")!.Persistent);
        Assert.Same(network.GetComponent<NetworkManager>(), NetworkManager.Instance);
        Assert.Same(network.GetComponent<GameController>(), GameController.Instance);
        // Calls between players are addressed to this view id, so the view beside the controller
        // must carry it.
        Assert.Equal(GameController.ViewId, network.GetComponent<NetworkView>()!.ViewId);
        Assert.Equal(-1, GameController.winnerId);
    }
}
