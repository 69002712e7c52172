using System.Diagnostics;

namespace Quibblestar.Server.Hubs;

/// <summary>A token bucket per connection: a sustained rate with a burst allowance.</summary>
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
        lock (this)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * _rate);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>Gives back one that <see cref="TryTake"/> took, up to the burst.</summary>
    public void Return()
    {
        lock (this) _tokens = Math.Min(_burst, _tokens + 1);
    }
}
