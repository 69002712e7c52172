using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Effects;

/// <summary>
/// The look of the "+coins" effect: it pops in with an overshoot, rises, and fades out before
/// its object removes itself. Coins fly from where they were won to the coin label in front.
/// </summary>
public sealed class CoinBurst : Component
{
    public float rise = 140f;
    public float popTime = 0.35f;
    public float stayTime = 0.55f;
    public float fadeTime = 0.5f;

    /// <summary>How many coins fly to the label.</summary>
    public int flightCoins = 7;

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

    /// <summary>
    /// Sends coins from <paramref name="wonAt"/> (this effect's own coin when null) to the coin
    /// label in front, drawn just under this effect. Nothing flies when no label is shown.
    /// </summary>
    public CoinFlight? Launch(Transform? wonAt)
    {
        if (Transform.Parent is not { } parent || CoinsSetter.Frontmost(World) is not { } label) return null;
        var coin = Transform.Find("Coin");
        var from = wonAt ?? coin ?? Transform;
        var sprite = coin?.GameObject.GetComponent<Image>()?.sprite;
        var flight = CoinFlight.Launch(parent, from.Position, label, sprite, flightCoins);
        flight?.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        return flight;
    }
}
