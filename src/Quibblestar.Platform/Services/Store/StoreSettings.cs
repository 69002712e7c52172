namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// How the in-window store behaves. Every figure is a setting so a test (or a player's settings
/// file) can make the store fail to start, decline, cancel or take its time.
/// </summary>
public sealed class StoreSettings
{
    /// <summary>Real-time seconds the store takes to initialise.</summary>
    public double InitDelaySeconds { get; set; } = 0.5;

    /// <summary>When set, initialising fails with this reason and the store sells nothing this run.</summary>
    public InitializationFailureReason? InitFailure { get; set; }

    public PurchaseMode Purchase { get; set; } = PurchaseMode.Ask;

    /// <summary>
    /// Real-time seconds between Buy and the payment's outcome. While it runs the dialog says the
    /// purchase is being processed and can be closed; the purchase goes on behind it, and one
    /// still running when the game ends finishes at the next start.
    /// </summary>
    public double PurchaseDelaySeconds { get; set; }

    /// <summary>The ISO code of the currency the store charges in (its listing must price every product in it).</summary>
    public string Currency { get; set; } = "USD";

    /// <summary>Where the store's listing (titles, descriptions and prices of what it sells) is read from.</summary>
    public string ListingPath { get; set; } = "Store/Listing";

    /// <summary>Template of the purchase dialog.</summary>
    public string DialogTemplate { get; set; } = "Prefabs/UI/Store/PurchaseDialog";

    /// <summary>Drawing order of the store's canvas: above the screens and the ads.</summary>
    public int SortingOrder { get; set; } = 600;

    /// <summary>
    /// The store's texts in the player's language: the id of a text and the English to show when
    /// there is no translation. The game hands in its string tables; English when not set.
    /// </summary>
    public Func<string, string, string>? Texts { get; set; }

    /// <summary>
    /// Called at each step of a purchase with the step's name and the transaction (see
    /// <see cref="StoreSteps"/>); a test uses it to stop the process at a chosen step.
    /// </summary>
    public Action<string, string>? Checkpoint { get; set; }

    internal string Text(string id, string english) => Texts?.Invoke(id, english) is { Length: > 0 } t ? t : english;
}
