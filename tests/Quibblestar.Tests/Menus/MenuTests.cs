/*
 * Checks the menus in two ways: MenuTests drives the real screens from the loading scene on, and
 * SwipeMenuTests runs the carousel on a strip of five empty items. The first group calls Started,
 * taps objects by their path, lets game time pass with Seconds, then reads the screen stack,
 * labels, preferences and Constants. StackManager.Instance and Constants are static, so both
 * classes share one xUnit collection, which keeps their tests from running in parallel with each
 * other. Carousel indices count from 0 while game numbers count from 1.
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

/// <summary>The first screen, the main menu and the game list, over the game's real screens.</summary>
[Collection(GameStaticsCollection.Name)]
public class MenuTests
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    /// <summary>A game started from the loading scene and run until its first screen is up.</summary>
    private static TestGame Started(string playerName = "", int currentGame = 1)
    {
        var game = new TestGame(resourceRoot: Resources);
        // Without this key the loading scene stops at the privacy terms, and the loop below would
        // use up its steps with LoadingCanvas still there.
        game.Preferences.SetInt("PrivacyAccepted", 1);
        // The stored name decides where a test begins: without one the game opens on InitScreen,
        // with one on MainScreen.
        if (playerName.Length > 0) game.Preferences.SetString("PlayerName", playerName);
        game.World.Scenes.LoadScene("Loading");
        // Set before the first step, so the main menu finds this game number when it comes up and
        // places its carousel by it.
        Constants.CurrentGame = currentGame;
        // The limit of 200 steps only prevents an endless wait; running out raises nothing here,
        // so a stuck load shows up in the assertions of the test.
        for (var i = 0; i < 200 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5); // the screen fades in and its carousel settles
        return game;
    }

    /// <summary>
    /// Drops the depth of the object's world position and converts the rest to canvas coordinates,
    /// the units the simulated pointer takes.
    /// </summary>
    private static Vector2 CanvasPoint(TestGame game, GameObject go)
    {
        var world = go.Transform.Position;
        return game.World.EventSystem.WorldToCanvas(new Vector2(world.X, world.Y));
    }

    /// <summary>
    /// Needs the full path from the root object and throws if nothing is there, so a renamed object
    /// fails by its name. It runs a single step for the tap itself; a caller that expects a screen
    /// change must let more time pass.
    /// </summary>
    private static void Tap(TestGame game, string path)
    {
        var go = game.World.Find(path) ?? throw new InvalidOperationException("no " + path);
        var p = CanvasPoint(game, go);
        game.World.Input.Tap(p.X, p.Y);
        game.Step();
    }

    [Fact]
    public void The_first_screen_takes_a_name_of_two_characters_and_an_avatar_and_opens_the_main_menu()
    {
        using var game = Started();
        Assert.Equal("InitScreen", StackManager.Instance.PeekScreen()!.screenName);
        var start = game.World.Find("GlobalObjects/MainCanvas/InitScreen/StartButton")!.GetComponent<Button>()!;
        Assert.False(start.interactable);

        Tap(game, "GlobalObjects/MainCanvas/InitScreen/NameField");
        game.World.Input.Type("A");
        game.Step();
        Assert.False(start.interactable);
        // One character is too few, so this tap must leave InitScreen on top.
        Tap(game, "GlobalObjects/MainCanvas/InitScreen/StartButton");
        game.Seconds(0.6);
        Assert.Equal("InitScreen", StackManager.Instance.PeekScreen()!.screenName);

        Tap(game, "GlobalObjects/MainCanvas/InitScreen/NameField"); // the tap on Start ended the editing
        // The new tap may put the caret anywhere in the text; End moves it behind the "A", so the
        // "j" gives "Aj".
        game.World.Input.KeyDown(Key.End);
        game.World.Input.KeyUp(Key.End);
        game.World.Input.Type("j");
        game.Step();
        Assert.True(start.interactable);
        Assert.Equal("Aj", game.Preferences.GetString("PlayerName"));
        Assert.Equal("Aj ", PlayerIdentity.NickName); // the nickname carries a trailing space while typing

        // Drag the avatar carousel two items to the left and let it settle.
        var avatars = game.World.Find("GlobalObjects/MainCanvas/InitScreen/Avatars")!;
        var p = CanvasPoint(game, avatars);
        game.World.Input.PointerDown(p.X, p.Y);
        game.Step();
        // Ten moves of 44, one per frame, add up to 440, the offset at which the pointer is
        // released, so the release itself adds no movement.
        for (var i = 1; i <= 10; i++) { game.World.Input.PointerMove(p.X - 44 * i, p.Y); game.Step(); }
        game.World.Input.PointerUp(p.X - 440, p.Y);
        game.Seconds(1.5);
        var menu = avatars.GetComponentInChildren<SwipeMenu>()!;
        Assert.Equal(2, menu.CurrentSelected);

        Tap(game, "GlobalObjects/MainCanvas/InitScreen/StartButton");
        game.Seconds(0.5);
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(2, game.Preferences.GetInt("AvatarId"));
        // The main menu has replaced InitScreen instead of lying over it.
        Assert.Single(StackManager.Instance.ScreenStack);
    }

    [Fact]
    public void Entering_the_main_menu_with_game_4_shows_game_4_and_its_icon()
    {
        using var game = Started("Mira", currentGame: 4);
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        game.Seconds(2);
        var menu = game.World.FindObjectOfType<MainMenu>()!;
        // Game 4 is index 3, and with five items its scroll position is 3 / (5 - 1) = 0.75.
        Assert.Equal(3, menu.swipeMenu!.CurrentSelected);
        Assert.Equal(0.75f, menu.swipeMenu.scrollbar!.value, 2);
        Assert.Equal(4, Constants.CurrentGame);
        Assert.Same(game.Users.GetGameData(4).Icon, menu.currentGameIcon!.sprite);
        Assert.Equal(5, menu.RoomContent!.ChildCount);
        var items = menu.RoomContent.Children;
        // The selected item grows to 1.2 and the others shrink to 0.8; one decimal of tolerance is
        // enough to tell them apart.
        Assert.Equal(1.2f, items[3].LocalScale.X, 1);
        Assert.Equal(0.8f, items[0].LocalScale.X, 1);
        Assert.Equal("Mira", game.World.Find("GlobalObjects/MainCanvas/MainScreen/TopBar/Name")!.GetComponent<Text>()!.text);
        Assert.Equal("5000", game.World.Find("GlobalObjects/MainCanvas/MainScreen/TopBar/Coins/Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_stakes_button_makes_the_shown_game_current_at_the_press_and_opens_the_stake_levels()
    {
        using var game = Started("Mira");
        var menu = game.World.FindObjectOfType<MainMenu>()!;
        menu.swipeMenu!.MoveToPos(1);
        game.Seconds(1);
        Constants.CurrentGame = 1; // as if the carousel had not reported its move
        Tap(game, "GlobalObjects/MainCanvas/MainScreen/StakesButton");
        // Index 1 is game 2. This is checked after the one step inside Tap, before the stake
        // screen has had time to open, so the press itself must have set it.
        Assert.Equal(2, Constants.CurrentGame);
        game.Seconds(0.5);
        Assert.Equal("CustomRoomScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Single(StackManager.Instance.ScreenStack);
    }

    [Fact]
    public void Play_without_the_coins_of_the_stake_shows_the_alert_and_stays()
    {
        using var game = Started("Mira");
        // UpdateCoins takes a change, not a balance: from 5000 this adds -4950 and leaves 50,
        // whatever the starting balance was.
        game.Users.UpdateCoins(-Constants.TotalCoins + 50);
        Tap(game, "GlobalObjects/MainCanvas/MainScreen/PlayButton");
        game.Seconds(0.5);
        var top = StackManager.Instance.PeekScreen()!;
        Assert.Equal("AlertScreen", top.screenName);
        Assert.Equal("You don't have enough coins to play in this room.", top.screenObject!.Find("MainPanel/Text")!.GetComponent<Text>()!.text);
        // The alert lies over the main menu, which stays in the stack, and the balance below shows
        // that no stake was taken.
        Assert.Equal(2, StackManager.Instance.ScreenStack.Count);
        Assert.Equal(50, Constants.TotalCoins);
    }

    [Fact]
    public void The_game_list_sets_the_game_and_returns_to_the_menu()
    {
        using var game = Started("Mira");
        Tap(game, "GlobalObjects/MainCanvas/MainScreen/GamesButton");
        game.Seconds(0.6);
        Assert.Equal("GameSelection", StackManager.Instance.PeekScreen()!.screenName);
        // The entries of the list are named by game number, so "5" must give game 5 and carousel
        // index 4. The wait covers both the change of screen and the settling of the carousel.
        Tap(game, "GlobalObjects/MainCanvas/GameSelection/5");
        game.Seconds(1.5);
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(5, Constants.CurrentGame);
        Assert.Equal(4, game.World.FindObjectOfType<MainMenu>()!.swipeMenu!.CurrentSelected);
        Assert.Single(StackManager.Instance.ScreenStack);
    }

    [Fact]
    public void The_coin_label_follows_every_change_and_does_nothing_without_a_text()
    {
        using var game = Started("Mira");
        var label = game.World.Find("GlobalObjects/MainCanvas/MainScreen/TopBar/Coins/Text")!.GetComponent<Text>()!;
        // The label counts to each new balance (the coins of a gain fly to it first).
        var settle = Quibblestar.Effects.CoinFlight.FirstLanding + Quibblestar.Effects.CountingNumber.DefaultSeconds + 0.1;
        game.Users.UpdateCoins(250);
        game.Seconds(settle);
        Assert.Equal("5250", label.text);
        game.Users.UpdateCoins(-5000);
        game.Seconds(settle);
        Assert.Equal("250", label.text);
        game.Users.UpdateCoins(1_000_000);
        game.Seconds(settle);
        Assert.Equal("1000250", label.text); // no grouping

        // This object has no Text, so the setter has no label to write to, neither on a balance
        // change nor on a direct call.
        var bare = game.World.CreateObject("Bare").AddComponent<CoinsSetter>();
        game.Users.UpdateCoins(1); // must not throw
        bare.SetCoins();
        Assert.Null(bare.txtCoins);
    }
}

/// <summary>The carousel's arithmetic on a plain five-item strip.</summary>
[Collection(GameStaticsCollection.Name)]
public class SwipeMenuTests
{
    /// <summary>
    /// Builds the items before the carousel and sets its scrollbar before the first step, after
    /// which the positions can be read. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (TestGame Game, SwipeMenu Menu, Scrollbar Bar) Strip()
    {
        var game = new TestGame();
        var content = game.World.CreateObject("Content");
        content.AddComponent<RectTransform>();
        for (var i = 0; i < 5; i++) game.World.CreateObject("Item" + i, content.Transform).AddComponent<RectTransform>();
        var bar = game.World.CreateObject("Bar").AddComponent<Scrollbar>();
        var menu = content.AddComponent<SwipeMenu>();
        menu.scrollbar = bar;
        game.Step();
        return (game, menu, bar);
    }

    /// <summary>Holds the pointer at a scroll position, releases, and lets the carousel settle.</summary>
    private static void DragTo(TestGame game, Scrollbar bar, float value)
    {
        // The pointer never moves; the drag is made by setting the scrollbar. A step follows both
        // the press and the new value, so the carousel sees a frame with the pointer held at that
        // value before the release.
        game.World.Input.PointerDown(10, 10);
        game.Step();
        bar.value = value;
        game.Step();
        game.World.Input.PointerUp(10, 10);
        game.Seconds(2);
    }

    [Fact]
    public void Five_items_sit_at_quarters_and_a_drag_to_0_6_snaps_to_the_third()
    {
        var (game, menu, bar) = Strip();
        using var _ = game;
        // Item i sits at i / 4, and the borders lie halfway between neighbours. The third item
        // thus owns 0.375 to 0.625, which holds the 0.6 released below.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, menu.pos);
        DragTo(game, bar, 0.6f);
        Assert.Equal(2, menu.CurrentSelected);
        Assert.Equal(0.5f, bar.value, 3);
        var items = menu.Transform.Children;
        Assert.Equal(1.2f, items[2].LocalScale.X, 2);
        Assert.All(new[] { 0, 1, 3, 4 }, i => Assert.Equal(0.8f, items[i].LocalScale.X, 2));
    }

    [Fact]
    public void A_release_exactly_on_a_border_selects_nothing_until_moved_again()
    {
        var (game, menu, bar) = Strip();
        using var _ = game;
        // Selects the second item first, so that an unchanged selection after the next drag can be
        // told from the initial index 0.
        DragTo(game, bar, 0.25f);
        Assert.Equal(1, menu.CurrentSelected);
        DragTo(game, bar, 0.625f); // the border between the third and the fourth item
        // The border (0.5 + 0.75) / 2 = 0.625 is exact in binary, so the release lies on neither
        // side: the bar stays put and the old selection remains. The later 0.7 is past it and
        // snaps to 0.75.
        Assert.Equal(0.625f, bar.value, 4);
        Assert.Equal(1, menu.CurrentSelected);
        DragTo(game, bar, 0.7f);
        Assert.Equal(3, menu.CurrentSelected);
        Assert.Equal(0.75f, bar.value, 3);
    }

    [Fact]
    public void Moving_to_an_item_jumps_there()
    {
        var (game, menu, bar) = Strip();
        using var _ = game;
        menu.MoveToPos(4);
        // The flag is raised by the call itself, before any step, and must be down again once the
        // move is over.
        Assert.True(menu.doStop);
        game.Seconds(1);
        Assert.False(menu.doStop);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(4, menu.CurrentSelected);
    }
}
