namespace Quibblestar.Tests.Window;

/// <summary>
/// One run of the real game per language through every main screen: the first screen, the main
/// menu, the stakes and custom room, an alert, the friend face-off, the face-off against the bot,
/// each game's countdown and play, a leave question, the game list and a finished match. Each
/// screen is photographed; the shots are copied to $TMPDIR/qs-language-shots/ to be looked at.
/// The tour takes minutes per language, so it runs when asked for (QUIBBLESTAR_LANGUAGE_TOUR=1):
/// after a change to the screens or the tables, to look at. The headless fit check measures the
/// same screens in every language on every run.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LanguageTourWindowTests
{
    // Canvas places of the buttons the tour presses (640 × 1136, y down).
    private const float NameX = 320, NameY = 683, StartY = 833;
    private const float StakesX = 174, StakesY = 996;
    private const float StakePlayY = 790, CreateY = 950, JoinX = 494, JoinY = 1034;
    private const float AlertOkY = 708;
    private const float LeaveConfirmX = 194, LeaveButtonsY = 762;
    private const float ResultLeaveY = 1018;

    public static TheoryData<string, string> Languages() => new()
    {
        { "English", "Asha" },
        { "Hindi", "आशा" },
        { "Gujarati", "આશા" },
        { "Japanese", "アシャ" },
    };

    public const string TourVariable = "QUIBBLESTAR_LANGUAGE_TOUR";

    public static readonly string[] Shots =
    {
        "01-first-screen", "02-main-menu", "03-stakes", "04-alert", "05-friend-faceoff", "06-faceoff-waiting", "07-faceoff-bot",
        "08-countdown-1", "09-hud-1", "10-game-complete", "11-all-games",
        "12-countdown-2", "13-hud-2", "14-leave-question", "15-countdown-3", "16-hud-3", "17-countdown-4", "18-hud-4", "19-countdown-5", "20-hud-5",
    };

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public async Task Every_main_screen_shows_in_the_language(string language, string name)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable(TourVariable) == "1", $"the language tour runs when {TourVariable}=1 is set");
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await GameProcess.WithOwnService(url => Tour(url, language, name));
    }

    private static void Tour(string serverUrl, string language, string name)
    {
        using var game = new GameProcess("tour-" + language);
        // No name yet, so the first screen shows; ads removed, so no interstitial covers a screen at
        // a moment the replay cannot know.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"HasRemovedAds\":1},\"strings\":{\"CurrentLanguage\":\"" + language + "\"}}");
        var s = new ReplayScript();
        s.WaitForScreen("InitScreen").After(60).Shot("01-first-screen")
            .Tap(NameX, NameY).After(10).Text(name).After(20).Tap(NameX, StartY)
            .WaitForScreen("MainScreen").After(60).Shot("02-main-menu")
            .Tap(StakesX, StakesY).WaitForScreen("CustomRoomScreen").After(60).Shot("03-stakes")
            // Join without a code: the alert says why.
            .Tap(JoinX, JoinY).WaitForScreen("AlertScreen").After(40).Shot("04-alert")
            .Tap(320, AlertOkY).After(60)
            // A room of one's own: the friend face-off with its code, left by the back key.
            .Tap(320, CreateY).WaitForScreen("FriendFaceoffScreen").After(240).Shot("05-friend-faceoff")
            .Key("Escape").WaitForScreen("CustomRoomScreen").After(60)
            // Play at the chosen stake: the face-off, the bot, the race played to its end.
            .Tap(320, StakePlayY).WaitForScreen("FaceoffScreen").After(90).Shot("06-faceoff-waiting")
            .WaitFor("opponent").After(40).Shot("07-faceoff-bot")
            .WaitForScreen("GameplayHUD").After(60).Shot("08-countdown-1")
            .WaitFor("countdown_release").After(12).Shot("09-hud-1") // the GO cue at its fullest
            .SpaceUntilScreen("GameComplete", 6).After(120).Shot("10-game-complete")
            .Tap(320, ResultLeaveY).WaitForScreen("MainScreen").After(60);
        var shot = 11;
        for (var g = 2; g <= 5; g++)
        {
            s.Tap(466, 966).WaitForScreen("GameSelection").After(50);
            if (g == 2) s.Shot($"{shot++:00}-all-games");
            s.Tap(320, 268 + 150 * (g - 1)).WaitForScreen("MainScreen").After(40)
                .Tap(GameProcess.PlayX, GameProcess.PlayY).WaitForScreen("GameplayHUD").After(60).Shot($"{shot++:00}-countdown-{g}")
                .WaitFor("countdown_release").After(40).Shot($"{shot++:00}-hud-{g}")
                .Tap(g is 3 or 4 ? 320 : 58, 58).WaitFor("leave_question").After(30);
            if (g == 2) s.Shot($"{shot++:00}-leave-question");
            s.Tap(LeaveConfirmX, LeaveButtonsY).WaitForScreen("MainScreen").After(40);
        }
        s.After(30).Quit();
        game.WriteReplay(s.Lines);
        game.Run(maxFrames: 16000, timeoutSeconds: 360, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var taken = game.Events("shot").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.True(taken.SequenceEqual(Shots), $"shots taken: {string.Join(", ", taken)}\n{game.Log}");
        Assert.Contains("\"CurrentLanguage\": \"" + language + "\"", game.Prefs);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, game.Events("match_start").Select(e => e.GetProperty("game").GetInt32()));

        var keep = Path.Combine(Path.GetTempPath(), "qs-language-shots", language);
        Directory.CreateDirectory(keep);
        foreach (var shotName in Shots)
        {
            var file = Path.Combine(game.ShotsDir, shotName + ".png");
            File.Copy(file, Path.Combine(keep, shotName + ".png"), true);
            using var picture = new Shot(file);
            Assert.True(picture.DistinctColours() > 40, shotName);
        }
    }
}
