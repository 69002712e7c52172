using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Joins by room name (a friend's 8-digit code), limited so that guessing codes finds nothing in
/// any useful time, from any number of addresses:
/// <list type="bullet">
/// <item>per address block (an IPv4 /24, an IPv6 /64; see <see cref="AddressBlock"/>), however
/// many connections it opens: a few tries a second, and after too many names that lead nowhere
/// the block is locked out for a while;</item>
/// <item>in total on this node: an allowance of misses from every address together;</item>
/// <item>in total across the cluster: the same, kept in the cluster's Redis
/// (<see cref="Cluster.ClusterJoinBudget"/>).</item>
/// </list>
/// A join reserves one miss of the node's and the cluster's allowance before it runs and gives it
/// back when it finds a room, so players who join by a code they were given spend nothing. Blocks
/// idle for longer than a lockout are forgotten.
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

    private readonly ConcurrentDictionary<IPAddress, Entry> _byBlock = new();
    private readonly RoomServiceOptions _options;
    private readonly RateLimiter _nodeMisses;
    private readonly Cluster.ClusterJoinBudget? _cluster;
    private long _lastSweep;

    public JoinGuard(Microsoft.Extensions.Options.IOptions<RoomServiceOptions> options, Cluster.ClusterJoinBudget? cluster = null)
    {
        _options = options.Value;
        _nodeMisses = new RateLimiter(_options.NodeJoinMissesPerSecond, _options.NodeJoinMissBurst);
        _cluster = cluster;
    }

    /// <summary>How many address blocks are tracked (for tests and diagnostics).</summary>
    public int Tracked => _byBlock.Count;

    /// <summary>
    /// True when <paramref name="address"/> may try a join by name now; one miss of the node's
    /// and the cluster's allowance is then reserved, for <see cref="Found"/> or <see cref="Missed"/>.
    /// </summary>
    public async ValueTask<bool> TryJoinAsync(IPAddress? address)
    {
        if (address != null && !TakeForBlock(AddressBlock.Of(address))) return false;
        if (!_nodeMisses.TryTake()) return false;
        if (_cluster == null || await _cluster.TryReserveAsync()) return true;
        _nodeMisses.Return();
        return false;
    }

    private bool TakeForBlock(IPAddress block)
    {
        var now = Stopwatch.GetTimestamp();
        Sweep(now);
        var e = _byBlock.GetOrAdd(block, _ => new Entry { Tokens = _options.JoinsByNameBurst, Last = now, MissWindowStart = now });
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

    /// <summary>The join found a room (or did not run): the reserved miss goes back.</summary>
    public void Found()
    {
        _nodeMisses.Return();
        _cluster?.Refund();
    }

    /// <summary>A join by name from <paramref name="address"/> found no room: it keeps its reserved miss and counts towards its block's lockout.</summary>
    public void Missed(IPAddress? address)
    {
        if (address == null || !_byBlock.TryGetValue(AddressBlock.Of(address), out var e)) return;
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
        foreach (var (block, e) in _byBlock)
            if (now > e.LockedUntil && Stopwatch.GetElapsedTime(e.Last, now) > idle) _byBlock.TryRemove(block, out _);
    }
}
