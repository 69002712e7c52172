/*
 * Builds tweens for common properties of transforms, UI elements, sprites and sounds. The property
 * methods wrap a getter and a setter in lambdas and pass them to TweenFloat or TweenVector, which
 * create a ValueTween and queue it with the world's tweens. Nothing changes during the call: the
 * start value is read when the tween begins, after any delay, so the caller can still chain
 * setters such as From, SetEase or SetDelay on the result.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tweens;

/// <summary>Tweens as methods on their targets. Each is killed with its target's object.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Not clamped: from 0 to 10, an eased progress of 1.1 gives 11.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// With relative set, the end is start plus to: from 30, a to of 90 ends at 120 instead of 90.
    /// The add and subtract lambdas also supply the shift between incremental loops. A null target
    /// means no object's destruction stops the tween.
    /// </summary>
    public static ValueTween<float> TweenFloat(this World world, GameObject? target, Func<float> get, Action<float> set, float to, float duration, bool relative = false)
        => world.Tweens.Add(new ValueTween<float>(target, get, set, to, duration, relative, Lerp, (a, b) => a + b, (a, b) => a - b));

    public static ValueTween<Vector3> TweenVector(this World world, GameObject? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, bool relative = false)
        => world.Tweens.Add(new ValueTween<Vector3>(target, get, set, to, duration, relative, Vector3.Lerp, (a, b) => a + b, (a, b) => a - b));

    public static ValueTween<Vector2> TweenVector(this World world, GameObject? target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, bool relative = false)
        => world.Tweens.Add(new ValueTween<Vector2>(target, get, set, to, duration, relative, Vector2.Lerp, (a, b) => a + b, (a, b) => a - b));

    /// <summary>Scales the transform to <paramref name="to"/> on all axes.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => t.GameObject.World.TweenVector(t.GameObject, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>
    /// Gives all three axes the same end value, so a non-uniform scale evens out along the way.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
        => t.GameObject.World.TweenVector(t.GameObject, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> TweenMoveWorld(this Transform t, Vector3 to, float duration)
        => t.GameObject.World.TweenVector(t.GameObject, () => t.Position, v => t.Position = v, to, duration);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
        => r.World.TweenVector(r.GameObject, () => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration);

    /// <summary>Turns the transform by <paramref name="byDegrees"/>; with incremental endless loops it spins forever.</summary>
    public static ValueTween<float> TweenRotateBy(this Transform t, float byDegrees, float duration)
        => t.GameObject.World.TweenFloat(t.GameObject, () => t.LocalRotation, v => t.LocalRotation = v, byDegrees, duration, relative: true);

    /// <summary>
    /// Interpolates the plain number and does not look for the shorter way round: from 350 to 10 it
    /// turns back through 340 degrees.
    /// </summary>
    public static ValueTween<float> TweenRotate(this Transform t, float toDegrees, float duration)
        => t.GameObject.World.TweenFloat(t.GameObject, () => t.LocalRotation, v => t.LocalRotation = v, toDegrees, duration);

    /// <summary>
    /// Does not cancel an earlier tween on the same group; while both run, the one added later
    /// writes last in each tick.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float to, float duration)
        => g.World.TweenFloat(g.GameObject, () => g.alpha, v => g.alpha = v, to, duration);

    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration)
        => g.World.TweenFloat(g.GameObject, () => g.Alpha, v => g.Alpha = v, to, duration);

    /// <summary>
    /// Converts between the byte alpha and a 0 to 1 range: 0.5 is stored as 128. The clamp keeps an
    /// overshooting value from wrapping in the byte cast. The setter rereads the colour, so changes
    /// made to red, green or blue meanwhile survive.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this SpriteRenderer s, float to, float duration)
        => s.World.TweenFloat(s.GameObject, () => s.color.A / 255f, v => s.color = new Color(s.color.R, s.color.G, s.color.B, (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255)), to, duration);

    public static ValueTween<float> TweenVolume(this AudioSource a, float to, float duration)
        => a.World.TweenFloat(a.GameObject, () => a.volume, v => a.volume = v, to, duration);

    /// <summary>
    /// The value is written as interpolated, with no clamp at this level.
    /// </summary>
    public static ValueTween<float> TweenFill(this Image i, float to, float duration)
        => i.World.TweenFloat(i.GameObject, () => i.fillAmount, v => i.fillAmount = v, to, duration);
}
