/*
 * Plays the game through one or more starts on the same profile and checks that a paid purchase is
 * granted once, whatever came between payment and acknowledgement. A first run buys and ends by
 * Quit or Crash, the test may then edit the ledger or reset the game, and the next ShopGame.Start
 * shows what the store hands back. The ledger's ops tell how far a purchase got, and
 * Constants.TotalCoins whether it was granted. Such state is static, so the class belongs to a
 * collection whose tests do not run side by side. A shared profile is declared before its games
 * and so disposed after them.
 */
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Services.Store;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Shop;

/// <summary>
/// Purchases that outlive the screen, the run or the profile: a slow store, a crash or a quit
/// between payment and grant, the game's reset, and a damaged ledger.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class PurchaseRecoveryTests
{
    private const string Bag = "com.marrowind.fennimo.coins5000";

    /// <summary>
    /// Reads the file through a new ledger, so a line the ledger refuses does not appear here. The
    /// tests call it after the run that wrote the file has ended.
    /// </summary>
    private static IEnumerable<string> Ops(string ledgerPath)
        => new PurchaseLedger(ledgerPath, new MemoryLog()).Entries.Select(e => e.Op);

    [Fact]
    public void A_slow_purchase_finished_after_the_shop_closed_is_granted_once_on_the_screen_that_is_open()
    {
        // No ads fill: leaving the shop before the purchase went through shows no interstitial.
        using var shop = ShopGame.Start(ShopGame.Quick(delay: 3), fillRate: 0);
        var coins = Constants.TotalCoins;
        shop.OpenShop();
        shop.Buy("coins_5000");
        shop.Tap(ShopGame.Dialog + "/Card/BuyButton");
        shop.Seconds(0.3);
        Assert.Equal("Your purchase is being processed. You can close this and keep playing.", shop.TextAt(ShopGame.Dialog + "/Card/Message"));
        // The order is written down while the payment is still pending, well within the delay of 3
        // seconds.
        Assert.Equal(new[] { LedgerEntry.Ordered }, shop.Ledger.Entries.Select(e => e.Op));
        shop.Tap(ShopGame.Dialog + "/Card/OkButton");
        shop.Seconds(0.3);
        shop.Tap(ShopGame.Shop + "/CloseButton");
        shop.Seconds(1);
        Assert.Equal("MainScreen", shop.Top);
        Assert.Equal(coins, Constants.TotalCoins);

        // About 1.6 seconds of the 3 have gone by since Buy was tapped, so the purchase is still
        // open at the main menu. Two more seconds take it past its end.
        shop.Seconds(2);
        Assert.Equal("You Got 5000 Coins!", shop.AlertText);
        shop.DismissAlert();
        Assert.Equal("MainScreen", shop.Top);
        Assert.Equal(coins + 5000, Constants.TotalCoins);
        // One Paid and one Acknowledged: the late delivery was recorded and settled a single time.
        Assert.Equal(new[] { LedgerEntry.Ordered, LedgerEntry.Paid, LedgerEntry.Acknowledged }, shop.Ledger.Entries.Select(e => e.Op));
    }

    [Fact]
    public void The_shop_grants_the_product_delivered_not_the_one_it_last_started()
    {
        using var shop = ShopGame.Start(ShopGame.Quick(delay: 3));
        var coins = Constants.TotalCoins;
        shop.OpenShop();
        shop.Buy("coins_5000");
        shop.Tap(ShopGame.Dialog + "/Card/BuyButton");
        shop.Tap(ShopGame.Dialog + "/Card/OkButton");
        shop.Seconds(0.3);
        // A second purchase while the first is processed is refused, but it was the last one started.
        shop.Buy("coins_1000");
        // The refused attempt has still changed productId, so a grant that went by this field
        // would pay 1000 coins instead of 5000.
        Assert.Equal("com.marrowind.fennimo.coins1000", shop.World.Find(ShopGame.Shop)!.GetComponent<ShopScreen>()!.productId);
        Assert.Equal("In-app purchase failed.", shop.AlertText);
        shop.DismissAlert();

        // The waits since the first purchase come to about 1.7 seconds, so 2.5 more reach beyond
        // the delay of 3.
        shop.Seconds(2.5);
        Assert.Equal("You Got 5000 Coins!", shop.AlertText);
        shop.DismissAlert();
        Assert.Equal(coins + 5000, Constants.TotalCoins);
        // The delivery counts as a purchase made in this shop, although the attempt started last
        // was refused.
        Assert.True(shop.World.Find(ShopGame.Shop)!.GetComponent<ShopScreen>()!.didPurchase);
    }

    [Fact]
    public void A_purchase_paid_before_a_crash_is_granted_at_the_next_start_with_its_alert_and_only_then()
    {
        using var profile = new ShopGame.Profile();
        // Declared outside the first run so that the balance before the purchase can be compared
        // with that of the later runs.
        int coins;
        using (var first = ShopGame.Start(ShopGame.Quick(PurchaseMode.Approve), profile))
        {
            coins = Constants.TotalCoins;
            first.OpenShop();
            first.Buy("coins_5000");
            Assert.Equal("You Got 5000 Coins!", first.AlertText);
            // The alert is still up, so the payment is in the ledger but the coins are not yet in
            // the balance. Unlike Quit, Crash does not tell the game it is closing and does not
            // flush the preferences.
            first.Crash();
        }
        Assert.Equal(new[] { LedgerEntry.Paid }, Ops(profile.LedgerPath));

        using (var second = ShopGame.Start(ShopGame.Quick(), profile))
        {
            // Shown over the main menu, once it is up, not over the loading screen.
            Assert.Equal("AlertScreen", second.Top);
            Assert.Equal("You Got 5000 Coins!", second.AlertText);
            // As in the run that bought them, the coins are added when the alert is dismissed, not
            // when it appears.
            Assert.Equal(coins, Constants.TotalCoins);
            second.DismissAlert();
            Assert.Equal("MainScreen", second.Top);
            Assert.Equal(coins + 5000, Constants.TotalCoins);
            second.Quit();
        }
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, Ops(profile.LedgerPath));

        // The purchase is settled by now, so a third start shows no alert and leaves the balance
        // as it was.
        using var third = ShopGame.Start(ShopGame.Quick(), profile);
        Assert.Equal("MainScreen", third.Top);
        Assert.Equal(coins + 5000, Constants.TotalCoins);
    }

    [Fact]
    public void Coins_saved_before_a_crash_that_came_ahead_of_the_acknowledgement_are_not_granted_twice()
    {
        using var profile = new ShopGame.Profile();
        // Builds by hand what such a crash leaves: the ledger has the payment without its
        // acknowledgement, while the preferences already hold the coins and name the transaction
        // as granted.
        var ledger = new PurchaseLedger(profile.LedgerPath, new MemoryLog());
        ledger.Append(new LedgerEntry(LedgerEntry.Paid, "T-granted", Bag, ProductType.Consumable, "$3.99", "2026-12-24T00:00:00Z"));
        var prefs = profile.OpenPreferences();
        prefs.SetInt("TotalCoins", 10000);
        // The value lists transactions separated by spaces. With an older one in front, the
        // store's transaction has to be found within the list, not by comparing the whole text.
        prefs.SetString(IAPManager.GrantedKey, "T-older T-granted");
        // Must be on disk before Start, which opens the preferences anew from the same file.
        prefs.Save();

        using var shop = ShopGame.Start(ShopGame.Quick(), profile);
        Assert.Equal("MainScreen", shop.Top);
        // A second grant would show an alert and lead to 15000 coins. The start only adds the
        // missing acknowledgement.
        Assert.Equal(10000, Constants.TotalCoins);
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, shop.Ledger.Entries.Select(e => e.Op));
    }

    [Fact]
    public void Quitting_with_the_coin_alert_up_pays_it_and_acknowledges_it()
    {
        using var profile = new ShopGame.Profile();
        int coins;
        using (var first = ShopGame.Start(ShopGame.Quick(PurchaseMode.Approve), profile))
        {
            coins = Constants.TotalCoins;
            first.OpenShop();
            first.Buy("coins_1000");
            Assert.Equal("You Got 1000 Coins!", first.AlertText);
            // The alert is never dismissed, as in the crash test, but closing the window runs the
            // game's quit handling and flushes the preferences, and that is enough to pay the
            // coins and settle the purchase.
            first.Quit();
        }
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, Ops(profile.LedgerPath));
        using var second = ShopGame.Start(ShopGame.Quick(), profile);
        Assert.Equal("MainScreen", second.Top);
        Assert.Equal(coins + 1000, Constants.TotalCoins);
    }

    [Fact]
    public void Restore_with_nothing_owned_says_there_is_nothing_to_restore()
    {
        using var profile = new ShopGame.Profile();
        using var game = ShopGame.Start(ShopGame.Quick(), profile);
        var restored = new List<bool>();
        // Added before the tap so that the outcome is caught. The list must then hold exactly one
        // false: a restore that finds nothing still reports once.
        IAPManager.OnRestoreStatus += restored.Add;
        game.OpenShop();
        game.Tap(ShopGame.Shop + "/RestoreButton");
        game.Seconds(0.5);
        Assert.Equal(new[] { false }, restored);
        Assert.Equal("No in-app purchase to restore", game.AlertText);
        Assert.False(Constants.HasRemovedAds);
    }

    [Fact]
    public void The_ad_removal_survives_the_games_reset_and_restore_reports_it()
    {
        using var profile = new ShopGame.Profile();
        using (var first = ShopGame.Start(ShopGame.Quick(PurchaseMode.Approve), profile))
        {
            first.OpenShop();
            first.Buy("removeads");
            Assert.True(Constants.HasRemovedAds);
            first.Quit();
        }
        // Deletes the data folder and with it the saved flag for removed ads. The ledger lies in
        // the store's own folder beside it and is all that still knows of the purchase.
        profile.ResetGame();

        using var second = ShopGame.Start(ShopGame.Quick(), profile);
        // The store hands the owned product back as it starts: no banner, and no purchase alert.
        Assert.True(Constants.HasRemovedAds);
        Assert.Null(second.World.Find("AdLayer/AdBanner"));
        Assert.Equal("MainScreen", second.Top);
        var restored = new List<bool>();
        IAPManager.OnRestoreStatus += restored.Add;
        second.OpenShop();
        Assert.Equal("Purchased", second.TextAt(ShopGame.Shop + "/IAPContainer/removeads/Text"));
        second.Tap(ShopGame.Shop + "/RestoreButton");
        second.Seconds(0.5);
        // Exactly one report, and a successful one, for the product the store had already handed
        // back at the start.
        Assert.Equal(new[] { true }, restored);
        Assert.Equal("In-app purchase successfully restored", second.AlertText);
        // Owning it once is enough: it cannot be bought again.
        Assert.Single(second.Ledger.Entries, e => e.Op == LedgerEntry.Paid);
    }

    [Fact]
    public void A_damaged_ledger_is_reported_kept_aside_and_loses_none_of_its_readable_purchases()
    {
        using var profile = new ShopGame.Profile();
        new PurchaseLedger(profile.LedgerPath, new MemoryLog()).Append(new LedgerEntry(LedgerEntry.Paid, "T-good", Bag, ProductType.Consumable, "$3.99", "2026-12-24T00:00:00Z"));
        // Single also makes sure that the one entry gave one line, which the line numbers checked
        // below depend on.
        var good = File.ReadAllLines(profile.LedgerPath).Single();
        // A line that is no JSON, an edited copy of the honest one, and a last line cut short.
        var original = good + "\n" + "not json at all\n" + good.Replace("T-good", "T-goox") + "\n" + good[..40];
        File.WriteAllText(profile.LedgerPath, original);

        using var shop = ShopGame.Start(ShopGame.Quick(), profile);
        // Single demands one error message about the ledger that names all the bad lines, not one
        // message for each.
        var error = shop.Game.Log.Lines.Single(l => l.Level == "error" && l.Message.Contains("purchase ledger")).Message;
        Assert.Contains("line 2: it is not valid JSON", error);
        Assert.Contains("line 3: its signature does not match", error);
        Assert.Contains("line 4", error);
        var aside = shop.Ledger.SetAsidePath!;
        // The copy holds the whole damaged file, the good line included, exactly as it was found.
        Assert.Equal(original, File.ReadAllText(aside));
        // The readable purchase was owed, and is granted.
        Assert.Equal("You Got 5000 Coins!", shop.AlertText);
        shop.DismissAlert();
        // Read from disk again: only T-good is left and settled, and the altered T-goox appears
        // nowhere.
        Assert.Equal(new[] { ("T-good", LedgerEntry.Paid), ("T-good", LedgerEntry.Acknowledged) },
            new PurchaseLedger(profile.LedgerPath, new MemoryLog()).Entries.Select(e => (e.Transaction, e.Op)));
    }

    [Fact]
    public void Lines_a_player_adds_to_or_takes_out_of_the_ledger_grant_nothing_even_after_the_games_reset()
    {
        using var profile = new ShopGame.Profile();
        int coins;
        using (var first = ShopGame.Start(ShopGame.Quick(PurchaseMode.Approve), profile))
        {
            coins = Constants.TotalCoins;
            first.OpenShop();
            first.Buy("coins_1000");
            first.Quit();
        }
        Assert.Equal(new[] { LedgerEntry.Paid, LedgerEntry.Acknowledged }, Ops(profile.LedgerPath));
        // The acknowledgement taken out, and a payment added with its checksum worked out as the
        // unsigned ledger had it; the reset forgets which purchases the game granted.
        var paid = File.ReadAllLines(profile.LedgerPath)[0];
        // Two attempts in one file: the honest payment now looks unsettled, and the added line
        // claims a payment that was never made.
        File.WriteAllLines(profile.LedgerPath, new[] { paid, LedgerSigningTests.UnsignedLine(LedgerEntry.Paid, "T-free", Bag) });
        // With the preferences gone the game no longer knows that it granted the purchase, so only
        // the ledger can keep it from being paid again.
        profile.ResetGame();

        using var second = ShopGame.Start(ShopGame.Quick(), profile);
        Assert.Equal("MainScreen", second.Top);
        // The reset puts the balance back to that of a new profile, which is what coins held
        // before the purchase. The 1000 coins bought are not paid a second time.
        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Empty(second.Ledger.Unacknowledged());
        Assert.Contains(second.Game.Log.Lines, l => l.Level == "error" && l.Message.Contains("line 2: it is not signed"));
        Assert.Contains(second.Game.Log.Lines, l => l.Level == "error" && l.Message.Contains("has lost entries"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_sells_nothing_and_an_unreadable_ledger_is_left_as_it_is()
    {
        using var profile = new ShopGame.Profile();
        using var shop = ShopGame.Start(ShopGame.Quick(), profile);
        var second = new Listener();
        // Opened on the store folder of the running game, whose own store is still in use.
        using (var other = new StoreService(shop.World, ShopGame.Quick(), StoreService.FolderBeside(profile.DataDirectory)))
        {
            other.Initialize(second, new ConfigurationBuilder().AddProduct(Bag, ProductType.Consumable));
            // Runs the first game's world, to which the second store is attached, so that its
            // start can come to an end before it is disposed.
            shop.Seconds(0.2);
        }
        Assert.Equal(new[] { InitializationFailureReason.PurchasingUnavailable }, second.Failures);

        // A ledger that cannot be read at all is never written over.
        var folder = Path.Combine(profile.DataDirectory, "unreadable");
        // A folder under the ledger's file name cannot be read as a file, so reading fails without
        // any change to permissions.
        Directory.CreateDirectory(Path.Combine(folder, PurchaseLedger.FileName));
        var log = new MemoryLog();
        var ledger = new PurchaseLedger(Path.Combine(folder, PurchaseLedger.FileName), log);
        Assert.True(ledger.IsReadOnly);
        Assert.Contains(log.Lines, l => l.Level == "error" && l.Message.Contains("cannot be read"));
        // A read-only ledger refuses the entry with an exception, so the caller learns that it was
        // not recorded.
        Assert.Throws<IOException>(() => ledger.Append(new LedgerEntry(LedgerEntry.Paid, "T", Bag, ProductType.Consumable, "", "")));
    }

    /// <summary>
    /// Collects the reasons for a failed start in the order they come, so the test can demand
    /// exactly one. A start that succeeds throws, because two stores on one folder is what must not
    /// happen.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public readonly List<InitializationFailureReason> Failures = new();
        public void OnInitializeFailed(InitializationFailureReason error) => Failures.Add(error);
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase) => PurchaseProcessingResult.Complete;
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => throw new InvalidOperationException("a second store started");
    }
}
