using Orleans.Runtime;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>A connection entering a room: where to reach it and what it shows the others.</summary>
[GenerateSerializer]
public sealed class MemberRef
{
    [Id(0)] public string ConnectionId { get; set; } = "";
    [Id(1)] public IRoomObserver Relay { get; set; } = null!;
    [Id(2)] public string Nickname { get; set; } = "";
    [Id(3)] public string UserId { get; set; } = "";
    [Id(4)] public Dictionary<string, PropValue> Properties { get; set; } = new();
    /// <summary>The application version: rooms and random matching never mix versions.</summary>
    [Id(5)] public string AppVersion { get; set; } = "";
    /// <summary>
    /// The node that holds the connection: a grain on the same node writes to it directly, and
    /// when that node is lost the room lets the member go.
    /// </summary>
    [Id(6)] public SiloAddress? Node { get; set; }

    /// <summary>The address the connection came from: the rooms it makes count against it.</summary>
    [Id(7)] public System.Net.IPAddress? Address { get; set; }
}
