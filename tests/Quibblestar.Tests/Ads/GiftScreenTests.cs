/*
 * Drives the gift screen with simulated taps and game time, then checks its objects, the coin
 * total and the logged events. OpenGift starts a release game, puts in a recording sink and taps
 * the menu's gift button; the tests go on from there. After the watch button the paths part: a
 * video seen to its end swaps the Gift panel for Rewards and pays through an alert, while a
 * skipped one logs a failure, then a cancel, and closes the screen.
 */
using Quibblestar.App;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Ads;

/// <summary>The gift screen opened from the main menu, over the real screens and the in-window ad service.</summary>
[Collection(GameStaticsCollection.Name)]
public class GiftScreenTests
{
    private const string Gift = "GlobalObjects/MainCanvas/GiftScreen";
    private const string Rewarded = "AdLayer/AdRewardedVideo";

    /// <summary>
    /// The sink goes in before the tap, so the opening of the gift screen is among the recorded
    /// events. The caller must dispose of the returned game.
    /// </summary>
    private static (TestGame Game, AdGame.RecordingSink Sink) OpenGift(bool settle = true)
    {
        var sink = new AdGame.RecordingSink();
        var game = AdGame.Started(AdGame.Quick(), release: true);
        AnalyticsController.Sink = sink;
        AdGame.Tap(game, "GlobalObjects/MainCanvas/MainScreen/TopBar/GiftButton");
        game.Seconds(0.3);
        Assert.Equal("GiftScreen", StackManager.Instance.PeekScreen()!.screenName);
        if (settle) game.Seconds(0.3); // the press that opened it no longer holds input closed
        return (game, sink);
    }

    /// <summary>
    /// Keeps "gift status ad_watch" by its start and "screen_change open gift" by its end; an event
    /// such as "screen_change open main" is dropped.
    /// </summary>
    private static IEnumerable<string> GiftEvents(AdGame.RecordingSink sink) => sink.Events.Where(e => e.StartsWith("gift") || e.EndsWith(" gift"));

    [Fact]
    public void The_close_button_fades_in_after_a_second_and_works_only_after_two()
    {
        var (game, _) = OpenGift(settle: false);
        using var _game = game;
        var close = game.World.Find(Gift + "/MainPanel/CloseButton")!;
        var group = close.GetComponent<CanvasGroup>()!;
        // OpenGift has already spent 0.3 s, so the checks fall 1.2, 1.8 and 2.4 s after its tap:
        // hidden, half faded but not yet interactable, then opaque and interactable.
        game.Seconds(0.9);
        Assert.Equal(0f, group.alpha);
        game.Seconds(0.6);
        Assert.InRange(group.alpha, 0.3f, 0.7f);
        Assert.False(close.GetComponent<Button>()!.interactable);
        game.Seconds(0.6);
        Assert.Equal(1f, group.alpha);
        Assert.True(close.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_watched_video_opens_the_gift_and_closing_pays_it_once_through_a_coin_alert()
    {
        var (game, sink) = OpenGift();
        using var _game = game;
        var coins = Constants.TotalCoins;
        AdGame.Tap(game, Gift + "/MainPanel/Gift/WatchButton");
        game.Seconds(0.3);
        game.Seconds(3.1);
        AdGame.Tap(game, Rewarded + "/Card/CloseButton");
        game.Step(2);
        Assert.NotNull(game.World.Find(Gift + "/MainPanel/Rewards"));
        Assert.Null(game.World.Find(Gift + "/MainPanel/Gift"));
        Assert.Equal("500", game.World.Find(Gift + "/MainPanel/Rewards/txt-reward")!.GetComponent<Text>()!.text);

        game.Seconds(2); // the game's time, and the close button's fade, stood still during the video
        AdGame.Tap(game, Gift + "/MainPanel/CloseButton");
        game.Seconds(0.3);
        Assert.Null(game.World.Find(Gift));
        Assert.Equal("AlertScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal("You Got 500 Coins!", game.World.Find("GlobalObjects/MainCanvas/AlertScreen/MainPanel/Text")!.GetComponent<Text>()!.text);
        // Closing the gift only shows the alert; the 500 coins must not arrive until its OK button
        // is pressed.
        Assert.Equal(coins, Constants.TotalCoins);

        game.Seconds(1.5);
        AdGame.Tap(game, "GlobalObjects/MainCanvas/AlertScreen/MainPanel/OkButton");
        game.Seconds(0.5);
        Assert.Equal(coins + 500, Constants.TotalCoins);
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(new[] { "screen_change open gift", "gift status ad_watch" }, GiftEvents(sink));
    }

    [Fact]
    public void A_skipped_video_logs_the_failure_then_the_cancel_pays_nothing_and_closes_the_screen()
    {
        var (game, sink) = OpenGift();
        using var _game = game;
        var coins = Constants.TotalCoins;
        AdGame.Tap(game, Gift + "/MainPanel/Gift/WatchButton");
        game.Seconds(0.3);
        AdGame.Tap(game, Rewarded + "/Card/SkipButton");
        game.Step(2);
        // Looked at two frames after the skip, when only the failure is logged. The cancel follows
        // within the next 0.3 s, which proves their order.
        Assert.Equal(new[] { "screen_change open gift", "gift status ad_fail" }, GiftEvents(sink));

        game.Seconds(0.3);
        Assert.Equal(new[] { "screen_change open gift", "gift status ad_fail", "gift status cancel" }, GiftEvents(sink));
        Assert.Null(game.World.Find(Gift));
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        // Two more seconds give a late payment time to show up before the total is compared.
        game.Seconds(2);
        Assert.Equal(coins, Constants.TotalCoins);
    }
}
