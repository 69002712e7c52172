namespace Quibblestar.Tests.Window;

/// <summary>
/// One run of the real game per language through the screens the language tour leaves out: the
/// settings and the reset question, the avatar picker, the shop with the store's dialog and the
/// purchase's alert, the stakes, the face-off, a match against the bot with the quick chat open and the
/// question before leaving, and (in a second run, ads removed) the result. Each screen is photographed into artifacts/window/look-LANGUAGE/ to be looked at.
/// Runs when asked for, with the language tour (QUIBBLESTAR_LANGUAGE_TOUR=1).
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class ScreensLookWindowTests
{
    // Canvas places of the buttons the run presses (640 × 1136, y down).
    private const float SettingsX = 572, TopBarY = 77, AvatarX = 76;
    private const float ResetX = 320, ResetY = 808;
    private const float ShopX = 174, ShopY = 1046, BuyX = 508, BuyY = 366, DialogBuyX = 438, DialogBuyY = 814, AlertOkY = 708;
    private const float StakesX = 174, StakesY = 996, StakePlayY = 790;
    private const float ChatX = 582, ChatY = 976, LeaveX = 58, LeaveY = 58;

    public static readonly string[] Shots =
    {
        "01-main-menu", "02-settings", "03-reset-question", "04-avatars", "05-shop", "06-purchase-dialog", "07-purchase-alert",
        "08-stakes", "09-faceoff", "10-chat", "11-leave-question",
    };

    public static TheoryData<string> Languages() => new() { "English", "Hindi", "Gujarati", "Japanese" };

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public async Task The_settings_shop_chat_and_result_show_in_the_language(string language)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable(LanguageTourWindowTests.TourVariable) == "1",
            $"the look runs when {LanguageTourWindowTests.TourVariable}=1 is set");
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await GameProcess.WithOwnService(url => Look(url, language));
    }

    private static void Look(string serverUrl, string language)
    {
        using var game = new GameProcess("look-" + language);
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\",\"CurrentLanguage\":\"" + language + "\"}}");
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Shot("01-main-menu")
            .Tap(SettingsX, TopBarY).WaitForScreen("SettingsScreen").After(50).Shot("02-settings")
            .Tap(ResetX, ResetY).WaitForScreen("ResetQuestion").After(40).Shot("03-reset-question")
            .Key("Escape").After(40).Key("Escape").After(60)
            .Tap(AvatarX, TopBarY).WaitForScreen("AvatarSelection").After(50).Shot("04-avatars")
            .Key("Escape").After(60)
            .Tap(ShopX, ShopY).WaitForScreen("ShopScreen").After(60).Shot("05-shop")
            .Tap(BuyX, BuyY).After(50).Shot("06-purchase-dialog")
            .Tap(DialogBuyX, DialogBuyY).WaitForScreen("AlertScreen").After(40).Shot("07-purchase-alert")
            .Tap(320, AlertOkY).After(60).Key("Escape").After(90)
            .Tap(StakesX, StakesY).WaitForScreen("CustomRoomScreen").After(60).Shot("08-stakes")
            .Tap(320, StakePlayY).WaitForScreen("FaceoffScreen").WaitFor("opponent").After(20).Shot("09-faceoff")
            .WaitForScreen("GameplayHUD").WaitFor("countdown_release").After(30)
            .Tap(ChatX, ChatY).After(40).Shot("10-chat")
            .Tap(LeaveX, LeaveY).WaitFor("leave_question").After(30).Shot("11-leave-question")
            .After(30).Quit();
        Run(game, s, serverUrl, Shots);

        // The result, with the ads removed: the interstitial that follows a match would cover it.
        using var result = new GameProcess("look-result-" + language);
        result.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"HasRemovedAds\":1},\"strings\":{\"PlayerName\":\"Asha\",\"CurrentLanguage\":\"" + language + "\"}}");
        var r = new ReplayScript();
        r.WaitForScreen("MainScreen").After(60)
            .Tap(GameProcess.PlayX, GameProcess.PlayY).WaitForScreen("GameplayHUD").WaitFor("countdown_release")
            .SpaceUntilScreen("GameComplete", 6).After(120).Shot("12-game-complete")
            .After(30).Quit();
        Run(result, r, serverUrl, new[] { "12-game-complete" });
    }

    private static void Run(GameProcess game, ReplayScript script, string serverUrl, string[] shots)
    {
        game.WriteReplay(script.Lines);
        game.Run(maxFrames: 12000, timeoutSeconds: 300, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);
        var taken = game.Events("shot").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.True(taken.SequenceEqual(shots), $"shots taken: {string.Join(", ", taken)}\n{game.Log}");
        foreach (var shotName in shots)
        {
            using var picture = new Shot(Path.Combine(game.ShotsDir, shotName + ".png"));
            Assert.True(picture.DistinctColours() > 40, shotName);
        }
    }
}
