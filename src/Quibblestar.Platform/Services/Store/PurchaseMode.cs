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
