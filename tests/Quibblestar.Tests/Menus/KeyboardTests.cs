/*
 * Drives the real game through simulated keys, taps and stepped frames, then checks which screens
 * are stacked, where the carousels stand and which clicks were recorded. Most tests begin with
 * Started, which takes the game past its loading scene, act through Open, Tap and Press, and read
 * the outcome from Top, Stack, Constants or the recorded audio. StackManager.Instance and
 * Constants are static state shared by the whole process, so the class belongs to the collection
 * for game statics, whose tests xUnit does not run in parallel with each other. Simulated input
 * and animations advance with the frames, so an action is followed by a wait before its result is
 * checked.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Menus;

/// <summary>The desktop keys over the real screens: Escape as the back key, Enter on the main button, the arrows and clicks on the carousels, and the question before quitting.</summary>
[Collection(GameStaticsCollection.Name)]
public class KeyboardTests
{
    /// <summary>
    /// Looked up from the folder of the test binaries, not the working directory, so the result
    /// does not depend on where the runner was started.
    /// </summary>
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
    private const string Canvas = "GlobalObjects/MainCanvas/";

    /// <summary>
    /// The preferences have to be set before the scene loads, because they decide where loading
    /// leads: with the terms accepted no privacy screen stops it, and an empty playerName leaves
    /// PlayerName unset, so the game stops at InitScreen instead of MainScreen.
    /// </summary>
    private static TestGame Started(string playerName = "Mira")
    {
        var game = new TestGame(resourceRoot: Resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        if (playerName.Length > 0) game.Preferences.SetString("PlayerName", playerName);
        game.World.Scenes.LoadScene("Loading");
        // Ends as soon as the loading canvas is gone, or after 200 steps. Reaching the limit
        // throws nothing, so a load that hangs shows up as a failed check in the test that called
        // this.
        for (var i = 0; i < 200 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5);
        return game;
    }

    /// <summary>
    /// Turns a world position into the canvas units that Input.Tap takes; depth is dropped.
    /// </summary>
    private static Vector2 CanvasPoint(TestGame game, GameObject go)
        => game.World.EventSystem.WorldToCanvas(new Vector2(go.Transform.Position.X, go.Transform.Position.Y));

    /// <summary>The middle of the part of a card that lies on the canvas (a neighbour sticks out of the side).</summary>
    private static Vector2 VisibleMiddle(TestGame game, GameObject card)
    {
        var corners = card.GetComponent<RectTransform>()!.GetWorldCorners()
            .Select(c => game.World.EventSystem.WorldToCanvas(new Vector2(c.X, c.Y))).ToArray();
        // The card is cut to the canvas width, 0 to 640, before its middle is taken. A card from
        // 500 to 780 gives (500 + 640) / 2 = 570, where its plain middle, 640, would lie on the
        // very edge. The card must overlap the canvas: one from 700 to 900 would give 670, a point
        // outside.
        var (left, right) = (Math.Max(0, corners.Min(c => c.X)), Math.Min(640, corners.Max(c => c.X)));
        return new Vector2((left + right) / 2, (corners.Min(c => c.Y) + corners.Max(c => c.Y)) / 2);
    }

    /// <summary>
    /// Taps at the object's position, so the press goes through the event system and not straight
    /// to a handler. The path is relative to MainCanvas, and a wrong one fails with its name in the
    /// message. One frame is stepped; waiting for screens to open or close is left to the caller.
    /// </summary>
    private static void Tap(TestGame game, string path)
    {
        var go = game.World.Find(Canvas + path) ?? throw new InvalidOperationException("no " + path);
        var p = CanvasPoint(game, go);
        game.World.Input.Tap(p.X, p.Y);
        game.Step();
    }

    /// <summary>A key pressed for one frame and released in the next.</summary>
    private static void Press(TestGame game, Key key)
    {
        game.World.Input.KeyDown(key);
        game.Step();
        game.World.Input.KeyUp(key);
        game.Step();
    }

    /// <summary>
    /// An empty stack gives an empty string, so a failed check reports a plain difference of names.
    /// </summary>
    private static string Top => StackManager.Instance.PeekScreen()?.screenName ?? "";

    private static string[] Stack => StackManager.Instance.ScreenStack.Select(s => s.screenName).ToArray();

    /// <summary>Opens a screen over the main menu as the game does; waits until its buttons work.</summary>
    private static void Open(TestGame game, string screen)
    {
        // The alert goes through ShowAlert because it needs a message. For the rest, the second
        // argument is false for the names listed and true for others such as ShopScreen, so a
        // further screen of the listed kind has to be added to this list.
        if (screen == "AlertScreen") StackManager.Instance.ShowAlert("Hello");
        else StackManager.Instance.SpawanUIScreen(screen, screen is not ("GiftScreen" or "ChangeGame" or "GameChangeAlert" or "QuitQuestion" or "ResetQuestion" or "RateScreen" or "SettingsScreen" or "AvatarSelection"), true, true);
        game.Seconds(screen == "GiftScreen" ? 2.5 : 0.6); // the gift's close works from its second second
    }

    /// <summary>Screen, its close (back, cancel) button, and the stack, top first, once it has acted.</summary>
    public static TheoryData<string, string, string[]> BackCases => new()
    {
        { "MainScreen", "QuitButton", new[] { "QuitQuestion", "MainScreen" } },
        { "GameSelection", "CloseButton", new[] { "MainScreen" } },
        { "CustomRoomScreen", "CloseButton", new[] { "MainScreen" } },
        { "AlertScreen", "MainPanel/OkButton", new[] { "MainScreen" } },
        { "GiftScreen", "MainPanel/CloseButton", new[] { "MainScreen" } },
        { "ChangeGame", "MainPanel/CancelButton", new[] { "MainScreen" } },
        { "GameChangeAlert", "MainPanel/LaterButton", new[] { "MainScreen" } },
        { "QuitQuestion", "MainPanel/CancelButton", new[] { "MainScreen" } },
    };

    /// <summary>
    /// Runs each case twice, in a fresh game each time: first with Escape, then with a tap on the
    /// close button. Both runs must end in the same stack with the same single click, which is what
    /// shows the two to be equivalent. On MainScreen the button asks instead of closing, so there
    /// the stack grows to two.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackCases))]
    public void Escape_does_what_the_close_button_of_the_screen_in_front_does(string screen, string closeButton, string[] after)
    {
        foreach (var byKey in new[] { true, false })
        {
            using var game = Started();
            if (screen != "MainScreen") Open(game, screen);
            Assert.Equal(screen, Top);
            // Counted before the action, so clicks recorded while the game started or the screen
            // opened do not disturb the difference of one checked below.
            var clicks = game.Audio.Played.Count(p => p == "Audio/click");
            if (byKey) Press(game, Key.Escape);
            else Tap(game, screen + "/" + closeButton);
            game.Seconds(1);
            Assert.Equal(after, Stack);
            Assert.Equal(clicks + 1, game.Audio.Played.Count(p => p == "Audio/click")); // one press, one click
            Assert.False(game.App.QuitRequested);
        }
    }

    /// <summary>
    /// Goes through the ways of raising and answering the question in one game. The second request
    /// calls the menu's handler directly, which reaches it even though the question is in front of
    /// the button.
    /// </summary>
    [Fact]
    public void The_main_menu_asks_before_quitting_once_and_only_Quit_quits()
    {
        using var game = Started();
        Press(game, Key.Escape);
        game.Seconds(0.5);
        Assert.Equal(new[] { "QuitQuestion", "MainScreen" }, Stack);
        Assert.Equal("Quit the game?", game.World.Find(Canvas + "QuitQuestion/MainPanel/Header/Title")!.GetComponent<Text>()!.text);

        // The Quit button while the question shows asks nothing more; Escape then answers Stay.
        game.World.FindObjectOfType<MainMenu>()!.OnCloseButtonclicked(game.World.Find(Canvas + "MainScreen/QuitButton")!.Transform);
        game.Seconds(0.6);
        // With a value given, Assert.Single counts the entries equal to it, so MainScreen may be
        // on the stack as well; a second QuitQuestion would fail.
        Assert.Single(Stack, "QuitQuestion");
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal(new[] { "MainScreen" }, Stack);
        Assert.False(game.App.QuitRequested);

        // Stay closes it too; Quit quits.
        Tap(game, "MainScreen/QuitButton");
        game.Seconds(0.6);
        Tap(game, "QuitQuestion/MainPanel/CancelButton");
        game.Seconds(0.6);
        Assert.Equal(new[] { "MainScreen" }, Stack);
        Tap(game, "MainScreen/QuitButton");
        game.Seconds(0.6);
        Tap(game, "QuitQuestion/MainPanel/ConfirmButton");
        // The two checks put the quit between roughly 0.2 and 0.4 seconds after the tap. A button
        // delay changed to fall outside that window breaks one of them.
        game.Seconds(0.2);
        Assert.False(game.App.QuitRequested); // after the button delay
        game.Seconds(0.2);
        Assert.True(game.App.QuitRequested);
    }

    /// <summary>
    /// False from RequestClose stands for a close that nothing holds back, on the bare menu and
    /// with the question showing. The call itself leaves the test's game running, so keys can still
    /// be pressed after it. Enter goes to the question's default, which is CancelButton, so it
    /// stays in the game.
    /// </summary>
    [Fact]
    public void Outside_a_match_the_windows_close_button_closes_at_once_and_Enter_on_the_quit_question_stays()
    {
        using var game = Started();
        Assert.False(game.World.RequestClose());
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Press(game, Key.Enter);
        game.Seconds(0.6);
        Assert.Equal(new[] { "MainScreen" }, Stack);
        Assert.False(game.App.QuitRequested);
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.False(game.World.RequestClose()); // a close request while the question shows quits
    }

    /// <summary>A screen opened over the main menu, the button Enter presses there (its marked default), or "" for none.</summary>
    public static TheoryData<string, string> DefaultCases => new()
    {
        { "MainScreen", "MainScreen/PlayButton" },
        { "CustomRoomScreen", "CustomRoomScreen/PlayButton" },
        { "AlertScreen", "AlertScreen/MainPanel/OkButton" },
        { "GiftScreen", "GiftScreen/MainPanel/Gift/WatchButton" },
        { "ChangeGame", "ChangeGame/MainPanel/ChangeButton" },
        { "GameChangeAlert", "GameChangeAlert/MainPanel/AcceptButton" },
        { "RateScreen", "RateScreen/MainPanel/RateButton" },
        { "QuitQuestion", "QuitQuestion/MainPanel/CancelButton" },
        { "ResetQuestion", "ResetQuestion/MainPanel/CancelButton" },
        { "GameSelection", "" },
        { "SettingsScreen", "" },
        { "ShopScreen", "" },
        { "AvatarSelection", "" },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Enter_presses_the_button_the_ring_marks_and_nothing_where_no_ring_shows(string screen, string defaultButton)
    {
        using var game = Started();
        if (screen != "MainScreen") Open(game, screen);
        game.Step();
        var mark = DefaultButtonMark.Of(game.World);
        var clicked = new List<string>();
        // Every button found gets a recorder, not just the expected one, so a press that lands on
        // a wrong button, or on two, shows in the list.
        foreach (var button in game.World.FindObjectsOfType<Button>())
        {
            // Worked out before Enter, since a press may close the screen and the path is read
            // from the live parents. Being declared inside the loop, each handler keeps its own
            // path.
            var path = PathOf(button.Transform);
            button.Clicked += () => clicked.Add(path);
        }
        Press(game, Key.Enter);
        // Without a default there may be no mark at all or a hidden one; both count. Returning
        // here keeps the checks below from using a missing mark or target.
        if (defaultButton.Length == 0)
        {
            Assert.True(mark is null || !mark.GameObject.ActiveInHierarchy, "no ring where Enter presses nothing");
            Assert.Empty(clicked);
            return;
        }
        // The mark was fetched before Enter but is examined after it, two frames on, so it must
        // still sit on the button that was pressed.
        Assert.NotNull(mark);
        Assert.Equal(defaultButton, PathOf(mark.Target!.Transform));
        Assert.True(mark.GameObject.ActiveInHierarchy);
        Assert.Same(mark.Target.Transform, mark.Transform.Parent); // drawn with the button it marks
        Assert.Equal(new[] { defaultButton }, clicked);
    }

    /// <summary>
    /// Builds the kind of path Tap accepts, by walking up the parents and putting each name in
    /// front: OkButton, then MainPanel, then AlertScreen gives "AlertScreen/MainPanel/OkButton".
    /// MainCanvas itself is left out; an object outside it gets its path from the root.
    /// </summary>
    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && p.Name != "MainCanvas"; p = p.Parent) names.Insert(0, p.Name);
        return string.Join("/", names);
    }

    [Fact]
    public void The_first_screens_close_and_Escape_ask_before_quitting_and_the_name_field_keeps_its_keys()
    {
        using var game = Started(playerName: "");
        Assert.Equal("InitScreen", Top);
        var avatars = game.World.FindObjectOfType<InitScreen>()!.swipeMenu!;
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal(new[] { "QuitQuestion", "InitScreen" }, Stack);
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal(new[] { "InitScreen" }, Stack);

        // Typing: Left and Right move the caret, not the avatars; Backspace deletes.
        Tap(game, "InitScreen/NameField");
        game.World.Input.Type("Abc");
        game.Step();
        var field = game.World.Find(Canvas + "InitScreen/NameField")!.GetComponent<InputField>()!;
        // Typing leaves "Abc" with the caret at 3. Two Lefts take it to 1, Backspace removes the
        // "A" and leaves it at 0, and Right moves it to 1, hence "bc" and a caret index of 1. The
        // second's wait gives a carousel that had wrongly taken a key time to show it.
        Press(game, Key.Left);
        Press(game, Key.Left);
        Press(game, Key.Backspace);
        Press(game, Key.Right);
        game.Seconds(1);
        Assert.Equal("bc", field.text);
        Assert.Equal(1, field.CaretIndex);
        Assert.Equal(0, avatars.CurrentSelected);

        // Enter ends the typing and presses Start, as a tap on it would.
        Press(game, Key.Enter);
        game.Seconds(0.6);
        Assert.Equal("MainScreen", Top);
        Assert.Equal("bc", game.Preferences.GetString("PlayerName"));
    }

    [Fact]
    public void On_a_first_start_Enter_accepts_the_privacy_terms_which_the_ring_marks()
    {
        // Does not use Started, because that accepts the terms beforehand and the privacy screen
        // would not appear.
        using var game = new TestGame(resourceRoot: Resources);
        game.World.Scenes.LoadScene("Loading");
        game.Seconds(0.5);
        // Held from before the press, so that its destruction can be checked on the object itself
        // afterwards.
        var privacy = game.World.Find("LoadingCanvas/PrivacyScreen")!;
        Assert.Equal("OkButton", DefaultButtonMark.Of(game.World)!.Target!.Transform.Name);
        Press(game, Key.Enter);
        Assert.Equal(1, game.Preferences.GetInt("PrivacyAccepted"));
        Assert.True(privacy.IsDestroyed);
        for (var i = 0; i < 300 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5);
        Assert.Equal("InitScreen", Top);
        // Start takes a name first; then it is the default.
        Assert.Null(DefaultButtonMark.Of(game.World)?.Target);
        Tap(game, "InitScreen/NameField");
        game.World.Input.Type("Mira");
        game.Step();
        Assert.Equal("StartButton", DefaultButtonMark.Of(game.World)!.Target!.Transform.Name);
    }

    [Fact]
    public void Enter_presses_the_main_button_through_the_input_gate()
    {
        using var game = Started();
        // The argument is a change, not a new total: with 5000 coins it is -4950, which leaves 50.
        // That is too little for the stake, so Play leads to an alert and not into a match.
        game.Users.UpdateCoins(-Constants.TotalCoins + 50);
        // Closes the input for one second. The first Enter falls inside it and is checked at about
        // half a second; the next comes after about a second and a half, when input is open again.
        InputManager.instance!.DisableTouchForDelay(1);
        Press(game, Key.Enter);
        game.Seconds(0.5);
        Assert.Equal("MainScreen", Top); // input was closed: nothing pressed
        game.Seconds(1);
        var clicks = game.Audio.Played.Count(p => p == "Audio/click");
        Press(game, Key.Enter);
        game.Seconds(0.5);
        Assert.Equal("AlertScreen", Top); // Play, without the coins for the stake
        Assert.Equal(clicks + 1, game.Audio.Played.Count(p => p == "Audio/click"));
        Press(game, Key.Enter);
        game.Seconds(0.5);
        Assert.Equal(new[] { "MainScreen" }, Stack); // OK

        // On the stake levels Enter plays; Enter typed into the room code joins that room instead.
        Tap(game, "MainScreen/StakesButton");
        game.Seconds(0.6);
        Assert.Equal("CustomRoomScreen", Top);
        Press(game, Key.Enter);
        game.Seconds(0.5);
        Assert.Equal("You don't have enough coins to play in this room.", game.World.Find(Canvas + "AlertScreen/MainPanel/Text")!.GetComponent<Text>()!.text);
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Tap(game, "CustomRoomScreen/Friend/CodeField");
        game.World.Input.Type("12");
        game.Step();
        // Both buttons end in an AlertScreen here, so the text tells them apart: the message about
        // the code shows that Enter went to joining a room, while Play would have complained about
        // the coins as above.
        Press(game, Key.Enter);
        game.Seconds(0.5);
        Assert.Equal("Please enter a valid room code.", game.World.Find(Canvas + "AlertScreen/MainPanel/Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_arrow_keys_and_a_click_on_a_neighbouring_card_move_the_games_carousel()
    {
        using var game = Started();
        var menu = game.World.FindObjectOfType<MainMenu>()!.swipeMenu!;
        game.Seconds(1);
        Assert.Equal(0, menu.CurrentSelected);
        // The second press comes while the first move is still under way, and both must count:
        // from card 0 to card 2.
        Press(game, Key.Right);
        Press(game, Key.Right);
        game.Seconds(1.5);
        Assert.Equal(2, menu.CurrentSelected);
        // CurrentSelected counts from 0 and the game numbers from 1, so card 2 is game 3.
        Assert.Equal(3, Constants.CurrentGame);
        Assert.Equal(0.5f, menu.scrollbar!.value, 2);
        Press(game, Key.Left);
        game.Seconds(1.5);
        Assert.Equal(1, menu.CurrentSelected);

        // A click on the card to the right picks it, as a swipe would; the name follows.
        var cards = menu.Transform.Children;
        var right = VisibleMiddle(game, cards[2].GameObject);
        Assert.InRange(right.X, 480, 640); // a neighbour, beside the centred card
        game.World.Input.Tap(right.X, right.Y);
        game.Seconds(1.5);
        Assert.Equal(2, menu.CurrentSelected);
        Assert.Equal(3, Constants.CurrentGame);
        Assert.Equal(game.Users.GetGameData(3).Name, game.World.Find(Canvas + "MainScreen/GameName")!.GetComponent<Text>()!.text);
        Assert.Equal(1.2f, cards[2].LocalScale.X, 1);

        // A press that moves beyond the drag threshold is a drag, not a click.
        var left = VisibleMiddle(game, cards[1].GameObject);
        // The pointer moves 30 units away and comes back before it is released, so press and
        // release are at the same point on card 1. The movement in between is what must stop it
        // from counting as a click, which would have selected 1.
        game.World.Input.PointerDown(left.X, left.Y);
        game.Step();
        game.World.Input.PointerMove(left.X + 30, left.Y);
        game.Step();
        game.World.Input.PointerUp(left.X, left.Y);
        game.Seconds(1.5);
        Assert.Equal(2, menu.CurrentSelected);

        // With the quit question in front, neither clicks nor arrows reach the carousel.
        Press(game, Key.Escape);
        game.Seconds(0.6);
        // The point still lies on card 1, since the carousel has stayed on 2 since it was worked
        // out.
        game.World.Input.Tap(left.X, left.Y);
        game.Step();
        Press(game, Key.Right);
        game.Seconds(1.5);
        Assert.Equal(2, menu.CurrentSelected);
    }

    [Fact]
    public void The_stake_carousel_and_the_change_game_carousel_take_clicks_and_arrows()
    {
        using var game = Started();
        Tap(game, "MainScreen/StakesButton");
        game.Seconds(1.5);
        var stakes = game.World.FindObjectOfType<CustomRoomScreen>()!.swipeMenu!;
        Assert.Equal(0, stakes.CurrentSelected);
        var card = VisibleMiddle(game, stakes.Transform.GetChild(1).GameObject);
        // Only X comes from the card; the height is a fixed canvas value, here and for the popup
        // below. If a layout change moves the cards up or down, these numbers have to follow.
        game.World.Input.Tap(card.X, 420);
        game.Seconds(1.5);
        Assert.Equal(1, stakes.CurrentSelected);
        Press(game, Key.Right);
        game.Seconds(1.5);
        Assert.Equal(2, stakes.CurrentSelected);

        // The popup's carousel takes the keys, not the screen under it.
        StackManager.Instance.SpawanUIScreen("ChangeGame", false, true, true);
        game.Seconds(1.5);
        var games = game.World.FindObjectOfType<ChangeGame>()!.swipeMenu!;
        // The popup's starting card is read, not assumed, and the checks are relative to it. They
        // need a card to its right for the arrow to move to.
        var before = games.CurrentSelected;
        Press(game, Key.Right);
        game.Seconds(1.5);
        Assert.Equal(before + 1, games.CurrentSelected);
        Assert.Equal(2, stakes.CurrentSelected);
        var back = VisibleMiddle(game, games.Transform.GetChild(before).GameObject);
        game.World.Input.Tap(back.X, 548);
        game.Seconds(1.5);
        Assert.Equal(before, games.CurrentSelected);
        Assert.Equal(2, stakes.CurrentSelected);
    }
}
