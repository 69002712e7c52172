namespace Quibblestar.Rules;

/// <summary>
/// Whether a finish an opponent claims can be true. A 0 only answers a finish the receiver sent;
/// any other moment on the shared clock must lie after the countdown let go, by at least the
/// shortest match, and not in the future beyond the clocks' slack.
/// </summary>
public static class FinishClaims
{
    /// <summary>No match can be finished sooner than this after the countdown lets go.</summary>
    public const double ShortestMatch = 1.0;

    /// <summary>How far ahead of the receiver's shared clock a claim may lie (the two copies' clocks agree only this closely).</summary>
    public const double ClockSlack = 2.0;

    /// <param name="claimed">The claimed moment, or 0.</param>
    /// <param name="releasedAt">The shared-clock moment the countdown let go; 0 while it has not.</param>
    /// <param name="now">The receiver's shared clock.</param>
    /// <param name="answersOwn">The receiver has sent its own finish (or answered one), so a 0 can be an answer.</param>
    public static bool IsPlausible(double claimed, double releasedAt, double now, bool answersOwn)
    {
        if (claimed <= 0) return answersOwn;
        return releasedAt > 0 && double.IsFinite(claimed) && claimed >= releasedAt + ShortestMatch && claimed <= now + ClockSlack;
    }
}
