using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>Guesses of room codes spread over the nodes of a cluster spend one allowance, kept in the cluster's Redis.</summary>
[Collection(ClusterCollection.Name)]
public sealed class JoinBudgetTests
{
    private const int Allowance = 8;

    [SkippableFact]
    public async Task Misses_on_one_node_spend_the_allowance_of_every_node()
    {
        var why = ServiceCluster.Unavailable();
        Skip.If(why != null, why);
        // A cluster of its own: its allowance is spent here, and must not hold back the shared one's players.
        await using var cluster = await ServiceCluster.StartAsync(2, s =>
        {
            s["ClusterJoinMissBurst"] = Allowance.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s["ClusterJoinMissesPerSecond"] = "0.001";
        });
        var (a, b) = (cluster.Nodes[0], cluster.Nodes[1]);
        var code = InviteLinkTests.NewCode();
        await using var owner = await RawHub.ConnectAsync(b.Url);
        Assert.Equal(ReturnCode.Ok, (await owner.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = code, Options = new RoomOptionsData { MaxPlayers = 8 } })).Code);

        // A friend with the code joins through the other node: finding the room spends nothing.
        await using (var friend = await RawHub.ConnectAsync(a.Url))
            Assert.Equal(ReturnCode.Ok, (await friend.InvokeAsync<JoinResult>("JoinRoom", code)).Code);

        // Guesses through one node until the cluster's allowance is spent...
        await using var guesser = await RawHub.ConnectAsync(a.Url);
        var misses = 0;
        for (var i = 0; i < 3 * Allowance; i++)
        {
            var r = await guesser.InvokeAsync<JoinResult>("JoinRoom", (10_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (r.Code == ReturnCode.NoSuchRoom) misses++;
            else break;
        }
        Assert.Equal(Allowance, misses);

        // ...and the other node, whose own allowance is untouched, refuses them too.
        await using var elsewhere = await RawHub.ConnectAsync(b.Url);
        Assert.Equal(ReturnCode.RateLimited, (await elsewhere.InvokeAsync<JoinResult>("JoinRoom", "99999998")).Code);
    }
}
