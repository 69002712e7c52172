using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>Fades its object's image out over <see cref="time"/> seconds from its first frame.</summary>
public sealed class ImageTween : Component
{
    public float time = 1f;
    public Ease easeType = Ease.Linear;

    protected override void Start() => GetComponent<Image>()?.TweenAlpha(0f, time).SetEase(easeType);
}
