/*
 * Checks what the result screen pays, shows and lets the player do once a bot match is decided.
 * Each test builds a ResultGame, opens the screen for a win or a loss, moves the fake clock by
 * pressing and waiting, then reads labels, the log of coin changes and trace events. Constants,
 * GameComplete.Random and AdsManager.Instance are static, so the tests share one xunit collection,
 * which keeps them from running in parallel. Order matters: ads need clock time to load before
 * Open, and scripted draws must be in place before the press that makes the bot answer.
 */
using Quibblestar.App;
using Quibblestar.Screens;

namespace Quibblestar.Tests.Result;

/// <summary>The result screen after a bot match, headless on the fake clock.</summary>
[Collection(Quibblestar.Tests.Net.OnlineCollection.Name)]
public sealed class ResultScreenTests
{
    private const string Root = ResultGame.Root;

    /// <summary>
    /// A loss changes no coins here: the stake is taken when a match starts, and Open shows the
    /// result without starting one. The loser's "-stake" label therefore reports a cost, while the
    /// prize of twice the stake is a real change made as the screen opens.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_winner_is_paid_twice_the_stake_and_both_records_count_the_match(bool won)
    {
        using var g = new ResultGame(stake: 2);
        // Both values are read before Open, because opening the screen already pays the winner.
        var stake = g.Stake;
        var coins = Constants.TotalCoins;
        g.Open(won, opponent: "Rex", totalPlayed: 4, opponentCoins: 3000);

        Assert.Equal(won ? new[] { 2 * stake } : Array.Empty<int>(), g.Menu.CoinChanges.ToArray());
        Assert.Equal(coins + (won ? 2 * stake : 0), Constants.TotalCoins);
        Assert.Equal(5, Constants.TotalPlayed);
        // The count must reach the saved preferences as well as the static field, or it would be
        // lost with the process.
        Assert.Equal(5, g.Game.Preferences.GetInt("TotalPlayed", 0));
        var other = g.Game.Users.otherPlayerData;
        // The opponent's record mirrors the result: from 3000 coins it goes down by twice the
        // stake when the local player wins and up by the same amount otherwise. Open starts it at
        // 10 played and 4 won, hence 11 played, and 5 won only if the opponent took the match.
        Assert.Equal(3000 + (won ? -2 : 2) * stake, other.Coins);
        Assert.Equal((11, won ? 4 : 5), (other.TotalPlayed, other.TotalWon));

        Assert.Equal(won ? "You" : "Rex", g.TextAt(Root + "Cards/Winner/txt-name"));
        Assert.Equal(won ? "Rex" : "You", g.TextAt(Root + "Cards/Loser/txt-name"));
        Assert.Equal(won, g.IsShown(Root + "Winnings"));
        Assert.Equal(won, g.IsShown(Root + "Winnings/WinnerCoinUi"));
        Assert.Equal(!won, g.IsShown(Root + "LoserCoinUi"));
        // One signed number says what the match paid or cost; the stake stands beside a prize.
        if (won) Assert.Equal("+" + 2 * stake, g.TextAt(Root + "Winnings/Container/txt-coins"));
        if (won) Assert.Equal(stake.ToString(), g.TextAt(Root + "Winnings/WinnerCoinUi/Text"));
        else Assert.Equal("-" + stake, g.TextAt(Root + "LoserCoinUi/Text"));
        // The trophy stands in the winner's card, whoever won.
        Assert.True(g.IsShown(Root + "Cards/Winner/Trophy"));
        Assert.False(g.IsShown(Root + "Cards/Loser/Trophy"));
        // The local bubble belongs to the local player's card.
        var card = won ? g.Screen!.Winner! : g.Screen!.Loser!;
        Assert.NotNull(g.Screen.playerResponse);
        // The bubble is compared by reference, since a text of the wrong card would pass a mere
        // null check and the player's words would then appear over the opponent.
        Assert.Same(card.Find("Image-avatar/Response/Text")!.GameObject.GetComponent<Quibblestar.Platform.UI.Text>(), g.Screen.playerResponse);
        // The coin label counts up over time, so it is compared with the total only after two
        // seconds.
        g.Game.Seconds(2);
        Assert.Equal(Constants.TotalCoins.ToString(), g.TextAt(Root + "Coins/Text"));
    }

    /// <summary>
    /// Fifteen letters still fit whole. With sixteen, the first fourteen are kept and two dots
    /// follow, so the shown text is sixteen characters long.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijklmno", "Abcdefghijklmno")]
    [InlineData("Abcdefghijklmnop", "Abcdefghijklmn..")]
    [InlineData("Bo", "Bo")]
    public void The_opponents_name_is_cut_after_fifteen_characters(string name, string shown)
    {
        using var g = new ResultGame();
        g.Open(won: true, opponent: name);
        Assert.Equal(shown, g.TextAt(Root + "Cards/Loser/txt-name"));
    }

    /// <summary>
    /// The match just finished is included in the count: 6 played before makes 7 and 13 makes 14,
    /// which ask, while 7 makes 8 and does not. A stored RateUs of 1 silences the request even on a
    /// seventh match.
    /// </summary>
    [Theory]
    [InlineData(6, 0, true)]
    [InlineData(13, 0, true)]
    [InlineData(6, 1, false)]
    [InlineData(7, 0, false)]
    [InlineData(0, 0, false)]
    public void Every_seventh_counted_match_asks_for_the_rating_popup_while_it_was_never_answered(int playedBefore, int rateUs, bool asked)
    {
        using var g = new ResultGame();
        if (rateUs != 0) g.Game.Preferences.SetInt("RateUs", rateUs);
        g.Open(won: false, totalPlayed: playedBefore);
        // A request counts whether the popup opened or the log reports its screen as missing, so
        // the test does not depend on that screen being available.
        var wasAsked = g.Game.ShownScreens.Contains(GameComplete.RateScreen) || g.Game.Log.Contains("missing screen " + GameComplete.RateScreen);
        Assert.Equal(asked, wasAsked);
    }

    /// <summary>
    /// Parity is taken from the count before this match is added: 0 and 4 show an ad, 3 does not.
    /// The row with 2 is even, so only the removed ads can explain its missing interstitial.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(4, false, true)]
    [InlineData(3, false, false)]
    [InlineData(2, true, false)]
    public void An_interstitial_is_asked_for_when_the_count_before_this_match_is_even_and_ads_are_not_removed(int playedBefore, bool removed, bool shown)
    {
        using var g = new ResultGame(adFill: 1);
        // This has to follow the constructor, which sets the flag to true.
        Constants.HasRemovedAds = removed;
        g.Game.Seconds(2.5);
        var interstitial = Quibblestar.Services.AdsManager.Instance.interstitial;
        // Without this guard, a row expecting no ad could pass merely because none had loaded. The
        // row with ads removed is exempt.
        Assert.True(removed || interstitial?.IsLoaded() == true, "an interstitial is loaded before the match ends");
        g.Open(won: true, totalPlayed: playedBefore);
        var shows = g.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("kind").GetString() == "interstitial");
        Assert.Equal(shown ? 1 : 0, shows);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_double_reward_video_pays_twice_the_stake_through_its_alert_only_when_watched(bool watched)
    {
        using var g = new ResultGame(adFill: 1);
        g.Game.Seconds(2.5);
        // The constructor left ads removed, so a rewarded video must load regardless of that flag.
        Assert.True(Quibblestar.Services.AdsManager.Instance.CheckIfRewardedAdLoadaed(), "a rewarded video is loaded before the match ends");
        var screen = g.Open(won: true);
        var stake = g.Stake;
        Assert.True(g.IsShown(Root + "DoubleButton"));
        g.Press(Root + "DoubleButton");
        Assert.False(g.IsShown(Root + "DoubleButton"));
        Assert.True(screen.isClickedRewards);
        // Marks where the match prize ends in the list of coin changes, so that later entries can
        // be checked as the video's payment alone.
        var paid = g.Menu.CoinChanges.Count;

        // The video plays to its end and is closed, or is skipped at once.
        var ads = Quibblestar.Services.AdsManager.Instance;
        if (watched) g.Game.Seconds(Quibblestar.Services.AdsManager.Settings.RewardedVideoSeconds + 0.5);
        ads.rewardBasedVideo!.Close();
        g.Game.Step();
        // The trace records the video in both cases, so a skipped one was really shown and not
        // just left unplayed.
        Assert.Contains(g.Game.TraceEvents, e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("kind").GetString() == "rewarded");
        if (!watched)
        {
            Assert.Equal("GameComplete", g.Top);
            Assert.Equal(paid, g.Menu.CoinChanges.Count);
            return;
        }
        Assert.Equal(StackManager.AlertScreenName, g.Top);
        Assert.Equal($"You Got {2 * stake} Coins!", g.Game.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()!.txtMessage);
        // A second report (another screen's video) pays nothing more.
        screen.OnRewardedAdStatus(true);
        Assert.Equal("+" + 2 * stake, g.TextAt(Root + "Winnings/Container/txt-coins"));
        g.Press(StackManager.AlertScreenName + "/MainPanel/OkButton");
        Assert.Equal("GameComplete", g.Top);
        // Exactly one new entry is allowed, which also proves that the repeated report above added
        // no second payment.
        Assert.Equal(new[] { 2 * stake }, g.Menu.CoinChanges.Skip(paid).ToArray());
        // The prize's one number counts up to the doubled prize once the doubling is paid.
        Assert.InRange(screen.ShownPrize, 2 * stake + 1, 4 * stake - 1);
        g.Game.Seconds(1.5); // the coin label waits for the coins to land, then counts
        Assert.Equal("+" + 4 * stake, g.TextAt(Root + "Winnings/Container/txt-coins"));
        Assert.Equal(Constants.TotalCoins.ToString(), g.TextAt(Root + "Coins/Text"));
    }

    [Theory]
    [InlineData("Buttons/Rematch", true)]    // the bot refuses the rematch
    [InlineData("Buttons/ChangeGame", true)] // every request from the popup is refused
    [InlineData("Buttons/Rematch", false)]   // the video was skipped: nothing paid, still used
    public void The_doubling_is_offered_once_a_match_whatever_the_screen_does_after_it(string ask, bool watched)
    {
        using var g = new ResultGame(adFill: 1);
        g.Game.Seconds(2.5);
        var screen = g.Open(won: true);
        var stake = g.Stake;
        g.Press(Root + "DoubleButton");
        var ads = Quibblestar.Services.AdsManager.Instance;
        if (watched) g.Game.Seconds(Quibblestar.Services.AdsManager.Settings.RewardedVideoSeconds + 0.5);
        ads.rewardBasedVideo!.Close();
        g.Game.Step();
        if (watched) g.Press(StackManager.AlertScreenName + "/MainPanel/OkButton");
        Assert.Equal("GameComplete", g.Top);
        var paid = g.Menu.CoinChanges.Count;

        // Another video loads, and the next match is asked for and refused: the button stays away.
        g.Game.Seconds(2);
        Assert.True(ads.CheckIfRewardedAdLoadaed(), "a new video is loaded");
        // The same script serves both paths: for a rematch a draw of 1 is the bot's refusal, and
        // for the popup it is a delay of one second before the refusal. The wait of 2.5 seconds
        // below covers either.
        GameComplete.Random = new ScriptedRandom(1, 1);
        g.Press(Root + ask);
        if (ask.EndsWith("ChangeGame", StringComparison.Ordinal)) g.Press("ChangeGame/MainPanel/ChangeButton");
        g.Game.Seconds(2.5);
        Assert.Equal(ResultGame.BotRefusal, g.OtherBubble);
        Assert.False(g.IsShown(Root + "DoubleButton"));
        Assert.True(screen.Reward.IsSpent);

        // Even a press that reaches the screen some other way plays nothing and pays nothing.
        screen.OnWatchVideoPressed(screen.BtnDoubleRewards!.Transform);
        g.Game.Seconds(1);
        Assert.False(ads.Service!.IsFullScreenAdShowing);
        screen.OnRewardedAdStatus(true);
        Assert.Equal(paid, g.Menu.CoinChanges.Count);
        Assert.Equal("GameComplete", g.Top);
        // A refused match takes no stake, so the sum holds only winnings: twice the stake for the
        // match, and twice more if the video was watched.
        Assert.Equal((watched ? 4 : 2) * stake, g.Menu.CoinChanges.Sum());
    }

    [Fact]
    public void The_loser_and_a_winner_without_a_loaded_video_see_no_double_reward_button()
    {
        using var g = new ResultGame(adFill: 0);
        g.Open(won: true);
        Assert.False(g.IsShown(Root + "DoubleButton"));
        // Leaving removes the first result screen, so the second Open starts from the main menu
        // again.
        g.Press(Root + "LeaveButton");
        g.Open(won: false);
        Assert.False(g.IsShown(Root + "DoubleButton"));
    }

    /// <summary>
    /// Times run from the first press. The two presses use 0.6 seconds each and the wait 0.4, so
    /// the bot's answer is read at about 1.6, just after its 1.5 seconds of thinking. The next
    /// match is due two seconds after that answer: the result screen is still on top at about 3.3
    /// and gone at 3.6.
    /// </summary>
    [Fact]
    public void A_bot_accepts_a_rematch_on_a_draw_of_zero_takes_the_stake_once_and_opens_the_next_match_in_two_seconds()
    {
        using var g = new ResultGame();
        g.Open(won: true);
        var stake = g.Stake;
        // Must be set before the press, since the bot's answer is drawn from it. Zero agrees, one
        // refuses.
        GameComplete.Random = new ScriptedRandom(0);
        g.Press(Root + "Buttons/Rematch");
        Assert.Equal("Let's Race", g.LocalBubble);
        Assert.Equal("", g.OtherBubble);
        // Pressing again while the bot thinks asks nothing more.
        g.Press(Root + "Buttons/Rematch");
        g.Game.Seconds(0.4);
        Assert.Equal("Let's Race", g.OtherBubble);
        Assert.False(g.IsShown(Root + "LeaveButton"));
        Assert.False(g.Interactable(Root + "Buttons/Rematch"));
        Assert.Equal(-stake, g.Menu.CoinChanges.Last());
        g.Game.Seconds(1.7);
        Assert.Equal("GameComplete", g.Top);
        g.Game.Seconds(0.3);
        Assert.Equal("GameplayHUD", g.Top);
        // A single deduction shows that the second press did not charge the stake again.
        Assert.Single(g.Menu.CoinChanges, c => c == -stake);
    }

    [Theory]
    [InlineData(1, 5000)] // the draw refuses
    [InlineData(0, 50)]   // the draw agrees, but the coins fall short of the stake
    public void A_bot_refuses_a_rematch_after_one_and_a_half_seconds_and_no_request_can_follow(int draw, int coins)
    {
        using var g = new ResultGame(coins: coins);
        g.Open(won: false);
        GameComplete.Random = new ScriptedRandom(draw);
        g.Press(Root + "Buttons/Rematch");
        Assert.Equal("", g.OtherBubble);
        // Together with the 0.6 seconds inside Press this reaches the 1.5 seconds at which the bot
        // answers.
        g.Game.Seconds(0.9);
        // The bot says no in its own words and shakes its head on its card; the way on is Leave.
        Assert.Equal(ResultGame.BotRefusal, g.OtherBubble);
        Assert.NotEqual(Quibblestar.Localisation.LocalizationExtention.GetTextFromID(Quibblestar.Localisation.TextIds.CantPlayNow), g.OtherBubble);
        // The local player lost, so the bot's face is on the winner's card.
        var face = g.Menu.Find<Quibblestar.Platform.UI.Image>(Root + "Cards/Winner/Image-avatar").Transform;
        var tilts = new List<float>();
        // The tilt swings and returns to zero, so it is sampled on forty successive steps; one
        // reading could fall on an upright moment.
        for (var i = 0; i < 40; i++)
        {
            g.Game.Step();
            tilts.Add(face.LocalRotation);
        }
        Assert.True(tilts.Max() > 5, "the bot's face shakes its head");
        g.Game.Seconds(1);
        Assert.Equal(0, face.LocalRotation, 3);
        Assert.False(g.Interactable(Root + "Buttons/Rematch"));
        Assert.False(g.Interactable(Root + "Buttons/ChangeGame"));
        Assert.True(g.IsShown(Root + "LeaveButton"));
        Assert.Same(g.Screen!.BtnLeaveGame!.GetComponent<Quibblestar.Platform.UI.Button>(), g.Screen.MainButton);
        g.Game.Seconds(3);
        Assert.Equal("GameComplete", g.Top);
        Assert.Empty(g.Menu.CoinChanges);
    }

    /// <summary>
    /// The scripted draw is the delay in seconds, not a yes or no: the bot refuses here whatever it
    /// draws, even for the game just played.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]   // the carousel left on the game just played
    [InlineData(3, 1, 2)]   // another game
    public void In_a_bot_match_every_request_from_the_popup_is_refused_after_one_or_two_seconds(int played, int pick, int delay)
    {
        using var g = new ResultGame(game: played);
        g.Open(won: true);
        g.Press(Root + "Buttons/ChangeGame");
        Assert.Equal("ChangeGame", g.Top);
        g.Game.Seconds(0.5);
        // The carousel counts from zero and games from one, so game 3 sits at index 2. The pick
        // below is converted the same way.
        Assert.Equal(played - 1, g.Menu.Find<SwipeMenu>("ChangeGame/MainPanel/Games/Viewport/Content").CurrentSelected);
        var popup = g.Game.World.FindObjectOfType<ChangeGame>()!;
        g.Menu.Find<SwipeMenu>("ChangeGame/MainPanel/Games/Viewport/Content").CurrentSelected = pick - 1;
        GameComplete.Random = new ScriptedRandom(delay);
        g.Press("ChangeGame/MainPanel/ChangeButton");
        Assert.False(popup.IsAlive);
        Assert.Equal("GameComplete", g.Top);
        Assert.Equal(pick, Constants.CurrentGame);
        Assert.Equal(pick, g.Screen!.currentGameMode);
        Assert.Equal(GameComplete.getRematchMessage(pick), g.LocalBubble);
        // With a delay of 1, the bubble is still empty 1.1 seconds after the press (0.6 plus 0.5)
        // and filled at 1.35.
        g.Game.Seconds(delay - 0.5);
        Assert.Equal("", g.OtherBubble);
        g.Game.Seconds(0.25);
        Assert.Equal(ResultGame.BotRefusal, g.OtherBubble);
        // The first entry is the prize for the win; nothing may follow it, because a refused
        // request costs no stake.
        Assert.Empty(g.Menu.CoinChanges.Skip(1));
    }

    [Fact]
    public void The_popup_opens_on_the_game_just_played_and_cancel_keeps_the_current_game()
    {
        using var g = new ResultGame(game: 3);
        g.Open(won: false);
        g.Press(Root + "Buttons/ChangeGame");
        var carousel = g.Menu.Find<SwipeMenu>("ChangeGame/MainPanel/Games/Viewport/Content");
        g.Game.Seconds(0.5);
        Assert.Equal(2, carousel.CurrentSelected);
        Assert.Equal(5, g.Game.World.Find("GlobalObjects/MainCanvas/ChangeGame/MainPanel/Games/Viewport/Content")!.Transform.ChildCount);
        Assert.Equal("Flip The Box", g.TextAt("ChangeGame/MainPanel/GameName"));
        // Moves the carousel to game 5 first, so that cancelling has a different choice to
        // discard; the current game must still be 3.
        carousel.CurrentSelected = 4;
        g.Press("ChangeGame/MainPanel/CancelButton");
        Assert.Equal("GameComplete", g.Top);
        Assert.Equal(3, Constants.CurrentGame);
        Assert.Equal("", g.LocalBubble);
    }

    [Fact]
    public void An_alert_for_a_game_without_a_record_shows_the_first_game()
    {
        using var g = new ResultGame();
        g.Open(won: false);
        // Calls the handler directly, as if the opponent had asked for game 9, which has no
        // record. The alert must fall back to the first entry of the game list instead of failing.
        g.Screen!.GameController_OnRematchMessageReceived(9);
        g.Game.Step();
        Assert.Equal("GameChangeAlert", g.Top);
        Assert.Equal(g.Game.Users.lstGameData[0].Name, g.TextAt("GameChangeAlert/MainPanel/GameName"));
        Assert.Equal("", g.OtherBubble);
    }

    [Fact]
    public void Leave_goes_back_to_the_main_menu_without_paying_for_another_match()
    {
        using var g = new ResultGame();
        g.Open(won: true);
        // Counted after Open so the prize is already included, and any later entry would be a
        // charge or payment made by leaving.
        var before = g.Menu.CoinChanges.Count;
        g.Press(Root + "LeaveButton");
        Assert.Equal("MainScreen", g.Top);
        Assert.Null(g.Game.World.Find("GlobalObjects/MainCanvas/GameComplete"));
        Assert.Equal(before, g.Menu.CoinChanges.Count);
    }
}
