using System.Net;
using Microsoft.Extensions.Options;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The connections of this node, in total and per address, so that no one address (and no
/// crowd) can open connections until the process runs out of files. Past a cap a connection
/// is refused at once; the connections already there go on. The total is the one the
/// process's open-file limit allows (<see cref="ConnectionBudget"/>), if lower than the setting.
/// </summary>
public sealed class ConnectionCounter
{
    private readonly AddressTally _tally;

    public ConnectionCounter(IOptions<RoomServiceOptions> options) => _tally = new AddressTally(options.Value.MaxConnections, options.Value.MaxConnectionsPerAddress);

    public int Total => _tally.Total;

    /// <summary>Counts a new connection; null when it may stay, else why it may not.</summary>
    public string? TryAdd(IPAddress? address) => _tally.TryAdd(address) switch
    {
        AddressTally.Outcome.TotalFull => "the service is full; try again later",
        AddressTally.Outcome.AddressFull => "too many connections from this address",
        _ => null,
    };

    public void Release(IPAddress? address) => _tally.Release(address);
}
