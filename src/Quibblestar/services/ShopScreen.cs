using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// The coin shop: one row per catalogue product (title, price on the buy button, a sale badge),
/// a free-coins row paid by a rewarded video, and the ad removal, which reads "Purchased" once
/// owned. What a purchase grants is granted by <see cref="IAPManager"/>, whatever screen is open;
/// the shop follows the outcome (the rows, and no interstitial on leaving after a purchase).
/// </summary>
public sealed class ShopScreen : Component, IScreenKeys
{
    /// <summary>Coins of the free-coins video.</summary>
    public const int FreeCoins = 250;

    /// <summary>Parent of the shop rows.</summary>
    public Transform? IAPContainer;

    /// <summary>The product whose purchase was last started from this screen.</summary>
    public string productId = "";

    /// <summary>Set when any purchase succeeds while the screen is open.</summary>
    public bool didPurchase;

    /// <summary>The free-coins button (watch a rewarded video).</summary>
    public Button? btnWatch;

    public Button? BackButton => GameObject.Find("CloseButton")?.GetComponent<Button>();

    private bool _quitting;

    protected override void OnApplicationQuit() => _quitting = true;

    protected override void OnEnable()
    {
        AdsManager.OnRewardedAvailable += OnRewardedAvailablel;
        AdsManager.OnRewardedAdStatus += OnRewardedAdStatus;
        IAPManager.OnPurchaseOutcome += OnPurchaseOutcome;
        IAPManager.OnRestoreStatus += OnRestoreStatus;
        AnalyticsController.Instance.LogEvent("screen_change", "open", "shop");
    }

    protected override void Start()
    {
        SetShopData();
        if (btnWatch != null) btnWatch.Interactable = AdsManager.Exists && AdsManager.Instance.CheckIfRewardedAdLoadaed();
    }

    protected override void OnDisable()
    {
        AdsManager.OnRewardedAvailable -= OnRewardedAvailablel;
        AdsManager.OnRewardedAdStatus -= OnRewardedAdStatus;
        IAPManager.OnPurchaseOutcome -= OnPurchaseOutcome;
        IAPManager.OnRestoreStatus -= OnRestoreStatus;
        // Leaving the shop empty-handed shows an interstitial; not when the game is closing.
        if (!didPurchase && !Constants.HasRemovedAds && !_quitting && AdsManager.Exists) AdsManager.Instance.ShowInterstitial();
    }

    /// <summary>Fills the rows: the n-th row that is not the free-coins row shows the n-th product.</summary>
    public void SetShopData()
    {
        if (IAPContainer == null || !IAPManager.Exists) return;
        var products = IAPManager.Instance.lstCoinsData;
        var i = 0;
        foreach (var row in IAPContainer.Children.ToList())
        {
            if (row.Name.Contains("Free", StringComparison.Ordinal)) continue;
            if (i >= products.Count)
            {
                World.Log.WarnOnce("shop-rows", $"The shop has more product rows than the catalogue has products ({products.Count}); the rest are hidden.");
                row.GameObject.SetActive(false);
                continue;
            }
            var product = products[i++];
            var title = row.Find("Text")?.GameObject.GetComponent<Text>();
            var buy = row.Find("btn-buy")?.GameObject;
            if (!product.IsConsumable && Constants.HasRemovedAds)
            {
                title?.setTextWithID(TextIds.ShopPurchased);
                buy?.SetActive(false);
                row.Find("Owned")?.GameObject.SetActive(true);
                row.Find("Image-sale")?.GameObject.SetActive(false);
            }
            else
            {
                if (row.Find("btn-buy/Text")?.GameObject.GetComponent<Text>() is { } price) price.text = product.LocalizedPrice;
                if (row.Find("btn-buy/txtId")?.GameObject.GetComponent<Text>() is { } id) id.text = product.ProductId;
                IAPManager.ShowTitle(title, product);
                if (product.Sale.Length > 0 && row.Find("Image-sale") is { } badge)
                {
                    if (badge.Find("Text")?.GameObject.GetComponent<Text>() is { } sale) sale.text = product.Sale + "%";
                    badge.GameObject.SetActive(true);
                }
            }
            if (row.Find("Amount")?.GameObject.GetComponent<Text>() is { } amount && product.IsConsumable)
                amount.setFormattedTextWithID(TextIds.ShopCoinsAmount, new TextFormation(TextIds.CoinsKey, product.Value.ToString(CultureInfo.InvariantCulture)));
            row.GameObject.Name = product.Name;
        }
    }

    /// <summary>A row's buy button: starts buying the product its hidden "txtId" names.</summary>
    public void OnBuyButtonClicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        productId = btn.Find("txtId")?.GameObject.GetComponent<Text>()?.text ?? "";
        if (productId.Length > 0) StartSequence(Buy(productId), nameof(OnBuyButtonClicked) + "Handler");
    }

    private IEnumerator Buy(string id)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (!IAPManager.Instance.PurchaseClicked(id))
            StackManager.Instance.ShowAlertWithID(TextIds.ShopStoreNotReady);
    }

    /// <summary>The free-coins button: shows the rewarded video.</summary>
    public void OnWatchVideoPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(WatchVideo(), nameof(OnWatchVideoPressed) + "Handler");
    }

    private IEnumerator WatchVideo()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (btnWatch != null) btnWatch.Interactable = false;
        AdsManager.Instance.ShowRewardedVideo();
    }

    /// <summary>The restore button: asks the store for what the player owns for good.</summary>
    public void OnRestorePressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(Restore(), nameof(OnRestorePressed) + "Handler");
    }

    private IEnumerator Restore()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (!IAPManager.Instance.RestorePurchases())
            StackManager.Instance.ShowAlertWithID(TextIds.ShopStoreNotReady);
    }

    public void OnCloseButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(CloseAfter(), nameof(OnCloseButtonclicked) + "Handler");
    }

    private IEnumerator CloseAfter()
    {
        yield return Wait.Seconds(0.5);
        OnClose();
    }

    public void OnClose() => StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);

    public void OnRewardedAvailablel()
    {
        if (btnWatch != null) btnWatch.Interactable = true;
    }

    /// <summary>The free-coins video ended: watched to the end pays 250 coins through a coin alert.</summary>
    public void OnRewardedAdStatus(bool status)
    {
        if (!status) return;
        StackManager.Instance.ShowCoinAlert(FreeCoins);
    }

    private void OnPurchaseOutcome(string id, bool delivered)
    {
        if (!delivered) return;
        didPurchase = true;
        if (IAPManager.Instance.Find(id) is { IsConsumable: false }) SetShopData();
    }

    private void OnRestoreStatus(bool ok)
    {
        SetShopData();
        StackManager.Instance.ShowAlertWithID(ok ? TextIds.RestoreDone : TextIds.RestoreNothing);
    }
}
