using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game and the real room service on 127.0.0.1 choose the space
/// shooter in "All games", pick the two-bullet stake level, meet, and fire with Space at the
/// reload rate until a ship is destroyed. Who wins is up to the spin: both must name the same
/// winner, every shot of each must reach the other untouched by the receiver's checks, and the
/// stake moves once from the loser to the winner.
/// </summary>
[Collection("Two copies")]
public class ShooterEndToEndTests
{
    private const int Level = 3, Stake = 2500;

    /// <summary>The shooter at stake level 3 from the main menu, and a shot every <paramref name="every"/> frames once the countdown lets go.</summary>
    private static string[] Script(int every)
    {
        var s = new ReplayScript().ChooseGame(4).Tap(174, 966).WaitForScreen("CustomRoomScreen").After(60);
        for (var i = 1; i < Level; i++) s.Drag(470, 170, 420).After(40);
        return s.Tap(320, 790).WaitFor("countdown_release").SpaceTaps(60 * 240, every).Lines;
    }

    private static int Int(JsonElement e, string name) => TwoCopies.Int(e, name);

    [Fact]
    public async Task Two_players_shoot_it_out_at_the_two_bullet_level_and_both_name_the_same_winner()
    {
        await TwoCopies.OnService(async url =>
        {
            using var a = new GameProcess("shooter-e2e-a");
            using var b = new GameProcess("shooter-e2e-b");
            foreach (var (g, name, every) in new[] { (a, "Asha", 31), (b, "Ravi", 37) })
            {
                TwoCopies.Named(g, name, coins: 10000);
                g.WriteReplay(Script(every));
            }
            await TwoCopies.PlayToResults(url, a, b);

            TwoCopies.MetForOneMatch(4, Level, a, b);
            foreach (var g in new[] { a, b })
            {
                // Honest shots never trip the receiver's checks.
                Assert.DoesNotContain("faster than the reload time", g.Log);
                Assert.DoesNotContain("does not own", g.Log);
                Assert.DoesNotContain("answers no report", g.Log);
                Assert.All(g.Events("shot_fired"), e => Assert.Equal(2, Int(e, "bullets")));
            }

            var (winner, loser) = TwoCopies.SameWinner(a, b);

            // The loser's ship went down: its own copy judged it and reported it, or the hits the
            // winner's copy saw land brought it down at the service first; the service's verdict
            // ended the match on both. The winner's own ship never went down.
            Assert.InRange(loser.Events("ship_destroyed").Count(), 0, 1);
            Assert.Empty(winner.Events("ship_destroyed"));
            Assert.All(new[] { winner, loser }, g => Assert.Equal(Int(Assert.Single(winner.Events("match_end")), "winner"), Int(Assert.Single(g.Events("verdict")), "winner")));

            // Every shot fired before the end reached the other copy: two messages a tap.
            var endAt = Assert.Single(loser.Events("verdict")).GetProperty("clock").GetDouble();
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                var sent = from.Events("shot_fired").Count(e => e.GetProperty("clock").GetDouble() < endAt - 1) * 2;
                var heard = to.Events("shot_received").Count();
                Assert.True(heard >= sent, $"{to.Name} heard {heard} of the {sent} shots {from.Name} fired before the end");
            }

            TwoCopies.StakeMovedOnce(Stake, winner, loser);
        });
    }
}
