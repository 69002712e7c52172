using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game and the real room service on 127.0.0.1 choose the pirate race
/// in "All games" and meet. During the countdown one sends a quick-chat message, which the other
/// shows within a frame of its arrival. Then the first sails for the treasure: each time its
/// ship starts spinning it waits for the bow to turn to the treasure's bearing and launches; the
/// other only watches. Both must name the first the winner, each launch must reach the other
/// copy, and the stake moves once.
/// </summary>
[Collection("Two copies")]
public class PirateRaceEndToEndTests
{
    private const int Stake = 100;

    /// <summary>The bearing from level 1's start to its treasure is 17° right of straight ahead: nine frames of the spin from the bow's first heading.</summary>
    private const int FramesToBearing = 9;

    /// <summary>A whole turn of the spin: after a run the spin starts again from the launch's heading.</summary>
    private const int Turn = 180;

    private static string[] Sailor()
    {
        var s = new ReplayScript().ChooseGame(5).After(20).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitForScreen("GameplayHUD").After(120)
            .Tap(582, 976).After(20).Tap(302, 698);   // the chat button, then "Good luck!"
        s.WaitFor("striker_spin").After(FramesToBearing).Tap(320, 600);
        for (var i = 0; i < 30; i++) s.WaitFor("striker_spin").After(Turn).Tap(320, 600);
        return s.Lines;
    }

    private static string[] Watcher() => new ReplayScript().ChooseGame(5).After(60).Tap(GameProcess.PlayX, GameProcess.PlayY).Lines;

    [Fact]
    public async Task One_player_sails_to_the_treasure_both_name_it_the_winner_and_a_chat_message_crosses_at_once()
    {
        await TwoCopies.OnService(async url =>
        {
            using var a = new GameProcess("pirate-e2e-a");
            using var b = new GameProcess("pirate-e2e-b");
            TwoCopies.Named(a, "Asha");
            TwoCopies.Named(b, "Ravi");
            a.WriteReplay(Sailor());
            b.WriteReplay(Watcher());
            await TwoCopies.PlayToResults(url, a, b, seconds: 200);

            TwoCopies.MetForOneMatch(5, null, a, b);
            var (winner, loser) = TwoCopies.SameWinner(a, b);
            Assert.True(winner == a, "the sailor reached the treasure first\n" + a.Log);
            Assert.Single(a.Events("striker_goal"));

            // Every launch of the sailor was replayed on the watcher's copy, from the same place.
            var launches = a.Events("striker_launch").Select(e => (e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble())).ToList();
            var heard = b.Events("striker_heard").Select(e => (e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble())).ToList();
            Assert.Equal(launches, heard);

            // The chat message: sent once, shown on the other copy in the frame it arrived or the next.
            Assert.Equal(1, Assert.Single(a.Events("chat_sent")).GetProperty("id").GetInt32());
            var arrived = Assert.Single(b.Events("chat_received")).GetProperty("frame").GetInt32();
            var shown = Assert.Single(b.Events("chat_shown"));
            Assert.Equal("Good luck!", shown.GetProperty("text").GetString());
            Assert.InRange(shown.GetProperty("frame").GetInt32() - arrived, 0, 1);

            TwoCopies.StakeMovedOnce(Stake, winner, loser);
        });
    }
}
