namespace Quibblestar.Platform.Services.Store;

/// <summary>The store's further services.</summary>
public interface IExtensionProvider
{
    /// <summary>
    /// Hands every non-consumable the player owns to <see cref="IStoreListener.ProcessPurchase"/>
    /// again, then calls <paramref name="callback"/> with true (false when the store cannot).
    /// </summary>
    void RestoreTransactions(Action<bool> callback);
}
