namespace Quibblestar.Platform.Services.Store;

/// <summary>What the game asks of an initialised store.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Starts buying a product; the answer is <see cref="IStoreListener.ProcessPurchase"/> or <see cref="IStoreListener.OnPurchaseFailed"/>.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Acknowledges a purchase the game answered with <see cref="PurchaseProcessingResult.Pending"/>, once it is granted.</summary>
    void ConfirmPendingPurchase(Product product);
}
