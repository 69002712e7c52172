using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// The cluster's allowance of joins by name that lead nowhere, shared by every node through the
/// cluster's Redis: a token bucket kept there and changed by one script at a time, on Redis's own
/// clock, so that no number of addresses spread over any number of nodes guesses room codes
/// faster than <see cref="RoomServiceOptions.ClusterJoinMissesPerSecond"/>. A join reserves one
/// miss before it runs and gives it back when it finds a room. Should Redis not answer, the node's
/// own allowance (in <see cref="Hubs.JoinGuard"/>) still holds, and the node says so in its log.
/// </summary>
public sealed class ClusterJoinBudget : IAsyncDisposable
{
    // KEYS[1] the bucket; ARGV rate (per second), burst, and 1 to take a miss or -1 to give one back.
    private const string Script = """
        if redis.replicate_commands then redis.replicate_commands() end
        local t = redis.call('TIME')
        local now = tonumber(t[1]) + tonumber(t[2]) / 1000000
        local rate, burst, take = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local b = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(b[1]) or burst
        local at = tonumber(b[2]) or now
        tokens = math.min(burst, tokens + math.max(0, now - at) * rate)
        local ok = 1
        if take > 0 and tokens < take then ok = 0 else tokens = math.min(burst, tokens - take) end
        redis.call('HSET', KEYS[1], 'tokens', tostring(tokens), 'at', tostring(now))
        redis.call('EXPIRE', KEYS[1], math.ceil(burst / rate) + 60)
        return ok
        """;

    private readonly RoomServiceOptions _options;
    private readonly ILogger<ClusterJoinBudget> _log;
    private readonly RedisKey _key;
    private readonly Lazy<Task<ConnectionMultiplexer>> _redis;
    /// <summary>While the cluster's allowance is known spent (a Stopwatch timestamp), joins are refused here without asking Redis.</summary>
    private long _spentUntil;
    private long _lastWarned = long.MinValue;

    public ClusterJoinBudget(IOptions<RoomServiceOptions> options, ILogger<ClusterJoinBudget> log)
    {
        _options = options.Value;
        _log = log;
        _key = $"quibblestar:{_options.ClusterId}:join-misses";
        _redis = new Lazy<Task<ConnectionMultiplexer>>(() =>
        {
            var config = ConfigurationOptions.Parse(_options.RedisClustering!);
            config.AbortOnConnectFail = false;
            config.AsyncTimeout = 1000;
            config.ConnectTimeout = 2000;
            return ConnectionMultiplexer.ConnectAsync(config);
        });
    }

    /// <summary>Reserves one miss of the cluster's allowance; false when it is spent.</summary>
    public async ValueTask<bool> TryReserveAsync()
    {
        if (System.Diagnostics.Stopwatch.GetTimestamp() < Volatile.Read(ref _spentUntil)) return false;
        if (await RunAsync(1) is not { } ok) return true;
        if (ok) return true;
        // Spent: none comes back for 1/rate seconds, so nobody here need ask before then.
        var wait = (long)(System.Diagnostics.Stopwatch.Frequency / Math.Max(_options.ClusterJoinMissesPerSecond, 1e-3));
        Volatile.Write(ref _spentUntil, System.Diagnostics.Stopwatch.GetTimestamp() + wait);
        return false;
    }

    /// <summary>A reserved miss was not one: the join found a room.</summary>
    public void Refund() => _ = RunAsync(-1).AsTask();

    /// <summary>The script's answer, or null when Redis could not be asked.</summary>
    private async ValueTask<bool?> RunAsync(int take)
    {
        try
        {
            var redis = await _redis.Value;
            var r = await redis.GetDatabase().ScriptEvaluateAsync(Script, [_key],
                [_options.ClusterJoinMissesPerSecond, _options.ClusterJoinMissBurst, take]);
            return (int)r == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            var last = Interlocked.Read(ref _lastWarned);
            if (last == long.MinValue || System.Diagnostics.Stopwatch.GetElapsedTime(last, now) > TimeSpan.FromMinutes(1))
            {
                Interlocked.Exchange(ref _lastWarned, now);
                _log.LogWarning("The cluster's allowance of joins by name could not be read from Redis ({Reason}); only this node's own holds meanwhile", e.Message);
            }
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_redis.IsValueCreated) return;
        try { await (await _redis.Value).DisposeAsync(); }
        catch (Exception e) when (e is RedisException) { }
    }
}
