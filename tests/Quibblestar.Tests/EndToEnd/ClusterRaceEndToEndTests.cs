using System.Text.Json;
using Quibblestar.Games;
using Quibblestar.Server.Tests.Cluster;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game, each on its own node of a real two-node room service (two
/// service processes on one Redis membership table): they meet and race across the nodes; and
/// when one copy's node is killed in the middle of the race, that copy tells its player and goes
/// back to the menu while the other wins as its opponent left.
/// </summary>
[Collection("Two copies")]
public class ClusterRaceEndToEndTests
{
    private static string[] Script(int playAt, int every, int quitAt)
        => GameProcess.Tap(playAt, GameProcess.PlayX, GameProcess.PlayY)
            .Concat(GameProcess.SpaceTaps(560, 1650, every))
            .Append(GameProcess.Quit(quitAt))
            .ToArray();

    private static void Prepare(GameProcess g, string name, string[] script)
    {
        g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
        g.WriteReplay(script);
    }

    /// <summary>The trace so far; a line still being written is left for the next look.</summary>
    private static List<JsonElement> TraceSoFar(GameProcess g)
    {
        var events = new List<JsonElement>();
        if (!File.Exists(g.TraceFile)) return events;
        using var stream = new FileStream(g.TraceFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try { events.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { break; }
        }
        return events;
    }

    private static bool Has(GameProcess g, string name) => TraceSoFar(g).Any(e => e.GetProperty("event").GetString() == name);

    [SkippableFact]
    public async Task Two_players_on_two_nodes_meet_race_and_name_the_same_winner()
    {
        var unavailable = ServiceCluster.Unavailable();
        Skip.If(unavailable != null, unavailable);
        await using var cluster = await ServiceCluster.StartAsync(2);
        using var fast = new GameProcess("cluster-fast");
        using var slow = new GameProcess("cluster-slow");
        Prepare(fast, "Asha", Script(playAt: 100, every: 4, quitAt: 1700));
        Prepare(slow, "Ravi", Script(playAt: 160, every: 12, quitAt: 1700));

        var a = Task.Run(() => fast.Run(maxFrames: 3000, headless: true, timeoutSeconds: 120, extra: new[] { "--server", cluster.Nodes[0].Url.ToString() }));
        var b = Task.Run(() => slow.Run(maxFrames: 3000, headless: true, timeoutSeconds: 120, extra: new[] { "--server", cluster.Nodes[1].Url.ToString() }));
        await Task.WhenAll(a, b);
        Assert.True(fast.ExitCode == 0, fast.Output);
        Assert.True(slow.ExitCode == 0, slow.Output);

        foreach (var g in new[] { fast, slow })
        {
            var opponent = Assert.Single(g.Events("opponent"));
            Assert.False(opponent.GetProperty("bot").GetBoolean(), g.Name + " met a bot");
            Assert.Single(g.Events("match_start"));
            Assert.NotEmpty(g.Events("car_received"));
        }
        var fastEnd = Assert.Single(fast.Events("match_end"));
        var slowEnd = Assert.Single(slow.Events("match_end"));
        Assert.Equal(fastEnd.GetProperty("winner").GetInt32(), slowEnd.GetProperty("winner").GetInt32());
        Assert.True(fastEnd.GetProperty("won").GetBoolean(), "the faster tapper wins");
        Assert.False(slowEnd.GetProperty("won").GetBoolean());
    }

    [SkippableFact]
    public async Task A_node_killed_mid_race_sends_its_player_back_to_the_menu_and_the_other_wins()
    {
        var unavailable = ServiceCluster.Unavailable();
        Skip.If(unavailable != null, unavailable);
        await using var cluster = await ServiceCluster.StartAsync(2);
        using var lost = new GameProcess("cluster-lost");
        using var kept = new GameProcess("cluster-kept");
        // The same slow pace for both: neither reaches the line before the node goes.
        Prepare(lost, "Asha", Script(playAt: 100, every: 30, quitAt: 2400));
        Prepare(kept, "Ravi", Script(playAt: 160, every: 30, quitAt: 2400));

        var a = Task.Run(() => lost.Run(maxFrames: 3000, headless: true, timeoutSeconds: 150, extra: new[] { "--server", cluster.Nodes[0].Url.ToString() }));
        var b = Task.Run(() => kept.Run(maxFrames: 3000, headless: true, timeoutSeconds: 150, extra: new[] { "--server", cluster.Nodes[1].Url.ToString() }));
        // Mid-race: both copies race and the kept one has seen the other's car move.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!(Has(lost, "match_start") && Has(kept, "car_received")))
        {
            if (a.IsCompleted || b.IsCompleted || DateTime.UtcNow > deadline)
                throw new TimeoutException("the race did not start on both copies:\n" + lost.Output + kept.Output + cluster.Logs());
            await Task.Delay(50);
        }
        cluster.Nodes[0].Kill();
        await Task.WhenAll(a, b);
        Assert.True(lost.ExitCode == 0, lost.Output);
        Assert.True(kept.ExitCode == 0, kept.Output);

        // The copy whose node went: from the match straight to the main menu, with the alert over it; no result.
        var trace = lost.Trace().Select(e => e.GetProperty("event").GetString() == "alert" ? "alert:" + e.GetProperty("message").GetString()
            : e.GetProperty("event").GetString() == "screen" ? "screen:" + e.GetProperty("name").GetString() : "").Where(e => e != "").ToList();
        var match = trace.IndexOf("screen:GameplayHUD");
        Assert.True(match >= 0, "no match: " + string.Join(", ", trace));
        var menu = trace.IndexOf("screen:MainScreen", match);
        Assert.True(menu > match, "not back to the menu: " + string.Join(", ", trace));
        Assert.Contains("alert:Disconnected from the server. Please check your internet.", trace.Skip(menu));
        Assert.Empty(lost.Events("match_end"));
        // The other copy: its opponent left, so it wins.
        var end = Assert.Single(kept.Events("match_end"));
        Assert.True(end.GetProperty("won").GetBoolean(), "the player left on the running node wins");
    }
}
