using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Options;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The connections of this node, in total and per address, so that no one address (and no
/// crowd) can open connections until the process runs out of files. Past a cap a connection
/// is refused at once; the connections already there go on.
/// </summary>
public sealed class ConnectionCounter
{
    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private readonly RoomServiceOptions _options;
    private int _total;

    public ConnectionCounter(IOptions<RoomServiceOptions> options) => _options = options.Value;

    public int Total => Volatile.Read(ref _total);

    /// <summary>Counts a new connection; null when it may stay, else why it may not.</summary>
    public string? TryAdd(IPAddress? address)
    {
        if (Interlocked.Increment(ref _total) > _options.MaxConnections)
        {
            Interlocked.Decrement(ref _total);
            return "the service is full; try again later";
        }
        if (address == null) return null;
        var n = _byAddress.AddOrUpdate(address, 1, (_, c) => c + 1);
        if (n <= _options.MaxConnectionsPerAddress) return null;
        Release(address);
        return "too many connections from this address";
    }

    public void Release(IPAddress? address)
    {
        Interlocked.Decrement(ref _total);
        if (address == null) return;
        var n = _byAddress.AddOrUpdate(address, 0, (_, c) => c - 1);
        if (n <= 0) _byAddress.TryRemove(KeyValuePair.Create(address, n));
    }
}
