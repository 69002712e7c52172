using System.Collections.Concurrent;
using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Invite links asked for per address, whatever the number of connections it opens: a minute's
/// allowance at once, refilled at <see cref="RoomServiceOptions.LinksPerMinute"/>. Each link
/// holds a little memory until its room goes, so one address may not make them without end.
/// Kept per node; addresses with a full allowance are forgotten.
/// </summary>
public sealed class LinkGuard
{
    private sealed class Entry
    {
        public double Tokens;
        public long Last;
    }

    private readonly ConcurrentDictionary<IPAddress, Entry> _byAddress = new();
    private readonly double _perMinute;
    private readonly TimeProvider _time;
    private long _lastSweep;

    public LinkGuard(RoomServiceOptions options, TimeProvider time)
    {
        _perMinute = options.LinksPerMinute;
        _time = time;
        _lastSweep = time.GetTimestamp();
    }

    /// <summary>True when <paramref name="address"/> may have one more link now; spends it.</summary>
    public bool TryTake(IPAddress? address)
    {
        if (address == null) return true;
        var now = _time.GetTimestamp();
        Sweep(now);
        var e = _byAddress.GetOrAdd(address, _ => new Entry { Tokens = _perMinute, Last = now });
        lock (e)
        {
            e.Tokens = Math.Min(_perMinute, e.Tokens + _time.GetElapsedTime(e.Last, now).TotalMinutes * _perMinute);
            e.Last = now;
            if (e.Tokens < 1) return false;
            e.Tokens--;
            return true;
        }
    }

    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (_time.GetElapsedTime(last, now) < TimeSpan.FromMinutes(1)) return;
        if (Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        // An address idle for a minute has its whole allowance back: nothing to remember.
        foreach (var (address, e) in _byAddress)
            if (_time.GetElapsedTime(Volatile.Read(ref e.Last), now) >= TimeSpan.FromMinutes(1)) _byAddress.TryRemove(address, out _);
    }
}
