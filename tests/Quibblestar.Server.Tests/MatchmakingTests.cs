using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

[Collection(RoomServiceCollection.Name)]
public sealed class MatchmakingTests
{
    private readonly RoomServiceFixture _service;

    public MatchmakingTests(RoomServiceFixture service) => _service = service;

    // Each test matches on a lobby value of its own beside the game and level (which the service
    // holds to the game's tables), so rooms of other tests on the shared service never match.
    private static string NewRun() => Guid.NewGuid().ToString("N");

    private const int Game = 2;

    private static PropertyTable Expected(int level, string run) => new() { ["RoomId"] = level, ["GameId"] = Game, ["Run"] = run };

    private static RoomOptions RandomRoom(int level, string run) => new()
    {
        IsVisible = true, IsOpen = true, MaxPlayers = 2, EmptyRoomTtl = 0,
        CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId", "Run" },
        CustomRoomProperties = Expected(level, run),
    };

    [Fact]
    public async Task Players_of_the_same_game_and_level_pair_up_and_no_one_else_joins_them()
    {
        var game = NewRun();
        await using var a = new TestClient(_service.Address, "Ann");
        await using var b = new TestClient(_service.Address, "Ben");
        await using var other = new TestClient(_service.Address, "Cy");
        await using var lonely = new TestClient(_service.Address, "Di");
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync(), other.ConnectAsync(), lonely.ConnectAsync());

        // The first player finds nothing, makes the room and waits in it as master.
        a.Client.JoinRandomOrCreateRoom(Expected(1, game), 2, null, RandomRoom(1, game));
        await Pump.Until(() => a.Client.InRoom, a);
        Assert.Equal(new[] { "Connected", "JoinRandomFailed:32760", "CreatedRoom", "JoinedRoom" }, a.Events);
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, a.Client.LocalPlayer.ActorNumber);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(Game, a.Client.CurrentRoom.CustomProperties["GameId"]);

        // Another stake level of the same game never lands there.
        other.Client.JoinRandomOrCreateRoom(Expected(2, game), 2, null, RandomRoom(2, game));
        await Pump.Until(() => other.Client.InRoom, other);
        Assert.NotEqual(a.Client.CurrentRoom.Name, other.Client.CurrentRoom!.Name);
        Assert.True(other.Saw("CreatedRoom"));

        // The second player joins the waiting room, is not master, and sees the opponent at once.
        b.Client.JoinRandomOrCreateRoom(Expected(1, game), 2, null, RandomRoom(1, game));
        await Pump.Until(() => b.Client.InRoom && a.Saw("PlayerEntered:2"), a, b);
        Assert.Equal(new[] { "Connected", "JoinedRoom" }, b.Events);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(2, b.Client.CurrentRoom.PlayerCount);
        Assert.Equal("Ann", b.Client.CurrentRoom.GetPlayer(1)!.NickName);
        Assert.Equal(1, b.Client.MasterClient!.ActorNumber);
        // Sharing the room, the two copies time their frames on the shared clock half a frame
        // apart (the master on the beat); a copy alone in its room keeps its own time.
        Assert.Equal(0, a.Client.Beat()!.Value.Phase);
        Assert.Equal(0.5, b.Client.Beat()!.Value.Phase);
        Assert.Null(other.Client.Beat());

        // A full room is not offered; a plain random join with nothing free fails with 32760.
        lonely.Client.JoinRandomRoom(Expected(1, game), 2);
        await Pump.Until(() => lonely.Saw("JoinRandomFailed:32760"), lonely);
        Assert.False(lonely.Client.InRoom);
        Assert.Equal(ClientState.Connected, lonely.Client.State);
    }

    [Fact]
    public async Task Invisible_rooms_never_match_and_visible_ones_match_on_a_subset_of_their_lobby_values()
    {
        var game = NewRun();
        await using var hidden = new TestClient(_service.Address);
        await using var open = new TestClient(_service.Address);
        await using var seeker = new TestClient(_service.Address);
        await Task.WhenAll(hidden.ConnectAsync(), open.ConnectAsync(), seeker.ConnectAsync());

        var friend = RandomRoom(3, game);
        friend.IsVisible = false;
        hidden.Client.CreateRoom("hidden-" + game, friend);
        await Pump.Until(() => hidden.Client.InRoom, hidden);
        seeker.Client.JoinRandomRoom(Expected(3, game), 2);
        await Pump.Until(() => seeker.Saw("JoinRandomFailed:32760"), seeker);

        open.Client.CreateRoom(null, RandomRoom(4, game));
        await Pump.Until(() => open.Client.InRoom, open);
        seeker.Client.JoinRandomRoom(new PropertyTable { ["GameId"] = Game, ["Run"] = game }, 0);
        await Pump.Until(() => seeker.Client.InRoom, seeker);
        Assert.Equal(open.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
    }

    [Fact]
    public async Task A_burst_of_searchers_for_one_game_all_pair_up()
    {
        const int players = 12;
        var game = NewRun();
        var clients = Enumerable.Range(0, players).Select(i => new TestClient(_service.Address, "p" + i)).ToArray();
        try
        {
            await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
            foreach (var c in clients) c.Client.JoinRandomOrCreateRoom(Expected(1, game), 2, null, RandomRoom(1, game));
            await Pump.Until(() => clients.All(c => c.Client.CurrentRoom?.PlayerCount == 2), clients);
            var rooms = clients.GroupBy(c => c.Client.CurrentRoom!.Name).ToList();
            Assert.Equal(players / 2, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(2, r.Count()));
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}
