/*
 * Drives the stake-level screen by taps in a headless MenuGame, then checks which screen is on
 * top, which level and room code are current, and that no coins move. Tests of the screen start
 * with Stakes, which opens it from the main menu, and call ShowLevel to bring up a card before
 * pressing Play or Create. Screen changes take game time, so frames are stepped after a tap before
 * anything is asserted. The last two tests leave the screen aside and ask GameAvailability which
 * games can be played.
 */
using Quibblestar.App;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.FaceOff;

/// <summary>The stake-level screen, and Play for the games that have no gameplay yet, over the real screens.</summary>
[Collection(OnlineCollection.Name)]
public sealed class StakeLevelTests
{
    /// <summary>
    /// Relative to the main canvas, whose path MenuGame puts in front in Find, Tap and IsShown.
    /// </summary>
    private const string Root = "CustomRoomScreen/";

    // Nothing is meant to connect here; an address where nothing listens keeps it so.
    private static MenuGame Stakes(int coins = 5000, int game = 1)
    {
        var g = new MenuGame($"http://127.0.0.1:{RoomService.FreePort()}", game: game, coins: coins);
        g.Tap("MainScreen/StakesButton");
        g.Game.Seconds(0.6);
        // Fails here rather than in a later step if the tap did not open the screen.
        Assert.Equal("CustomRoomScreen", g.Top);
        return g;
    }

    private static void ShowLevel(MenuGame g, int level)
    {
        // Positions count from zero and levels from one, so level 3 is position 2. The half second
        // after it lets the swipe settle before a button is pressed.
        g.Find<SwipeMenu>(Root + "Rooms/Viewport/Content").MoveToPos(level - 1);
        g.Game.Seconds(0.5);
    }

    private static string AlertText(MenuGame g) => g.TextAt("AlertScreen/MainPanel/Text");

    [Fact]
    public void It_shows_one_card_per_stake_level_and_Play_makes_the_shown_level_current_then_checks_the_coins()
    {
        // 1000 coins fall short of level 3, whose card asks 2500, but are enough for level 2, so
        // one game shows both the refusal and the pass.
        using var g = Stakes(coins: 1000);
        Assert.Equal("Drag Race", g.TextAt(Root + "Game/Name"));
        var content = g.Find<SwipeMenu>(Root + "Rooms/Viewport/Content").Transform;
        Assert.Equal(new[] { "btn-room-1", "btn-room-2", "btn-room-3", "btn-room-4" }, content.Children.Select(c => c.Name));
        Assert.Equal("2500", g.TextAt(Root + "Rooms/Viewport/Content/btn-room-3/Entry/Text"));
        Assert.Equal("5000", g.TextAt(Root + "Rooms/Viewport/Content/btn-room-3/Prize/Text"));
        Assert.Equal(8, Constants.CustomRoomId.Length);

        ShowLevel(g, 3);
        g.Tap(Root + "PlayButton");
        Assert.Equal(3, g.Game.Users.currentRoomIndex); // at the press, before the check
        g.Game.Seconds(0.5);
        Assert.Equal("AlertScreen", g.Top);
        Assert.Equal("You don't have enough coins to play in this room.", AlertText(g));
        Assert.Equal(2, StackManager.Instance.ScreenStack.Count);
        Assert.Empty(g.CoinChanges);

        g.Tap("AlertScreen/MainPanel/OkButton");
        g.Game.Seconds(0.6);
        ShowLevel(g, 2);
        g.Tap(Root + "PlayButton");
        g.Game.Seconds(0.5);
        Assert.Equal("FaceoffScreen", g.Top);
        Assert.Equal(2, g.Game.Users.currentRoomIndex);
        // Reaching the face-off has not charged the stake.
        Assert.Empty(g.CoinChanges);
    }

    [Theory]
    [InlineData("1234567", false)]
    [InlineData("", false)]
    [InlineData("12 45678", false)]
    [InlineData("1234567a", false)]
    [InlineData("12345678", true)]
    [InlineData("00000000", true)]
    // Too long, typed or pasted: refused whole, never cut to the first eight digits (another room).
    [InlineData("123456789", false)]
    [InlineData("12345678901234567890", false)]
    public void Join_takes_only_an_eight_digit_code_typed_or_pasted(string code, bool accepted)
    {
        using var g = Stakes();
        // Kept to show that a refused code leaves the current one in place.
        var before = Constants.CustomRoomId;
        // Typed into the focused field as the window delivers text: a paste arrives as one piece.
        g.Tap(Root + "Friend/CodeField");
        g.Game.World.Input.Type(code);
        g.Game.Step();
        // The field must keep at least nine digits, or a code that is too long would turn into a
        // valid one: 123456789 cut to eight would be 12345678 and would join another room. Of the
        // twenty-digit code only the first nine are compared. Codes with other characters are left
        // out, so nothing is claimed about what the field does with them.
        if (code.All(char.IsAsciiDigit)) Assert.StartsWith(code[..Math.Min(code.Length, 9)], g.Find<InputField>(Root + "Friend/CodeField").text);
        g.Tap(Root + "Friend/JoinButton");
        g.Game.Seconds(0.5);
        if (accepted)
        {
            Assert.Equal(code, Constants.CustomRoomId);
            Assert.Equal("FriendFaceoffScreen", g.Top);
            // Join and Create open the same screen; this flag tells them apart.
            Assert.True(g.Game.World.FindObjectOfType<FriendFaceoffScreen>()!.isJoining);
        }
        else
        {
            Assert.Equal("Please enter a valid room code.", AlertText(g));
            Assert.Equal(before, Constants.CustomRoomId);
        }
    }

    [Fact]
    public void Create_checks_the_coins_of_the_shown_level_and_close_goes_back_to_the_main_menu_with_a_new_code_next_time()
    {
        // 600 coins are too few for level 3 and enough for level 2.
        using var g = Stakes(coins: 600);
        var firstCode = Constants.CustomRoomId;
        ShowLevel(g, 3);
        g.Tap(Root + "Friend/CreateButton");
        g.Game.Seconds(0.5);
        Assert.Equal("You don't have enough coins to play in this room.", AlertText(g));
        g.Tap("AlertScreen/MainPanel/OkButton");
        g.Game.Seconds(0.6);

        ShowLevel(g, 2);
        g.Tap(Root + "Friend/CreateButton");
        g.Game.Seconds(0.5);
        Assert.Equal("FriendFaceoffScreen", g.Top);
        Assert.False(g.Game.World.FindObjectOfType<FriendFaceoffScreen>()!.isJoining);
        Assert.Equal(2, g.Game.Users.currentRoomIndex);
        // Nothing answers at this game's service address: the friend face-off says so and,
        // dismissed, comes back here.
        g.Until(() => g.Top == StackManager.AlertScreenName, "the lost connection is told");
        g.Tap("AlertScreen/MainPanel/OkButton");
        g.Game.Seconds(1.2);
        Assert.Equal("CustomRoomScreen", g.Top);

        g.Game.Seconds(0.3);
        g.Tap(Root + "CloseButton");
        // The closing screen is still on top after 0.4 s and gone 0.2 s later, so a change to the
        // closing time outside that window fails here.
        g.Game.Seconds(0.4);
        Assert.Equal("CustomRoomScreen", g.Top);
        g.Game.Seconds(0.2);
        Assert.Equal("MainScreen", g.Top);
        Assert.Single(StackManager.Instance.ScreenStack);

        g.Game.Seconds(0.5);
        g.Tap("MainScreen/StakesButton");
        g.Game.Seconds(0.6);
        Assert.Equal(8, Constants.CustomRoomId.Length);
        // Opening the screen again has replaced the code, so a closed screen's code is not offered
        // twice in a row.
        Assert.NotEqual(firstCode, Constants.CustomRoomId);
        Assert.Empty(g.CoinChanges);
    }

    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(3, false, true, false)]
    [InlineData(5, false, false, true)]
    public void The_cards_follow_the_game(int gameId, bool picture, bool winCount, bool pirateLevel)
    {
        using var g = Stakes(game: gameId);
        foreach (var n in new[] { 1, 2, 3, 4 })
        {
            // The picture is a child named after the card's own number, such as btn-room-2/2. The
            // three flags are compared together, so a card that shows a second part as well fails
            // too.
            var card = $"{Root}Rooms/Viewport/Content/btn-room-{n}/";
            Assert.Equal((picture, winCount, pirateLevel), (g.IsShown(card + n), g.IsShown(card + "txt-winCount"), g.IsShown(card + "txt-PirateLevel")));
        }
        // Level 3 plays to five right flips, the same target the match screen sets for that stake.
        if (winCount) Assert.Equal("First to 5 flips", g.TextAt(Root + "Rooms/Viewport/Content/btn-room-3/txt-winCount"));
    }

    [Fact]
    public void For_the_space_shooter_only_the_first_levels_picture_loses_its_child_image()
    {
        using var g = Stakes(game: 4);
        // IsShown is also false for a path that does not exist; the same path pattern found on the
        // other three cards guards against a mistyped one.
        Assert.False(g.IsShown(Root + "Rooms/Viewport/Content/btn-room-1/1/Image"));
        Assert.All(new[] { 2, 3, 4 }, n => Assert.True(g.IsShown($"{Root}Rooms/Viewport/Content/btn-room-{n}/{n}/Image")));
    }

    [Fact]
    public void This_build_ships_all_five_games_and_offers_them_all()
    {
        using var g = new MenuGame($"http://127.0.0.1:{RoomService.FreePort()}");
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, g.Game.Users.lstGameData.Select(d => d.Id));
        Assert.All(Enumerable.Range(1, 5), id => Assert.True(GameAvailability.IsPlayable(g.Game.World, id), $"game {id}"));
    }

    [Fact]
    public void A_game_becomes_playable_when_its_gameplay_resource_ships()
    {
        // Made without the resource root that MenuGame passes; here game 3 has no gameplay until
        // the test writes it.
        using var game = new TestGame();
        Assert.True(GameAvailability.IsPlayable(game.World, 1));
        Assert.False(GameAvailability.IsPlayable(game.World, 3));
        var folder = Path.Combine(game.World.Resources.Root, "Prefabs", "Gameplay");
        Directory.CreateDirectory(folder);
        // An empty object is enough, as only availability is asked. The same world answered false
        // a moment ago, so the second answer must come from a fresh look at the folder.
        File.WriteAllText(Path.Combine(folder, "Gameplay-3.xml"), "<Object name=\"Gameplay-3\" />");
        Assert.True(GameAvailability.IsPlayable(game.World, 3));
    }
}
