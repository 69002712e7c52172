using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>
/// The race: both cars start at <see cref="StartHeight"/> of the track, each tap moves the tapping
/// car's target by <see cref="TapDrive.Step"/>, and the first car whose body touches the finish
/// line wins. Heights are in the track's local units.
/// </summary>
public static class RaceRules
{
    /// <summary>Where both cars start.</summary>
    public const float StartHeight = -3f;

    /// <summary>The local player's car drives the left lane (-x), the opponent's the right (+x).</summary>
    public const float LaneOffset = 0.5f;

    /// <summary>The finish line's centre, its depth along the track and its width across both lanes.</summary>
    public const float FinishLineHeight = 2.4f;
    public const float FinishLineDepth = 0.2f;
    public const float FinishLineWidth = 2.3f;

    /// <summary>The body of the car of a stake level (width, length); any level past the table drives the last one's.</summary>
    public static Vector2 CarSize(int level) => level switch
    {
        1 => new Vector2(0.56f, 1.0f),
        2 => new Vector2(0.6f, 1.1f),
        3 => new Vector2(0.6f, 1.2f),
        _ => new Vector2(0.6f, 1.1f),
    };

    /// <summary>The car height at which the front of the car of <paramref name="level"/> touches the finish line.</summary>
    public static float FinishHeight(int level) => FinishLineHeight - FinishLineDepth / 2 - CarSize(level).Y / 2;

    /// <summary>The fewest taps that can carry a car from the start to the finish at <paramref name="speed"/>: each tap waited out to its end.</summary>
    public static int FewestTaps(int level, float speed)
        => (int)Math.Ceiling((FinishHeight(level) - StartHeight) / TapDrive.Step(speed) - 1e-4);

    /// <summary>
    /// Whether a "CarPosition" the sender sent after <paramref name="previous"/> can come from one
    /// tap: a car is never beyond its last target, so the next target lies at most one step above
    /// it (a small allowance for float rounding), and a car never drives backwards.
    /// </summary>
    public static bool IsOneTapAfter(float previous, float claimed, float speed)
        => float.IsFinite(claimed) && claimed <= previous + TapDrive.Step(speed) * 1.001f + 1e-5f && claimed >= StartHeight - 1e-5f;

    /// <summary>
    /// The highest target a car can be given <paramref name="seconds"/> after the countdown let
    /// go, tapping at most as <see cref="TapRules"/> allow. A tap puts the target one step beyond
    /// the car, and the car closes the gap at the glide's rate, so each tap gains the part of a
    /// step the car covers before the next; with a given number of taps, evenly spaced taps gain
    /// the most, and more taps gain more. So the car is never farther than that many taps
    /// (the burst and the rate over the time), evenly spaced, carry it, and its target never more
    /// than a step beyond that.
    /// </summary>
    public static float FarthestTarget(float speed, double seconds)
    {
        var step = TapDrive.Step(speed);
        if (!(seconds > 0)) return StartHeight + step;
        var taps = TapRules.Burst + TapRules.PerSecond * seconds;
        var rate = GlideRate(speed);
        var covered = double.IsPositiveInfinity(rate) ? 1 : 1 - Math.Exp(-rate * seconds / taps);
        return (float)(StartHeight + taps * step * covered + step);
    }

    /// <summary>
    /// The glide as a rate: a car closes the share 1 - e^(-rate x t) of the gap to its target in t
    /// seconds (infinite when it closes the whole gap at once).
    /// </summary>
    public static double GlideRate(float speed)
    {
        var perReferenceFrame = speed * TapDrive.ReferenceFrameTime;
        if (perReferenceFrame >= 1) return double.PositiveInfinity;
        if (perReferenceFrame <= 0) return 0;
        return -Math.Log(1 - perReferenceFrame) / TapDrive.ReferenceFrameTime;
    }

    /// <summary>
    /// The soonest a car can touch the line after the countdown let go, however fast it is tapped:
    /// the gap to its target is never more than a step, so it never goes faster than the glide's
    /// rate times a step.
    /// </summary>
    public static double SoonestFinish(int level, float speed)
    {
        var rate = GlideRate(speed);
        if (rate <= 0) return double.PositiveInfinity;
        return double.IsPositiveInfinity(rate) ? 0 : (FinishHeight(level) - StartHeight) / (rate * TapDrive.Step(speed));
    }
}
