namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The game's side of the store. Every call arrives on the engine's main thread, between frames
/// or from a timed step, never from inside the game's own call into the store.
/// </summary>
public interface IStoreListener
{
    /// <summary>The store cannot sell this run; nothing else is called.</summary>
    void OnInitializeFailed(InitializationFailureReason error);

    /// <summary>
    /// A purchase was paid (or is handed over again). Return <see cref="PurchaseProcessingResult.Complete"/>
    /// once it is granted, or <see cref="PurchaseProcessingResult.Pending"/> to grant it later and confirm it then.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);

    /// <summary>A purchase did not go through; nothing was paid.</summary>
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    /// <summary>The store is ready; purchases can start.</summary>
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}
