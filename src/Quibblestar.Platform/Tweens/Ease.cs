/*
 * Shapes the progress of tweens through stateless formulas. `Tween.Apply` passes a loop's linear
 * fraction to `Evaluate`, and `Write` interpolates with the result. Each curve runs from 0 to 1,
 * within float rounding, so a finished tween lands on its end value.
 */
namespace Quibblestar.Platform.Tweens;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InBack,
    OutBack,
    OutBounce,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves leave 0..1: InBack dips to about -0.1 near t = 0.42, and
    /// OutBack mirrors it.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>Maps linear progress 0..1 to eased progress (OutBack overshoots past 1 before settling).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutBounce:
            {
                // Since n equals d * d, each parabola meets its neighbour at 1: at t = 2/d the
                // second gives 0.25 + 0.75.
                const float n = 7.5625f, d = 2.75f;
                if (t < 1f / d) return n * t * t;
                if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d;
                return n * t * t + 0.984375f;
            }
            // Linear lands here, as does any undefined value.
            default: return t;
        }
    }
}
