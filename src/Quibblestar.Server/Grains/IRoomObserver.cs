using Orleans.Concurrency;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>
/// Held by the node that holds the connections: a room grain hands it an event for some of
/// that node's connections, each with the member's next sequence number.
/// </summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(string[] connectionIds, long[] sequences, RoomEvent roomEvent);

    /// <summary>The member's seat was taken back through another connection: this one no longer speaks for it, and is closed.</summary>
    [OneWay]
    Task Drop(string connectionId);
}
