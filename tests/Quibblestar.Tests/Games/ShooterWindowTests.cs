using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Games;

/// <summary>A bot match of the space shooter in the real window, chosen in "All games", fired at by clicks.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class ShooterWindowTests
{
    private static bool IsSpace(SKColor c) => c.Blue > c.Red && c.Blue > c.Green && c.Red + c.Green + c.Blue < 420;

    private static bool IsForceField(SKColor c) => c.Green > 150 && c.Blue > 190 && c.Red < 170;

    [SkippableFact]
    public async Task A_bot_match_of_the_space_shooter_shows_the_field_and_fires_on_clicks()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("shooter");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var s = new ReplayScript().ChooseGame(4).Tap(GameProcess.PlayX, GameProcess.PlayY)
            .WaitForScreen("GameplayHUD").After(100).Shot("1-countdown")
            .WaitFor("countdown_release").After(50);
        // A click a little slower than the reload (0.75 s on this level: 50 frames is 0.83 s);
        // after the third, two pictures a tenth of a second apart.
        for (var i = 0; i < 6; i++)
        {
            s.Tap(320, 640).After(2);
            if (i == 2) s.Shot("2-fired").After(5).Shot("3-later");
            s.After(i == 2 ? 43 : 48);
        }
        game.WriteReplay(s.Quit().Lines);
        game.Run(maxFrames: 6000, timeoutSeconds: 150, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var start = Assert.Single(game.Events("match_start"));
        Assert.Equal(4, start.GetProperty("game").GetInt32());
        Assert.True(start.GetProperty("bot").GetBoolean());
        // Six clicks more than a reload apart: every one fired, none was refused (the bot's own shots aside).
        var playerShots = game.Events("shot_fired").Count(e => e.GetProperty("up").GetBoolean());
        Assert.True(playerShots == 6, $"the clicks fired ({playerShots} of 6)");
        Assert.Empty(game.Events("tap_refused"));

        foreach (var name in new[] { "1-countdown", "2-fired", "3-later" })
        {
            using var shot = new Shot(Path.Combine(game.ShotsDir, name + ".png"));
            Assert.True(shot.DistinctColours() > 200, name);
        }
        using var fired = new Shot(Path.Combine(game.ShotsDir, "2-fired.png"));
        using var later = new Shot(Path.Combine(game.ShotsDir, "3-later.png"));
        // Deep space in the middle, the force fields down both sides.
        Assert.True(IsSpace(fired.At(320, 420)), $"space in the middle, not {fired.At(320, 420)}");
        Assert.True(Enumerable.Range(0, 24).Any(x => IsForceField(fired.At(x, 560))), "the left force field");
        Assert.True(Enumerable.Range(616, 24).Any(x => IsForceField(fired.At(x, 560))), "the right force field");
        // The corner labels in white.
        var white = 0;
        for (var x = 40; x < 140; x += 3)
            for (var y = 40; y < 150; y += 3)
                if (Shot.IsWhitish(fired.At(x, y))) white++;
        Assert.True(white > 15, $"the local label in the top left ({white} white samples)");
        // Things move: the ships spin and the shots fly between the two pictures.
        var moved = 0;
        for (var x = 0; x < 640; x += 4)
            for (var y = 150; y < 1000; y += 4)
            {
                var (a, b) = (fired.At(x, y), later.At(x, y));
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 60) moved++;
            }
        Assert.True(moved > 40, $"the scene moves between the two pictures ({moved} samples changed)");
    }
}
