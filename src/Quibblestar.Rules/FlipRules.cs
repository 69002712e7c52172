namespace Quibblestar.Rules;

/// <summary>
/// Flip the box: a throw counts when the box lies on the platform upright again, and the first to
/// the stake level's number of right flips wins. After a right flip the box is shown scoring,
/// vanishes and is put back on another face before it can be thrown again, so two right flips
/// are never closer than <see cref="ShortestFlipInterval"/>.
/// </summary>
public static class FlipRules
{
    /// <summary>Degrees from upright a lying box may be and still count as upright.</summary>
    public const float UprightTolerance = 1f;

    /// <summary>Seconds between a contact step with the platform and its upright check.</summary>
    public const float CheckDelay = 0.1f;

    /// <summary>Seconds a right flip shows before the box vanishes, and again before it is counted.</summary>
    public const float ScoreStepSeconds = 0.25f;

    /// <summary>Seconds the box takes to be put back: set down, then grown back, before its body comes back.</summary>
    public const float ResetStepSeconds = 0.5f;

    /// <summary>The least time between two counted right flips of one box: the check, the scoring and the reset.</summary>
    public const float ShortestFlipInterval = CheckDelay + 2 * ScoreStepSeconds + 2 * ResetStepSeconds;

    /// <summary>The least time from the countdown's release to the first right flip's count: the box is ready at the release, and the check and the scoring follow its landing.</summary>
    public const float SoonestFirstFlip = CheckDelay + 2 * ScoreStepSeconds;

    /// <summary>The soonest after the countdown's release that the count can reach <paramref name="count"/>.</summary>
    public static double SoonestCount(int count) => count <= 0 ? 0 : SoonestFirstFlip + (count - 1) * (double)ShortestFlipInterval;

    /// <summary>The right flips that win at <paramref name="level"/>; the default when the level is not in the table.</summary>
    public static int FlipsToWin(StakeLevel? level) => level?.MatchCount ?? StakeLevel.DefaultMatchCount;

    /// <summary>Whether <paramref name="count"/> right flips reach the target.</summary>
    public static bool HasWon(int count, int flipsToWin) => count >= flipsToWin;

    /// <summary>Upright: the angle about z, taken from 0 to 360, is within the tolerance of 0 or 360.</summary>
    public static bool IsUpright(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        return a <= UprightTolerance || a >= 360f - UprightTolerance;
    }

    /// <summary>
    /// Whether a count the sender reported can follow the one it reported before: counts only go
    /// up, one right flip at a time, never past the target.
    /// </summary>
    public static bool IsNextCount(int previous, int reported, int flipsToWin)
        => reported == previous + 1 && reported <= flipsToWin;
}
