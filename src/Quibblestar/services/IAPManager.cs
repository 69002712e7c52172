using System.Xml;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Services.Store;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// Reads the coin catalogue, registers it with the store and grants what is bought. A delivered
/// coin pack is granted through a coin alert, whatever screen is open, and acknowledged to the
/// store only once its coins are in the saved profile, with the purchase marked as granted in
/// the same write: a purchase handed over again after a crash (the store keeps it until it is
/// acknowledged) is then either granted now or recognised as already granted, never both. The
/// ad removal is granted as soon as it is delivered. Alerts wait while a match, its face-off or
/// the privacy question is in front, and until the first screen is up.
/// </summary>
public sealed class IAPManager : Singleton<IAPManager>, IStoreListener
{
    public const string CatalogPath = "Xmls/CoinsDetails";
    public const string RemoveAdsProductId = "com.marrowind.fennimo.removeads";
    public const string ConsumableTag = "Consumable";

    /// <summary>Preference holding the transactions whose coins were granted but may not yet be acknowledged.</summary>
    public const string GrantedKey = "GrantedPurchases";

    /// <summary>How many granted transactions the profile remembers.</summary>
    public const int GrantedKept = 32;

    private static readonly string[] Attributes = { "id", "name", "sale", "value", "price", "details", "tag" };

    /// <summary>Screens in front of which purchase alerts wait.</summary>
    private static readonly HashSet<string> AlertsWaitOver = new(StringComparer.Ordinal)
        { "PrivacyScreen", "FaceoffScreen", "FriendFaceoffScreen", "GameplayHUD" };

    /// <summary>How the store behaves; set before the manager's first frame (tests and settings.json set it).</summary>
    public static StoreSettings Settings { get; set; } = new();

    /// <summary>True: a purchase was delivered; false: a purchase failed.</summary>
    public static event Action<bool>? OnPurchaseCompleteStatus;

    /// <summary>The result of a restore request.</summary>
    public static event Action<bool>? OnRestoreStatus;

    /// <summary>The product a purchase was for, and whether it was delivered (true) or failed (false).</summary>
    public static event Action<string, bool>? OnPurchaseOutcome;

    public IStoreController? controller;
    public IExtensionProvider? extensions;
    public List<CoinsData> lstCoinsData = new();

    private ConfigurationBuilder? _builder;
    private StoreService? _store;
    private readonly Dictionary<string, Product> _granting = new(StringComparer.Ordinal);
    private readonly Queue<Action> _alerts = new();

    /// <summary>The store this manager runs; null before its first frame or when the catalogue is broken.</summary>
    public StoreService? Store => _store;

    /// <summary>The catalogue entry of a product, or null.</summary>
    public CoinsData? Find(string productId) => lstCoinsData.FirstOrDefault(c => c.ProductId == productId);

    protected override void Awake() => ReadCatalog();

    protected override void Start()
    {
        if (_builder == null) return;
        Settings.Texts ??= (id, english) => LocalizationExtention.TextOr(id, english);
        _store = new StoreService(World, Settings, StoreService.FolderBeside(World.App.DataDirectory));
        _store.Initialize(this, _builder);
    }

    /// <summary>
    /// Reads the catalogue: every element below the root, at any depth, is one product. One that
    /// lacks an attribute ends the reading with an error, and the store is then not initialised.
    /// </summary>
    private void ReadCatalog()
    {
        lstCoinsData.Clear();
        _builder = null;
        var doc = XMLParser.ParseXML(World, CatalogPath, FileLocation.ApplicationResource, false, "None");
        if (doc?.Root == null) return;
        var builder = new ConfigurationBuilder();
        foreach (var e in doc.Root.Descendants())
        {
            var missing = Attributes.FirstOrDefault(a => e.Attribute(a) == null);
            if (missing != null)
            {
                var line = e is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;
                World.Log.Error($"{CatalogPath}:{line}: a product has no \"{missing}\" attribute; the catalogue ends before it ({lstCoinsData.Count} products read) and the store is not started.");
                return;
            }
            var data = new CoinsData
            {
                ProductId = e.Attribute("id")!.Value,
                Name = e.Attribute("name")!.Value,
                Sale = e.Attribute("sale")!.Value,
                Value = e.Attribute("value")!.Value.TryParseInt(200),
                Description = e.Attribute("details")!.Value,
                Price = e.Attribute("price")!.Value,
                Tag = e.Attribute("tag")!.Value,
            };
            data.LocalizedPrice = data.Price;
            lstCoinsData.Add(data);
            var ids = new Dictionary<string, string> { ["GooglePlay"] = data.ProductId, ["AppleAppStore"] = data.ProductId };
            builder.AddProduct(data.ProductId, data.IsConsumable ? ProductType.Consumable : ProductType.NonConsumable, ids);
        }
        _builder = builder;
    }

    /// <summary>Starts buying <paramref name="productId"/>; false, with nothing started, while the store is not ready.</summary>
    public bool PurchaseClicked(string productId)
    {
        if (controller == null) return false;
        controller.InitiatePurchase(productId);
        return true;
    }

    /// <summary>
    /// Asks the store for everything owned for good; it comes back through <see cref="ProcessPurchase"/>,
    /// then <see cref="OnRestoreStatus"/> reports the result. Nothing while the store is not ready.
    /// </summary>
    /// <summary>Asks the store for what the player owns for good; false, asking nothing, while the store is not ready.</summary>
    public bool RestorePurchases()
    {
        if (extensions == null) return false;
        extensions.RestoreTransactions(ok => OnRestoreStatus?.Invoke(ok));
        return true;
    }

    public void OnInitializeFailed(InitializationFailureReason error)
        => World.Log.Warn($"The store could not be started ({error}); the shop shows its own prices and sells nothing.");

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
        var priced = new HashSet<CoinsData>();
        foreach (var product in controller.products.all)
        {
            var description = product.metadata.localizedDescription.ToLowerInvariant();
            var data = lstCoinsData.FirstOrDefault(c => c.Description.ToLowerInvariant() == description);
            if (data == null || product.metadata.localizedPriceString.Length == 0) continue;
            data.LocalizedPrice = product.metadata.localizedPriceString;
            priced.Add(data);
        }
        // A product whose store description differs from its catalogue text would show the
        // authored price, not what the store charges: it takes its price by id instead.
        foreach (var data in lstCoinsData.Where(d => !priced.Contains(d)))
            if (controller.products.WithID(data.ProductId) is { availableToPurchase: true } p && p.metadata.localizedPriceString.Length > 0)
                data.LocalizedPrice = p.metadata.localizedPriceString;
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        var product = purchase.purchasedProduct;
        var id = product.definition.id;
        var transaction = product.transactionID ?? "";
        var data = Find(id);
        if (data == null)
        {
            World.Log.Warn($"A purchase of \"{id}\" ({transaction}) is not in the catalogue; it is acknowledged and grants nothing.");
            return PurchaseProcessingResult.Complete;
        }
        if (!data.IsConsumable)
        {
            var had = Constants.HasRemovedAds;
            RemoveAds();
            if (purchase.isRedelivery) return PurchaseProcessingResult.Complete;
            Delivered(data);
            if (!had) _alerts.Enqueue(() => StackManager.Instance.ShowAlertWithID(TextIds.ShopPurchasedItem, new TextFormation(TextIds.ItemKey, Title(data))));
            return PurchaseProcessingResult.Complete;
        }
        if (IsGranted(transaction))
        {
            World.Log.Info($"The purchase {transaction} of {id} was granted before; it is acknowledged now.");
            return PurchaseProcessingResult.Complete;
        }
        if (_granting.ContainsKey(transaction)) return PurchaseProcessingResult.Pending;
        _granting[transaction] = product;
        Delivered(data);
        _alerts.Enqueue(() => ShowCoinGrant(data, product));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        var id = product.definition.id;
        World.Log.Info($"The purchase of {id} failed: {reason}.");
        AnalyticsController.Instance.LogEvent("in_app_purchase", "fail", id);
        World.Trace.Write("purchase", ("product", id), ("result", reason.ToString()));
        OnPurchaseCompleteStatus?.Invoke(false);
        OnPurchaseOutcome?.Invoke(id, false);
        _alerts.Enqueue(() => StackManager.Instance.ShowAlertWithID(TextIds.ShopPurchaseFailed));
    }

    private void Delivered(CoinsData data)
    {
        World.Trace.Write("purchase", ("product", data.ProductId), ("result", "delivered"));
        AnalyticsController.Instance.LogEvent("in_app_purchase", "success", data.ProductId);
        AppEventsManager.Instance?.LogPurchase(data.Price.TryParseFloat(0.99f), data.ProductId);
        OnPurchaseCompleteStatus?.Invoke(true);
        OnPurchaseOutcome?.Invoke(data.ProductId, true);
    }

    private void RemoveAds()
    {
        Constants.HasRemovedAds = true;
        World.Preferences.SetInt("HasRemovedAds", 1);
        World.Preferences.Save();
        if (AdsManager.Exists) AdsManager.Instance.DestoryBannerAd();
    }

    private void ShowCoinGrant(CoinsData data, Product product)
    {
        var alert = StackManager.Instance.ShowAlertWithID(TextIds.YouGotCoins,
            new TextFormation(TextIds.CoinsKey, data.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)))?.GetComponent<AlertScreen>();
        if (alert == null)
        {
            // Without its alert the coins still reach the player.
            UserManager.Instance?.UpdateCoins(data.Value);
            Granted(product);
            return;
        }
        alert.Coins = data.Value;
        alert.isCoinUpdate = true;
        alert.Paid += _ => Granted(product);
    }

    // The coins are in the profile (in memory): the grant is marked in the same write, which is
    // made now, and only then is the purchase acknowledged.
    private void Granted(Product product)
    {
        var transaction = product.transactionID ?? "";
        var granted = GrantedList();
        granted.Remove(transaction);
        granted.Add(transaction);
        if (granted.Count > GrantedKept) granted.RemoveRange(0, granted.Count - GrantedKept);
        var prefs = World.Preferences;
        prefs.SetString(GrantedKey, string.Join(' ', granted));
        Settings.Checkpoint?.Invoke(StoreSteps.Grant, transaction);
        var failedBefore = prefs.FailedWrites;
        prefs.Save();
        _granting.Remove(transaction);
        if (prefs.FailedWrites > failedBefore)
        {
            // Not saved: the store keeps the purchase and hands it over again at the next start.
            World.Log.Warn($"The coins of purchase {transaction} could not be saved yet; the purchase stays open with the store.");
            return;
        }
        Settings.Checkpoint?.Invoke(StoreSteps.Granted, transaction);
        controller?.ConfirmPendingPurchase(product);
    }

    private List<string> GrantedList()
        => World.Preferences.GetString(GrantedKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();

    private bool IsGranted(string transaction) => transaction.Length > 0 && GrantedList().Contains(transaction);

    protected override void Update()
    {
        while (_alerts.Count > 0 && CanShowAlert()) _alerts.Dequeue()();
    }

    private static bool CanShowAlert()
    {
        if (!StackManager.Exists) return false;
        var top = StackManager.Instance.PeekScreen();
        return top?.screenObject is { IsDestroyed: false } && !AlertsWaitOver.Contains(top.screenName);
    }

    /// <summary>The back key while the purchase dialog is up: Cancel, or OK while it processes. True when the dialog took it.</summary>
    public bool OnBackKey() => _store?.OnBackKey() ?? false;

    /// <summary>True while the store's purchase dialog covers the window.</summary>
    public bool IsDialogShowing => _store?.IsDialogShowing ?? false;

    /// <summary>The purchase dialog while it shows, else null.</summary>
    public Platform.Engine.GameObject? Dialog => _store?.Dialog;

    /// <summary>The purchase dialog's default, the button Enter presses: Buy while it asks, OK while it processes.</summary>
    public Button? EnterButton => _store?.EnterButton;

    /// <summary>The product's title in the player's language: its table text, else its catalogue text.</summary>
    public static string Title(CoinsData data) => LocalizationExtention.TextOr(TextIds.ProductTitle(data.Name), data.Description);

    /// <summary>Shows the product's title in <paramref name="title"/>, following later changes of language; the catalogue's text when the tables lack it.</summary>
    public static void ShowTitle(Text? title, CoinsData data)
    {
        if (title == null) return;
        title.text = data.Description;
        title.setTextWithID(TextIds.ProductTitle(data.Name));
    }

    protected override void OnDestroy()
    {
        _store?.Dispose();
        _store = null;
    }

    internal static void ResetStatics()
    {
        ResetInstance();
        Settings = new StoreSettings();
        OnPurchaseCompleteStatus = null;
        OnRestoreStatus = null;
        OnPurchaseOutcome = null;
    }
}
