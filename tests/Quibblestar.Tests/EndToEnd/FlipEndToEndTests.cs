using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game and the real room service on 127.0.0.1 choose flip the box
/// in "All games", meet, and throw their boxes with Space until one reaches the target. Who wins
/// is up to the throws: both must name the same winner and each right flip must reach the other copy.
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
        await TwoCopies.OnService(async url =>
        {
            using var a = new GameProcess("flip-e2e-a");
            using var b = new GameProcess("flip-e2e-b");
            foreach (var (g, name, every) in new[] { (a, "Asha", 150), (b, "Ravi", 170) })
            {
                TwoCopies.Named(g, name);
                g.WriteReplay(Script(every));
            }
            await TwoCopies.PlayToResults(url, a, b);

            TwoCopies.MetForOneMatch(3, null, a, b);
            foreach (var g in new[] { a, b })
            {
                Assert.Single(Screens(g, "GameplayHUD"));
                Assert.True(g.Events("flip_throw").Any(), g.Name + " threw its box");
            }
            var (winner, loser) = TwoCopies.SameWinner(a, b);

            // The winner made the target and the loser saw every one of its flips; what the winner
            // heard of the loser never runs ahead of what the loser made.
            Assert.Equal(Target, winner.Events("flip_right").Count());
            Assert.InRange(loser.Events("flip_right").Count(), 0, Target);
            Assert.Equal(Enumerable.Range(1, Target), loser.Events("flip_heard").Select(e => e.GetProperty("count").GetInt32()));
            Assert.All(winner.Events("flip_heard"), e => Assert.InRange(e.GetProperty("count").GetInt32(), 1, loser.Events("flip_right").Count()));
            TwoCopies.StakeMovedOnce(Stake, winner, loser);
        });
    }
}
