namespace Quibblestar.Platform.Services.Store;

/// <summary>What the store does when a purchase starts.</summary>
public enum PurchaseMode
{
    /// <summary>The purchase dialog asks the player: Buy pays, Cancel cancels.</summary>
    Ask,

    /// <summary>Pays at once without asking (for automation).</summary>
    Approve,

    /// <summary>The dialog asks, and Buy is declined by the payment provider; nothing is paid.</summary>
    Decline,

    /// <summary>Every purchase is cancelled at once, as if the player closed the dialog.</summary>
    Cancel,
}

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

/// <summary>The named steps of a purchase, in order, where <see cref="StoreSettings.Checkpoint"/> is called.</summary>
public static class StoreSteps
{
    /// <summary>Buy was pressed and the order is written; nothing is paid yet (only with a purchase delay).</summary>
    public const string Ordered = "ordered";

    /// <summary>The payment is written and flushed; the game has not been handed the purchase.</summary>
    public const string Paid = "paid";

    /// <summary>The game is about to be handed the purchase.</summary>
    public const string Deliver = "deliver";

    /// <summary>The game granted the purchase in memory; its own files are not yet written (the game calls it).</summary>
    public const string Grant = "grant";

    /// <summary>The game's files hold the grant; the store has not recorded it as acknowledged (the game calls it).</summary>
    public const string Granted = "granted";

    /// <summary>The acknowledgement is written and flushed.</summary>
    public const string Acknowledged = "acknowledged";
}
