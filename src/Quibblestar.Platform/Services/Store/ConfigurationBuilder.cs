namespace Quibblestar.Platform.Services.Store;

/// <summary>The products a game registers with the store before it initialises it.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds)> _products = new();

    /// <summary>
    /// Registers a product; <paramref name="storeIds"/> maps a store's name to the id that store
    /// knows the product by (the product's own id when a store is not named). A product
    /// registered twice keeps its first registration.
    /// </summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (_products.All(p => p.Id != id)) _products.Add((id, type, storeIds ?? new Dictionary<string, string>()));
        return this;
    }

    internal IEnumerable<ProductDefinition> Definitions(string storeName)
        => _products.Select(p => new ProductDefinition(p.Id, p.StoreIds.TryGetValue(storeName, out var s) && !string.IsNullOrEmpty(s) ? s : p.Id, p.Type));
}
