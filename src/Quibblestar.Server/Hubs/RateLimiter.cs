using System.Diagnostics;

namespace Quibblestar.Server.Hubs;

/// <summary>A token bucket per connection: a sustained rate with a burst allowance.</summary>
/// <remarks>
/// Not locked: each bucket belongs to one connection and is taken from only by that connection's
/// operations (or only by its reading of frames), which SignalR runs one after another (the
/// service keeps <c>MaximumParallelInvocationsPerClient</c> at 1).
/// </remarks>
public sealed class RateLimiter
{
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private long _last;

    public RateLimiter(double perSecond, double burst)
    {
        _rate = perSecond;
        _burst = burst;
        _tokens = burst;
        _last = Stopwatch.GetTimestamp();
    }

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>Gives back one that <see cref="TryTake"/> took, up to the burst.</summary>
    public void Return()
    {
        lock (this) _tokens = Math.Min(_burst, _tokens + 1);
    }
}
