namespace Quibblestar.Platform.Services.Store;

/// <summary>How a product is used up: a consumable can be bought again and again, a non-consumable once for good.</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
}

/// <summary>A product as the game registered it: its id, the id this store knows it by, and its type.</summary>
public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);

/// <summary>What the store says about a product, in the store's own language and currency.</summary>
public sealed record ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription, string isoCurrencyCode, decimal localizedPrice)
{
    public static readonly ProductMetadata None = new("", "", "", "", 0m);
}

/// <summary>
/// One product of the store's catalogue. A product handed to <see cref="IStoreListener.ProcessPurchase"/>
/// carries the transaction that bought it.
/// </summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase, string? transactionID = null)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
        this.transactionID = transactionID;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }

    /// <summary>False when the store's listing does not sell the product.</summary>
    public bool availableToPurchase { get; }

    /// <summary>The transaction that bought the product; null outside a purchase.</summary>
    public string? transactionID { get; }

    public bool hasReceipt => transactionID != null;

    internal Product WithTransaction(string transaction) => new(definition, metadata, availableToPurchase, transaction);
}

/// <summary>The products the store knows, in the order they were registered.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all;

    internal ProductCollection(List<Product> all) => _all = all;

    public IReadOnlyList<Product> all => _all;

    /// <summary>The product registered under <paramref name="id"/>, or null.</summary>
    public Product? WithID(string id) => _all.FirstOrDefault(p => p.definition.id == id);
}

/// <summary>A delivered purchase.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct, bool isRedelivery)
    {
        this.purchasedProduct = purchasedProduct;
        this.isRedelivery = isRedelivery;
    }

    public Product purchasedProduct { get; }

    /// <summary>
    /// True for a non-consumable the game had already acknowledged, handed over again when the
    /// store starts or restores purchases; false for a purchase the game has not yet acknowledged.
    /// </summary>
    public bool isRedelivery { get; }
}

/// <summary>What the game did with a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Granted: the store acknowledges the purchase at once.</summary>
    Complete,

    /// <summary>Not granted yet: the store keeps it until <see cref="IStoreController.ConfirmPendingPurchase"/>, and delivers it again at the next start.</summary>
    Pending,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
