namespace Quibblestar.Platform.Services.Store;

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
