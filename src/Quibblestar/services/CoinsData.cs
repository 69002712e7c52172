namespace Quibblestar.Services;

/// <summary>One product of the coin catalogue ("Xmls/CoinsDetails").</summary>
public sealed class CoinsData
{
    /// <summary>The product id, the same in every store.</summary>
    public string ProductId = "";

    /// <summary>The name the product's row on the shop screen takes.</summary>
    public string Name = "";

    /// <summary>Discount shown on the sale badge, in percent without the sign; empty for no badge.</summary>
    public string Sale = "";

    /// <summary>Coins the product grants.</summary>
    public int Value;

    /// <summary>The row's title in English, and the text store prices are matched by.</summary>
    public string Description = "";

    /// <summary>The price shown on the buy button: the authored one until the store reports its own.</summary>
    public string LocalizedPrice = "";

    /// <summary>The authored price (a decimal number as text), logged as the purchase's value.</summary>
    public string Price = "";

    /// <summary>"Consumable" for coin packs, "NonConsumable" for the ad removal.</summary>
    public string Tag = "";

    public bool IsConsumable => Tag == IAPManager.ConsumableTag;
}
