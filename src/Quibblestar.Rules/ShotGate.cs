namespace Quibblestar.Rules;

/// <summary>
/// How many shots of the other copy's ship this copy accepts: a bucket of a few taps that fills
/// again at the stake level's reload rate, measured on the service's relay times. An honest
/// sender never fires faster than its reload time; network jitter may bunch a few of its shots,
/// which the bucket's depth absorbs. Anything faster is a flood and is refused.
/// </summary>
public sealed class ShotGate
{
    /// <summary>Taps the bucket holds when full.</summary>
    public const int Depth = 3;

    private readonly TokenBucket _bucket;

    /// <param name="reloadSeconds">The stake level's reload time.</param>
    /// <param name="bulletsPerTap">Messages one tap sends (two on the two-bullet level).</param>
    public ShotGate(float reloadSeconds, int bulletsPerTap)
    {
        var perTap = Math.Max(1, bulletsPerTap);
        _bucket = new TokenBucket(Depth * perTap, perTap / Math.Max(0.05, reloadSeconds));
    }

    /// <summary>True when a shot relayed at <paramref name="sentAt"/> (shared clock) is within the rate.</summary>
    public bool Allow(double sentAt) => _bucket.TryTake(sentAt);
}
