using Quibblestar.Tests.Window;

namespace Quibblestar.Tours;

/// <summary>
/// The tours, per language: the main screens (the first screen, the menus, the stakes, an alert,
/// the friend face-off, the face-off and a match against the bot of each of the five games with
/// its countdown, the leave question, the game list and a finished match), and the look of the
/// rest (the settings and the reset question, the avatars, the shop with the store's dialog and
/// the purchase's alert, the stakes, the face-off, the quick chat over a match, the leave
/// question and, ads removed, the result).
/// </summary>
public static class TourScripts
{
    public static readonly (string Language, string Name)[] Languages =
    {
        ("English", "Asha"),
        ("Hindi", "आशा"),
        ("Gujarati", "આશા"),
        ("Japanese", "アシャ"),
    };

    /// <summary>The second player's name in each language, for the duel of two players here.</summary>
    private static string SecondName(string language) => language switch
    {
        "Hindi" => "रवि",
        "Gujarati" => "રવિ",
        "Japanese" => "ラヴィ",
        _ => "Ravi",
    };

    // Canvas places of the buttons the tours press (640 × 1136, y down).
    private const float NameX = 320, NameY = 683, StartY = 833;
    private const float StakesX = 174, StakesY = 996;
    private const float StakePlayY = 790, CreateY = 950, JoinX = 494, JoinY = 1034;
    private const float AlertOkY = 708;
    private const float LeaveConfirmX = 194, LeaveButtonsY = 762;
    private const float ResultLeaveY = 1018;
    private const float SettingsX = 572, TopBarY = 77, AvatarX = 76;
    private const float ResetX = 320, ResetY = 808;
    private const float ShopX = 174, ShopY = 1046, BuyX = 508, BuyY = 366, DialogBuyX = 438, DialogBuyY = 814;
    private const float ChatX = 582, ChatY = 976, LeaveX = 58, LeaveY = 58;
    private const float TwoPlayersY = 888, SecondOkY = 842, StakeTwoPlayersX = 468;

    private static string Prefs(string language, bool named, bool removedAds)
        => "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1" + (removedAds ? ",\"HasRemovedAds\":1" : "") + "},\"strings\":{"
           + (named ? "\"PlayerName\":\"Asha\"," : "") + "\"CurrentLanguage\":\"" + language + "\"}}";

    /// <summary>Every main screen, in one run: no name yet, so the first screen shows; ads removed, so no interstitial covers a screen at a moment the replay cannot know.</summary>
    public static Tour MainScreens(string language, string name)
    {
        var shots = new List<string>
        {
            "01-first-screen", "02-main-menu", "03-stakes", "04-alert", "05-friend-faceoff", "06-faceoff-waiting", "07-faceoff-bot",
            "08-countdown-1", "09-hud-1", "10-game-complete", "11-all-games",
            "12-countdown-2", "13-hud-2", "14-leave-question", "15-countdown-3", "16-hud-3", "17-countdown-4", "18-hud-4", "19-countdown-5", "20-hud-5",
        };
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
        return new Tour("main", language, shots.ToArray(), Prefs(language, named: false, removedAds: true), s, MaxFrames: 16000, TimeoutSeconds: 360);
    }

    /// <summary>The screens the main tour leaves out.</summary>
    public static Tour Look(string language)
    {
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
        string[] shots = { "01-main-menu", "02-settings", "03-reset-question", "04-avatars", "05-shop", "06-purchase-dialog", "07-purchase-alert", "08-stakes", "09-faceoff", "10-chat", "11-leave-question" };
        return new Tour("look", language, shots, Prefs(language, named: true, removedAds: false), s, MaxFrames: 12000, TimeoutSeconds: 300);
    }

    /// <summary>
    /// Two players here: the main menu's choice, the second player's name and avatar the first
    /// time, the race's countdown with both players' keys, the race played with both halves of the
    /// keyboard, its banner and result by name, and the stakes screen's popup with both agreed.
    /// </summary>
    public static Tour Duel(string language, string name)
    {
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Shot("01-main-menu")
            .Tap(GameProcess.PlayX, TwoPlayersY).WaitForScreen("SecondPlayerScreen").After(60)
            .Text(SecondName(language)).After(10).Tap(432, 380).After(40).Shot("02-second-player")
            .Tap(320, SecondOkY).WaitForScreen("GameplayHUD").After(90).Shot("03-countdown")
            .WaitFor("countdown_release").After(10);
        for (var i = 0; i < 30; i++) s.Key(i % 2 == 0 ? "LeftShift" : "RightShift").After(2);
        s.Shot("04-race").KeyUntilScreen("LeftShift", "GameComplete", 3).After(150).Shot("05-result")
            .Tap(320, ResultLeaveY).WaitForScreen("MainScreen").After(60)
            .Tap(StakesX, StakesY).WaitForScreen("CustomRoomScreen").After(60).Shot("06-stakes")
            .Tap(StakeTwoPlayersX, StakePlayY).WaitForScreen("DuelStakesScreen").After(40)
            .Key("A").After(20).Key("L").After(40).Shot("07-duel-stakes")
            .After(30).Quit();
        string[] shots = { "01-main-menu", "02-second-player", "03-countdown", "04-race", "05-result", "06-stakes", "07-duel-stakes" };
        return new Tour("duel", language, shots, Prefs(language, named: true, removedAds: true), s, MaxFrames: 12000, TimeoutSeconds: 300);
    }

    /// <summary>The result, with the ads removed: the interstitial that follows a match would cover it.</summary>
    public static Tour Result(string language)
    {
        var r = new ReplayScript();
        r.WaitForScreen("MainScreen").After(60)
            .Tap(GameProcess.PlayX, GameProcess.PlayY).WaitForScreen("GameplayHUD").WaitFor("countdown_release")
            .SpaceUntilScreen("GameComplete", 6).After(120).Shot("12-game-complete")
            .After(30).Quit();
        return new Tour("result", language, new[] { "12-game-complete" }, Prefs(language, named: true, removedAds: true), r, MaxFrames: 12000, TimeoutSeconds: 300);
    }
}
