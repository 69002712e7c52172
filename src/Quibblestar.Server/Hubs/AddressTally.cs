using System.Collections.Concurrent;
using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Things held now (connections, rooms), counted in total and per address, each count under a
/// cap. A key whose count falls to nothing is forgotten, so the tally holds only what is held.
/// </summary>
public sealed class AddressTally
{
    public enum Outcome
    {
        Counted,
        TotalFull,
        AddressFull,
    }

    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private readonly int _maxTotal;
    private readonly int _maxPerAddress;
    private int _total;

    public AddressTally(int maxTotal, int maxPerAddress)
    {
        _maxTotal = maxTotal;
        _maxPerAddress = maxPerAddress;
    }

    public int Total => Volatile.Read(ref _total);

    /// <summary>Counts one more for <paramref name="address"/> (none: counted in the total only), unless a cap is reached.</summary>
    public Outcome TryAdd(IPAddress? address)
    {
        if (Interlocked.Increment(ref _total) > _maxTotal)
        {
            Interlocked.Decrement(ref _total);
            return Outcome.TotalFull;
        }
        if (address == null) return Outcome.Counted;
        if (_byAddress.AddOrUpdate(address, 1, (_, c) => c + 1) <= _maxPerAddress) return Outcome.Counted;
        Release(address);
        return Outcome.AddressFull;
    }

    /// <summary>One that <see cref="TryAdd"/> counted is no longer held.</summary>
    public void Release(IPAddress? address)
    {
        Interlocked.Decrement(ref _total);
        if (address == null) return;
        var n = _byAddress.AddOrUpdate(address, 0, (_, c) => c - 1);
        if (n <= 0) _byAddress.TryRemove(KeyValuePair.Create(address, n));
    }
}
