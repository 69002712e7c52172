using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Joins by room name (a friend's 8-digit code) limited per address, whatever the number of
/// connections it opens: a few tries a second, and after too many names that lead nowhere the
/// address is locked out for a while. Guessing the whole code space from one address then takes
/// years, not hours. Kept per node; addresses idle for longer than a lockout are forgotten.
/// </summary>
public sealed class JoinGuard
{
    private sealed class Entry
    {
        public double Tokens;
        public long Last;
        public int Misses;
        public long MissWindowStart;
        public long LockedUntil;
    }

    private readonly ConcurrentDictionary<IPAddress, Entry> _byAddress = new();
    private readonly RoomServiceOptions _options;
    private long _lastSweep;

    public JoinGuard(Microsoft.Extensions.Options.IOptions<RoomServiceOptions> options) => _options = options.Value;

    /// <summary>How many addresses are tracked (for tests and diagnostics).</summary>
    public int Tracked => _byAddress.Count;

    /// <summary>True when <paramref name="address"/> may try a join by name now.</summary>
    public bool TryJoin(IPAddress? address)
    {
        if (address == null) return true;
        var now = Stopwatch.GetTimestamp();
        Sweep(now);
        var e = _byAddress.GetOrAdd(address, _ => new Entry { Tokens = _options.JoinsByNameBurst, Last = now, MissWindowStart = now });
        lock (e)
        {
            if (now < e.LockedUntil) return false;
            e.Tokens = Math.Min(_options.JoinsByNameBurst, e.Tokens + Stopwatch.GetElapsedTime(e.Last, now).TotalSeconds * _options.JoinsByNamePerSecond);
            e.Last = now;
            if (e.Tokens < 1) return false;
            e.Tokens--;
            return true;
        }
    }

    /// <summary>A join by name from <paramref name="address"/> found no room: counted towards the lockout.</summary>
    public void Missed(IPAddress? address)
    {
        if (address == null || !_byAddress.TryGetValue(address, out var e)) return;
        var now = Stopwatch.GetTimestamp();
        lock (e)
        {
            if (Stopwatch.GetElapsedTime(e.MissWindowStart, now) > _options.JoinMissWindow)
            {
                e.MissWindowStart = now;
                e.Misses = 0;
            }
            if (++e.Misses < _options.JoinMissesBeforeLockout) return;
            e.Misses = 0;
            e.LockedUntil = now + (long)(_options.JoinLockout.TotalSeconds * Stopwatch.Frequency);
        }
    }

    private void Sweep(long now)
    {
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastSweep), now) < TimeSpan.FromMinutes(1)) return;
        Interlocked.Exchange(ref _lastSweep, now);
        var idle = _options.JoinLockout + _options.JoinMissWindow;
        foreach (var (address, e) in _byAddress)
            if (now > e.LockedUntil && Stopwatch.GetElapsedTime(e.Last, now) > idle) _byAddress.TryRemove(address, out _);
    }
}
