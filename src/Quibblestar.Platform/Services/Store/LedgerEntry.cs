namespace Quibblestar.Platform.Services.Store;

/// <summary>One line of the purchase ledger.</summary>
/// <param name="Op">"ordered", "paid", "declined" or "acknowledged".</param>
/// <param name="Transaction">The purchase's transaction id; the same on each line about it.</param>
public sealed record LedgerEntry(string Op, string Transaction, string Product, ProductType Type, string Price, string At)
{
    public const string Ordered = "ordered";
    public const string Paid = "paid";
    public const string Declined = "declined";
    public const string Acknowledged = "acknowledged";
}
