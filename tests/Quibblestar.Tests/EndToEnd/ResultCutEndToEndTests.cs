using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// The winner's connection is cut for five seconds on the result screen while it watches the
/// video that doubles its prize and the loser asks for a rematch: the doubling is paid, the
/// request reaches the winner once it is back, and the rematch opens on both copies, each
/// paying its stake once.
/// </summary>
[Collection("Two copies: result screen through a cut")]
public class ResultCutEndToEndTests
{
    private const int Stake = 100;
    private const float RematchX = 172, RematchY = 928;
    private const float DoubleX = 320, DoubleY = 828, CollectX = 320, CollectY = 898, AlertOkX = 320, AlertOkY = 708;

    // With a count of 1 the first result screen shows no interstitial; every rewarded video fills.
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"TotalPlayed\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";
    private const string Settings = "{\"ads\": {\"fillRate\": 1, \"loadDelaySeconds\": 0.3, \"interstitialCloseDelaySeconds\": 1, \"rewardedVideoSeconds\": 3}}";

    private static ReplayScript Race(int every)
        => new ReplayScript().WaitForScreen("MainScreen").After(60).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", every);

    [Fact]
    public async Task A_cut_of_five_seconds_on_the_result_screen_keeps_the_doubled_prize_and_the_rematch()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var winner = new GameProcess("cut-result-winner");
            using var loser = new GameProcess("cut-result-loser");
            foreach (var (g, name) in new[] { (winner, "Asha"), (loser, "Ravi") })
            {
                g.WritePrefs(string.Format(Prefs, name));
                File.WriteAllText(Path.Combine(g.DataDir, "settings.json"), Settings);
            }
            // The winner watches the video through the cut, collects, and once back in its room agrees.
            winner.WriteReplay(Race(every: 3)
                .After(30).Tap(DoubleX, DoubleY).After(260).Tap(CollectX, CollectY)
                .WaitFor("ad", null, ("kind", "rewarded")).After(40).Tap(AlertOkX, AlertOkY)
                .WaitFor("session", null, ("response", "OnRejoinedRoom")).After(40).Tap(RematchX, RematchY)
                .Lines);
            // The loser asks while the winner is away.
            loser.WriteReplay(Race(every: 10).After(150).Tap(RematchX, RematchY).Lines);

            await TwoCopies.PlayWithCut(url, proxy, winner, loser,
                cutWhen: () => winner.Events("screen").Any(e => e.GetProperty("name").GetString() == "GameComplete"),
                cutFor: TimeSpan.FromSeconds(5),
                done: () => winner.Events("countdown_release").Count() == 2 && loser.Events("countdown_release").Count() == 2);

            Assert.Contains(winner.Events("session"), e => e.GetProperty("response").GetString() == "OnRejoinedRoom");
            Assert.Contains(loser.Events("session"), e => e.GetProperty("response").GetString() == "OnPlayerBack");
            foreach (var g in new[] { winner, loser })
            {
                Assert.Equal(2, g.Events("match_start").Count());
                Assert.Single(g.Events("next_match"));
                Assert.Empty(g.Events("stake_refund"));
                Assert.DoesNotContain(g.Events("session"), e => e.GetProperty("response").GetString() == "OnDisconnectedFromServer");
                // Never back at the main menu once the first match opened.
                Assert.DoesNotContain("MainScreen", g.Events("screen").Select(e => e.GetProperty("name").GetString()).SkipWhile(n => n != "GameplayHUD"));
            }
            var first = new[] { winner, loser }.Select(g => g.Events("match_end").First()).ToArray();
            Assert.Equal(TwoCopies.Int(first[0], "winner"), TwoCopies.Int(first[1], "winner"));
            Assert.True(first[0].GetProperty("won").GetBoolean());
            // The winner: two stakes, the prize and its doubling; the loser: two stakes.
            Assert.Single(winner.Events("ad"), e => e.GetProperty("kind").GetString() == "rewarded" && e.GetProperty("completed").GetBoolean());
            Assert.Equal(new[] { -Stake, 2 * Stake, 2 * Stake, -Stake }, winner.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
            Assert.Equal(new[] { -Stake, -Stake }, loser.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
        });
    }
}
