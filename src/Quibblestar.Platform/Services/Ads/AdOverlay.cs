using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// The authored parts of an ad's template (banner strip, interstitial, rewarded video) that the
/// ad service drives: its close and skip buttons, the countdown text and the progress bar.
/// Every part is optional, so a template can leave out what its kind of ad does not show.
/// </summary>
public sealed class AdOverlay : Component
{
    public Button? closeButton;
    public Button? skipButton;
    public UI.Text? countdown;
    public UI.Text? message;

    /// <summary>
    /// What shows in place of <see cref="message"/> once the reward is earned: an authored text, so
    /// the game's texts can localise it. Without it the message's text is replaced instead.
    /// </summary>
    public UI.Text? earnedMessage;

    /// <summary>A filled image that grows from 0 to 1 while the video plays.</summary>
    public Image? progress;

    internal void ShowClose(bool shown) => closeButton?.GameObject.SetActive(shown);

    internal void ShowSkip(bool shown) => skipButton?.GameObject.SetActive(shown);

    /// <summary>Shows the count; an empty one hides it with the badge it sits on.</summary>
    internal void SetCountdown(string text)
    {
        if (countdown == null) return;
        countdown.text = text;
        var badge = countdown.Transform.Parent is { } p && p != Transform ? p.GameObject : countdown.GameObject;
        badge.SetActive(text.Length > 0);
    }

    internal void SetMessage(string text)
    {
        if (message != null) message.text = text;
    }

    internal void ShowEarned()
    {
        if (earnedMessage == null)
        {
            SetMessage("Reward earned!");
            return;
        }
        message?.GameObject.SetActive(false);
        earnedMessage.GameObject.SetActive(true);
    }

    internal void SetProgress(float fraction)
    {
        if (progress != null) progress.fillAmount = Math.Clamp(fraction, 0f, 1f);
    }
}

/// <summary>Runs the ad service's timed steps; lives on the ad layer's own canvas and dies with it.</summary>
internal sealed class AdLayerHost : Component
{
}
