using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Services.Ads;

namespace Quibblestar.Services;

/// <summary>
/// The single owner of advertising: one banner at the bottom of the window, one interstitial
/// shown at most <see cref="maxInterstitialAdCount"/> times per 120-s window, and one rewarded
/// video whose outcome it reports through <see cref="OnRewardedAdStatus"/>. A player who removed
/// ads gets neither banner nor interstitials; rewarded videos stay. Every ad callback that
/// touches game state is moved to the main thread first. The banner sits on the ad layer, over
/// the screens, so it is dimmed here whenever a popup's backdrop dims the screens under it.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>Not used by any operation; kept with the manager for callers that name outcomes.</summary>
    public enum RewardedVideoResponse
    {
        None = 0,
        Completed = 1,
        Failed = 2,
    }

    /// <summary>Seconds between two resets of the interstitial count.</summary>
    public const float ResetSeconds = 120f;

    /// <summary>How the ad service behaves; set before the manager's first frame (tests make it fail with it).</summary>
    public static AdSettings Settings { get; set; } = new();

    /// <summary>Raised when a rewarded video closes: true if its reward was earned.</summary>
    public static event Action<bool>? OnRewardedAdStatus;

    /// <summary>Raised when a rewarded video has loaded and can be shown.</summary>
    public static event Action? OnRewardedAvailable;

    /// <summary>Raised when a full-window ad (an interstitial, a rewarded video) comes to cover the game (true) and when it goes (false).</summary>
    public static event Action<bool>? OnFullScreenAdChanged;

    public BannerAd? bannerView;
    public InterstitialAd? interstitial;
    public RewardedVideoAd? rewardBasedVideo;

    // Written by the started and rewarded callbacks on the ad thread, read on the main thread
    // by the closed handler, which the ad layer always raises after them.
    private volatile bool _isRewardedVideoCompleted;
    public bool isRewardedVideoCompleted { get => _isRewardedVideoCompleted; set => _isRewardedVideoCompleted = value; }

    public int maxInterstitialAdCount = 2;
    public int shownInterstitialAds;

    private AdService? _service;
    private bool _rewardedLoadFailed;
    private Color _bannerDim = Color.Transparent;

    /// <summary>The child of a screen, popup or alert that darkens what lies under it.</summary>
    public const string BackdropDimName = "Dim";

    /// <summary>The ad service this manager runs; null before its first frame.</summary>
    public AdService? Service => _service;

    private bool IsDebugBuild => World.App.IsDevelopmentBuild;

    // Desktop hosts are never the iPhone player.
    private static bool IsIOS => false;

    protected override void Start()
    {
        _service = new AdService(World, Settings) { PauseGameDuringFullScreenAds = true };
        _service.FullScreenChanged += showing => OnFullScreenAdChanged?.Invoke(showing);
        _service.Initialize(() => World.MainThread.Post(() =>
        {
            if (IsAlive && IsActiveAndEnabled) StartSequence(CalledAfterInitAfter(0), nameof(CalledAfterInit));
        }));
        StartSequence(ResetEvery(), nameof(ResetInterstitialAdCount));
    }

    private IEnumerator CalledAfterInitAfter(double seconds)
    {
        yield return Wait.Seconds(seconds);
        CalledAfterInit();
    }

    private IEnumerator ResetEvery()
    {
        while (true)
        {
            ResetInterstitialAdCount();
            yield return Wait.Seconds(ResetSeconds);
        }
    }

    public void CalledAfterInit()
    {
        if (World.Preferences.GetInt("HasRemovedAds", 0) == 0)
        {
            RequestBanner();
            SetupInterstitial();
        }
        SetupRewardedVideo();
    }

    private static AdRequest CreateRequest() => new(TagForChildDirectedTreatment: false);

    private string UnitId(AdKind kind) => AdUnitIds.For(kind, IsDebugBuild, IsIOS);

    private void RequestBanner()
    {
        if (_service == null) return;
        bannerView = new BannerAd(_service, UnitId(AdKind.Banner), AdPosition.Bottom);
        var log = World.Log;
        bannerView.Loaded += () => log.Info("HandleAdLoaded event received");
        bannerView.FailedToLoad += m => log.Info("HandleAdFailedToReceiveAd event received with message: " + m);
        bannerView.Opening += () => log.Info("HandleAdOpened event received");
        bannerView.Closed += () => log.Info("HandleAdClosed event received");
        bannerView.LeftApplication += () => log.Info("HandleAdLeftApplication event received");
        bannerView.LoadAd(CreateRequest());
    }

    private void SetupInterstitial()
    {
        if (_service == null) return;
        interstitial = new InterstitialAd(_service, UnitId(AdKind.Interstitial));
        interstitial.Closed += () => World.MainThread.Post(() =>
        {
            if (IsAlive) RequestInterstitial();
        });
        RequestInterstitial();
    }

    private void RequestInterstitial()
    {
        if (interstitial != null && shownInterstitialAds < maxInterstitialAdCount) interstitial.LoadAd(CreateRequest());
    }

    /// <summary>Starts a new pacing window; an interstitial (or rewarded video) that failed to load is asked for again.</summary>
    public void ResetInterstitialAdCount()
    {
        shownInterstitialAds = 0;
        if (interstitial != null && !interstitial.IsLoaded()) RequestInterstitial();
        // A video whose load failed is tried again here: otherwise nothing would ever ask again,
        // since the next request only follows a video that closed.
        if (rewardBasedVideo != null && _rewardedLoadFailed && rewardBasedVideo.State == AdState.Idle)
        {
            _rewardedLoadFailed = false;
            RequestRewardedVideo();
        }
    }

    /// <summary>Shows the interstitial when one is loaded and this window's count is below the cap. Callers check <see cref="Constants.HasRemovedAds"/> first.</summary>
    public void ShowInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded() || shownInterstitialAds >= maxInterstitialAdCount) return;
        shownInterstitialAds++;
        World.Trace.Write("ad", ("kind", "interstitial"), ("shown", shownInterstitialAds));
        interstitial.Show();
    }

    private void SetupRewardedVideo()
    {
        if (_service == null) return;
        rewardBasedVideo = _service.RewardedVideo;
        rewardBasedVideo.Loaded += () => World.MainThread.Post(() =>
        {
            if (IsAlive) OnRewardedAvailable?.Invoke();
        });
        rewardBasedVideo.FailedToLoad += _ => World.MainThread.Post(() => _rewardedLoadFailed = true);
        rewardBasedVideo.Started += () => isRewardedVideoCompleted = false;
        rewardBasedVideo.Rewarded += _ => isRewardedVideoCompleted = true;
        rewardBasedVideo.Closed += () => World.MainThread.Post(() =>
        {
            if (!IsAlive) return;
            RequestRewardedVideo();
            var completed = isRewardedVideoCompleted;
            World.Trace.Write("ad", ("kind", "rewarded"), ("completed", completed));
            OnRewardedAdStatus?.Invoke(completed);
        });
        RequestRewardedVideo();
    }

    private void RequestRewardedVideo() => rewardBasedVideo?.LoadAd(CreateRequest(), UnitId(AdKind.RewardedVideo));

    /// <summary>True when a rewarded video is set up and loaded.</summary>
    public bool CheckIfRewardedAdLoadaed() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    /// <summary>Shows the rewarded video if one is loaded; otherwise nothing happens.</summary>
    public void ShowRewardedVideo()
    {
        if (CheckIfRewardedAdLoadaed()) rewardBasedVideo!.Show();
    }

    /// <summary>
    /// Closes a full-window ad that is up, as its close button would (a video cut short pays
    /// nothing). An agreed match opens on time, whatever the player was watching.
    /// </summary>
    public void CloseFullScreenAds()
    {
        if (_service is not { IsFullScreenAdShowing: true }) return;
        World.Log.Info("A full-window ad is closed: the next match is about to open.");
        interstitial?.Close();
        rewardBasedVideo?.Close();
    }

    /// <summary>
    /// The back key while a full-window ad is up: closes it as its close button does once that
    /// button shows. True when an ad covered the window, so the key goes no further.
    /// </summary>
    public bool OnBackKey()
    {
        if (_service is not { IsFullScreenAdShowing: true }) return false;
        if (interstitial is { IsShowing: true }) interstitial.PressCloseIfShown();
        else if (rewardBasedVideo is { IsShowing: true }) rewardBasedVideo.PressCloseIfShown();
        return true;
    }

    /// <summary>
    /// The default of the full-window ad on screen, the button Enter presses and the ring marks: a
    /// rewarded video's Collect once it is earned, nothing while the video plays (its skip forfeits
    /// the reward); an interstitial's close once it shows, so a player at the keyboard alone sees
    /// how to go on (the advertiser's own button is never the default).
    /// </summary>
    public Platform.UI.Button? EnterButton => rewardBasedVideo is { IsShowing: true } video ? video.CloseButton
        : interstitial is { IsShowing: true } ad ? ad.CloseButton : null;

    /// <summary>Destroys and hides the banner and forgets it; nothing when there is none.</summary>
    public void DestoryBannerAd()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
    }

    public void ShowBanner()
    {
        if (Constants.HasRemovedAds) DestoryBannerAd();
        else bannerView?.Show();
    }

    public void HideBanner()
    {
        if (Constants.HasRemovedAds) DestoryBannerAd();
        else bannerView?.Hide();
    }

    // Follows the popups' backdrops every frame, their fade-in included, so the banner darkens and
    // comes back with the rest of the window.
    protected override void LateUpdate()
    {
        if (bannerView == null) return;
        var dim = CoveringDim();
        if (dim == _bannerDim) return;
        _bannerDim = dim;
        bannerView.SetDim(dim);
    }

    // The covers of one reading of the dim, kept between frames.
    private static readonly List<GameObject?> CoverBuffer = new();

    /// <summary>
    /// What the shown popups' backdrops do to the window, as one cover (straight colour; transparent
    /// when none is shown): every entry of the screen stack with an active "Dim" child counts,
    /// faded as its screen is, laid over each other from the bottom of the stack up.
    /// </summary>
    public static Color CoveringDim()
    {
        if (!StackManager.Exists) return Color.Transparent;
        Vector3 premultiplied = Vector3.Zero;
        var alpha = 0f;
        // The stack from the bottom up, then questions shown outside it (over a match), which are
        // always in front of the screen they belong to. Runs every frame: no allocation.
        var covers = CoverBuffer;
        covers.Clear();
        foreach (var entry in StackManager.Instance.ScreenStack) covers.Add(entry.screenObject);
        covers.Reverse();
        var onStack = covers.Count;
        foreach (var question in Screens.ConfirmQuestion.Shown)
            if (covers.IndexOf(question.GameObject, 0, onStack) < 0) covers.Add(question.GameObject);
        foreach (var go in covers)
        {
            if (go == null || go.IsDestroyed || go.IsDestroying || !go.ActiveInHierarchy) continue;
            if (go.Transform.Find(BackdropDimName)?.GameObject is not { ActiveInHierarchy: true } cover) continue;
            if (cover.GetComponent<Platform.UI.Image>() is not { IsActiveAndEnabled: true } image) continue;
            var a = image.color.A / 255f * (go.GetComponent<Platform.UI.CanvasGroup>()?.alpha ?? 1f);
            premultiplied = premultiplied * (1 - a) + image.color.ToVector3() * a;
            alpha = alpha * (1 - a) + a;
        }
        covers.Clear();
        if (alpha <= 0) return Color.Transparent;
        var c = premultiplied / alpha;
        return new Color(c.X, c.Y, c.Z, alpha);
    }

    /// <summary>Raises <see cref="OnRewardedAdStatus"/>(false).</summary>
    public void InvokeVideoFailedEvent() => OnRewardedAdStatus?.Invoke(false);

    protected override void OnDestroy()
    {
        _service?.Dispose();
        _service = null;
    }

    internal static void ResetStatics()
    {
        ResetInstance();
        Settings = new AdSettings();
        OnRewardedAdStatus = null;
        OnRewardedAvailable = null;
        OnFullScreenAdChanged = null;
    }
}
