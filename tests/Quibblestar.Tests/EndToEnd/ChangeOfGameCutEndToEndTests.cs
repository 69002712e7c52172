using System.Text.Json;
using Quibblestar.Server.Tests;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// The winner's connection is cut on the result screen, and kept cut until the loser has asked
/// to change to the tug of war: the request reaches the winner once it has its seat back, the winner
/// accepts, and the tug opens on both copies in the same room, each paying its stake once.
/// </summary>
[Collection("Two copies: change of game through a cut")]
public class ChangeOfGameCutEndToEndTests
{
    private const int Stake = 100;
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"HasRemovedAds\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";

    private static ReplayScript Race(int every)
        => new ReplayScript().WaitForScreen("MainScreen").After(60).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitFor("countdown_release").SpaceUntilScreen("GameComplete", every);

    private static string Of(JsonElement e, string field) => e.TryGetProperty(field, out var v) ? v.GetString() ?? "" : "";

    /// <summary>Where in a trace the game list opened, and where the request went: its bubble on the asker's side.</summary>
    private static (int Asked, int Sent) Asked(List<JsonElement> trace)
    {
        var asked = trace.FindIndex(e => Of(e, "event") == "screen" && Of(e, "name") == "ChangeGame");
        return (asked, asked < 0 ? -1 : trace.FindIndex(asked + 1, e => Of(e, "event") == "bubble" && Of(e, "side") == "player"));
    }

    [Fact]
    public async Task A_change_of_game_asked_for_while_the_other_is_away_is_answered_once_it_is_back()
    {
        await TwoCopies.OnService(async url =>
        {
            using var proxy = new FreezableProxy(new Uri(url));
            using var winner = new GameProcess("cut-change-winner");
            using var loser = new GameProcess("cut-change-loser");
            foreach (var (g, name) in new[] { (winner, "Asha"), (loser, "Ravi") }) g.WritePrefs(string.Format(Prefs, name));
            winner.WriteReplay(Race(every: 3).WaitFor("session", null, ("response", "OnRejoinedRoom")).AcceptOtherGame().Lines);
            // The loser asks while the winner is away.
            loser.WriteReplay(Race(every: 10).After(20).AskForGame(1, 2).Lines);

            // The cut lasts until the request has gone, however slowly the loser's copy runs.
            await TwoCopies.PlayWithCut(url, proxy, winner, loser,
                cutWhen: () => winner.Events("screen").Any(e => e.GetProperty("name").GetString() == "GameComplete"),
                cutFor: TimeSpan.FromSeconds(1),
                done: () => winner.Events("countdown_release").Count() == 2 && loser.Events("countdown_release").Count() == 2,
                restoreWhen: () => Asked(loser.Trace()).Sent >= 0);

            Assert.Contains(winner.Events("session"), e => e.GetProperty("response").GetString() == "OnRejoinedRoom");
            // The loser asked while the winner was away: between its opponent's going and coming back.
            var trace = loser.Trace();
            var (asked, sent) = Asked(trace);
            var away = trace.FindIndex(e => Of(e, "event") == "session" && Of(e, "response") == "OnPlayerAway");
            var back = trace.FindIndex(e => Of(e, "event") == "session" && Of(e, "response") == "OnPlayerBack");
            Assert.True(away >= 0 && away < asked && asked < sent && sent < back, $"asked at {asked} and sent at {sent}, the winner away at {away} and back at {back}");
            foreach (var g in new[] { winner, loser })
            {
                Assert.Equal(new[] { 1, 2 }, g.Events("match_start").Select(e => TwoCopies.Int(e, "game")));
                Assert.Single(g.Events("session"), e => e.GetProperty("response").GetString() == "OnJoinedRoom");
                Assert.DoesNotContain(g.Events("session"), e => e.GetProperty("response").GetString() == "OnDisconnectedFromServer");
                Assert.Empty(g.Events("stake_refund"));
            }
            var first = new[] { winner, loser }.Select(g => g.Events("match_end").First()).ToArray();
            Assert.Equal(TwoCopies.Int(first[0], "winner"), TwoCopies.Int(first[1], "winner"));
            Assert.True(first[0].GetProperty("won").GetBoolean());
            Assert.Equal(new[] { -Stake, 2 * Stake, -Stake }, winner.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
            Assert.Equal(new[] { -Stake, -Stake }, loser.Events("coins").Select(e => TwoCopies.Int(e, "delta")));
        });
    }
}
