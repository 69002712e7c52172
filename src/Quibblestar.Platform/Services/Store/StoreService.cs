using System.Collections;
using System.Globalization;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The in-window store that stands in for a device's app store. It initialises after a delay
/// (or fails to, as its settings say), prices the registered products from its own listing in
/// its own currency, asks the player in a purchase dialog of its own, and keeps every purchase
/// in its <see cref="PurchaseLedger"/>: a payment is written and flushed before the game hears
/// of it, and stays owed until the game acknowledges it, so a purchase the game never granted
/// (a crash, a quit) is handed over again at the next start. Everything runs on the main
/// thread; callbacks to the game come from the store's own timed steps, never from inside the
/// game's call into the store.
/// </summary>
public sealed class StoreService : IDisposable
{
    /// <summary>The store's name, under which a product may be registered with an id of its own.</summary>
    public const string StoreName = "DesktopStore";

    private readonly Dictionary<string, Product> _pending = new(StringComparer.Ordinal);
    private GameObject? _layer;
    private StoreLayerHost? _host;
    private IStoreListener? _listener;
    private ProductCollection? _products;
    private GameObject? _dialog;
    private string? _inFlight;
    private bool _initializing;

    public StoreService(World world, StoreSettings settings, string folder)
    {
        World = world;
        Settings = settings;
        Folder = folder;
    }

    /// <summary>The store's folder beside a game's data folder: the game's reset leaves it alone.</summary>
    public static string FolderBeside(string dataDirectory)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        return Path.Combine(Path.GetDirectoryName(full) ?? full, Path.GetFileName(full) + ".store");
    }

    public World World { get; }
    public StoreSettings Settings { get; }
    public string Folder { get; }

    /// <summary>The purchase ledger; null before the store initialises.</summary>
    public PurchaseLedger? Ledger { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>True while the purchase dialog is on screen.</summary>
    public bool IsDialogShowing => _dialog is { IsDestroyed: false };

    /// <summary>The purchase dialog while it shows (the buttons the keys' focus moves among), else null.</summary>
    public GameObject? Dialog => IsDialogShowing ? _dialog : null;

    /// <summary>The product whose purchase is running, from Buy to its outcome; null when none is.</summary>
    public string? PurchaseInFlight => _inFlight;

    /// <summary>Starts initialising; the answer is <see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed"/>.</summary>
    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        if (_initializing || IsInitialized) return;
        _initializing = true;
        _listener = listener;
        Run(Init(builder));
    }

    private IEnumerator Init(ConfigurationBuilder builder)
    {
        yield return Wait.RealSeconds(Settings.InitDelaySeconds);
        _initializing = false;
        if (Settings.InitFailure is { } failure)
        {
            World.Log.Warn($"The store did not start: {failure}.");
            _listener!.OnInitializeFailed(failure);
            yield break;
        }
        // One copy of the game runs the store of a folder: two would both hand over what is owed.
        if (!TakeLock())
        {
            _listener!.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            yield break;
        }
        var ledger = new PurchaseLedger(Path.Combine(Folder, PurchaseLedger.FileName), World.Log);
        if (ledger.IsReadOnly)
        {
            _listener!.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            yield break;
        }
        IReadOnlyList<ListedProduct> listing;
        try
        {
            var text = World.Resources.Load<TextAsset>(Settings.ListingPath);
            listing = StoreListing.Parse(text.Text, Settings.ListingPath);
        }
        catch (Exception e) when (e is ResourceException or FormatException)
        {
            World.Log.Error($"The store's listing cannot be read: {e.Message}");
            _listener!.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            yield break;
        }
        var products = new List<Product>();
        foreach (var d in builder.Definitions(StoreName))
        {
            var listed = listing.FirstOrDefault(l => l.Id == d.storeSpecificId);
            if (listed == null || !listed.Prices.TryGetValue(Settings.Currency, out var amount))
            {
                World.Log.Warn($"The store does not sell \"{d.storeSpecificId}\" in {Settings.Currency}.");
                products.Add(new Product(d, ProductMetadata.None, false));
                continue;
            }
            _listed[d.id] = listed;
            var title = TitleOf(listed);
            products.Add(new Product(d, new ProductMetadata(StoreListing.FormatPrice(amount, Settings.Currency), title, listed.Description, Settings.Currency.ToUpperInvariant(), amount), true));
        }
        if (!products.Any(p => p.availableToPurchase))
        {
            World.Log.Warn("The store sells none of the game's products.");
            _listener!.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            yield break;
        }
        Ledger = ledger;
        _products = new ProductCollection(products);
        IsInitialized = true;
        var controller = new Controller(this);
        _listener!.OnInitialized(controller, controller);
        // What was paid and never acknowledged is owed: hand it over again, then what the player
        // owns for good, then finish the payments that were still being processed.
        foreach (var owed in ledger.Unacknowledged().ToList()) Deliver(owed, isRedelivery: false);
        foreach (var owned in ledger.Owned().Where(o => ledger.IsAcknowledged(o.Transaction)).ToList()) Deliver(owned, isRedelivery: true);
        foreach (var order in ledger.Processing().ToList())
            if (_products.WithID(order.Product) is { } product) Run(Settle(product, order.Transaction, resumed: true));
    }

    private FileStream? _lock;
    private readonly Dictionary<string, ListedProduct> _listed = new(StringComparer.Ordinal);

    // In the player's language as it is now: the dialog follows a change of language.
    private string TitleOf(ListedProduct listed) => listed.TitleId.Length > 0 ? Settings.Text(listed.TitleId, listed.Title) : listed.Title;

    private bool TakeLock()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            _lock = new FileStream(Path.Combine(Folder, "store.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warn($"The store in {Folder} is in use by another copy of the game, or cannot be opened ({e.Message}); this copy sells nothing.");
            return false;
        }
    }

    private void InitiatePurchase(string productId)
    {
        var product = _products?.WithID(productId);
        if (product == null || !product.availableToPurchase)
        {
            Fail(product ?? new Product(new ProductDefinition(productId, productId, ProductType.Consumable), ProductMetadata.None, false), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (_inFlight != null || _pending.Count > 0 && _pending.Values.Any(p => p.definition.id == productId))
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (product.definition.type == ProductType.NonConsumable && Ledger!.Owned().Any(o => o.Product == productId))
        {
            Fail(product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        switch (Settings.Purchase)
        {
            case PurchaseMode.Cancel:
                Fail(product, PurchaseFailureReason.UserCancelled);
                return;
            case PurchaseMode.Approve:
                _inFlight = productId;
                Run(Buy(product));
                return;
            default:
                _inFlight = productId;
                ShowDialog(product);
                return;
        }
    }

    private void ShowDialog(Product product)
    {
        var dialog = Place(Settings.DialogTemplate);
        if (dialog == null)
        {
            // Without its dialog the store cannot ask, and it never charges without asking.
            _inFlight = null;
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        _dialog = dialog;
        var parts = dialog.GetComponent<PurchaseDialog>();
        var title = _listed.TryGetValue(product.definition.id, out var listed) ? TitleOf(listed) : product.metadata.localizedTitle;
        parts?.Confirming(title, product.metadata.localizedPriceString, Settings.Text("store_confirm", "Confirm your purchase"));
        var bought = false;
        if (parts?.buyButton != null) parts.buyButton.Clicked += () =>
        {
            // One Buy is one payment, however quickly it is pressed again.
            if (bought || _dialog != dialog || !IsDialogShowing) return;
            bought = true;
            parts.buyButton.Interactable = false;
            if (parts.cancelButton != null) parts.cancelButton.Interactable = false;
            Run(Buy(product));
        };
        if (parts?.cancelButton != null) parts.cancelButton.Clicked += () => CancelDialog(dialog, product);
        if (parts?.okButton != null) parts.okButton.Clicked += () => CloseDialog(dialog);
    }

    /// <summary>
    /// The back key on the dialog: Cancel while it asks, OK while the purchase is processed. True
    /// when the dialog was showing, so the key goes no further.
    /// </summary>
    public bool OnBackKey()
    {
        if (!IsDialogShowing) return false;
        var parts = _dialog!.GetComponent<PurchaseDialog>();
        if (parts?.cancelButton is { IsActiveAndEnabled: true, interactable: true } cancel) cancel.Press();
        else if (parts?.okButton is { IsActiveAndEnabled: true, interactable: true } ok) ok.Press();
        return true;
    }

    /// <summary>
    /// The dialog's default, the button Enter presses: Buy while it asks (Cancel is a click or the
    /// back key away), OK while the purchase is processed; null without a dialog.
    /// </summary>
    public Button? EnterButton
    {
        get
        {
            if (!IsDialogShowing) return null;
            var parts = _dialog!.GetComponent<PurchaseDialog>();
            return parts?.buyButton is { IsActiveAndEnabled: true } buy ? buy : parts?.okButton;
        }
    }

    private void CancelDialog(GameObject dialog, Product product)
    {
        if (_dialog != dialog || !IsDialogShowing || dialog.GetComponent<PurchaseDialog>()?.buyButton is { interactable: false }) return;
        CloseDialog(dialog);
        _inFlight = null;
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    private void CloseDialog(GameObject dialog)
    {
        if (!dialog.IsDestroyed) World.Destroy(dialog);
        if (_dialog == dialog) _dialog = null;
    }

    private IEnumerator Buy(Product product)
    {
        var transaction = "T" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
        if (Settings.PurchaseDelaySeconds > 0)
        {
            if (!Write(Entry(LedgerEntry.Ordered, transaction, product), product)) yield break;
            Checkpoint(StoreSteps.Ordered, transaction);
            if (_dialog?.GetComponent<PurchaseDialog>() is { } parts)
                parts.Processing(Settings.Text("store_processing", "Your purchase is being processed. You can close this and keep playing."));
        }
        yield return Settle(product, transaction, resumed: false);
    }

    // The payment's outcome, after the store's processing time.
    private IEnumerator Settle(Product product, string transaction, bool resumed)
    {
        if (resumed) _inFlight ??= product.definition.id;
        if (Settings.PurchaseDelaySeconds > 0) yield return Wait.RealSeconds(Settings.PurchaseDelaySeconds);
        if (_dialog != null) CloseDialog(_dialog);
        _inFlight = null;
        if (Settings.Purchase == PurchaseMode.Decline)
        {
            if (resumed || Settings.PurchaseDelaySeconds > 0) TryWrite(Entry(LedgerEntry.Declined, transaction, product));
            World.Log.Info($"The store declined the payment for {product.definition.id}.");
            _listener!.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
            yield break;
        }
        var paid = Entry(LedgerEntry.Paid, transaction, product);
        if (!Write(paid, product)) yield break;
        Checkpoint(StoreSteps.Paid, transaction);
        Deliver(paid, isRedelivery: false);
    }

    private void Deliver(LedgerEntry entry, bool isRedelivery)
    {
        if (_products?.WithID(entry.Product) is not { } known)
        {
            // Something the game no longer registers: it is owed still, kept for a later version.
            World.Log.Warn($"The purchase {entry.Transaction} of \"{entry.Product}\" is not a product of this game; it stays in the ledger.");
            return;
        }
        var product = known.WithTransaction(entry.Transaction);
        if (!isRedelivery) _pending[entry.Transaction] = product;
        Checkpoint(StoreSteps.Deliver, entry.Transaction);
        var result = _listener!.ProcessPurchase(new PurchaseEventArgs(product, isRedelivery));
        if (result == PurchaseProcessingResult.Complete && !isRedelivery) Acknowledge(product);
    }

    private void Acknowledge(Product product)
    {
        var transaction = product.transactionID;
        if (transaction == null || !_pending.Remove(transaction)) return;
        // An acknowledgement that cannot be written leaves the purchase owed: it is handed over
        // again at the next start, and the game knows what it granted.
        if (TryWrite(Entry(LedgerEntry.Acknowledged, transaction, product))) Checkpoint(StoreSteps.Acknowledged, transaction);
    }

    private void Restore(Action<bool> callback)
    {
        if (!IsInitialized || Ledger == null)
        {
            callback(false);
            return;
        }
        Run(RestoreSteps(callback));
    }

    private IEnumerator RestoreSteps(Action<bool> callback)
    {
        yield return null;
        var owned = Ledger!.Owned().Where(o => Ledger.IsAcknowledged(o.Transaction)).ToList();
        foreach (var entry in owned) Deliver(entry, isRedelivery: true);
        // True only when something came back, so the game can say there was nothing to restore.
        callback(owned.Count > 0);
    }

    private void Fail(Product product, PurchaseFailureReason reason) => Run(FailNextFrame(product, reason));

    private IEnumerator FailNextFrame(Product product, PurchaseFailureReason reason)
    {
        yield return null;
        _listener?.OnPurchaseFailed(product, reason);
    }

    private static LedgerEntry Entry(string op, string transaction, Product product)
        => new(op, transaction, product.definition.id, product.definition.type, product.metadata.localizedPriceString,
            DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));

    // A payment that cannot be written is not taken: the purchase fails and nothing is owed.
    private bool Write(LedgerEntry entry, Product product)
    {
        if (TryWrite(entry)) return true;
        if (_dialog != null) CloseDialog(_dialog);
        _inFlight = null;
        _listener!.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
        return false;
    }

    private bool TryWrite(LedgerEntry entry)
    {
        try
        {
            Ledger!.Append(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"The purchase ledger could not be written ({e.Message}); the {entry.Op} of {entry.Transaction} is not recorded.");
            return false;
        }
    }

    private void Checkpoint(string step, string transaction) => Settings.Checkpoint?.Invoke(step, transaction);

    private Sequence Run(IEnumerator steps) => Host.StartSequence(steps);

    private StoreLayerHost Host
    {
        get
        {
            if (_host != null && _host.IsAlive) return _host;
            _layer = World.CreateObject("StoreLayer");
            var canvas = _layer.AddComponent<Canvas>();
            canvas.sortingOrder = Settings.SortingOrder;
            _layer.AddComponent<CanvasScaler>();
            World.DontDestroyOnLoad(_layer);
            _host = _layer.AddComponent<StoreLayerHost>();
            World.WakeTree(_layer);
            return _host;
        }
    }

    private GameObject? Place(string templatePath)
    {
        var host = Host;
        try
        {
            var template = World.Resources.Load<Template>(templatePath);
            var go = World.Instantiate(template, host.Transform);
            go.SetActive(true);
            return go;
        }
        catch (Exception e) when (e is ResourceException or TemplateException)
        {
            World.Log.WarnOnce("store-template:" + templatePath, $"The store's dialog {templatePath} cannot be shown: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
        if (_layer != null && !_layer.IsDestroyed) World.Destroy(_layer);
        _layer = null;
        _host = null;
    }

    /// <summary>The controller and extensions handed to the game once the store is ready.</summary>
    private sealed class Controller : IStoreController, IExtensionProvider
    {
        private readonly StoreService _store;

        public Controller(StoreService store) => _store = store;

        public ProductCollection products => _store._products!;

        public void InitiatePurchase(string productId) => _store.InitiatePurchase(productId);

        public void ConfirmPendingPurchase(Product product) => _store.Acknowledge(product);

        public void RestoreTransactions(Action<bool> callback) => _store.Restore(callback);
    }
}
