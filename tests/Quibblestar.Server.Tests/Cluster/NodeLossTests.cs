using System.Diagnostics;
using Xunit.Abstractions;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>
/// A node lost in the middle of matches, killed or stopped: the rooms it held end for the players
/// on the other nodes, its players' seats elsewhere wait for them to rejoin through another node,
/// and play goes on on the nodes that are left.
/// Each test adds a node of its own to the shared cluster and loses that one.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class NodeLossTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    private readonly ClusterFixture _fixture;
    private readonly ITestOutputHelper _output;

    public NodeLossTests(ClusterFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
    }

    private static bool Dropped(TestClient c) => c.Events.Any(e => e.StartsWith("Disconnected:"));

    /// <summary>
    /// A friend room made by <paramref name="host"/> (so held by its node) and joined by
    /// <paramref name="friend"/>; a match's first calls cross. <paramref name="playerTtlMs"/>
    /// is how long a dropped player's place is kept (the game's 30 s unless told).
    /// </summary>
    private static async Task FriendMatchAsync(TestClient host, TestClient friend, int? playerTtlMs = null)
    {
        var code = InviteLinkTests.NewCode();
        var options = ClusterFixture.FriendRoom();
        if (playerTtlMs is { } ttl) options.PlayerTtl = ttl;
        host.Client.CreateRoom(code, options);
        await Pump.Until(() => host.Client.InRoom, Long, host);
        friend.Client.JoinRoom(code);
        await Pump.Until(() => friend.Client.InRoom && host.Saw("PlayerEntered:2"), Long, host, friend);
        await ClusterFixture.ExchangeAsync(host, friend, 1);
    }

    [SkippableFact]
    public async Task A_killed_node_drops_its_players_ends_its_rooms_for_the_others_and_play_goes_on()
    {
        var cluster = _fixture.Require();
        var doomed = await cluster.AddNodeAsync();
        var nodes = cluster.Nodes;
        var game = ClusterFixture.NewGame();
        // The doomed node's players keep the game's own timeouts: they must hear of the loss as a player would.
        await using var hostThere = await ClusterFixture.ConnectAsync(doomed, "HostThere", gameTimeouts: true);
        await using var friendHere = await ClusterFixture.ConnectAsync(nodes[0], "FriendHere");
        await using var randomThere = await ClusterFixture.ConnectAsync(doomed, "RandomThere", gameTimeouts: true);
        await using var randomHere = await ClusterFixture.ConnectAsync(nodes[1], "RandomHere");
        await using var hostHere = await ClusterFixture.ConnectAsync(nodes[2], "HostHere");
        await using var friendThere = await ClusterFixture.ConnectAsync(doomed, "FriendThere", gameTimeouts: true);

        // A room held by the doomed node with a player elsewhere; a random match across it; a room held elsewhere with a player on it.
        await FriendMatchAsync(hostThere, friendHere);
        await ClusterFixture.MeetAsync(randomThere, randomHere, game);
        await ClusterFixture.ExchangeAsync(randomThere, randomHere, 2);
        // A room that keeps seats keeps the seat of a player whose node is gone as of any player
        // whose connection dropped, for the service's player time to live whatever the room asked
        // (10 minutes here): it may come back through another node (see below); this one does not.
        await FriendMatchAsync(hostHere, friendThere, playerTtlMs: 600_000);
        var all = new[] { hostThere, friendHere, randomThere, randomHere, hostHere, friendThere };

        var clock = Stopwatch.StartNew();
        doomed.Kill();
        await Pump.Until(() => Dropped(hostThere) && Dropped(randomThere) && Dropped(friendThere), Long, all);
        var told = clock.Elapsed;
        // The players left on the other nodes see their opponent go, whichever node held their
        // room; the one whose seat was kept sees it away first, and gone once the seat's time is up.
        await Pump.Until(() => friendHere.Saw("PlayerLeft:1") && friendHere.Saw("LeftRoom") && randomHere.Saw("PlayerLeft:1") && hostHere.Saw("PlayerLeft:2"), Long, all);
        var ended = clock.Elapsed;
        Assert.True(hostHere.Events.IndexOf("PlayerAway:2") is >= 0 and var away && away < hostHere.Events.IndexOf("PlayerLeft:2"));
        _output.WriteLine($"Killed node: its players told after {told.TotalSeconds:0.00} s; the others' rooms ended after {ended.TotalSeconds:0.00} s (isolated: {cluster.Isolated})");
        Assert.All(new[] { friendHere, randomHere, hostHere }, c => Assert.False(Dropped(c)));
        Assert.False(friendHere.Client.InRoom);
        Assert.DoesNotContain(friendHere.Events, e => e.StartsWith("OperationFailed"));

        // Matchmaking goes on: the survivors meet each other across nodes and play.
        if (randomHere.Client.InRoom)
        {
            randomHere.Client.LeaveRoom();
            await Pump.Until(() => !randomHere.Client.InRoom && randomHere.Client.IsConnectedAndReady, Long, randomHere);
        }
        var again = ClusterFixture.NewGame();
        await ClusterFixture.MeetAsync(friendHere, randomHere, again);
        await ClusterFixture.ExchangeAsync(friendHere, randomHere, 3);

        // A player of the lost node connects again, to another node, and plays.
        await using var back = await ClusterFixture.ConnectAsync(nodes[1], "HostThere");
        await using var newcomer = await ClusterFixture.ConnectAsync(nodes[2], "Newcomer");
        await ClusterFixture.MeetAsync(back, newcomer, ClusterFixture.NewGame());
        await ClusterFixture.ExchangeAsync(back, newcomer, 4);
    }

    [SkippableFact]
    public async Task A_player_whose_node_died_takes_its_seat_back_through_another_node_and_plays_on()
    {
        var cluster = _fixture.Require();
        var doomed = await cluster.AddNodeAsync();
        var nodes = cluster.Nodes;
        // The friend reaches the doomed node through a balancer, which sends its next connection elsewhere.
        using var balancer = new FreezableProxy(doomed.Url);
        await using var host = await ClusterFixture.ConnectAsync(nodes[0], "Host");
        await using var friend = new TestClient(balancer.Address, "Friend");
        await friend.ConnectAsync();
        await FriendMatchAsync(host, friend);
        var all = new[] { host, friend };

        balancer.PointAt(nodes[1].Url);
        doomed.Kill();
        await Pump.Until(() => friend.Saw("Rejoined") && host.Saw("PlayerBack:2"), Long, all);
        await ClusterFixture.ExchangeAsync(host, friend, 6);
        // The same seat, and the cluster's word on the dead node later changes nothing of it.
        Assert.Equal(2, friend.Client.LocalPlayer.ActorNumber);
        await Pump.For(TimeSpan.FromSeconds(4), all);
        Assert.DoesNotContain("PlayerLeft:2", host.Events);
        Assert.False(Dropped(friend));
        await ClusterFixture.ExchangeAsync(host, friend, 8);
    }

    [SkippableFact]
    public async Task A_stopped_node_ends_the_rooms_it_held_and_its_players_seats_elsewhere_wait_for_them()
    {
        var cluster = _fixture.Require();
        var leaving = await cluster.AddNodeAsync();
        var nodes = cluster.Nodes;
        await using var hostThere = await ClusterFixture.ConnectAsync(leaving, "HostThere");
        await using var friendHere = await ClusterFixture.ConnectAsync(nodes[0], "FriendHere");
        await using var hostHere = await ClusterFixture.ConnectAsync(nodes[1], "HostHere");
        await using var friendThere = await ClusterFixture.ConnectAsync(leaving, "FriendThere");
        await FriendMatchAsync(hostThere, friendHere);
        await FriendMatchAsync(hostHere, friendThere);
        var all = new[] { hostThere, friendHere, hostHere, friendThere };

        var clock = Stopwatch.StartNew();
        var stopping = leaving.StopAsync(Long);
        await Pump.Until(() => stopping.IsCompleted, Long, all);
        Assert.Equal(0, await stopping);
        var stopped = clock.Elapsed;
        await Pump.Until(() => Dropped(hostThere) && Dropped(friendThere)
                               && friendHere.Saw("PlayerLeft:1") && friendHere.Saw("LeftRoom") && hostHere.Saw("PlayerLeft:2"), Long, all);
        _output.WriteLine($"Stopped node: exited after {stopped.TotalSeconds:0.00} s; everyone told after {clock.Elapsed.TotalSeconds:0.00} s");
        // The room held elsewhere kept its member's seat, which nobody took back, then saw it
        // leave, not the room's end: it goes on.
        Assert.True(hostHere.Events.IndexOf("PlayerAway:2") is >= 0 and var away && away < hostHere.Events.IndexOf("PlayerLeft:2"));
        Assert.True(hostHere.Client.InRoom);
        Assert.False(friendHere.Client.InRoom);
        Assert.All(new[] { friendHere, hostHere }, c => Assert.False(Dropped(c)));
        // It left the membership table itself, as dead (6), with no one having to find out.
        Assert.Equal(6, await cluster.MembershipStatusAsync(leaving));

        // The others play on.
        hostHere.Client.LeaveRoom();
        await Pump.Until(() => hostHere.Client.IsConnectedAndReady && !hostHere.Client.InRoom, Long, hostHere);
        await ClusterFixture.MeetAsync(hostHere, friendHere, ClusterFixture.NewGame());
        await ClusterFixture.ExchangeAsync(hostHere, friendHere, 5);
    }
}
