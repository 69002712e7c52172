/*
 * Checks how the coin catalogue, the store's listing and the settings file come together in
 * IAPManager. The helper Manager writes a catalogue and a fixed listing into the test game's
 * folder, adds the component and steps the game until the store has had its chance to start. The
 * tests then read lstCoinsData, the controller and the log. IAPManager.Settings is static and
 * shared by the tests, which is why the class belongs to the collection for game statics.
 */
using Quibblestar.App;
using Quibblestar.Platform.Services.Store;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Shop;

/// <summary>The coin catalogue as the manager reads it, its prices as the store reports them, and the store's settings.</summary>
[Collection(GameStaticsCollection.Name)]
public class CatalogueTests
{
    /// <summary>
    /// Built to separate the two ways of matching: the pouch agrees with the catalogue's
    /// description except for letter case, while the bag's description differs and can be found by
    /// id alone. Amounts differ from the first test's catalogue prices, so the source of a price
    /// can be told.
    /// </summary>
    private const string Listing = """
        <Listing>
          <Product id="p.pouch" title="Pouch" description="POUCH OF COINS"><Price currency="USD" amount="0.99" /></Product>
          <Product id="p.bag" title="Bag" description="Not the catalogue's text"><Price currency="USD" amount="3.99" /></Product>
          <Product id="p.noads" title="No ads" description="Remove Ads"><Price currency="USD" amount="2.99" /></Product>
        </Listing>
        """;

    /// <summary>
    /// The files and the settings have to be in place before the component is added, because the
    /// manager reads them as it starts. With no start delay, three steps are enough for the store
    /// to report back.
    /// </summary>
    private static IAPManager Manager(TestGame game, string catalogue)
    {
        var root = Path.Combine(game.Folder, "resources");
        Directory.CreateDirectory(Path.Combine(root, "Xmls"));
        Directory.CreateDirectory(Path.Combine(root, "Store"));
        File.WriteAllText(Path.Combine(root, "Xmls", "CoinsDetails.xml"), catalogue);
        File.WriteAllText(Path.Combine(root, "Store", "Listing.xml"), Listing);
        IAPManager.Settings = new StoreSettings { InitDelaySeconds = 0 };
        var go = game.World.CreateObject("IAP");
        var manager = go.AddComponent<IAPManager>();
        game.Step(3);
        return manager;
    }

    /// <summary>
    /// The pouch's value "lots" is not a number and becomes 200. Its LocalizedPrice is the store's
    /// "$0.99" while Price keeps the catalogue's "0.5", so the two fields must not be swapped.
    /// </summary>
    [Fact]
    public void Products_take_the_store_price_matched_by_description_in_any_case_else_by_id_and_a_bad_value_counts_as_200()
    {
        using var game = new TestGame();
        var iap = Manager(game, """
            <Products>
              <Product id="p.pouch" name="pouch" sale="" value="lots" price="0.5" details="Pouch of Coins" tag="Consumable" />
              <Product id="p.bag" name="bag" sale="10" value="5000" price="3" details="Bag of Coins" tag="Consumable" />
              <Product id="p.noads" name="noads" sale="" value="0" price="2" details="Remove Ads" tag="NonConsumable" />
            </Products>
            """);
        Assert.NotNull(iap.controller);
        Assert.Equal(new[] { "p.pouch", "p.bag", "p.noads" }, iap.lstCoinsData.Select(c => c.ProductId));
        Assert.Equal(200, iap.lstCoinsData[0].Value);
        Assert.Equal(new[] { "$0.99", "$3.99", "$2.99" }, iap.lstCoinsData.Select(c => c.LocalizedPrice));
        Assert.Equal(new[] { "0.5", "3", "2" }, iap.lstCoinsData.Select(c => c.Price));
        // The tag attribute decides the product type handed to the store.
        Assert.Equal(ProductType.NonConsumable, iap.controller!.products.WithID("p.noads")!.definition.type);
    }

    /// <summary>
    /// Reading stops at the first incomplete product: the pouch before it is kept, and the complete
    /// removal product after it is dropped too.
    /// </summary>
    [Fact]
    public void A_product_without_one_of_its_attributes_ends_the_catalogue_and_the_store_is_not_started()
    {
        using var game = new TestGame();
        var iap = Manager(game, """
            <Products>
              <Product id="p.pouch" name="pouch" sale="" value="1000" price="0.99" details="Pouch of Coins" tag="Consumable" />
              <Product id="p.bag" name="bag" sale="" value="5000" price="3.99" details="Bag of Coins" />
              <Product id="p.noads" name="noads" sale="" value="0" price="2.99" details="Remove Ads" tag="NonConsumable" />
            </Products>
            """);
        // The 3 is the line within the catalogue text, where the bag stands below the opening tag
        // and the pouch.
        Assert.Contains(game.Log.Lines, l => l.Level == "error" && l.Message.Contains("Xmls/CoinsDetails:3: a product has no \"tag\" attribute"));
        Assert.Equal(new[] { "p.pouch" }, iap.lstCoinsData.Select(c => c.ProductId));
        // With no store there is no controller either, and a purchase attempt has to answer false
        // instead of throwing.
        Assert.Null(iap.Store);
        Assert.Null(iap.controller);
        Assert.False(iap.PurchaseClicked("p.pouch"));
    }

    /// <summary>
    /// Each key is judged alone, so a refused value does not stop the others from being applied.
    /// 700 seconds exceeds the limit of 600 and the delay reads 0; "rupees" is not a three-letter
    /// code and the currency reads USD; the unknown key is only logged.
    /// </summary>
    [Fact]
    public void The_settings_file_sets_every_store_outcome_and_refuses_what_does_not_fit()
    {
        using var game = new TestGame();
        var path = Path.Combine(game.Folder, "settings.json");
        File.WriteAllText(path, """
            {"store": {"initDelaySeconds": 2, "initFailure": "noproductsavailable", "purchase": "decline",
                       "purchaseDelaySeconds": 700, "currency": "rupees", "colour": "red"}}
            """);
        GameSettings.Load(path, game.Log);
        var s = IAPManager.Settings;
        Assert.Equal(2, s.InitDelaySeconds);
        // Enum names are accepted in any letter case, as the all-lowercase value in the file
        // shows.
        Assert.Equal(InitializationFailureReason.NoProductsAvailable, s.InitFailure);
        Assert.Equal(PurchaseMode.Decline, s.Purchase);
        Assert.Equal(0, s.PurchaseDelaySeconds);
        Assert.Equal("USD", s.Currency);
        Assert.True(game.Log.Contains("\"store.purchaseDelaySeconds\" must be a number from 0 to 600"));
        Assert.True(game.Log.Contains("\"store.currency\" must be a three-letter currency code"));
        Assert.True(game.Log.Contains("\"store.colour\" is unknown"));

        File.WriteAllText(path, """{"store": {"initFailure": null, "purchase": "2", "currency": "jpy"}}""");
        GameSettings.Load(path, game.Log);
        // The reference was taken before this second load, so loading changes the existing
        // settings object in place. An explicit null clears the failure set earlier, and "jpy" is
        // stored in capitals.
        Assert.Null(s.InitFailure);
        Assert.Equal(PurchaseMode.Decline, s.Purchase);
        Assert.Equal("JPY", s.Currency);
    }
}
