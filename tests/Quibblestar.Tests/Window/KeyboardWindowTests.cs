using SkiaSharp;

namespace Quibblestar.Tests.Window;

/// <summary>
/// A newcomer at the keyboard alone, in the real window on a fresh data folder: Enter accepts the
/// privacy terms, the name is typed with no click and Enter starts, and on the main menu Escape
/// then Enter keeps the game open: the quit question's default is Stay. The gold ring shows on
/// the button Enter presses and nowhere else.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class KeyboardWindowTests
{
    // Canvas places (640 x 1136, y down) on the ring's line just above a button's face: Accept on
    // the privacy terms, Stay and Quit on the quit question.
    private const float AcceptX = 320, AcceptRingY = 788;
    private const float StayX = 446, QuitX = 194, QuestionRingY = 714;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Blue < 140 && c.Red - c.Blue > 100;

    [SkippableFact]
    public void Enter_presses_the_ringed_default_from_the_privacy_terms_to_the_quit_questions_Stay()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("keyboard-alone");
        game.WriteReplay(new ReplayScript()
            .After(40).Shot("privacy").Key("Enter")
            .WaitForScreen("InitScreen").After(60).Text("Asha").After(20).Key("Enter")
            .WaitForScreen("MainScreen").After(60).Key("Escape")
            .WaitForScreen("QuitQuestion").After(40).Shot("quit-question").Key("Enter")
            .After(60).Key("Escape")
            .WaitForScreen("QuitQuestion").After(40).Key("Enter")
            .After(60).Quit().Lines);
        game.Run(maxFrames: 3000);
        Assert.True(game.ExitCode == 0, game.Output);

        Assert.Equal(new[] { "PrivacyScreen", "InitScreen", "MainScreen", "QuitQuestion", "QuitQuestion" },
            game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(new[] { false, false }, game.Events("question_answer").Select(e => e.GetProperty("yes").GetBoolean()));
        Assert.Contains("\"PrivacyAccepted\": 1", game.Prefs);
        Assert.Contains("\"PlayerName\": \"Asha\"", game.Prefs);

        using (var privacy = new Shot(Path.Combine(game.ShotsDir, "privacy.png")))
            Assert.True(IsGold(privacy.At(AcceptX, AcceptRingY)), $"a gold ring marks Accept, not {privacy.At(AcceptX, AcceptRingY)}");
        using var question = new Shot(Path.Combine(game.ShotsDir, "quit-question.png"));
        Assert.True(IsGold(question.At(StayX, QuestionRingY)), $"a gold ring marks Stay, not {question.At(StayX, QuestionRingY)}");
        Assert.False(IsGold(question.At(QuitX, QuestionRingY)), $"no ring on Quit: {question.At(QuitX, QuestionRingY)}");
    }
}
