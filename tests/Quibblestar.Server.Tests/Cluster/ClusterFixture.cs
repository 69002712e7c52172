using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>Three nodes and Redis, shared by the cluster tests; the tests that lose a node start one of their own in it.</summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public ServiceCluster? Cluster { get; private set; }

    /// <summary>Why the cluster tests cannot run here, or null.</summary>
    public string? SkipReason { get; private set; }

    public async Task InitializeAsync()
    {
        SkipReason = ServiceCluster.Unavailable();
        if (SkipReason == null) Cluster = await ServiceCluster.StartAsync(3);
    }

    public async Task DisposeAsync()
    {
        if (Cluster != null) await Cluster.DisposeAsync();
    }

    /// <summary>The cluster, or a skip with the reason.</summary>
    public ServiceCluster Require()
    {
        Skip.If(SkipReason != null, SkipReason);
        return Cluster!;
    }

    /// <summary>
    /// A matching value of a test's own beside the game and level (which the service holds to the
    /// game's tables), so that rooms of other tests on the shared cluster never match.
    /// </summary>
    public static int NewGame() => Random.Shared.Next(1000, int.MaxValue);

    public static PropertyTable Expected(int game) => new() { ["RoomId"] = 1, ["GameId"] = 1, ["Run"] = game };

    public static RoomOptions RandomRoom(int game) => new()
    {
        IsVisible = true, IsOpen = true, MaxPlayers = 2, EmptyRoomTtl = 0,
        CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId", "Run" }, CustomRoomProperties = Expected(game),
    };

    /// <summary>A friend room as the game makes it: a dropped player's place kept for 30 s.</summary>
    public static RoomOptions FriendRoom() => new()
    {
        IsVisible = false, IsOpen = true, MaxPlayers = 2, PlayerTtl = 30_000, EmptyRoomTtl = 0,
        CustomRoomPropertiesForLobby = new[] { "CustomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["CustomId"] = 2, ["GameId"] = 3 },
    };

    /// <summary>A client of <paramref name="node"/>, connected; the game's own timeouts unless told otherwise.</summary>
    public static async Task<TestClient> ConnectAsync(ServiceNode node, string name, bool gameTimeouts = false)
    {
        var c = new TestClient(node.Url, name, configure: gameTimeouts
            ? s =>
            {
                var game = new MultiplayerSettings();
                s.ServerTimeout = game.ServerTimeout;
                s.KeepAliveInterval = game.KeepAliveInterval;
            }
            : null);
        await c.ConnectAsync();
        return c;
    }

    /// <summary>Two clients meet by random matching; returns once both are in the room and see each other.</summary>
    public static async Task MeetAsync(TestClient first, TestClient second, int game)
    {
        first.Client.JoinRandomOrCreateRoom(Expected(game), 2, null, RandomRoom(game));
        await Pump.Until(() => first.Client.InRoom, TimeSpan.FromSeconds(30), first);
        second.Client.JoinRandomOrCreateRoom(Expected(game), 2, null, RandomRoom(game));
        await Pump.Until(() => second.Client.CurrentRoom?.PlayerCount == 2 && first.Client.CurrentRoom?.PlayerCount == 2, TimeSpan.FromSeconds(30), first, second);
        Assert.Equal(first.Client.CurrentRoom!.Name, second.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// Each sends the other a call on the message hub's view; both arrive, with their arguments.
    /// The call is the result screen's request, which the room's referee only relays (play it
    /// would judge by the rules of the room's game).
    /// </summary>
    public static async Task ExchangeAsync(TestClient a, TestClient b, float tag)
    {
        var aHad = a.Calls.Count;
        var bHad = b.Calls.Count;
        a.Client.SendRpc(999, "RematchMessage", true, tag);
        b.Client.SendRpc(999, "RematchMessage", true, tag + 1);
        await Pump.Until(() => a.Calls.Count > aHad && b.Calls.Count > bHad, TimeSpan.FromSeconds(30), a, b);
        Assert.Equal(tag, (float)b.Calls[bHad].Args[0]!);
        Assert.Equal(tag + 1, (float)a.Calls[aHad].Args[0]!);
    }
}

[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "cluster";
}
