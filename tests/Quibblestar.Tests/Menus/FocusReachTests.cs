/*
 * Opens menus, popups, match questions and dialogs in a test game, then searches from the starting
 * focus for buttons that the arrows cannot reach. Each test brings one screen to the front, lets
 * its time run, and hands the world to Unreached, which gets the area and the focused button from
 * ScreenKeys or, for the privacy terms, from the screen itself. The search asks ButtonFocus where
 * each arrow would lead and neither presses keys nor steps the game. StackManager.Instance is
 * shared by the whole process, so the harness must be started before the stack is read.
 */
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Result;
using Quibblestar.Tests.Shop;

namespace Quibblestar.Tests.Menus;

/// <summary>
/// Every menu and popup as the game opens it: each button a click could press there can be
/// reached by the arrow keys (a gamepad's d-pad) from where the focus starts, so a player
/// without a mouse can press every one of them.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FocusReachTests
{
    private static readonly Point[] Steps = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    /// <summary>
    /// Each name needs a case in the switch of the test below. That switch has no default, so an
    /// unknown name would fall through and the main menu would be walked in its place.
    /// </summary>
    public static TheoryData<string> Screens() => new()
    {
        "InitScreen", "MainScreen", "GameSelection", "CustomRoomScreen", "DuelStakesScreen", "SettingsScreen", "ShopScreen", "QuitQuestion",
        "ResetQuestion", "AvatarSelection", "SecondPlayerScreen", "GiftScreen", "RateScreen", "AlertScreen",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_of_the_screen_in_front_can_be_reached_by_the_arrows(string screen)
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        var world = g.Game.World;
        var stack = StackManager.Instance;
        switch (screen)
        {
            case "MainScreen": break;
            case "InitScreen": stack.SpawanUIScreen("InitScreen", true, true, true); break;
            case "GameSelection": g.Tap("MainScreen/GamesButton"); break;
            case "CustomRoomScreen": stack.SpawanUIScreen("CustomRoomScreen", true, true, true); break;
            case "DuelStakesScreen":
                SecondPlayer.Save(world.Preferences, "Ravi", 3);
                stack.SpawanUIScreen("CustomRoomScreen", true, true, true);
                DuelStakesScreen.Open(stack);
                break;
            // The reset question is opened from the settings, so both names share the way there
            // and only ResetQuestion goes on to the second tap.
            case "SettingsScreen" or "ResetQuestion":
                g.Tap("MainScreen/TopBar/SettingsButton");
                g.Game.Seconds(0.6);
                if (screen == "ResetQuestion") g.Tap("SettingsScreen/MainPanel/ResetButton");
                break;
            case "ShopScreen": stack.SpawanUIScreen("ShopScreen", true, true, true); break;
            case "QuitQuestion": MenuButtons.AskToQuit(world); break;
            case "AvatarSelection": g.Tap("MainScreen/TopBar/AvatarButton"); break;
            case "SecondPlayerScreen": SecondPlayerScreen.Open(stack); break;
            case "GiftScreen": stack.SpawanUIScreen("GiftScreen", false, true, false); break;
            case "RateScreen": stack.SpawanUIScreen(GameComplete.RateScreen, false, true, false); break;
            case "AlertScreen": stack.ShowAlertWithID(TextIds.NotEnoughCoinsRoom); break;
        }
        g.Game.Seconds(1);
        Unreached(world, stack);
    }

    /// <summary>A match's questions (leave, a gamepad gone), the result screen of a duel and of a match online, its popups, the store's dialog.</summary>
    [Theory]
    [InlineData("LeaveQuestion")]
    [InlineData("PadQuestion")]
    [InlineData("GameComplete duel")]
    [InlineData("GameComplete")]
    [InlineData("ChangeGame")]
    [InlineData("GameChangeAlert")]
    [InlineData("PurchaseDialog")]
    public void Every_button_of_a_match_question_the_result_and_the_stores_dialog_can_be_reached(string screen)
    {
        World world;
        IDisposable owner;
        switch (screen)
        {
            // These three start from the same duel. The pad is connected before the match runs,
            // because the pad question is raised by taking away a pad that was there.
            case "LeaveQuestion" or "PadQuestion" or "GameComplete duel":
                var m = new MatchGame(bot: false, duel: true);
                owner = m;
                world = m.World;
                world.Input.ConnectPad(0, "Test Pad");
                m.RunToRelease();
                m.Game.Seconds(0.5);
                if (screen == "LeaveQuestion") m.Keys(Key.Escape);
                else if (screen == "PadQuestion") world.Input.DisconnectPad(0);
                else
                {
                    m.Match.Finish(m.Match.Opponent);
                    m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
                    m.Game.Seconds(GameComplete.EnterDelay);
                }
                m.Game.Seconds(0.8);
                // Without this check, a question that failed to open would leave some other area
                // to be walked, and the test could pass on the wrong buttons.
                if (screen != "GameComplete duel") Assert.True(m.Controller.IsAsking, "the question shows");
                break;
            case "PurchaseDialog":
                var shop = ShopGame.Start(ShopGame.Quick());
                owner = shop;
                world = shop.World;
                shop.OpenShop();
                shop.Buy("coins_5000");
                Assert.True(IAPManager.Instance.IsDialogShowing);
                break;
            default:
                var r = new ResultGame();
                owner = r;
                world = r.Game.World;
                r.Open(won: true);
                r.Game.Seconds(1.5);
                if (screen == "ChangeGame") r.Press("GameComplete/Buttons/ChangeGame");
                // The remainder and the 1 added give a different game within 1 to 5: from game 2
                // it asks for 3, and from game 5 it wraps to 1.
                if (screen == "GameChangeAlert") r.Screen!.GameController_OnRematchMessageReceived(Constants.CurrentGame % 5 + 1);
                r.Game.Seconds(0.6);
                break;
        }
        // The harness stays alive until the walk is over, since the walk reads its world, and is
        // disposed even when the walk fails.
        using (owner) Unreached(world, StackManager.Instance);
    }

    /// <summary>The terms at first start keep keys of their own (the menus' are not on yet): the arrows reach No, and Enter then refuses.</summary>
    [Fact]
    public void The_privacy_terms_can_be_refused_with_the_keys()
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        var world = g.Game.World;
        var privacy = StackManager.Instance.SpawanUIScreen("PrivacyScreen", false, true, false)!.GetComponent<PrivacyScreen>()!;
        g.Game.Seconds(1);
        Assert.Equal("OkButton", DefaultButtonMark.Of(world)?.Target?.GameObject.Name);
        // The terms keep their own focus, so their area and focused button are passed directly and
        // ScreenKeys is not asked.
        Unreached(world, privacy.GameObject, privacy.Focused);
        // Arrows are tried in turn until No has the focus, so the test does not depend on which
        // one leads there. A frame after each key down and each key up makes them separate
        // presses.
        foreach (var key in new[] { Key.Right, Key.Down, Key.Left })
        {
            if (privacy.Focused?.GameObject.Name == "NoButton") break;
            world.Input.KeyDown(key);
            g.Game.Step();
            world.Input.KeyUp(key);
            g.Game.Step();
        }
        Assert.Equal("NoButton", DefaultButtonMark.Of(world)?.Target?.GameObject.Name);
        world.Input.KeyDown(Key.Enter);
        g.Game.Step();
        Assert.True(g.Game.App.QuitRequested);
    }

    private static void Unreached(World world, StackManager stack)
    {
        var area = ScreenKeys.FocusArea(stack);
        Assert.NotNull(area);
        Unreached(world, area!, ScreenKeys.Focused(stack));
    }

    /// <summary>Walks the focus from where it starts by every arrow and fails naming the pressable buttons it never reaches.</summary>
    private static void Unreached(World world, GameObject area, Button? start)
    {
        var all = ButtonFocus.Candidates(world, area).Select(p => p.Button).ToList();
        // With no candidates nothing could be missed, and the test would pass without having
        // checked a button.
        Assert.NotEmpty(all);
        var seen = new HashSet<Button>();
        var todo = new Queue<Button?>();
        todo.Enqueue(start);
        if (start != null) seen.Add(start);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var step in Steps)
            {
                // A new ButtonFocus for each try keeps the outcome of one arrow from carrying over
                // into the next.
                var focus = new ButtonFocus();
                // The order matters: Add runs only after a move has landed on a button, and it
                // both records that button and tells whether it is new. Each button is therefore
                // queued at most once, which ends the search even where the arrows lead round in a
                // circle.
                if (!focus.Move(world, area, from, step) || focus.Moved is not { } to || !seen.Add(to)) continue;
                todo.Enqueue(to);
            }
        }
        var missed = all.Where(b => !seen.Contains(b)).Select(b => Path(b.Transform)).ToList();
        Assert.True(missed.Count == 0, "not reached from " + (start == null ? "nothing" : Path(start.Transform)) + ": " + string.Join(", ", missed));
    }

    /// <summary>
    /// Builds the name from the top down and leaves out MainCanvas, giving paths like
    /// MainScreen/TopBar/SettingsButton, the form that Tap takes above.
    /// </summary>
    private static string Path(Transform t) => t.Parent == null || t.Parent.GameObject.Name == "MainCanvas" ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
