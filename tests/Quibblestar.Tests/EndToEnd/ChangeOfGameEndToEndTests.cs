using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game on the real room service move between the playable games on
/// their result screens, each change asked for by one and accepted by the other, in one room;
/// and in every game, an opponent who leaves or drops mid-match hands it to the one who stayed.
/// </summary>
[Collection("Two copies: change of game")]
public class ChangeOfGameEndToEndTests
{
    private const int Stake = 100;
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"HasRemovedAds\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";

    /// <summary>The games played in a row, each after the previous one's result screen: a game again is a rematch.</summary>
    private static readonly int[] Games = { 1, 2, 2, 3, 1 };

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    private static string[] Script(bool first)
    {
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Tap(GameProcess.PlayX, GameProcess.PlayY);
        for (var i = 0; i < Games.Length; i++)
        {
            // The first player wins every game: it taps faster in the race and the tug of war;
            // in flip the box it throws every 2.5 s, letting the box land, and the other never throws.
            s.WaitFor("countdown_release");
            if (Games[i] != 3) s.SpaceUntilScreen("GameComplete", first ? 3 : 9);
            else if (first) s.SpaceUntilScreen("GameComplete", 150);
            else s.WaitForScreen("GameComplete");
            s.After(40);
            if (i + 1 < Games.Length && Games[i + 1] == Games[i]) s.After(first ? 0 : 50).Tap(172, 928);   // both ask for a rematch
            else if (i + 1 < Games.Length)
            {
                // The players take turns asking; the other accepts the change.
                if (first == (i % 2 == 0)) s.AskForGame(Games[i], Games[i + 1]);
                else s.AcceptOtherGame();
            }
            else if (first) s.Tap(172, 928);      // asks for a rematch
            else s.After(60).Tap(320, 1018);      // leaves
        }
        return s.After(240).Quit().Lines;
    }

    [Fact]
    public async Task Changing_games_between_matches_plays_each_once_with_one_winner_and_coins_that_add_up()
    {
        await TwoCopies.OnService(async url =>
        {
            using var a = new GameProcess("change-a");
            using var b = new GameProcess("change-b");
            foreach (var (g, name) in new[] { (a, "Asha"), (b, "Ravi") })
            {
                g.WritePrefs(string.Format(Prefs, name));
                g.WriteReplay(Script(g == a));
            }
            await Task.WhenAll(
                Task.Run(() => a.Run(maxFrames: 30000, headless: true, timeoutSeconds: 300, extra: new[] { "--server", url })),
                Task.Run(() => b.Run(maxFrames: 30000, headless: true, timeoutSeconds: 300, extra: new[] { "--server", url })));
            Assert.True(a.ExitCode == 0, a.Output);
            Assert.True(b.ExitCode == 0, b.Output);

            foreach (var g in new[] { a, b })
            {
                // Each game played in turn, each paid once, all in the one room.
                Assert.Equal(Games, g.Events("match_start").Select(e => e.GetProperty("game").GetInt32()));
                Assert.Equal(Games.Length, g.Events("coins").Count(e => e.GetProperty("delta").GetInt32() == -Stake));
                Assert.Single(g.Events("session"), e => Text(e, "response") is "OnJoinedRoom");
                Assert.Empty(g.Events("stake_refund"));
            }
            var aEnds = a.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()).ToList();
            Assert.Equal(aEnds, b.Events("match_end").Select(e => e.GetProperty("winner").GetInt32()));
            Assert.All(a.Events("match_end"), e => Assert.True(e.GetProperty("won").GetBoolean(), "the faster tapper wins"));

            // The pair's coins are conserved: every match moved one stake from the loser to the winner.
            var wins = a.Events("match_end").Count(e => e.GetProperty("won").GetBoolean());
            var aNet = a.Events("coins").Sum(e => e.GetProperty("delta").GetInt32());
            var bNet = b.Events("coins").Sum(e => e.GetProperty("delta").GetInt32());
            Assert.Equal((2 * wins - Games.Length) * Stake, aNet);
            Assert.Equal(0, aNet + bNet);
            Assert.Equal("MainScreen", Text(b.Events("screen").Last(), "name"));
        });
    }

    /// <summary>The one who stays and what the other does mid-match, for each game.</summary>
    public static TheoryData<int, string> Departures => new() { { 1, "drop" }, { 2, "leave" }, { 3, "leave" }, { 4, "drop" } };

    [Theory]
    [MemberData(nameof(Departures))]
    public async Task An_opponent_who_leaves_or_drops_mid_match_hands_it_to_the_one_who_stayed(int game, string how)
    {
        await TwoCopies.OnService(async url =>
        {
            using var stayer = new GameProcess($"depart-{game}-stay");
            using var goer = new GameProcess($"depart-{game}-{how}");
            foreach (var (g, name) in new[] { (stayer, "Asha"), (goer, "Ravi") })
            {
                g.WritePrefs(string.Format(Prefs, name));
                var s = new ReplayScript().ChooseGame(game).Tap(GameProcess.PlayX, GameProcess.PlayY).WaitFor("countdown_release");
                if (g == stayer) s.SpaceUntilScreen("GameComplete", game == 3 ? 150 : 12).After(60).Quit();
                // Flip the box and the shooter keep their leave button at the top centre, clear of their corner labels;
                // the question that follows is answered Leave.
                else if (how == "leave") s.After(120).Tap(game is 3 or 4 ? 320 : 58, 58).After(40).Tap(194, 762).WaitForScreen("MainScreen").After(60).Quit();
                else s.After(120).WaitFor("never").Quit();
                g.WriteReplay(s.Lines);
            }
            var stay = Task.Run(() => stayer.Run(maxFrames: 20000, headless: true, timeoutSeconds: 180, extra: new[] { "--server", url }));
            var go = Task.Run(() => goer.Run(maxFrames: 20000, headless: true, timeoutSeconds: 180, extra: new[] { "--server", url }));
            if (how == "drop")
            {
                // The connection goes with the process, mid-match.
                var deadline = DateTime.UtcNow.AddSeconds(120);
                while (!goer.Events("countdown_release").Any())
                {
                    Assert.True(DateTime.UtcNow < deadline && !go.IsCompleted, "the match started");
                    await Task.Delay(100);
                }
                await Task.Delay(2000);
                using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-KILL", goer.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
                await go.ContinueWith(_ => { });
            }
            else await go;
            await stay;
            Assert.True(stayer.ExitCode == 0, stayer.Output);

            var start = Assert.Single(stayer.Events("match_start"));
            Assert.Equal(game, start.GetProperty("game").GetInt32());
            Assert.True(Assert.Single(stayer.Events("match_end")).GetProperty("won").GetBoolean(), "the one who stayed wins");
            Assert.Equal(Stake, stayer.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()));
            Assert.Contains(stayer.Events("screen"), e => Text(e, "name") == "GameComplete");
            if (how == "leave")
            {
                // The leaver lost its stake and no result of the match was played out.
                Assert.Equal(-Stake, goer.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()));
                Assert.Empty(goer.Events("match_end"));
            }
        });
    }
}
