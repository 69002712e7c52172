using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Result;

/// <summary>A bot race won in the real window, its result screen, and a rematch asked for.</summary>
[Trait("Category", "Window")]
[Collection("Window: result and ads")]
public class ResultWindowTests
{
    private static bool IsGold(SKColor c) => c.Red > 220 && c.Green > 150 && c.Blue < 120;

    private static bool IsWinGreen(SKColor c) => c.Green > 200 && c.Red < 190 && c.Blue < 150;

    private static bool IsCream(SKColor c) => c.Red > 235 && c.Green > 220 && c.Blue is > 150 and < 225;

    [SkippableFact]
    public async Task A_won_bot_race_shows_the_result_with_its_winnings_and_a_rematch_request_in_the_players_bubble()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("result");
        // Ads removed: no interstitial covers the result screen at a moment the replay cannot know.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"HasRemovedAds\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var lines = new List<string>(GameProcess.Tap(260, GameProcess.PlayX, GameProcess.PlayY))
        {
            GameProcess.Shot(2480, "1-result"),
            GameProcess.Shot(2570, "2-asked"),
            GameProcess.Quit(2900),
        };
        lines.AddRange(GameProcess.Tap(2520, 172, 928)); // Rematch
        // Space ten times a second through the countdown and the race.
        lines.AddRange(GameProcess.SpaceTaps(1000, 2350, 6));
        game.WriteReplay(lines.ToArray());
        game.Run(maxFrames: 3000, timeoutSeconds: 150, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "MainScreen", "FaceoffScreen", "GameplayHUD", "GameComplete" }, screens.Take(4));
        var result = Assert.Single(game.Events("result"));
        Assert.True(result.GetProperty("won").GetBoolean(), "ten taps a second beat the bot of a new player");
        var coins = game.Events("coins").Select(e => e.GetProperty("delta").GetInt32()).ToList();
        Assert.Equal(new[] { -100, 200 }, coins.Take(2));
        // The bot answers the rematch either way; agreed, it takes the stake and opens the next match.
        var agreed = game.Events("next_match").Any();
        Assert.Equal(agreed, screens.Count(s => s == "GameplayHUD") == 2);
        Assert.Equal(agreed ? 3 : 2, coins.Count);

        using (var shot = new Shot(Path.Combine(game.ShotsDir, "1-result.png")))
        {
            Assert.True(shot.DistinctColours() > 40);
            int Count(Func<SKColor, bool> kind, int x0, int x1, int y0, int y1)
            {
                var n = 0;
                for (var x = x0; x <= x1; x += 5)
                    for (var y = y0; y <= y1; y += 5)
                        if (kind(shot.At(x, y))) n++;
                return n;
            }
            // The prize: a gold coin beside "+200" in the winner's green, in the middle of its panel.
            var gold = Count(IsGold, 150, 320, 650, 730);
            var green = Count(IsWinGreen, 280, 500, 650, 730);
            Assert.True(gold > 10, $"the prize's coin in gold ({gold} samples)");
            Assert.True(green > 10, $"the prize in green ({green} samples)");
            var trophy = Count(IsGold, 235, 295, 265, 325);
            Assert.True(trophy > 5, $"the trophy in the winner's card ({trophy} samples)");
            Assert.False(IsCream(shot.At(80, 220)), "no bubble before a request");
        }
        using (var asked = new Shot(Path.Combine(game.ShotsDir, "2-asked.png")))
            Assert.True(IsCream(asked.At(80, 220)), $"the player's bubble above the winner's card, not {asked.At(80, 220)}");
    }
}
