using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// The tug of war on the real room service with one copy's connection cut for five seconds
/// mid-tug: both copies hold through the cut, play on together, carry every pull once and in
/// order, and both name the faster puller.
/// </summary>
[Collection("Two copies: tug through a cut")]
public class TugOfWarCutEndToEndTests
{
    private const int Stake = 100;

    private static string[] Script(int every, int playAfter)
        => new ReplayScript()
            .ChooseGame(2).After(playAfter).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", every)
            .Lines;

    [Fact]
    public async Task A_cut_of_five_seconds_mid_tug_holds_both_copies_and_the_tug_plays_on_to_one_winner()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var slow = new GameProcess("cut-tug-slow");
            using var fast = new GameProcess("cut-tug-fast");
            TwoCopies.Named(fast, "Asha");
            TwoCopies.Named(slow, "Ravi");
            fast.WriteReplay(Script(every: 4, playAfter: 40));
            slow.WriteReplay(Script(every: 12, playAfter: 70));
            // The slower puller's connection is the one cut.
            await TwoCopies.PlayWithCut(url, proxy, slow, fast,
                cutWhen: () => fast.Events("car_sent").Count() >= 8,
                cutFor: TimeSpan.FromSeconds(5),
                done: () => fast.Events("result").Any() && slow.Events("result").Any());

            TwoCopies.MetForOneMatch(2, null, fast, slow);
            TwoCopies.HeldAndResumedTogether(fast, slow);
            foreach (var g in new[] { fast, slow }) TwoCopies.NeverLeftTheMatch(g);
            TwoCopies.SentOnceInOrder(fast, slow);
            TwoCopies.SentOnceInOrder(slow, fast);
            var (winner, loser) = TwoCopies.SameWinner(fast, slow);
            Assert.Same(fast, winner);
            TwoCopies.StakeMovedOnce(Stake, winner, loser);
        });
    }
}
