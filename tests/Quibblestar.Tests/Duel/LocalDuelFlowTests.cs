using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Duel;

/// <summary>
/// Two players at this computer through the real menus, headless on the fake clock: the second
/// player's name and avatar the first time, the duel for nothing from the main menu, for the
/// stake from the stake screen when both agree, the coins of each in their own profile entry,
/// a duel left undecided, and the result's rematch and change of game that start at once.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalDuelFlowTests
{
    private static MenuGame Menu(int coins = 5000, int? secondCoins = null, bool named = true, int stake = 1)
    {
        var g = new MenuGame("http://127.0.0.1:9", stake: stake, coins: coins, beforeLoading: t =>
        {
            if (named) SecondPlayer.Save(t.Preferences, "Ravi", 4);
            if (secondCoins is { } c) t.Preferences.SetInt(SecondPlayer.CoinsKey, c);
        });
        Constants.HasRemovedAds = true;
        return g;
    }

    private static IEnumerable<(string Event, int Delta)> Coins(MenuGame g)
        => g.Game.TraceEvents.Where(e => e.GetProperty("event").GetString() is "coins" or "coins_second")
            .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("delta").GetInt32()));

    private static GamePlayContoller Match(MenuGame g) => g.Game.World.FindObjectOfType<GamePlayContoller>()!;

    /// <summary>The match runs to its release and <paramref name="winner"/> (0: player one) reaches the finish; the result screen opens.</summary>
    private static void Decide(MenuGame g, int winner)
    {
        g.Game.Seconds(7);
        var match = Match(g).Match;
        match.Finish(winner == 0 ? match.Local : match.Opponent);
        g.Game.Seconds(1.5);
        Assert.Equal("GameComplete", g.Top);
    }

    [Fact]
    public void The_second_player_picks_a_name_and_an_avatar_the_first_time_and_the_main_menus_duel_plays_for_nothing()
    {
        using var g = Menu(named: false);
        var prefs = g.Game.Preferences;
        g.Tap("MainScreen/TwoPlayersButton");
        g.Game.Seconds(0.6);
        Assert.Equal(SecondPlayerScreen.ScreenName, g.Top);
        var ok = g.Find<Button>("SecondPlayerScreen/MainPanel/OkButton");
        Assert.False(ok.interactable);
        g.Game.World.Input.Type("R");
        g.Game.Step();
        Assert.False(ok.interactable);
        g.Game.World.Input.Type("avi");
        g.Game.Step();
        Assert.True(ok.interactable);
        g.Tap("SecondPlayerScreen/MainPanel/Grid/7");
        g.Game.Seconds(0.6);
        g.Tap("SecondPlayerScreen/MainPanel/OkButton");
        g.Game.Seconds(0.6);
        Assert.Equal("GameplayHUD", g.Top);
        Assert.Equal("Ravi", prefs.GetString(SecondPlayer.NameKey));
        Assert.Equal(6, prefs.GetInt(SecondPlayer.AvatarKey));
        Assert.Equal("Asha", prefs.GetString("PlayerName")); // the first player's own keys are untouched
        Assert.True(Match(g).Match.IsLocalDuel);
        Assert.Equal("Ravi", g.Game.Users.otherPlayerData.Name);
        Decide(g, winner: 1);
        Assert.Empty(Coins(g));
        Assert.Equal("Ravi wins!", g.TextAt("GameComplete/Title"));
        Assert.False(g.IsShown("GameComplete/Winnings"));
        Assert.False(g.IsShown("GameComplete/DoubleButton"));

        // The next time the duel starts at once, with the profile kept.
        g.Tap("GameComplete/LeaveButton");
        g.Game.Seconds(0.6);
        g.Tap("MainScreen/TwoPlayersButton");
        g.Game.Seconds(0.6);
        Assert.Equal("GameplayHUD", g.Top);
    }

    /// <summary>From the stake screen: played for the stake only when both agreed, each paying from their own coins, the winner taking both stakes.</summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 1)]
    public void The_stake_is_played_only_when_both_agree_and_the_winner_takes_both(bool oneAgrees, bool twoAgrees, int winner)
    {
        using var g = Menu(stake: 2);
        var stake = g.Game.Users.lstRoomData[1].Value;
        g.Tap("MainScreen/StakesButton");
        g.Game.Seconds(1.5);
        g.Game.Users.currentRoomIndex = 2;
        g.Game.World.FindObjectOfType<CustomRoomScreen>()!.swipeMenu!.MoveToPos(1);
        g.Game.Seconds(1.5);
        g.Tap("CustomRoomScreen/TwoPlayersButton");
        g.Game.Seconds(0.6);
        Assert.Equal(DuelStakesScreen.ScreenName, g.Top);
        Assert.Equal("Just for fun: no coins change hands.", g.TextAt("DuelStakesScreen/MainPanel/Info"));
        // Each agrees with their own key; the other half of the keyboard is not theirs.
        if (oneAgrees) Press(g, Key.A);
        if (twoAgrees) Press(g, Key.RightShift);
        var popup = g.Game.World.FindObjectOfType<DuelStakesScreen>()!;
        Assert.Equal(new[] { oneAgrees, twoAgrees }, popup.Agreed);
        var forStake = oneAgrees && twoAgrees;
        Press(g, Key.Enter);
        g.Game.Seconds(0.6);
        Assert.Equal("GameplayHUD", g.Top);
        Decide(g, winner);

        var paid = forStake ? stake : 0;
        var expected = new List<(string, int)>();
        if (paid > 0) expected.AddRange(new[] { ("coins", -paid), ("coins_second", -paid), (winner == 0 ? "coins" : "coins_second", 2 * paid) });
        Assert.Equal(expected, Coins(g));
        Assert.Equal(5000 + (paid > 0 ? winner == 0 ? paid : -paid : 0), Constants.TotalCoins);
        Assert.Equal(5000 + (paid > 0 ? winner == 1 ? paid : -paid : 0), SecondPlayer.Coins(g.Game.Preferences));
        Assert.Equal(0, Constants.TotalPlayed); // a duel here counts in neither player's online record
    }

    private static void Press(MenuGame g, Key key)
    {
        g.Game.World.Input.KeyDown(key);
        g.Game.Step();
        g.Game.World.Input.KeyUp(key);
        g.Game.Seconds(0.6);
    }

    [Fact]
    public void A_player_whose_coins_do_not_cover_the_stake_cannot_agree()
    {
        using var g = Menu(secondCoins: 40);
        g.Tap("MainScreen/StakesButton");
        g.Game.Seconds(1.5);
        g.Tap("CustomRoomScreen/TwoPlayersButton");
        g.Game.Seconds(0.6);
        Press(g, Key.L);
        Assert.Equal("AlertScreen", g.Top);
        Assert.Equal("Ravi doesn't have enough coins for this stake.", g.TextAt("AlertScreen/MainPanel/Text"));
        Assert.Equal(new[] { false, false }, g.Game.World.FindObjectOfType<DuelStakesScreen>()!.Agreed);
    }

    /// <summary>A duel for the stake left before anyone won: nobody wins, and each gets their stake back.</summary>
    [Fact]
    public void A_duel_left_undecided_gives_both_their_stakes_back()
    {
        using var g = Menu();
        var users = g.Game.Users;
        Assert.True(LocalDuel.Begin(g.Game.World, forStake: true));
        var stake = users.GetCurrentRoomData()!.Value;
        g.Game.Seconds(7);
        Assert.Equal(5000 - stake, Constants.TotalCoins);
        g.Tap("GameplayHUD/LeaveButton");
        g.Game.Seconds(0.6);
        Assert.Equal("Nobody wins: both get their coins back.", g.TextAt("GameplayHUD/LeaveQuestion/MainPanel/Message"));
        g.Tap("GameplayHUD/LeaveQuestion/MainPanel/ConfirmButton");
        g.Game.Seconds(0.6);
        Assert.Equal("MainScreen", g.Top);
        Assert.Equal(5000, Constants.TotalCoins);
        Assert.Equal(5000, SecondPlayer.Coins(g.Game.Preferences));
    }

    /// <summary>The result of a duel asks nobody: Rematch starts the same game, Change Game the chosen one, each at once and with the stake taken again from both.</summary>
    [Fact]
    public void Rematch_and_change_game_start_the_next_duel_at_once()
    {
        using var g = Menu();
        var stake = g.Game.Users.GetCurrentRoomData()!.Value;
        Assert.True(LocalDuel.Begin(g.Game.World, forStake: true));
        Decide(g, winner: 0);
        var first = Match(g);
        // The taps of the match (a gamepad's A is Enter) do not run on into a rematch: Enter waits a moment.
        Assert.Null(g.Game.World.FindObjectOfType<GameComplete>()!.MainButton);
        g.Game.Seconds(GameComplete.EnterDelay);
        Press(g, Key.Enter); // Rematch, the default
        g.Game.Seconds(2.5);
        Assert.Equal("GameplayHUD", g.Top);
        Assert.NotSame(first, Match(g));
        Assert.True(Match(g).Match.IsLocalDuel);
        Assert.Equal(1, Match(g).Match.GameId);
        Decide(g, winner: 1);

        g.Tap("GameComplete/Buttons/ChangeGame");
        g.Game.Seconds(0.6);
        Assert.Equal("ChangeGame", g.Top);
        Press(g, Key.Right);
        g.Game.Seconds(1);
        Press(g, Key.Enter);
        g.Game.Seconds(2.5);
        Assert.Equal("GameplayHUD", g.Top);
        Assert.Equal(2, Match(g).Match.GameId);
        Assert.Equal(3, Coins(g).Count(c => c == ("coins", -stake)));
        Assert.Equal(3, Coins(g).Count(c => c == ("coins_second", -stake)));
        Assert.Equal(UserData.SecondPlayerHereId, GameController.winnerId);
    }
}
