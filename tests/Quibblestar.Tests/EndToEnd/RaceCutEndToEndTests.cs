using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies race on the real room service, one through a relay that cuts its
/// connection for a second mid-race: both hold, the dropped copy takes its seat back, both play
/// on together, every position each sent reaches the other once and in order, and both name the
/// faster one the winner with the stake moved once.
/// </summary>
[Collection("Two copies: race through a cut")]
public class RaceCutEndToEndTests
{
    private const int Stake = 100;

    private static string[] Script(int every, int playAfter)
        => new ReplayScript()
            .WaitForScreen("MainScreen").After(playAfter).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", every)
            .Lines;

    [Fact]
    public async Task A_cut_of_a_second_mid_race_holds_both_copies_and_the_race_plays_on_to_one_winner()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var fast = new GameProcess("cut-race-fast");
            using var slow = new GameProcess("cut-race-slow");
            TwoCopies.Named(fast, "Asha");
            TwoCopies.Named(slow, "Ravi");
            fast.WriteReplay(Script(every: 5, playAfter: 40));
            slow.WriteReplay(Script(every: 12, playAfter: 70));
            await TwoCopies.PlayWithCut(url, proxy, fast, slow,
                cutWhen: () => fast.Events("car_sent").Count() >= 12,
                cutFor: TimeSpan.FromSeconds(1),
                done: () => fast.Events("result").Any() && slow.Events("result").Any());

            TwoCopies.MetForOneMatch(1, null, fast, slow);
            TwoCopies.HeldAndResumedTogether(fast, slow);
            foreach (var g in new[] { fast, slow }) TwoCopies.NeverLeftTheMatch(g);
            Assert.Contains(fast.Events("session"), e => e.GetProperty("response").GetString() == "OnRejoinedRoom");
            Assert.Contains(slow.Events("session"), e => e.GetProperty("response").GetString() == "OnPlayerBack");
            TwoCopies.SentOnceInOrder(fast, slow);
            TwoCopies.SentOnceInOrder(slow, fast);
            var (winner, loser) = TwoCopies.SameWinner(fast, slow);
            Assert.Same(fast, winner);
            TwoCopies.StakeMovedOnce(Stake, winner, loser);
        });
    }
}
