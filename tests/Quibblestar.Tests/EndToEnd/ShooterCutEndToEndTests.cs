using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// The space shooter on the real room service with one copy's connection cut for a second
/// mid-duel: both hold and play on together, every shot reaches the other copy once and none
/// trips its checks, and both name one winner with the stake moved once.
/// </summary>
[Collection("Two copies: shooter through a cut")]
public class ShooterCutEndToEndTests
{
    private const int Level = 3, Stake = 2500;

    private static string[] Script(int every)
    {
        var s = new ReplayScript().ChooseGame(4).Tap(174, 966).WaitForScreen("CustomRoomScreen").After(60);
        for (var i = 1; i < Level; i++) s.Drag(470, 170, 420).After(40);
        return s.Tap(320, 790).WaitFor("countdown_release").SpaceUntilScreen("GameComplete", every).Lines;
    }

    [Fact]
    public async Task A_cut_of_a_second_mid_duel_holds_both_copies_and_the_duel_plays_on_to_one_winner()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var a = new GameProcess("cut-shooter-a");
            using var b = new GameProcess("cut-shooter-b");
            foreach (var (g, name, every) in new[] { (a, "Asha", 31), (b, "Ravi", 37) })
            {
                TwoCopies.Named(g, name, coins: 10000);
                g.WriteReplay(Script(every));
            }
            await TwoCopies.PlayWithCut(url, proxy, a, b,
                cutWhen: () => a.Events("shot_fired").Count() >= 2,
                cutFor: TimeSpan.FromSeconds(1),
                done: () => a.Events("result").Any() && b.Events("result").Any());

            TwoCopies.MetForOneMatch(4, Level, a, b);
            TwoCopies.HeldAndResumedTogether(a, b);
            foreach (var g in new[] { a, b })
            {
                TwoCopies.NeverLeftTheMatch(g);
                Assert.DoesNotContain("faster than the reload time", g.Log);
                Assert.DoesNotContain("does not own", g.Log);
            }
            var (winner, loser) = TwoCopies.SameWinner(a, b);
            TwoCopies.StakeMovedOnce(Stake, winner, loser);

            // Every shot fired well before the end (the service's verdict, which the hits either copy
            // saw may bring before the loser's own copy reports its ship down) reached the other copy,
            // and none came twice.
            var endAt = Assert.Single(loser.Events("verdict")).GetProperty("clock").GetDouble();
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                var fired = from.Events("shot_fired").ToList();
                var heard = to.Events("shot_received").Count();
                Assert.True(heard <= fired.Sum(e => TwoCopies.Int(e, "bullets")), $"{to.Name} heard {heard} shots, more than {from.Name} fired");
                var early = fired.Where(e => e.GetProperty("clock").GetDouble() < endAt - 1).Sum(e => TwoCopies.Int(e, "bullets"));
                Assert.True(heard >= early, $"{to.Name} heard {heard} of the {early} shots {from.Name} fired before the end");
            }
        });
    }
}
