using Quibblestar.App;

namespace Quibblestar.Services;

/// <summary>
/// A second ad network's facade with the same operation names as <see cref="AdsManager"/> and
/// no effect: no network is connected, so its events are never raised.
/// </summary>
public sealed class SecondaryAdsController : Singleton<SecondaryAdsController>
{
#pragma warning disable CS0067, CS0414 // Declared for subscribers; this facade never raises them.
    public static event Action<bool>? OnRewardedAdStatus;
    public static event Action? OnRewardedAvailable;
#pragma warning restore CS0067, CS0414

    public void LoadInterstitial() { }
    public void RequestInterstitialAd() { }
    public void ShowInterstitial() { }
    public bool CheckIfInterstitialAdLoadaed() => false;
    public void LoadBanner() { }
    public void RequestBannerAd() { }
    public void DestoryBannerAd() { }
    public void LoadRewardedVideo() { }
    public void RequestRewardedAd() { }
    public bool CheckIfRewardedAdLoadaed() => true;
    public void ShowRewardedVideo() { }

    internal static void ResetStatics()
    {
        ResetInstance();
        OnRewardedAdStatus = null;
        OnRewardedAvailable = null;
    }
}
