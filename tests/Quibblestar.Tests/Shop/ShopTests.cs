/*
 * Plays the shop by taps, keys and waits, from the main menu through the purchase dialog and its
 * alert and back again. ShopGame.Start brings the game up with the store behaviour a test asks
 * for, OpenShop and Buy lead to the purchase, and Seconds gives screens, store and ads time to
 * finish before the next check. Coins are added when the alert is dismissed, so the balance is
 * checked before and after DismissAlert. Leaving the shop is part of several tests, since an
 * interstitial depends on whether something was bought. Settings and balance are static, so the
 * class belongs to a collection whose tests do not run side by side.
 */
using Quibblestar.App;
using Quibblestar.Platform.Services.Store;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.Ads;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Shop;

/// <summary>The shop opened from the main menu, over the real screens and the in-window store.</summary>
[Collection(GameStaticsCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// Ends in a slash: a row's name and the path within the row are put straight after it.
    /// </summary>
    private const string Rows = ShopGame.Shop + "/IAPContainer/";
    private const string Pouch = "com.marrowind.fennimo.coins1000";
    private const string Bag = "com.marrowind.fennimo.coins5000";

    /// <summary>
    /// The same two products in three currencies. The yen prices have no decimals, so both the
    /// symbol and the number format must come from the store.
    /// </summary>
    [Theory]
    [InlineData("USD", "$0.99", "$3.99")]
    [InlineData("INR", "₹79.00", "₹299.00")]
    [InlineData("JPY", "￥160", "￥600")]
    public void The_rows_show_each_product_with_the_store_price_and_its_sale_badge(string currency, string pouchPrice, string bagPrice)
    {
        using var shop = ShopGame.Start(ShopGame.Quick(currency: currency));
        shop.OpenShop();
        Assert.Equal("Pouch of Coins", shop.TextAt(Rows + "coins_1000/Text"));
        Assert.Equal("1000 coins", shop.TextAt(Rows + "coins_1000/Amount"));
        Assert.Equal(pouchPrice, shop.TextAt(Rows + "coins_1000/btn-buy/Text"));
        // The buy button carries the full product id in a text of its own, under txtId, while the
        // row itself goes by a shorter name.
        Assert.Equal(Pouch, shop.World.Find(Rows + "coins_1000/btn-buy")!.Transform.Find("txtId")!.GameObject.GetComponent<Text>()!.text);
        Assert.Null(shop.World.Find(Rows + "coins_1000/Image-sale")); // no sale, no badge
        Assert.Equal(bagPrice, shop.TextAt(Rows + "coins_5000/btn-buy/Text"));
        Assert.Equal("20%", shop.TextAt(Rows + "coins_5000/Image-sale/Text"));
        Assert.Equal("Remove Ads", shop.TextAt(Rows + "removeads/Text"));
        // A video loaded before the shop opened: the free-coins row can be used at once.
        Assert.True(shop.World.Find(Rows + "FreeCoins/btn-watch")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_coin_pack_bought_in_the_dialog_is_paid_once_when_its_alert_goes_and_leaving_shows_no_interstitial()
    {
        using var shop = ShopGame.Start(ShopGame.Quick());
        // Put in place before the shop opens, so the purchase's analytics events end up in this
        // list.
        var sink = new AdGame.RecordingSink();
        AnalyticsController.Sink = sink;
        var coins = Constants.TotalCoins;
        shop.OpenShop();
        shop.Buy("coins_5000");
        Assert.Equal("Bag of Coins", shop.TextAt(ShopGame.Dialog + "/Card/Confirm/Title"));
        Assert.Equal("$3.99", shop.TextAt(ShopGame.Dialog + "/Card/Confirm/Price"));
        Assert.Empty(shop.Ledger.Entries); // nothing is paid before Buy

        shop.Tap(ShopGame.Dialog + "/Card/BuyButton");
        shop.Seconds(0.5);
        Assert.Null(shop.World.Find(ShopGame.Dialog));
        Assert.Equal("You Got 5000 Coins!", shop.AlertText);
        Assert.Equal(coins, Constants.TotalCoins);
        // Paid and owed: acknowledged only once the coins are in the saved profile.
        Assert.Equal(new[] { LedgerEntry.Paid }, shop.Ledger.Entries.Select(e => e.Op));

        shop.DismissAlert();
        Assert.Equal(coins + 5000, Constants.TotalCoins);
        // Read through a second Preferences object on the same file, which shows that the coins
        // are on disk and not only in memory by the time the purchase is acknowledged.
        Assert.Equal(coins + 5000, shop.Folder.OpenPreferences().GetInt("TotalCoins"));
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, shop.Ledger.Entries.Select(e => e.Op));
        Assert.Contains("in_app_purchase success " + Bag, sink.Events);

        shop.Tap(ShopGame.Shop + "/CloseButton");
        shop.Seconds(1);
        Assert.Equal("MainScreen", shop.Top);
        // Ads fill in this game, so one could have been shown; the purchase is what holds it back.
        // The test of failed purchases closes the shop the same way and does get one.
        Assert.Null(shop.World.Find("AdLayer/AdInterstitial"));
        Assert.Equal(coins + 5000, Constants.TotalCoins);
    }

    public static TheoryData<PurchaseMode, bool, string> FailedPurchases => new()
    {
        // mode, whether the dialog's Buy (true) or Cancel (false) is pressed, the store's reason
        { PurchaseMode.Ask, false, nameof(PurchaseFailureReason.UserCancelled) },
        { PurchaseMode.Decline, true, nameof(PurchaseFailureReason.PaymentDeclined) },
        { PurchaseMode.Cancel, false, nameof(PurchaseFailureReason.UserCancelled) },
    };

    [Theory]
    [MemberData(nameof(FailedPurchases))]
    public void A_cancelled_or_declined_purchase_says_so_grants_nothing_and_leaving_shows_an_interstitial(PurchaseMode mode, bool pressBuy, string reason)
    {
        using var shop = ShopGame.Start(ShopGame.Quick(mode));
        var sink = new AdGame.RecordingSink();
        AnalyticsController.Sink = sink;
        var coins = Constants.TotalCoins;
        shop.OpenShop();
        shop.Buy("coins_1000");
        // In Cancel mode the purchase ends without a tap in the dialog, so pressBuy has no effect
        // in that row.
        if (mode != PurchaseMode.Cancel) shop.Tap(ShopGame.Dialog + "/Card/" + (pressBuy ? "BuyButton" : "CancelButton"));
        shop.Seconds(0.5);
        Assert.Null(shop.World.Find(ShopGame.Dialog));
        Assert.Equal("In-app purchase failed.", shop.AlertText);
        // The alert reads the same in all three cases; the store's reason is told apart only in
        // the trace event.
        Assert.Contains(shop.Game.TraceEvents, e => e.GetProperty("event").GetString() == "purchase" && e.GetProperty("result").GetString() == reason);
        Assert.Contains("in_app_purchase fail " + Pouch, sink.Events);
        // Rules out payments only, so an entry of another kind would not fail the check.
        Assert.DoesNotContain(shop.Ledger.Entries, e => e.Op == LedgerEntry.Paid);
        shop.DismissAlert();
        Assert.Equal(coins, Constants.TotalCoins);

        shop.Tap(ShopGame.Shop + "/CloseButton");
        shop.Seconds(1);
        // Nothing was bought, so closing the shop brings up the interstitial.
        Assert.NotNull(shop.World.Find("AdLayer/AdInterstitial"));
    }

    [Fact]
    public void A_store_that_fails_to_start_keeps_the_authored_prices_and_sells_nothing()
    {
        var store = ShopGame.Quick();
        // Set before Start, which hands these settings to IAPManager before it loads the game.
        store.InitFailure = InitializationFailureReason.PurchasingUnavailable;
        // No ads fill, so no interstitial stands over the menu once the shop has closed.
        using var shop = ShopGame.Start(store, fillRate: 0);
        shop.OpenShop();
        // The price without a currency sign is the one authored on the row. A working store would
        // have replaced it with $0.99.
        Assert.Equal("0.99", shop.TextAt(Rows + "coins_1000/btn-buy/Text"));
        shop.Buy("coins_1000");
        Assert.Null(shop.World.Find(ShopGame.Dialog));
        Assert.Equal("The store is not ready yet. Please try again in a moment.", shop.AlertText);
        Assert.Null(IAPManager.Instance.controller);

        // Restore says the same, from the shop and from the settings, instead of doing nothing.
        foreach (var (open, restore) in new[]
        {
            ((string?)null, ShopGame.Shop + "/RestoreButton"),
            (ShopGame.Canvas + "/MainScreen/TopBar/SettingsButton", ShopGame.Canvas + "/SettingsScreen/MainPanel/Actions/RestoreButton"),
        })
        {
            // An alert is still open at the top of each round: first the one from the failed Buy,
            // then the one from the shop's own restore button. It has to go before anything
            // beneath it can be tapped.
            shop.DismissAlert();
            // Null means the button is in the shop, which is still open. For the settings the shop
            // has to be closed first, because their button is on the main menu.
            if (open != null)
            {
                shop.Tap(ShopGame.Shop + "/CloseButton");
                shop.Seconds(1);
                shop.Tap(open);
                shop.Seconds(1);
            }
            shop.Tap(restore);
            shop.Seconds(1);
            Assert.Equal("The store is not ready yet. Please try again in a moment.", shop.AlertText);
        }
    }

    [Fact]
    public void The_back_key_on_the_dialog_cancels_it_and_goes_no_further()
    {
        using var shop = ShopGame.Start(ShopGame.Quick());
        shop.OpenShop();
        shop.Buy("coins_1000");
        // The key goes down, the game takes one step and the key comes up, so that it is seen as a
        // single press.
        shop.World.Input.KeyDown(Platform.Engine.Key.Escape);
        shop.Game.Step();
        shop.World.Input.KeyUp(Platform.Engine.Key.Escape);
        shop.Seconds(0.5);
        Assert.Null(shop.World.Find(ShopGame.Dialog));
        // The same message that the dialog's Cancel button leads to.
        Assert.Equal("In-app purchase failed.", shop.AlertText);
        Assert.NotNull(shop.World.Find(ShopGame.Shop)); // the shop under the dialog did not close
    }

    [Fact]
    public void Enter_on_the_dialog_presses_Buy_its_marked_default_once_and_then_OK()
    {
        // A delay far longer than the test keeps the purchase pending, so the dialog stays on its
        // message and OK button until it is closed.
        using var shop = ShopGame.Start(ShopGame.Quick(delay: 30));
        shop.OpenShop();
        shop.Buy("coins_1000");
        var dialog = shop.World.Find(ShopGame.Dialog)!.GetComponent<PurchaseDialog>()!;
        shop.Game.Step();
        // The mark's target is the button that Enter presses, so it is checked before the key is
        // used.
        Assert.Same(dialog.buyButton, DefaultButtonMark.Of(shop.World)!.Target);
        // Holds the key for one step, then waits half a second so that the dialog has changed
        // before the next check.
        void Enter()
        {
            shop.World.Input.KeyDown(Platform.Engine.Key.Enter);
            shop.Game.Step();
            shop.World.Input.KeyUp(Platform.Engine.Key.Enter);
            shop.Seconds(0.5);
        }
        Enter();
        // The purchase takes its time: the dialog says so, and its OK is the default now.
        Assert.Single(shop.Ledger.Entries, e => e.Op == LedgerEntry.Ordered);
        Assert.Same(dialog.okButton, DefaultButtonMark.Of(shop.World)!.Target);
        // The second press meets OK instead of Buy. Had Buy still taken it, the ledger would show
        // a second order.
        Enter();
        Assert.Null(shop.World.Find(ShopGame.Dialog));
        Assert.Single(shop.Ledger.Entries, e => e.Op == LedgerEntry.Ordered); // one Enter, one payment
        Assert.NotNull(shop.World.Find(ShopGame.Shop)); // the shop under the dialog did not take the key
    }

    [Fact]
    public void The_ad_removal_takes_the_banner_away_for_good_and_its_row_reads_purchased()
    {
        using var shop = ShopGame.Start(ShopGame.Quick(PurchaseMode.Approve));
        // Makes sure there is a banner to begin with, without which its absence later would prove
        // nothing.
        Assert.NotNull(shop.World.Find("AdLayer/AdBanner"));
        shop.OpenShop();
        shop.Buy("removeads");
        shop.Seconds(0.3);
        Assert.True(Constants.HasRemovedAds);
        // Read from the file, so the removal is already saved while the alert is still up.
        Assert.Equal(1, shop.Folder.OpenPreferences().GetInt("HasRemovedAds"));
        Assert.Null(shop.World.Find("AdLayer/AdBanner"));
        Assert.Equal("You've successfully purchased Remove Ads.", shop.AlertText);
        Assert.Equal("Purchased", shop.TextAt(Rows + "removeads/Text"));
        Assert.Null(shop.World.Find(Rows + "removeads/btn-buy"));
        // Settled before the alert is dismissed, unlike coins, whose acknowledgement waits until
        // they have been added.
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, shop.Ledger.Entries.Select(e => e.Op));
        shop.DismissAlert();

        // The row must read the same on a second visit, not only right after the purchase.
        shop.Tap(ShopGame.Shop + "/CloseButton");
        shop.Seconds(1);
        shop.OpenShop();
        Assert.Equal("Purchased", shop.TextAt(Rows + "removeads/Text"));
        Assert.Null(shop.World.Find(Rows + "removeads/btn-buy"));
    }

    [Fact]
    public void The_free_coins_row_pays_250_for_a_watched_video_and_nothing_for_a_skipped_one()
    {
        using var shop = ShopGame.Start(ShopGame.Quick());
        var coins = Constants.TotalCoins;
        shop.OpenShop();
        const string Watch = Rows + "FreeCoins/btn-watch";
        shop.Tap(Watch);
        shop.Seconds(0.4);
        // The button is off while a video is showing, so a second one cannot be started on top of
        // it.
        Assert.False(shop.World.Find(Watch)!.GetComponent<Button>()!.interactable);
        shop.Tap("AdLayer/AdRewardedVideo/Card/SkipButton");
        shop.Seconds(0.5);
        // A skipped video ends without the coin alert.
        Assert.NotEqual("AlertScreen", shop.Top);

        shop.Seconds(1); // the next video has loaded
        Assert.True(shop.World.Find(Watch)!.GetComponent<Button>()!.interactable);
        shop.Tap(Watch);
        // Long enough for the video to play to its end, after which it is left by its close button
        // and not by skipping.
        shop.Seconds(3.5);
        shop.Tap("AdLayer/AdRewardedVideo/Card/CloseButton");
        shop.Seconds(0.3);
        Assert.Equal("You Got 250 Coins!", shop.AlertText);
        shop.DismissAlert();
        // Exactly 250 more than at the start, over both videos, so the skipped one added nothing.
        Assert.Equal(coins + 250, Constants.TotalCoins);
    }

    [Theory]
    [InlineData("MainScreen/ShopButton")]
    [InlineData("MainScreen/TopBar/Coins/Plus")]
    public void Both_shop_buttons_of_the_main_menu_open_the_shop(string button)
    {
        using var shop = ShopGame.Start(ShopGame.Quick());
        shop.Tap(ShopGame.Canvas + "/" + button);
        shop.Seconds(0.5);
        Assert.Equal("ShopScreen", shop.Top);
        // The main menu's object is gone, so the shop has taken its place and does not merely
        // cover it.
        Assert.Null(shop.World.Find(ShopGame.Canvas + "/MainScreen"));
    }

    [Fact]
    public void The_result_screens_shop_button_leaves_the_match_into_the_shop()
    {
        // Starts from a finished match instead of the main menu, so it uses the result screen's
        // own game helper in place of ShopGame.
        using var g = new Result.ResultGame();
        g.Open(won: true);
        g.Press(Result.ResultGame.Root + "ShopButton");
        g.Game.Seconds(0.5);
        Assert.Equal("ShopScreen", g.Top);
        // The result screen has been removed, not left open beneath the shop.
        Assert.Null(g.Game.World.Find(ShopGame.Canvas + "/GameComplete"));
    }
}
