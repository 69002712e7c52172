namespace Quibblestar.Rules;

/// <summary>
/// Whether a finish an opponent claims can be true, as a copy judges it where no room service
/// referees the match. A 0 only answers a finish the receiver sent; any other moment on the
/// shared clock must lie after the countdown let go, by at least the soonest the game can be
/// finished (<see cref="MatchRules.SoonestFinish"/>), and not in the future beyond the clocks' slack.
/// </summary>
public static class FinishClaims
{
    /// <summary>How far ahead of the receiver's shared clock a claim may lie (the two copies' clocks agree only this closely).</summary>
    public const double ClockSlack = 2.0;

    /// <summary>How much sooner than the game allows a finish may be claimed: the two copies let go within a frame or two of each other and of the clock.</summary>
    public const double ReleaseSlack = 0.25;

    /// <param name="claimed">The claimed moment, or 0.</param>
    /// <param name="releasedAt">The shared-clock moment the countdown let go; 0 while it has not.</param>
    /// <param name="now">The receiver's shared clock.</param>
    /// <param name="answersOwn">The receiver has sent its own finish (or answered one), so a 0 can be an answer.</param>
    /// <param name="soonest">The soonest after the release that the game can be finished.</param>
    public static bool IsPlausible(double claimed, double releasedAt, double now, bool answersOwn, double soonest)
    {
        if (claimed <= 0) return answersOwn;
        return releasedAt > 0 && double.IsFinite(claimed) && claimed > releasedAt && claimed >= releasedAt + soonest - ReleaseSlack && claimed <= now + ClockSlack;
    }
}
