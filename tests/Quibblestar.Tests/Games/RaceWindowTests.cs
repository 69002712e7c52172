/*
 * Starts the game as a separate process against a room server run for the test, and feeds it a
 * replay written beforehand. Every tap, screenshot and the final quit is tied to a frame number,
 * so nothing can react to what the game shows. The checks come after the process has ended, from
 * its exit code, its event log and the saved pictures. A change to the length of the face-off or
 * the countdown can therefore leave a screenshot on the wrong screen.
 */
using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Games;

/// <summary>A bot race played to the end in the real window, from the main menu's Play.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class RaceWindowTests
{
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 190 && c.Blue < 90;

    [SkippableFact]
    public async Task A_bot_race_runs_from_Play_through_the_face_off_and_the_countdown_to_the_finish()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("race");
        // With privacy accepted and a name stored, the run opens on the main menu, where the tap
        // at frame 260 expects to find Play.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var lines = new List<string>(GameProcess.Tap(260, GameProcess.PlayX, GameProcess.PlayY))
        {
            GameProcess.Shot(500, "1-faceoff"),
            GameProcess.Shot(1200, "2-countdown"),
            GameProcess.Shot(1800, "3-race"),
            GameProcess.Quit(2500),
        };
        // Taps ten times a second from before the match opens: the early ones fall in the countdown.
        for (var f = 1000; f < 2450; f += 6)
            lines.AddRange(GameProcess.Tap(f, 320, 700, hold: 1));
        game.WriteReplay(lines.ToArray());
        // The replay quits at frame 2500; the limit of 2600 and the timeout end a run that fails
        // to do so.
        game.Run(maxFrames: 2600, timeoutSeconds: 120, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        // The whole list is compared, so an extra, missing or repeated screen fails the test too.
        Assert.Equal(new[] { "MainScreen", "FaceoffScreen", "GameplayHUD", "GameComplete" }, screens);
        var end = Assert.Single(game.Events("match_end"));
        Assert.True(end.GetProperty("won").GetBoolean(), "ten taps a second beat the bot of a new player");

        foreach (var shot in new[] { "1-faceoff", "2-countdown", "3-race" })
        {
            using var s = new Shot(Path.Combine(game.ShotsDir, shot + ".png"));
            // A blank or barely drawn picture has few colours, so this catches a screen that
            // opened without its artwork.
            Assert.True(s.DistinctColours() > 40, shot);
        }
        using (var countdown = new Shot(Path.Combine(game.ShotsDir, "2-countdown.png")))
        {
            // A first match: the badge sits up top, smaller, above the help on the player's car.
            var orange = 0;
            // Samples a grid of 21 by 21 points, 441 in all, so more than 100 orange ones means
            // that over a fifth of the square is badge.
            for (var x = 220; x <= 420; x += 10)
                for (var y = 160; y <= 360; y += 10)
                    if (IsOrange(countdown.At(x, y))) orange++;
            Assert.True(orange > 100, $"the big orange countdown badge ({orange} orange samples)");
        }
        using (var race = new Shot(Path.Combine(game.ShotsDir, "3-race.png")))
        {
            var grass = race.At(40, 600);
            Assert.True(grass.Green > grass.Red + 40 && grass.Green > grass.Blue + 40, $"bright grass beside the track, not {grass}");
            var road = race.At(290, 150); // the left lane beyond the finish line
            Assert.True(Math.Abs(road.Red - road.Blue) < 40 && road.Red is > 70 and < 160, $"the grey road, not {road}");
        }
    }
}
