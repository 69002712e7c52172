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
}
