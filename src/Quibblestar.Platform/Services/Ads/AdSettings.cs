namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// How the in-window ad service behaves. Every figure is a setting so a test (or a player's
/// settings file) can make ads load at once, never fill, or run short.
/// </summary>
public sealed class AdSettings
{
    /// <summary>Share of load requests that fill, from 0 (every load fails) to 1 (every load fills).</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Real-time seconds from a load request to its answer.</summary>
    public double LoadDelaySeconds { get; set; } = 1.5;

    /// <summary>Real-time seconds before an interstitial's close button appears.</summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 3;

    /// <summary>Real-time seconds a rewarded video must run before it pays.</summary>
    public double RewardedVideoSeconds { get; set; } = 8;

    /// <summary>Real-time seconds the service takes to initialise.</summary>
    public double InitDelaySeconds { get; set; } = 0.2;

    /// <summary>The random source for the fill decision; a shared one when not set.</summary>
    public Random? Random { get; set; }

    /// <summary>
    /// Where the ad callbacks run. Null (the default) runs them in order on the service's own
    /// background thread, as a device's ad layer does, so a caller must move them to the main
    /// thread itself; a test may run them inline.
    /// </summary>
    public Action<Action>? Dispatcher { get; set; }

    /// <summary>Template paths of the banner strip and the two full-window ads.</summary>
    public string BannerTemplate { get; set; } = "Prefabs/UI/Ads/AdBanner";
    public string InterstitialTemplate { get; set; } = "Prefabs/UI/Ads/AdInterstitial";
    public string RewardedTemplate { get; set; } = "Prefabs/UI/Ads/AdRewardedVideo";

    /// <summary>Drawing order of the ad layer's canvas: above every screen of the game.</summary>
    public int SortingOrder { get; set; } = 500;
}
