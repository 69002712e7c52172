using System.Diagnostics;
using System.Text.Json;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game and the real room service on 127.0.0.1 choose flip the box
/// in "All games", meet, and throw their boxes with Space until one reaches the target. Who wins
/// is up to the throws: both must name the same winner, each right flip must reach the other
/// copy, and each pays its stake once and the winner is paid once.
/// </summary>
[Collection("Two copies")]
public class FlipEndToEndTests
{
    private const int Stake = 100, Target = 3;

    /// <summary>To flip the box from the main menu, Play, and a throw every <paramref name="every"/> frames once the countdown lets go, for minutes.</summary>
    private static string[] Script(int every)
        => new ReplayScript()
            .ChooseGame(3).After(20).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceTaps(60 * 240, every)
            .Lines;

    private static IEnumerable<JsonElement> Screens(GameProcess g, string name)
        => g.Events("screen").Where(e => e.GetProperty("name").GetString() == name);

    [Fact]
    public async Task Two_players_meet_for_flip_the_box_throw_until_one_reaches_the_target_and_both_name_the_same_winner()
    {
        await RaceEndToEndTests.WithService(async url =>
        {
            using var a = new GameProcess("flip-e2e-a");
            using var b = new GameProcess("flip-e2e-b");
            foreach (var (g, name, every) in new[] { (a, "Asha", 150), (b, "Ravi", 170) })
            {
                g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
                g.WriteReplay(Script(every));
            }
            await PlayToResults(url, a, b);

            foreach (var g in new[] { a, b })
            {
                Assert.False(Assert.Single(g.Events("opponent")).GetProperty("bot").GetBoolean(), g.Name + " met a bot");
                var start = Assert.Single(g.Events("match_start"));
                Assert.Equal(3, start.GetProperty("game").GetInt32());
                Assert.Single(Screens(g, "GameplayHUD"));
                Assert.Single(g.Events("coins"), e => e.GetProperty("delta").GetInt32() < 0);
                Assert.Equal(-Stake, g.Events("coins").First().GetProperty("delta").GetInt32());
                Assert.True(g.Events("flip_throw").Any(), g.Name + " threw its box");
            }

            var ends = new[] { a, b }.Select(g => Assert.Single(g.Events("match_end"))).ToArray();
            Assert.Equal(ends[0].GetProperty("winner").GetInt32(), ends[1].GetProperty("winner").GetInt32());
            Assert.NotEqual(ends[0].GetProperty("won").GetBoolean(), ends[1].GetProperty("won").GetBoolean());
            var (winner, loser) = ends[0].GetProperty("won").GetBoolean() ? (a, b) : (b, a);

            // The winner made the target and the loser saw every one of its flips; what the winner
            // heard of the loser never runs ahead of what the loser made.
            Assert.Equal(Target, winner.Events("flip_right").Count());
            Assert.InRange(loser.Events("flip_right").Count(), 0, Target);
            Assert.Equal(Enumerable.Range(1, Target), loser.Events("flip_heard").Select(e => e.GetProperty("count").GetInt32()));
            Assert.All(winner.Events("flip_heard"), e => Assert.InRange(e.GetProperty("count").GetInt32(), 1, loser.Events("flip_right").Count()));

            // The winner is paid twice the stake once; the loser pays only its stake.
            Assert.Equal(new[] { -Stake, 2 * Stake }, winner.Events("coins").Select(e => e.GetProperty("delta").GetInt32()));
            Assert.Equal(new[] { -Stake }, loser.Events("coins").Select(e => e.GetProperty("delta").GetInt32()));
        });
    }

    /// <summary>
    /// Runs two headless copies against <paramref name="url"/> until a result screen has settled
    /// the match on both, then closes them as a player closes a window; both must exit cleanly.
    /// </summary>
    internal static async Task PlayToResults(string url, GameProcess a, GameProcess b, int seconds = 300)
    {
        var runs = new[] { a, b }.Select(g => Task.Run(() => g.Run(maxFrames: 60 * (seconds + 10), headless: true, timeoutSeconds: seconds + 30, extra: ["--server", url]))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!new[] { a, b }.All(g => g.Events("result").Any()))
        {
            Assert.True(DateTime.UtcNow < deadline && runs.All(r => !r.IsCompleted), "both copies reached a result\n" + a.Log + "\n" + b.Log);
            await Task.Delay(200);
        }
        foreach (var g in new[] { a, b })
            using (var kill = Process.Start("kill", new[] { "-TERM", g.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await Task.WhenAll(runs);
        Assert.True(a.ExitCode == 0, a.Output);
        Assert.True(b.ExitCode == 0, b.Output);
    }
}
