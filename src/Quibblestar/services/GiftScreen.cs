using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// Offers a gift of coins that is paid only after the player has watched a rewarded video to
/// the end. The close button fades in after a second and works from the second second on. The
/// gift is paid when the screen is closed, through a coin alert that takes the screen's place.
/// </summary>
public sealed class GiftScreen : Component, IScreenKeys
{
    /// <summary>The close button, with its own canvas group; authored hidden and not interactable.</summary>
    public Button? closeButton;

    /// <summary>The panel that offers the gift and the watch-video button.</summary>
    public GameObject? GiftContainer;

    /// <summary>The panel shown after the video, with the child text "txt-reward".</summary>
    public GameObject? RewardsContainer;

    public int rewards = 500;
    public bool hasWatchedVideo;

    /// <summary>Seconds input stays closed after the close button.</summary>
    public const float CloseBlockSeconds = 1.5f;

    private bool _closing;

    /// <summary>The back key presses the close button, once it can be pressed.</summary>
    public Button? BackButton => closeButton;

    /// <summary>Enter watches the video; once it is watched, Enter closes the screen and collects the gift, as the close button does.</summary>
    public Button? MainButton => hasWatchedVideo ? closeButton : GiftContainer?.Find("WatchButton")?.GetComponent<Button>();

    protected override void OnEnable()
    {
        AdsManager.OnRewardedAdStatus += OnRewardedAdStatus;
        if (RewardsContainer?.Find("txt-reward")?.GetComponent<Text>() is { } text)
            text.text = rewards.ToString(CultureInfo.InvariantCulture);
        AnalyticsController.Instance.LogEvent("screen_change", "open", "gift");
    }

    protected override void OnDisable() => AdsManager.OnRewardedAdStatus -= OnRewardedAdStatus;

    protected override void Start() => StartSequence(ShowCloseButton(), nameof(ShowCloseButton));

    private IEnumerator ShowCloseButton()
    {
        yield return Wait.Seconds(1);
        var group = closeButton?.GetComponent<CanvasGroup>();
        if (closeButton == null) yield break;
        if (group == null)
        {
            closeButton.Interactable = true;
            yield break;
        }
        var button = closeButton;
        group.TweenAlpha(1f, 1f).SetEase(Ease.Linear).OnComplete(() => button.Interactable = true);
    }

    /// <summary>The watch-video button: shows the rewarded video after the button delay.</summary>
    public void OnWatchVideoPressed(Transform? btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(WatchVideo(), nameof(WatchVideo));
    }

    private IEnumerator WatchVideo()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        AdsManager.Instance.ShowRewardedVideo();
    }

    /// <summary>A rewarded video closed: watched to the end (true) opens the gift; otherwise the screen closes itself.</summary>
    public void OnRewardedAdStatus(bool status)
    {
        if (_closing) return;
        if (status)
        {
            AppEventsManager.Instance?.LogAppEvent("Gift Opened", 0, null);
            hasWatchedVideo = true;
            GiftContainer?.SetActive(false);
            RewardsContainer?.SetActive(true);
            return;
        }
        AnalyticsController.Instance.LogEvent("gift", "status", "ad_fail");
        InputManager.instance?.EnableTouch();
        OnExitButtonPressed(null);
    }

    /// <summary>The close button (also pressed by code when a video fails).</summary>
    public void OnExitButtonPressed(Transform? btn)
    {
        // A second close would pop the screen under this one.
        if (_closing) return;
        if (!ButtonPress.Begin(btn, CloseBlockSeconds)) return;
        _closing = true;
        StartSequence(Exit(), nameof(Exit));
    }

    private IEnumerator Exit()
    {
        if (hasWatchedVideo) AnalyticsController.Instance.LogEvent("gift", "status", "ad_watch");
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (!hasWatchedVideo) AnalyticsController.Instance.LogEvent("gift", "status", "cancel");
        var stack = StackManager.Instance;
        stack.OnCloseButtonPressed();
        // Every coin reward reaches the player through a coin alert, paid when it goes away.
        if (hasWatchedVideo) stack.ShowCoinAlert(rewards);
    }
}
