namespace Quibblestar.Rules;

/// <summary>The winner decision of a timed match from the two completion times on the shared clock.</summary>
public static class CompletionExchange
{
    /// <summary>
    /// Whether the local player wins, once it has sent its own time <paramref name="localTime"/>
    /// (or answered with 0) and hears <paramref name="otherTime"/>. A 0 from the opponent is its
    /// answer to our time: we finished first. Otherwise the earlier time wins. Both devices must
    /// name the same winner, so an exact tie goes to the lower actor number on both.
    /// </summary>
    public static bool LocalWins(double localTime, double otherTime, int localActor, int otherActor)
    {
        if (otherTime <= 0) return true;
        if (localTime <= 0) return false;
        if (otherTime != localTime) return otherTime > localTime;
        return localActor < otherActor;
    }
}
