namespace Quibblestar.Rules;

/// <summary>
/// How fast a side's taps count: at most <see cref="PerSecond"/> a second, about the fastest a
/// person taps with two fingers, with room for <see cref="Burst"/> at once, so a drummer's
/// uneven pair of taps both count. A tap beyond that rate is dropped where it is made, on the
/// tapping copy itself: an auto-clicker, or fingers on several keys, plays no faster than a
/// quick hand, and what the other copy and the room service see is what the tapping copy played.
/// </summary>
public static class TapRules
{
    public const double PerSecond = 15;

    public const double Burst = 2;

    /// <summary>A fresh allowance for one side of one match.</summary>
    public static TokenBucket Allowance() => new(Burst, PerSecond);
}
