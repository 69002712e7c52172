using System.Diagnostics;
using Quibblestar.Protocol;
using Quibblestar.Server.Tests.Cluster;

namespace Quibblestar.ClusterBench;

/// <summary>
/// How long the players on the other nodes wait when a node is killed: from the SIGKILL to the
/// moment a player elsewhere hears that its opponent on that node left (the cluster has declared
/// the node dead and the room let the player go), and to the moment a player elsewhere hears
/// that its room, held by that node, closed.
/// </summary>
public static class NodeLoss
{
    public static async Task MeasureAsync(string label, Action<Dictionary<string, string>> settings, int runs)
    {
        var left = new List<double>();
        var closed = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            await using var cluster = await ServiceCluster.StartAsync(3, settings);
            var doomed = cluster.Nodes[2];
            // A room held by a node that stays, with a player on the doomed one; and a room held by the doomed node.
            var stays = await PairClient.ConnectAsync(cluster.Nodes[0].Url);
            await stays.CreateAsync("loss-kept");
            var goes = await PairClient.ConnectAsync(doomed.Url);
            await goes.JoinAsync("loss-kept");
            var hostThere = await PairClient.ConnectAsync(doomed.Url);
            await hostThere.CreateAsync("loss-lost");
            var friendHere = await PairClient.ConnectAsync(cluster.Nodes[1].Url);
            await friendHere.JoinAsync("loss-lost");

            var clock = new Stopwatch();
            var opponentLeft = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            var roomClosed = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            stays.Events = (_, ev) => { if (ev.Kind is RoomEventKind.PlayerLeft or RoomEventKind.RoomClosed) opponentLeft.TrySetResult(clock.Elapsed.TotalSeconds); };
            friendHere.Events = (_, ev) => { if (ev.Kind == RoomEventKind.RoomClosed) roomClosed.TrySetResult(clock.Elapsed.TotalSeconds); };
            clock.Start();
            doomed.Kill();
            var limit = Task.Delay(TimeSpan.FromSeconds(180));
            if (await Task.WhenAny(Task.WhenAll(opponentLeft.Task, roomClosed.Task), limit) == limit)
            {
                Console.WriteLine($"  {label}: run {run + 1} heard nothing within 180 s");
                continue;
            }
            left.Add(await opponentLeft.Task);
            closed.Add(await roomClosed.Task);
            Console.WriteLine($"  {label}: run {run + 1}: opponent left after {left[^1]:0.00} s, room closed after {closed[^1]:0.00} s");
            foreach (var c in new[] { stays, goes, hostThere, friendHere }) await c.DisposeAsync();
        }
        if (left.Count > 0)
            Console.WriteLine($"  {label}: median opponent left {Median(left):0.00} s, room closed {Median(closed):0.00} s ({left.Count} runs)");
    }

    private static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
}
