namespace Quibblestar.Rules;

/// <summary>
/// A rate with a little room for bunching: a bucket of <see cref="Capacity"/> that fills at
/// <see cref="PerSecond"/>, one taken for each thing let through. It starts full. Times are
/// seconds on any clock that does not run backwards; a time earlier than one already seen adds
/// nothing (things relayed out of order never refill it).
/// </summary>
public sealed class TokenBucket
{
    private double _tokens;
    private double _last = double.NaN;

    public TokenBucket(double capacity, double perSecond)
    {
        if (!(capacity >= 1) || !double.IsFinite(capacity)) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A bucket holds at least one.");
        if (!(perSecond > 0) || !double.IsFinite(perSecond)) throw new ArgumentOutOfRangeException(nameof(perSecond), perSecond, "A bucket fills at a positive rate.");
        Capacity = capacity;
        PerSecond = perSecond;
        _tokens = capacity;
    }

    public double Capacity { get; }

    public double PerSecond { get; }

    /// <summary>What the bucket holds at <paramref name="at"/>, without taking any.</summary>
    public double Available(double at)
    {
        Fill(at);
        return _tokens;
    }

    /// <summary>Takes one at <paramref name="at"/>; false (and nothing taken) when the bucket holds less than one.</summary>
    public bool TryTake(double at) => TryTake(at, 1) == 1;

    /// <summary>Takes up to <paramref name="wanted"/> at <paramref name="at"/>, as many whole ones as it holds; returns how many.</summary>
    public int TryTake(double at, int wanted)
    {
        Fill(at);
        var n = (int)Math.Min(Math.Max(0, wanted), Math.Floor(_tokens + 1e-9));
        _tokens -= n;
        return n;
    }

    private void Fill(double at)
    {
        if (!double.IsFinite(at)) return;
        if (!double.IsNaN(_last) && at > _last) _tokens = Math.Min(Capacity, _tokens + (at - _last) * PerSecond);
        if (double.IsNaN(_last) || at > _last) _last = at;
    }
}
