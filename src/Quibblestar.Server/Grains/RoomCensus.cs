using System.Net;
using Microsoft.Extensions.Options;
using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The rooms this node holds, in total and per creating address (an IPv6 address by its /64),
/// whatever the number of connections that address opened or how often it reconnected. A room
/// counts from its creation until it closes; past either cap a new room is refused.
/// </summary>
public sealed class RoomCensus
{
    private readonly AddressTally _tally;

    public RoomCensus(IOptions<RoomServiceOptions> options) => _tally = new AddressTally(options.Value.MaxRooms, options.Value.MaxRoomsPerAddress);

    /// <summary>The rooms counted now.</summary>
    public int Open => _tally.Total;

    /// <summary>Counts a room made by <paramref name="creator"/>; false when a cap is reached (nothing is counted then).</summary>
    public bool TryOpen(IPAddress? creator) => _tally.TryAdd(Key(creator)) == AddressTally.Outcome.Counted;

    /// <summary>A room that <see cref="TryOpen"/> counted has closed.</summary>
    public void Closed(IPAddress? creator) => _tally.Release(Key(creator));

    private static IPAddress? Key(IPAddress? address) => address == null ? null : AddressBlock.Subscriber(address);
}
