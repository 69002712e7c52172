using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>Fades its object's text out over <see cref="time"/> seconds from its first frame.</summary>
public sealed class TextTween : Component
{
    public float time = 1f;
    public Ease easeType = Ease.Linear;

    protected override void Start() => GetComponent<Text>()?.TweenAlpha(0f, time).SetEase(easeType);
}
