namespace Quibblestar.Games;

/// <summary>
/// The seed of each match's random: drawn afresh for every match, unless fixed (by a test, or
/// by --seed for a replay), when every match draws the same picks and bot paces again.
/// </summary>
public static class MatchSeed
{
    /// <summary>The seed every match takes while set.</summary>
    public static int? Fixed { get; set; }

    /// <summary>The seed of the next match.</summary>
    public static int Next() => Fixed ?? Random.Shared.Next();

    internal static void Reset() => Fixed = null;
}
