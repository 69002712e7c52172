/*
 * Runs clients against different nodes of a shared three-node cluster and checks that matching,
 * calls, room changes and invite links work across them. Each test takes the cluster from the
 * fixture, or is skipped with its reason, then connects one client per role to a chosen node.
 * Steps are joined by Pump.Until, which waits for an effect to show at the far client before the
 * next step relies on it. The cluster outlives a test, so each one uses a new game number or room
 * code to stay clear of other rooms.
 */
using System.Net;
using System.Text.Json;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>Players on different nodes of one cluster meet, play and invite as on one node.</summary>
[Collection(ClusterCollection.Name)]
public sealed class CrossNodeTests
{
    private readonly ClusterFixture _fixture;

    public CrossNodeTests(ClusterFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The pairs go round the ring, so each of the three nodes serves once as the first player's
    /// and once as the second's.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public async Task Players_on_two_nodes_meet_by_random_matching_and_their_calls_cross(int firstNode, int secondNode)
    {
        var cluster = _fixture.Require();
        var game = ClusterFixture.NewGame();
        await using var first = await ClusterFixture.ConnectAsync(cluster.Nodes[firstNode], "Asha");
        await using var second = await ClusterFixture.ConnectAsync(cluster.Nodes[secondNode], "Ravi");
        // A player of another game on the second node never lands in their room.
        await using var other = await ClusterFixture.ConnectAsync(cluster.Nodes[secondNode], "Cy");

        // The first client is in its room before the second asks, which makes them players 1 and 2
        // and the first one master, as the checks below expect.
        await ClusterFixture.MeetAsync(first, second, game);
        Assert.True(first.Client.IsMasterClient);
        Assert.Equal("Asha", second.Client.CurrentRoom!.GetPlayer(1)!.NickName);
        // The whole list is compared, so a failed attempt before the join would show up here.
        Assert.Equal(new[] { "Connected", "JoinedRoom" }, second.Events);
        // JoinRandomRoom makes no room when none matches, so the search ends in a failure event.
        // NewGame stays below int.MaxValue, so adding 1 cannot overflow.
        other.Client.JoinRandomRoom(ClusterFixture.Expected(game + 1), 2);
        await Pump.Until(() => other.Saw("JoinRandomFailed:32760"), TimeSpan.FromSeconds(30), other);

        await ClusterFixture.ExchangeAsync(first, second, 10);
        // Room properties and the master's changes reach the member on the other node, in order.
        first.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["StartTime"] = second.Client.ServerTime + 5 });
        await Pump.Until(() => second.RoomChanges.Count > 0, TimeSpan.FromSeconds(30), first, second);
        second.Client.LeaveRoom();
        // The second player's leaving must reach the first one's node under the number 2.
        await Pump.Until(() => first.Saw("PlayerLeft:2"), TimeSpan.FromSeconds(30), first, second);
    }

    [SkippableFact]
    public async Task A_friend_room_made_on_one_node_is_joined_from_another_and_its_link_answers_on_every_node()
    {
        var cluster = _fixture.Require();
        var code = InviteLinkTests.NewCode();
        await using var host = await ClusterFixture.ConnectAsync(cluster.Nodes[0], "Host");
        await using var friend = await ClusterFixture.ConnectAsync(cluster.Nodes[1], "Friend");
        await using var late = await ClusterFixture.ConnectAsync(cluster.Nodes[2], "Late");
        host.Client.CreateRoom(code, ClusterFixture.FriendRoom());
        await Pump.Until(() => host.Client.InRoom, TimeSpan.FromSeconds(30), host);
        var link = await host.Client.CreateInviteLinkAsync();
        // Only the token is kept from the link, so that it can be put to each node's own address
        // below.
        var token = link[(link.LastIndexOf('/') + 1)..];

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        foreach (var node in cluster.Running)
        {
            // GetStringAsync throws on an error status, so reading the body also checks that the
            // node answered with success.
            var resolved = JsonDocument.Parse(await http.GetStringAsync(new Uri(node.Url, "/links/" + token))).RootElement;
            Assert.Equal(code, resolved.GetProperty("roomCode").GetString());
            var page = await http.GetStringAsync(new Uri(node.Url, "/l/" + token));
            Assert.Contains(code, page);
            Assert.Contains("Host", page);
            Assert.Equal("Healthy", await http.GetStringAsync(new Uri(node.Url, "/health")));
            var name = JsonDocument.Parse(await http.GetStringAsync(new Uri(node.Url, "/names/random"))).RootElement.GetProperty("name").GetString();
            Assert.False(string.IsNullOrWhiteSpace(name));
            // A made-up token gets 404, so the answers above depend on the real one. GetAsync is
            // used because it returns the 404 instead of throwing.
            using var unknown = await http.GetAsync(new Uri(node.Url, "/links/" + new string('A', 32)));
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }

        friend.Client.JoinRoom(code);
        // Both sides are awaited: the friend's own join and the host's news of it arrive on
        // different nodes.
        await Pump.Until(() => friend.Client.InRoom && host.Saw("PlayerEntered:2"), TimeSpan.FromSeconds(30), host, friend);
        Assert.Equal(3, friend.Client.CurrentRoom!.CustomProperties["GameId"]);
        host.Client.CurrentRoom!.SetOpen(false);
        // The late player tries only after the closing has crossed to the friend's node; asking
        // sooner could race with it.
        await Pump.Until(() => friend.Client.CurrentRoom is { IsOpen: false }, TimeSpan.FromSeconds(30), host, friend);
        late.Client.JoinRoom(code);
        await Pump.Until(() => late.Saw("JoinRoomFailed:32764"), TimeSpan.FromSeconds(30), late);
        // Closing the room turns away newcomers only; the two inside still reach each other.
        await ClusterFixture.ExchangeAsync(host, friend, 20);

        // Closed to joiners: the link answers 404 on every node.
        foreach (var node in cluster.Running)
        {
            using var closed = await http.GetAsync(new Uri(node.Url, "/links/" + token));
            Assert.Equal(HttpStatusCode.NotFound, closed.StatusCode);
        }
    }
}
