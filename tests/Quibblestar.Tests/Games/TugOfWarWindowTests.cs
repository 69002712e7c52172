using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Games;

/// <summary>A bot tug of war in the real window: picked in "All games", played by taps to the result screen.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class TugOfWarWindowTests
{
    /// <summary>Canvas points of the main menu's "All games" button and the game list's tug of war.</summary>
    private const float AllGamesX = 466, AllGamesY = 966, TugX = 320, TugY = 418;

    private static bool IsPurple(SKColor c) => c.Blue > c.Red + 30 && c.Blue > c.Green + 60;
    private static bool IsRed(SKColor c) => c.Red > c.Green + 70 && c.Red > c.Blue + 40;

    /// <summary>How many points of a 10-unit grid over the canvas rectangle match.</summary>
    private static int Count(Shot shot, Func<SKColor, bool> match, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        for (var x = x0; x <= x1; x += 10)
            for (var y = y0; y <= y1; y += 10)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public async Task A_bot_tug_of_war_is_chosen_in_the_game_list_and_pulled_by_taps_to_the_result_screen()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("tug");
        // One match played before: no interstitial covers this result screen.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"TotalPlayed\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(40).Tap(AllGamesX, AllGamesY);
        s.WaitForScreen("GameSelection").After(40).Tap(TugX, TugY);
        s.WaitForScreen("MainScreen").After(40).Tap(GameProcess.PlayX, GameProcess.PlayY);
        s.WaitForScreen("GameplayHUD").After(120);
        var shot = new List<string> { GameProcess.Shot(s.Cursor, "1-countdown") };
        s.WaitFor("countdown_release");
        // Ten taps a second with the mouse for eleven seconds: the match is won well before they stop.
        var from = s.Cursor;
        for (var i = 0; i < 110; i++) s.Tap(320, 700).After(4);
        s.WaitForScreen("GameComplete").After(60);
        var result = s.Cursor;
        s.After(30).Quit();
        // Shots sit on the frame cursor like every other step; their place in the file does not matter.
        var lines = s.Lines.Concat(shot)
            .Append(GameProcess.Shot(from + 150, "2-pulling"))
            .Append(GameProcess.Shot(result, "3-result"))
            .ToArray();
        game.WriteReplay(lines);
        game.Run(maxFrames: 4000, timeoutSeconds: 150, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "MainScreen", "GameSelection", "MainScreen", "FaceoffScreen", "GameplayHUD", "GameComplete" }, screens);
        var start = Assert.Single(game.Events("match_start"));
        Assert.Equal(2, start.GetProperty("game").GetInt32());
        Assert.True(start.GetProperty("bot").GetBoolean());
        Assert.Equal("local", Assert.Single(game.Events("tug_end")).GetProperty("end").GetString());
        Assert.True(Assert.Single(game.Events("match_end")).GetProperty("won").GetBoolean(), "ten taps a second beat the bot");
        Assert.Single(game.Events("coins"), e => e.GetProperty("delta").GetInt32() < 0);

        foreach (var name in new[] { "1-countdown", "2-pulling", "3-result" })
        {
            using var shotFile = new Shot(Path.Combine(game.ShotsDir, name + ".png"));
            Assert.True(shotFile.DistinctColours() > 40, name);
        }
        using (var pulling = new Shot(Path.Combine(game.ShotsDir, "2-pulling.png")))
        {
            // The local end at the top in the local label's purple, the opponent's at the bottom in red.
            Assert.True(IsPurple(pulling.At(268, 100)), $"the top zone is purple, not {pulling.At(268, 100)}");
            Assert.True(IsRed(pulling.At(268, 1000)), $"the bottom zone is red, not {pulling.At(268, 1000)}");
            // Each label on its own side of the road, in its end's colour, over the grass.
            Assert.True(Count(pulling, IsPurple, 55, 215, 345, 390) > 20, "the \"You\" label left of the road, above the centre");
            Assert.True(Count(pulling, IsRed, 425, 585, 745, 790) > 20, "the opponent's label right of the road, below the centre");
            var road = pulling.At(268, 710);
            Assert.True(Math.Abs(road.Red - road.Blue) < 40 && road.Red is > 70 and < 160, $"the grey road between the lines, not {road}");
        }
    }
}
