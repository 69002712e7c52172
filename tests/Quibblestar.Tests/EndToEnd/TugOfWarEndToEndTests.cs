using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game on the real room service pick the tug of war in "All games",
/// press Play, meet and pull by Space taps, one three times as fast as the other: both must name
/// the faster one the winner.
/// </summary>
[Collection("Two copies")]
public class TugOfWarEndToEndTests
{
    private const int Stake = 100;

    private static string[] Script(int every, int playAfter)
        => new ReplayScript()
            .ChooseGame(2).After(playAfter).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceTaps(720, every)
            .WaitForScreen("GameComplete").After(60).Quit()
            .Lines;

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    [Fact]
    public async Task Two_players_meet_for_the_tug_of_war_and_both_name_the_faster_puller()
    {
        await TwoCopies.OnService(async url =>
        {
            using var fast = new GameProcess("tug-fast");
            using var slow = new GameProcess("tug-slow");
            TwoCopies.Named(fast, "Asha", avatar: 1);
            TwoCopies.Named(slow, "Ravi", avatar: 3);
            fast.WriteReplay(Script(every: 4, playAfter: 40));
            slow.WriteReplay(Script(every: 12, playAfter: 70));
            await TwoCopies.RunToQuit(url, fast, slow, maxFrames: 4000, timeoutSeconds: 150);

            TwoCopies.MetForOneMatch(2, null, fast, slow);
            foreach (var g in new[] { fast, slow }) Assert.Equal("GameComplete", Text(g.Events("screen").Last(), "name"));
            var (winner, loser) = TwoCopies.SameWinner(fast, slow);
            Assert.Same(fast, winner);
            TwoCopies.StakeMovedOnce(Stake, winner, loser);
            // Each car shows its own player's face on both copies: a cat and a panda.
            TwoCopies.FacesCrossed(fast, 1, slow, 3);

            // The faster copy reached its own end and reported it; the slower never saw its own.
            var fastTug = Assert.Single(fast.Events("tug_end"));
            Assert.Equal("local", Text(fastTug, "end"));
            Assert.Equal(30, fastTug.GetProperty("local").GetInt32() - fastTug.GetProperty("other").GetInt32());
            Assert.All(slow.Events("tug_end"), e => Assert.Equal("other", Text(e, "end")));

            // Every pull each copy sent reached the other.
            Assert.Equal(fast.Events("car_sent").Count(), slow.Events("car_received").Count());
            Assert.Equal(slow.Events("car_sent").Count(), fast.Events("car_received").Count());
            // The slower player pulled too, every twelfth frame from its release until the pair
            // stopped at the end: how many frames that took depends on the machine, the pace does not.
            var stopped = slow.Events("tug_end").Select(e => e.GetProperty("frame").GetInt32()).Append(Assert.Single(slow.Events("match_end")).GetProperty("frame").GetInt32()).Min();
            var pulls = (stopped - Assert.Single(slow.Events("countdown_release")).GetProperty("frame").GetInt32()) / 12;
            Assert.InRange(slow.Events("car_sent").Count(), Math.Max(1, pulls - 1), pulls + 1);
        });
    }

    /// <summary>
    /// One player presses as fast as a key goes down and up, one every other frame, twice the
    /// allowed rate, and reaches the end in seconds: its copy counts its presses at the allowed
    /// rate, as the other copy and the service see them, so the loser's copy sees the same lead
    /// and both end the match on the same winner.
    /// </summary>
    [Fact]
    public async Task A_player_pressing_every_other_frame_wins_on_both_copies()
    {
        await TwoCopies.OnService(async url =>
        {
            using var a = new GameProcess("tug-press-a");
            using var b = new GameProcess("tug-press-b");
            TwoCopies.Named(a, "Asha");
            TwoCopies.Named(b, "Ravi");
            a.WriteReplay(Script(every: 2, playAfter: 40));
            b.WriteReplay(Script(every: 8, playAfter: 70));
            await TwoCopies.RunToQuit(url, a, b, maxFrames: 4000, timeoutSeconds: 150);

            TwoCopies.MetForOneMatch(2, null, a, b);
            foreach (var g in new[] { a, b }) Assert.Equal("GameComplete", Text(g.Events("screen").Last(), "name"));
            var (winner, loser) = TwoCopies.SameWinner(a, b);
            Assert.Same(a, winner);
            TwoCopies.StakeMovedOnce(Stake, winner, loser);
            // Neither copy sent more pulls than the allowed rate lets through in the frames it pulled for.
            foreach (var g in new[] { a, b })
            {
                var from = Assert.Single(g.Events("countdown_release")).GetProperty("frame").GetInt32();
                var to = Assert.Single(g.Events("match_end")).GetProperty("frame").GetInt32();
                Assert.InRange(g.Events("car_sent").Count(), 1, Quibblestar.Rules.TapRules.Burst + Quibblestar.Rules.TapRules.PerSecond * (to - from) / 60.0 + 1);
            }
        });
    }
}
