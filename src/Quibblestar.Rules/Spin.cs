namespace Quibblestar.Rules;

/// <summary>Pieces that spin on the spot, clockwise at a steady rate: the space shooter's ships and the pirate ships.</summary>
public static class Spin
{
    /// <summary>
    /// Whether a piece heading <paramref name="from"/> degrees can head <paramref name="to"/> after
    /// spinning clockwise for between <paramref name="leastSeconds"/> and <paramref name="mostSeconds"/>,
    /// a full turn every <paramref name="secondsPerTurn"/>: the clockwise turn between the two lies
    /// in what that spin covers, give or take <paramref name="slackDegrees"/>. A spin of a full turn
    /// or more covers every heading.
    /// </summary>
    public static bool CanTurn(double from, double to, double leastSeconds, double mostSeconds, double slackDegrees, double secondsPerTurn)
    {
        if (!double.IsFinite(from) || !double.IsFinite(to) || !(secondsPerTurn > 0)) return false;
        var rate = 360 / secondsPerTurn;
        var least = Math.Max(0, leastSeconds) * rate - slackDegrees;
        var most = Math.Max(0, mostSeconds) * rate + slackDegrees;
        if (most - least >= 360) return true;
        var turned = (from - to) % 360;
        if (turned < 0) turned += 360;
        // The first whole turns that bring the clockwise turn into the spin's range, if any do.
        var turns = Math.Max(0, Math.Ceiling((least - turned) / 360));
        return turned + turns * 360 <= most;
    }
}
