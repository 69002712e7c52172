using SkiaSharp;

namespace Quibblestar.Tests.Window;

/// <summary>The questions before quitting and before leaving a match, in the real window, driven by a replay with keys and the window's close button.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LeaveWindowTests
{
    /// <summary>The question's buttons on the canvas: the confirming one on the left, Stay on the right.</summary>
    private const float ConfirmX = 194, StayX = 446, ButtonsY = 762;

    /// <summary>Where the buttons' colour shows beside their labels.</summary>
    private const float ConfirmFaceX = ConfirmX - 85, StayFaceX = StayX + 85;

    private static bool IsRed(SKColor c) => c.Red > 180 && c.Green < 120 && c.Blue < 120;

    private static bool IsGreen(SKColor c) => c.Green > 150 && c.Red < 150 && c.Blue < 150;

    [SkippableFact]
    public async Task Every_game_asks_before_it_is_left_and_the_close_button_asks_before_the_game_closes()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("leave");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var s = new ReplayScript();
        for (var g = 1; g <= 5; g++)
        {
            var arrowX = g is 3 or 4 ? 320 : 58;
            s.ChooseGame(g);
            if (g == 1) s.Key("Escape").WaitForScreen("QuitQuestion").After(30).Shot("quit-question").Key("Escape").After(40);
            s.Tap(GameProcess.PlayX, GameProcess.PlayY).WaitFor("countdown_release").After(30)
                .Shot($"hud-{g}").Tap(arrowX, 58).WaitFor("leave_question").After(30).Shot($"leave-{g}");
            if (g < 5)
            {
                s.Tap(ConfirmX, ButtonsY); // the next game's choice waits for the main menu
                continue;
            }
            // The last one: Stay, then the window's close button asks again and its Quit ends the game.
            s.Tap(StayX, ButtonsY).WaitFor("question_answer").After(40)
                .Close().WaitFor("leave_question").After(30).Shot("close-question").Close();
        }
        s.After(600).Quit();
        game.WriteReplay(s.Lines);
        game.Run(maxFrames: 12000, timeoutSeconds: 300, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var games = game.Events("match_start").Select(e => e.GetProperty("game").GetInt32()).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, games);
        Assert.Empty(game.Events("match_end")); // every match was left, none decided
        var left = game.Events("match_left").Select(e => e.GetProperty("stake").GetInt32()).ToList();
        Assert.Equal(5, left.Count); // four by Leave, the last by the second close request
        Assert.DoesNotContain(game.Events("stake_refund"), _ => true);
        var asked = game.Events("leave_question").Select(e => e.GetProperty("quitting").GetBoolean()).ToList();
        Assert.Equal(new[] { false, false, false, false, false, true }, asked);
        var closes = game.Events("close_request").Select(e => e.GetProperty("kept").GetBoolean()).ToList();
        Assert.Equal(new[] { true, false }, closes);

        using (var quit = new Shot(Path.Combine(game.ShotsDir, "quit-question.png")))
        {
            Assert.True(IsRed(quit.At(ConfirmFaceX, ButtonsY)), $"a red Quit button, not {quit.At(ConfirmFaceX, ButtonsY)}");
            Assert.True(IsGreen(quit.At(StayFaceX, ButtonsY)), $"a green Stay button, not {quit.At(StayFaceX, ButtonsY)}");
        }
        for (var g = 1; g <= 5; g++)
        {
            using var hud = new Shot(Path.Combine(game.ShotsDir, $"hud-{g}.png"));
            var arrow = hud.At(g is 3 or 4 ? 320 : 58, 80);
            Assert.True(IsRed(arrow), $"game {g}: the red back arrow, not {arrow}");
            using var leave = new Shot(Path.Combine(game.ShotsDir, $"leave-{g}.png"));
            Assert.True(IsRed(leave.At(ConfirmFaceX, ButtonsY)), $"game {g}: a red Leave button");
            Assert.True(IsGreen(leave.At(StayFaceX, ButtonsY)), $"game {g}: a green Stay button");
            Assert.True(Shot.IsWhitish(leave.At(320, 600)) || leave.At(320, 600).Red > 200, $"game {g}: the question's light panel");
        }
    }
}
