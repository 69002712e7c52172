using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Menus;

/// <summary>
/// The keys' focus over the real screens: the arrows (a gamepad's d-pad) move the gold ring among
/// the front screen's buttons, Enter (the pad's A) presses the ringed one, a screen comes to the
/// front with its default ringed, and Left and Right on the default still turn the carousel.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class FocusTests
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    private static TestGame Started()
    {
        var game = new TestGame(resourceRoot: Resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Mira");
        game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 200 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5);
        return game;
    }

    /// <summary>A key, or with <paramref name="pad"/> the gamepad button that stands for it, pressed for a frame and let go.</summary>
    private static void Press(TestGame game, Key key, int pad = -1)
    {
        var button = key switch
        {
            Key.Enter => PadButton.A,
            Key.Escape => PadButton.B,
            Key.Up => PadButton.DPadUp,
            Key.Down => PadButton.DPadDown,
            Key.Left => PadButton.DPadLeft,
            _ => PadButton.DPadRight,
        };
        if (pad >= 0) game.World.Input.PadDown(pad, button);
        else game.World.Input.KeyDown(key);
        game.Step();
        if (pad >= 0) game.World.Input.PadUp(pad, button);
        else game.World.Input.KeyUp(key);
        game.Step();
    }

    private static string Ringed(TestGame game) => DefaultButtonMark.Of(game.World)?.Target?.GameObject.Name ?? "";

    private static string Top => StackManager.Instance.PeekScreen()?.screenName ?? "";

    /// <summary>
    /// The quit question's default is Stay, and Enter alone could only stay: Left moves the focus
    /// to Quit, and Enter then quits, with the keyboard or with a gamepad alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_quit_question_can_be_answered_Quit_without_a_mouse(bool gamepad)
    {
        using var game = Started();
        var pad = gamepad ? 0 : -1;
        if (gamepad)
        {
            game.World.Input.ConnectPad(0, "Test Pad");
            game.Step();
        }
        Press(game, Key.Escape, pad);
        game.Seconds(0.6);
        Assert.Equal("QuitQuestion", Top);
        Assert.Equal("CancelButton", Ringed(game));
        Press(game, Key.Left, pad);
        Assert.Equal("ConfirmButton", Ringed(game));
        Press(game, Key.Right, pad);
        Assert.Equal("CancelButton", Ringed(game));
        Press(game, Key.Left, pad);
        Press(game, Key.Enter, pad);
        game.Seconds(0.5);
        Assert.True(game.App.QuitRequested);
    }

    [Fact]
    public void The_arrows_walk_the_main_menu_and_Enter_presses_what_the_ring_marks()
    {
        using var game = Started();
        Assert.Equal("PlayButton", Ringed(game));
        Press(game, Key.Down);
        Assert.Equal("TwoPlayersButton", Ringed(game));
        Press(game, Key.Down);
        Assert.Contains(Ringed(game), new[] { "StakesButton", "GamesButton" });
        Press(game, Key.Right);
        Assert.Equal("GamesButton", Ringed(game));
        Press(game, Key.Left);
        Assert.Equal("StakesButton", Ringed(game));
        // Nothing lies left of Stakes: the focus stays.
        Press(game, Key.Left);
        Assert.Equal("StakesButton", Ringed(game));
        Press(game, Key.Right);
        Press(game, Key.Enter);
        game.Seconds(1);
        Assert.Equal("GameSelection", Top);
    }

    /// <summary>
    /// At first start nothing is ringed while Start waits for a name; an arrow goes on from the
    /// name field the player types in (Down to the languages below it, not up to the close
    /// button), and the typed name's Start takes the ring back.
    /// </summary>
    [Fact]
    public void From_the_name_field_the_arrows_go_on_from_where_the_player_types()
    {
        using var game = new TestGame(resourceRoot: Resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 200 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5);
        Assert.Equal("InitScreen", Top);
        Assert.Equal("", Ringed(game));
        Press(game, Key.Down);
        Assert.Equal("Languages", DefaultButtonMark.Of(game.World)!.Target!.Transform.Parent!.GameObject.Name);
        // The quit question and back: the screen in front again starts on its default.
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal("QuitQuestion", Top);
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal("InitScreen", Top);
        game.World.Input.Type("Mira");
        game.Step();
        Assert.Equal("StartButton", Ringed(game));
    }

    /// <summary>A popup over the menu takes the focus to its own default; when it goes, the menu is back at its default too.</summary>
    [Fact]
    public void Each_screen_in_front_starts_on_its_default()
    {
        using var game = Started();
        Press(game, Key.Down);
        Press(game, Key.Down);
        Assert.NotEqual("PlayButton", Ringed(game));
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal("CancelButton", Ringed(game));
        Press(game, Key.Escape);
        game.Seconds(0.6);
        Assert.Equal("MainScreen", Top);
        Assert.Equal("PlayButton", Ringed(game));

        // Left and Right on the default turn the games, as before the focus could move.
        var carousel = game.World.FindObjectOfType<MainMenu>()!.swipeMenu!;
        var before = carousel.CurrentSelected;
        Press(game, Key.Right);
        game.Seconds(1.5);
        Assert.Equal(before + 1, carousel.CurrentSelected);
        Assert.Equal("PlayButton", Ringed(game));
    }
}
