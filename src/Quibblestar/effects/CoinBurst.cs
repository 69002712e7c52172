using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Effects;

/// <summary>
/// The look of the "+coins" effect: it pops in with an overshoot, rises, and fades out before
/// its object removes itself.
/// </summary>
public sealed class CoinBurst : Component
{
    public float rise = 140f;
    public float popTime = 0.35f;
    public float stayTime = 0.55f;
    public float fadeTime = 0.5f;

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        Transform.LocalScale = new Vector3(0.3f);
        Transform.TweenScale(1f, popTime).SetEase(Ease.OutBack);
        if (rect != null)
            rect.TweenAnchoredPosition(rect.AnchoredPosition + new Vector2(0, rise), popTime + stayTime + fadeTime).SetEase(Ease.OutSine);
        if (GetComponent<CanvasGroup>() is { } group)
            group.TweenAlpha(0f, fadeTime).SetDelay(popTime + stayTime).SetEase(Ease.InSine);
        if (Transform.Find("Coin") is { } coin)
            coin.TweenRotateBy(360f, popTime + stayTime).SetEase(Ease.OutSine);
    }
}
