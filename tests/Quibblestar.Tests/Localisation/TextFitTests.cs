/*
 * Puts the game into its various screens, popups and match states without a window, and fails when
 * TextFit reports a text that does not fit there. A test builds a game, opens a state, runs the
 * clock until it has settled and hands the root objects to EveryLanguage, which switches the
 * language and measures them. The faults of all the states of a test gather in one list that
 * NoFaults asserts at the end, so one run reports them together. Other tests check TextFit itself
 * on made-up labels, the list of opened templates and the line breaks of Japanese. Singletons and
 * static values such as StackManager.Instance and Constants are shared by the tests, and the xUnit
 * collection keeps them from running at the same time.
 */
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;
using Quibblestar.Tests.Games;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Net;
using Quibblestar.Tests.Result;

namespace Quibblestar.Tests.Localisation;

/// <summary>
/// Every screen, popup and match HUD opened the way the game opens it, headless on the fake
/// clock; then, in each language in turn (switched while it shows, as the picker does), every
/// shown text measured by <see cref="TextFit"/>. A failure lists each text that does not fit.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>
    /// These names must be the ones ChangeLocale takes and languageName gives back. The order
    /// matters to callers: EveryLanguage ends on the last entry, so the game is in Japanese when a
    /// test goes on to its next state.
    /// </summary>
    public static readonly string[] Languages = { "English", "Hindi", "Gujarati", "Japanese" };
    /// <summary>
    /// Comes from the fixture of the xUnit collection. The face-off tests need its Url, since they
    /// talk to a running room service.
    /// </summary>
    private readonly RoomService _service;

    public TextFitTests(RoomService service) => _service = service;

    /// <summary>
    /// Screens are looked up by full path: "AlertScreen" becomes
    /// "GlobalObjects/MainCanvas/AlertScreen". The ad layer and the purchase dialog are found by
    /// other paths and do not go through here.
    /// </summary>
    private static string Canvas(string path) => "GlobalObjects/MainCanvas/" + path;

    /// <summary>Measures the top screen (and any popup over it) in every language, switching while it shows.</summary>
    private static List<FitFault> EveryLanguage(World world, string screen, Func<IEnumerable<GameObject>> roots, Action? settle = null)
    {
        var fit = new TextFit(world);
        var faults = new List<FitFault>();
        // Read once for each call from a static value, so a test that wants the banner strip
        // checked must set HasRemovedAds to false before it gets here.
        var adsOn = !Constants.HasRemovedAds;
        foreach (var language in Languages)
        {
            LocaleManager.Instance.ChangeLocale(language);
            // Without this check a name that did not take effect would measure the previous
            // language again and report it under the wrong name.
            Assert.Equal(language, LocaleManager.Instance.currentLocale!.languageName);
            // One frame lets the screen take up the new language before it is measured. A whole
            // round costs just four frames, so a passing state such as a countdown or a waiting
            // message is still there for the last language.
            world.Frame(TestGame.Frame);
            settle?.Invoke();
            // The roots are asked for again after each switch, so the objects measured are those
            // that are there now and not ones kept from the language before.
            foreach (var root in roots())
                faults.AddRange(fit.Measure(screen, root, language, adsOn));
        }
        return faults;
    }

    /// <summary>
    /// The query is lazy: the lookup and its exception happen when EveryLanguage walks the roots.
    /// Throwing matters, because a missing screen would otherwise add no faults and pass. A name
    /// may also be a deeper path, such as "FaceoffScreen/Header".
    /// </summary>
    private static IEnumerable<GameObject> Screens(World world, params string[] names)
        => names.Select(n => world.Find(Canvas(n)) ?? throw new InvalidOperationException(n + " is not shown"));

    /// <summary>
    /// FitFault is a record, so equal faults compare equal and Distinct lists them once. The number
    /// in the message counts them before that and can be higher than the lines below it.
    /// </summary>
    private static void NoFaults(List<FitFault> faults)
        => Assert.True(faults.Count == 0, faults.Count + " texts do not fit:\n" + string.Join("\n", faults.Distinct()));

    /// <summary>The screens and popups reached from the menus, each opened as its button opens it.</summary>
    public static TheoryData<string> MenuScreens() => new()
    {
        "InitScreen", "MainScreen", "GameSelection", "CustomRoomScreen", "CustomRoomScreen flip", "CustomRoomScreen pirate", "GiftScreen",
        "GiftScreen rewards", "QuitQuestion", "PrivacyScreen", "AlertScreen", "CoinAlert", "SettingsScreen", "SettingsScreen toast",
        "SettingsScreen restore", "ResetQuestion", "RateScreen", "AvatarSelection", "SecondPlayerScreen", "DuelStakesScreen", "SettingsScreen pads",
    };

    /// <summary>
    /// Each case name selects a branch of the switch; the word after a space is a variant of the
    /// same screen. The branch opens the screen and adds to the shown list what is to be measured,
    /// and the common end checks and measures it. A new case needs both an entry in MenuScreens and
    /// a branch here.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void Every_text_of_the_menus_fits_in_every_language(string screen)
    {
        // The flip and the pirate race show their own line on the stake cards.
        using var g = new MenuGame("http://127.0.0.1:9", game: screen switch { "CustomRoomScreen flip" => 3, "CustomRoomScreen pirate" => 5, _ => 1 });
        var world = g.Game.World;
        var stack = StackManager.Instance;
        // From the bottom of the stack to the top: the last name must be the screen on top when
        // the switch is done. Each is measured on its own, so a popup does not count as covering
        // the screen under it.
        var shown = new List<string>();
        void Settings()
        {
            g.Tap("MainScreen/TopBar/SettingsButton");
            g.Game.Seconds(0.6);
            shown.Add("SettingsScreen");
        }
        switch (screen)
        {
            case "InitScreen":
                stack.SpawanUIScreen("InitScreen", true, true, true);
                shown.Add("InitScreen");
                break;
            case "MainScreen":
                shown.Add("MainScreen");
                // Nothing is opened here; the check after the switch confirms that MenuGame has
                // this screen on top from the start.
                break;
            case "GameSelection":
                g.Tap("MainScreen/GamesButton");
                g.Game.Seconds(1);
                shown.Add("GameSelection");
                break;
            // The three variants open alike. What differs is the game passed to MenuGame above: 3
            // for flip, 5 for pirate and 1 otherwise.
            case "CustomRoomScreen" or "CustomRoomScreen flip" or "CustomRoomScreen pirate":
                stack.SpawanUIScreen("CustomRoomScreen", true, true, true);
                shown.Add("CustomRoomScreen");
                break;
            case "GiftScreen":
                stack.SpawanUIScreen("GiftScreen", false, true, false);
                shown.Add("GiftScreen");
                break;
            case "GiftScreen rewards":
                // The gift opened by a watched video, as the ad layer reports it.
                stack.SpawanUIScreen("GiftScreen", false, true, false)!.GetComponent<GiftScreen>()!.OnRewardedAdStatus(true);
                shown.Add("GiftScreen");
                break;
            case "QuitQuestion":
                MenuButtons.AskToQuit(world);
                shown.Add("QuitQuestion");
                break;
            case "PrivacyScreen":
                stack.SpawanUIScreen("PrivacyScreen", false, true, false);
                shown.Add("PrivacyScreen");
                break;
            case "AlertScreen":
                // Stands for every alert message of the tables (the alert family of TextFit).
                stack.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
                shown.Add("AlertScreen");
                break;
            case "CoinAlert":
                // The same amount as TextFit puts in for {coins}. The coin alert uses the ordinary
                // AlertScreen, hence the name added below.
                stack.ShowCoinAlert(25000);
                shown.Add("AlertScreen");
                break;
            case "SettingsScreen":
                Settings();
                break;
            case "SettingsScreen pads":
                // Two gamepads with long names, and a third that plays for nobody.
                world.Input.ConnectPad(0, "Sony Interactive Entertainment Wireless Controller");
                world.Input.ConnectPad(1, "Microsoft X-Box One S pad");
                world.Input.ConnectPad(2, "8BitDo SN30 Pro+");
                Settings();
                break;
            case "SettingsScreen toast":
                // The share button's toast (one of the toast family) over the settings.
                Settings();
                // The toast is a child of SettingsScreen, so it is measured with that screen and
                // adds no name to the list.
                g.Tap("SettingsScreen/MainPanel/Actions/ShareButton");
                g.Until(() => g.Game.TraceEvents.Any(e => e.GetProperty("event").GetString() == "share"), "the share ends");
                g.Game.Step();
                // TextFit passes over a text whose alpha is 0.01 or less, so a toast that had not
                // appeared would go unmeasured without a word.
                Assert.True(world.Find(Canvas("SettingsScreen/MainPanel/Toast"))!.GetComponent<CanvasGroup>()!.alpha > 0.5f, "the toast shows");
                break;
            case "SettingsScreen restore":
                // The restore's alert over the settings (it stands for the whole alert family).
                Settings();
                g.Tap("SettingsScreen/MainPanel/Actions/RestoreButton");
                g.Game.Seconds(1);
                shown.Add("AlertScreen");
                break;
            case "ResetQuestion":
                Settings();
                g.Tap("SettingsScreen/MainPanel/ResetButton");
                shown.Add(SettingsScreen.ResetQuestion);
                break;
            case "RateScreen":
                // As the result screen asks for a rating.
                stack.SpawanUIScreen(GameComplete.RateScreen, false, true, false);
                shown.Add("RateScreen");
                break;
            case "AvatarSelection":
                g.Tap("MainScreen/TopBar/AvatarButton");
                shown.Add("AvatarSelection");
                break;
            case "SecondPlayerScreen":
                SecondPlayerScreen.Open(stack);
                world.Input.Type("Ravishankar");
                shown.Add(SecondPlayerScreen.ScreenName);
                break;
            case "DuelStakesScreen":
                // Both agreed, so the toggles and the line name the stake.
                SecondPlayer.Save(world.Preferences, "Ravishankar", 3);
                // The room screen is opened to stand under the stakes but is not added to the
                // list, as its texts have their own cases.
                stack.SpawanUIScreen("CustomRoomScreen", true, true, true);
                DuelStakesScreen.Open(stack)!.Toggle(0);
                world.FindObjectOfType<DuelStakesScreen>()!.Toggle(1);
                shown.Add(DuelStakesScreen.ScreenName);
                break;
        }
        // Gives opening animations a second to end; a box measured halfway through a slide or
        // scale would give wrong positions.
        g.Game.Seconds(1);
        // Catches a tap that opened nothing or something else. A case without a branch leaves the
        // list empty, and then shown[^1] throws instead of letting the case pass.
        Assert.Equal(shown[^1], g.Top);
        NoFaults(EveryLanguage(world, screen, () => Screens(world, shown.ToArray())));
    }

    /// <summary>Every screen template the fit tests open; a new screen must join them.</summary>
    private static readonly string[] Opened =
    {
        "AlertScreen", "ChangeGame", "CustomRoomScreen", "FaceoffScreen", "FriendFaceoffScreen", "GameChangeAlert", "GameComplete",
        "GameSelection", "GameplayHUD", "GiftScreen", "InitScreen", "LeaveQuestion", "MainScreen", "PrivacyScreen", "QuitQuestion",
        "Ads/AdBanner", "Ads/AdInterstitial", "Ads/AdRewardedVideo", "AvatarSelection", "RateScreen", "ResetQuestion", "SettingsScreen",
        "ShopScreen", "Store/PurchaseDialog", "SecondPlayerScreen", "DuelStakesScreen", "PadQuestion",
    };

    /// <summary>
    /// Compares the template files on disk with the names in Opened, which is kept by hand: adding
    /// a name there silences this test, so add it together with a test that opens the screen.
    /// </summary>
    [Fact]
    public void The_fit_tests_open_every_screen_the_game_ships()
    {
        var ui = Path.Combine(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), "Prefabs", "UI");
        // Turns each file into the form used in Opened: "Ads\AdBanner.xml" gets forward slashes,
        // then loses its last four characters and becomes "Ads/AdBanner". Templates under Parts
        // are left out of the comparison.
        var screens = Directory.EnumerateFiles(ui, "*.xml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ui, f).Replace('\\', '/')[..^4])
            .Where(n => !n.StartsWith("Parts/", StringComparison.Ordinal));
        // The difference is taken one way: a template absent from Opened fails, while a name in
        // Opened without a template does not.
        Assert.Empty(screens.Except(Opened));
    }

    /// <summary>
    /// Tests the checker: if TextFit stopped finding a kind of fault, every other fit test would
    /// pass for the wrong reason. Each label below is built to cause a known fault, but for one
    /// that must cause none.
    /// </summary>
    [Fact]
    public void The_check_finds_an_overflow_a_cut_glyph_a_covered_text_and_one_under_the_banner()
    {
        using var game = new TestGame(resourceRoot: ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.World.Scenes.LoadScene("Loading");
        // Steps until the loading canvas is gone, at most 300 times so that a stuck load cannot
        // hang the test.
        for (var i = 0; i < 300 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        var world = game.World;
        // Must stand under a canvas, or Measure throws, and under one not named AdLayer, or the
        // banner would not be checked.
        var screen = world.CreateObject("Fixture", world.Find("GlobalObjects/MainCanvas")!.Transform);
        screen.AddComponent<RectTransform>().Stretch();
        // Labels are drawn in the order they are made, and TextFit looks for covering elements
        // among those drawn later.
        Text Label(string name, string text, float x, float y, float w, float h, int size = 30)
        {
            var go = world.CreateObject(name, screen.Transform);
            var t = go.AddComponent<Text>();
            t.RectTransform.AnchoredPosition = new Microsoft.Xna.Framework.Vector2(x, y);
            t.RectTransform.SizeDelta = new Microsoft.Xna.Framework.Vector2(w, h);
            t.text = text;
            t.fontSize = size;
            return t;
        }
        Label("Fits", "OK", 0, 300, 200, 60);
        // The sentence wraps at its spaces, so it runs out of height and not width: several lines
        // of size 30 cannot stand in a box 40 high.
        Label("TooLong", "A sentence far too long for its little box", 0, 200, 120, 40);
        // A letter of size 60 in a box 20 high. Letting it overflow keeps the glyph in the layout,
        // so its ink can be found outside the box by more than the 2 units TextFit allows, besides
        // the fault for height.
        Label("Tall", "Q", 0, 100, 200, 20, size: 60).verticalOverflow = VerticalWrapMode.Overflow;
        Label("Covered", "Covered text", 0, 0, 300, 60);
        // Made after the covered label, so it is drawn over it. At 60 units it is narrower than
        // the text: a lid over the whole text would count as hiding it on purpose and give no
        // fault.
        var lid = world.CreateObject("Lid", screen.Transform);
        lid.AddComponent<Image>().color = Microsoft.Xna.Framework.Color.Black;
        lid.GetComponent<RectTransform>()!.SizeDelta = new Microsoft.Xna.Framework.Vector2(60, 60);
        Label("Low", "Bottom", 0, -540, 300, 40);
        game.Step();

        var faults = new TextFit(world).Measure("Fixture", screen, "English", adsOn: true);
        // Fault paths start at the measured root, so the label "Low" is reported as "Fixture/Low".
        string[] Problems(string name) => faults.Where(f => f.Path == "Fixture/" + name).Select(f => f.Problem).ToArray();
        Assert.Empty(Problems("Fits"));
        Assert.Contains(Problems("TooLong"), p => p.StartsWith("overflows its height", StringComparison.Ordinal));
        Assert.Contains(Problems("Tall"), p => p.StartsWith("overflows its height", StringComparison.Ordinal));
        Assert.Contains("has a glyph cut by its box", Problems("Tall"));
        Assert.Contains("runs under Fixture/Lid", Problems("Covered"));
        Assert.Contains("runs under the ad banner", Problems("Low"));
        // The same label without ads must give no fault of any kind, which shows that the banner
        // alone caused the one above.
        Assert.DoesNotContain(new TextFit(world).Measure("Fixture", screen, "English", adsOn: false), f => f.Path == "Fixture/Low");
    }

    /// <summary>
    /// Lays out each text of the Japanese table at several widths and looks at the first and last
    /// character of the resulting lines. It uses the text engine directly, without a screen or best
    /// fit, so the font size stays at 20.
    /// </summary>
    [Fact]
    public void Every_Japanese_text_breaks_its_lines_where_Japanese_allows()
    {
        // Characters a Japanese line may not start with (closing marks, small kana, the long
        // vowel mark) and may not end with (opening marks).
        const string noStart = "、。，．・：；？！ー）」』】〕〉》ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…";
        const string noEnd = "（「『【〔〈《";
        using var game = new TestGame(resourceRoot: ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
        var fonts = game.World.Fonts;
        var broken = 0;
        foreach (var (id, text) in TextFit.Table(game.World.Resources, "JA"))
        {
            var plain = text.Replace("+", "\n");
            // A full-width character is about 20 units wide at this size, so the widths hold some
            // 3, 4, 6 and 10 of them and put the breaks at different places in the same text.
            foreach (var width in new[] { 60f, 90f, 130f, 200f })
            {
                var layout = Platform.Text.TextLayout.Create(fonts, new Platform.Text.TextLayoutOptions { Text = plain, FontFamily = "NotoSansJP", FontSize = 20, Width = width });
                // Trailing blanks are trimmed so that the last character is a visible one, and
                // empty lines are dropped so that indexing the first and last character below
                // cannot fail.
                var lines = layout.Lines.Select(l => layout.Text.Substring(l.TextStart, l.TextLength).TrimEnd()).Where(l => l.Length > 0).ToList();
                // A word wider than the whole line is cut where it must be: that is not a line break.
                if (!layout.Fits) continue;
                // Wrapping must neither lose nor repeat a character. Spaces and newlines are taken
                // out on both sides, because a break may swallow them.
                Assert.Equal(plain.Replace("\n", "").Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
                for (var i = 0; i < lines.Count; i++)
                {
                    // The first line starts where the text does, which is no break. Texts with a
                    // newline of their own are left out, since a line there may start where the
                    // table put it.
                    if (i > 0 && !plain.Contains("\n")) Assert.False(noStart.Contains(lines[i][0]), $"{id} at {width}: a line starts with \"{lines[i][0]}\": {string.Join(" | ", lines)}");
                    // The last line ends with the text, so it is not checked. Unlike the check
                    // above, this one also covers texts with their own newlines.
                    if (i < lines.Count - 1) Assert.False(noEnd.Contains(lines[i][^1]), $"{id} at {width}: a line ends with \"{lines[i][^1]}\": {string.Join(" | ", lines)}");
                }
                // Counted so that the test cannot pass without having looked at a fair number of
                // breaks.
                if (lines.Count > 1) broken++;
            }
        }
        // Text without spaces still wraps: between characters, not only at spaces.
        Assert.True(broken > 50, broken + " wrapped layouts");
    }

    /// <summary>
    /// Here each language gets a new game instead of a switch, because the loading canvas goes away
    /// once loading is done.
    /// </summary>
    [Fact]
    public void Every_text_of_the_loading_scene_fits_in_every_language()
    {
        var faults = new List<FitFault>();
        foreach (var language in Languages)
        {
            using var game = new TestGame(resourceRoot: ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
            game.Preferences.SetInt("PrivacyAccepted", 1);
            // Has to be stored before the scene loads, so that the scene comes up in this
            // language.
            game.Preferences.SetString(LocaleManager.PreferenceKey, language);
            game.World.Scenes.LoadScene("Loading");
            // Two steps are enough to build the canvas while loading is still going on; with many
            // more it could be gone and the lookup below would throw.
            game.Step(2);
            var canvas = game.World.Find("LoadingCanvas") ?? throw new InvalidOperationException("no loading canvas");
            faults.AddRange(new TextFit(game.World).Measure("Loading", canvas, language, adsOn: false));
        }
        NoFaults(faults);
    }

    /// <summary>
    /// Measures the waiting state first and then the filled cards, since the opponent's card has
    /// its texts only after the bot has joined.
    /// </summary>
    [Fact]
    public void Every_text_of_the_face_off_against_the_bot_fits_in_every_language()
    {
        using var g = new MenuGame(_service.Url);
        var world = g.Game.World;
        g.OpenFaceoff(limit: 1);
        g.Game.Seconds(0.5);
        var faults = EveryLanguage(world, "FaceoffScreen waiting", () => Screens(world, "FaceoffScreen"));
        g.Until(() => g.IsShown("FaceoffScreen/Cards/OtherPlayer"), "the bot's card is filled");
        g.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, "FaceoffScreen vs bot", () => Screens(world, "FaceoffScreen")));

        // The header names the game and the stake level: every pair of them must fit.
        var screen = world.Find(Canvas("FaceoffScreen"))!.GetComponent<FaceoffScreen>()!;
        var users = UserManager.Instance!;
        // Kept because the loops overwrite both values to fill the header; they are put back after
        // the last pair.
        var (game, room) = (Constants.CurrentGame, users.currentRoomIndex);
        foreach (var each in users.lstGameData)
            for (var level = 1; level <= users.lstRoomData.Count; level++)
            {
                Constants.CurrentGame = each.Id;
                users.currentRoomIndex = level;
                // Filled anew for each pair, with levels counted from 1. Only the header is
                // measured then, as the rest of the screen was covered above.
                FaceoffCards.FillHeader(screen.txtGameName, null, null, null);
                faults.AddRange(EveryLanguage(world, $"FaceoffScreen header {each.Id}/{level}", () => Screens(world, "FaceoffScreen/Header")));
            }
        (Constants.CurrentGame, users.currentRoomIndex) = (game, room);
        NoFaults(faults);
    }

    [Fact]
    public void Every_text_of_the_friend_face_off_fits_in_every_language()
    {
        using var g = new MenuGame(_service.Url, stake: 2);
        var world = g.Game.World;
        // A random code makes it unlikely that two runs meet in the same room. The lower bound
        // keeps it at eight digits.
        Constants.CustomRoomId = Random.Shared.Next(60_000_000, 99_999_999).ToString("00000000");
        var go = StackManager.Instance.SpawanUIScreen("FriendFaceoffScreen", true, true, true)!;
        // Set before the first step, so the screen already has it when it starts to run.
        go.GetComponent<FriendFaceoffScreen>()!.isJoining = false;
        g.Game.Step();
        // Must come before the wait below: the connecting message is there only until the room
        // code is shown.
        var faults = EveryLanguage(world, "FriendFaceoffScreen connecting", () => Screens(world, "FriendFaceoffScreen"));
        g.Until(() => g.IsShown("FriendFaceoffScreen/RoomCode"), "the code is shown");
        g.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, "FriendFaceoffScreen waiting", () => Screens(world, "FriendFaceoffScreen")));
        NoFaults(faults);
    }

    /// <summary>
    /// Shared by the match and the duel tests. The same range of 1 to 5 is used in TextFit's
    /// families of game names, so another game has to be added in both.
    /// </summary>
    public static TheoryData<int> Games() => new() { 1, 2, 3, 4, 5 };

    /// <summary>
    /// Takes one match through its states in the order they can occur: countdown, play, chat, leave
    /// question and result. Each state must be left properly before the next can be reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void Every_text_of_a_match_fits_in_every_language(int game)
    {
        using var m = new MatchGame(bot: true, game: game);
        var world = m.World;
        // The value is static and another test may have left it true, which would turn off the
        // banner check.
        Constants.HasRemovedAds = false;
        m.Game.Seconds(0.6);
        Assert.True(m.Panel.ActiveSelf, "the countdown shows");
        var hud = () => Screens(world, "GameplayHUD");
        var faults = EveryLanguage(world, $"GameplayHUD {game} countdown", hud);
        m.RunToRelease();
        m.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} playing", hud));

        // The quick chat open, then the question before leaving.
        if (world.Find(Canvas("GameplayHUD/Chat/Button"))?.GetComponent<Button>() is { IsActiveAndEnabled: true } chat)
        {
            chat.Press();
            m.Game.Seconds(0.6);
            faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} chat", hud));
            // The second press closes the chat again, so it is not in the way of the question that
            // follows.
            chat.Press();
            m.Game.Seconds(0.6);
        }
        world.Find(Canvas("GameplayHUD/LeaveButton"))!.GetComponent<Button>()!.Press();
        m.Game.Seconds(0.8);
        Assert.True(m.Controller.IsAsking, "the question before leaving shows");
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} leave question", () => Screens(world, "GameplayHUD")));
        // Goes back to the match instead of leaving it, as the result banner below needs a match
        // still running.
        m.Controller.LeaveQuestion!.BackButton!.Press();
        m.Game.Seconds(0.8);

        // The result banner as the match ends.
        m.Controller.CallGameComplete(0);
        m.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} result", hud));
        NoFaults(faults);
    }

    /// <summary>A duel of two players here: the keys on the countdown (player two with a gamepad), the names, the question for a gamepad gone, the banner and the result by name.</summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void Every_text_of_a_duel_here_fits_in_every_language(int game)
    {
        using var m = new MatchGame(bot: false, duel: true, game: game);
        var world = m.World;
        // Both names are set before the clock runs, so the countdown already shows them.
        m.Game.Users.playerData.Name = "Ashalata";
        m.Game.Users.otherPlayerData.Name = "Ravishankar";
        world.Input.ConnectPad(1, "Wireless Controller");
        world.Input.ConnectPad(2, "Sony Interactive Entertainment Wireless Controller");
        m.Game.Seconds(0.6);
        var hud = () => Screens(world, "GameplayHUD");
        var faults = EveryLanguage(world, $"GameplayHUD {game} duel countdown", hud);
        m.RunToRelease();
        m.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} duel playing", hud));
        // Losing this gamepad during play is what brings up the question; the other one stays
        // connected.
        world.Input.DisconnectPad(2);
        m.Game.Seconds(0.6);
        Assert.True(m.Controller.IsAsking, "the question for the gamepad shows");
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} duel pad question", hud));
        // Answers the question so that the match can be finished next.
        m.Keys(Key.Enter);
        m.Game.Seconds(0.6);
        m.Match.Finish(m.Match.Opponent);
        m.Game.Seconds(0.5);
        faults.AddRange(EveryLanguage(world, $"GameplayHUD {game} duel result", hud));
        // The banner on the HUD has to be measured before this wait, because the result screen
        // then takes its place.
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
        m.Game.Seconds(1);
        faults.AddRange(EveryLanguage(world, $"GameComplete {game} duel", () => Screens(world, "GameComplete")));
        NoFaults(faults);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_text_of_the_result_screen_and_its_popups_fits_in_every_language(bool won)
    {
        using var r = new ResultGame();
        Constants.HasRemovedAds = false;
        var world = r.Game.World;
        r.Open(won: won);
        r.Game.Seconds(1.5);
        var name = won ? "GameComplete won" : "GameComplete lost";
        var faults = EveryLanguage(world, name, () => Screens(world, "GameComplete"));

        // The two popups are opened one after the other; the first is closed again so that the
        // second can be checked as the top screen.
        r.Press("GameComplete/Buttons/ChangeGame");
        r.Game.Seconds(0.6);
        Assert.Equal("ChangeGame", r.Top);
        faults.AddRange(EveryLanguage(world, "ChangeGame", () => Screens(world, "ChangeGame")));
        StackManager.Instance.OnCloseButtonPressed();
        r.Game.Seconds(0.6);

        // Names a game other than the current one, within 1 to 5: game 1 gives 2, and game 5 gives
        // 5 % 5 + 1 = 1.
        r.Screen!.GameController_OnRematchMessageReceived(Constants.CurrentGame % 5 + 1);
        r.Game.Seconds(0.6);
        Assert.Equal("GameChangeAlert", r.Top);
        faults.AddRange(EveryLanguage(world, "GameChangeAlert", () => Screens(world, "GameChangeAlert")));
        NoFaults(faults);
    }

    [Fact]
    public void Every_text_of_the_shop_and_the_stores_dialog_fits_in_every_language()
    {
        // A store that takes a moment to process, so the dialog's processing message shows too.
        using var shop = Shop.ShopGame.Start(Shop.ShopGame.Quick(delay: 2));
        var world = shop.World;
        Constants.HasRemovedAds = false;
        shop.OpenShop();
        var faults = EveryLanguage(world, "ShopScreen", () => Screens(world, "ShopScreen"));

        GameObject Dialog() => world.Find(Shop.ShopGame.Dialog) ?? throw new InvalidOperationException("the purchase dialog is not shown");
        shop.Buy("coins_5000");
        faults.AddRange(EveryLanguage(world, "PurchaseDialog", () => new[] { Dialog() }));
        shop.Tap(Shop.ShopGame.Dialog + "/Card/BuyButton");
        // Well inside the store's delay of 2 seconds, so the processing message is still there
        // while the languages are measured. The wait of 2.5 seconds further down outlasts the
        // delay and brings the alert.
        shop.Seconds(0.3);
        Assert.True(world.Find(Shop.ShopGame.Dialog + "/Card/OkButton") is { ActiveInHierarchy: true }, "the dialog says the purchase is processed");
        faults.AddRange(EveryLanguage(world, "PurchaseDialog processing", () => new[] { Dialog() }));

        // The purchase's alert over the shop (it stands for the whole alert family).
        shop.Seconds(2.5);
        Assert.Equal("AlertScreen", shop.Top);
        faults.AddRange(EveryLanguage(world, "ShopScreen purchased", () => Screens(world, "ShopScreen", "AlertScreen")));
        // The alert has to go before the next purchase can be made from the shop.
        shop.DismissAlert();

        // The ad removal bought: its row reads purchased, and the banner is gone.
        shop.Buy("removeads");
        shop.Tap(Shop.ShopGame.Dialog + "/Card/BuyButton");
        shop.Seconds(2.5);
        shop.DismissAlert();
        Assert.True(Constants.HasRemovedAds, "the ads are removed");
        // EveryLanguage reads HasRemovedAds again in this call, so the banner strip is no longer
        // checked.
        faults.AddRange(EveryLanguage(world, "ShopScreen ads removed", () => Screens(world, "ShopScreen")));
        NoFaults(faults);
    }

    [Fact]
    public void Every_text_of_the_ads_fits_in_every_language()
    {
        var game = Ads.AdGame.Started(Ads.AdGame.Quick(1));
        try
        {
            var world = game.World;
            Assert.NotNull(world.Find("AdLayer/AdBanner"));
            // TextFit skips the banner strip for texts on the canvas named AdLayer, or the
            // banner's own texts would be faults.
            var faults = EveryLanguage(world, "AdBanner", () => new[] { world.Find("AdLayer/AdBanner")! });
            AdsManager.Instance.ShowInterstitial();
            game.Seconds(0.6);
            // The full-screen ad is taken as whatever is active on the layer besides the banner,
            // looked up again for each language.
            faults.AddRange(EveryLanguage(world, "AdInterstitial", () => world.Find("AdLayer")!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name != "AdBanner" && o.ActiveInHierarchy)));
            // Closed first, or the rewarded video's lookup would pick up the interstitial as well.
            AdsManager.Instance.CloseFullScreenAds();
            game.Seconds(0.6);
            AdsManager.Instance.ShowRewardedVideo();
            game.Seconds(0.6);
            faults.AddRange(EveryLanguage(world, "AdRewardedVideo", () => world.Find("AdLayer")!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name != "AdBanner" && o.ActiveInHierarchy)));
            NoFaults(faults);
        }
        finally { game.Dispose(); }
    }
}
