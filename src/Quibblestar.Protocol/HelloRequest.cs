using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>The first operation of every connection: who the client is and what it runs.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class HelloRequest
{
    [Key(0), Id(0)] public string ApplicationId { get; set; } = "";
    [Key(1), Id(1)] public string ApplicationVersion { get; set; } = "";
    [Key(2), Id(2)] public int ProtocolVersion { get; set; } = RoomProtocol.Version;
    [Key(3), Id(3)] public string Nickname { get; set; } = "";
    [Key(4), Id(4)] public Dictionary<string, PropValue>? PlayerProperties { get; set; }

    /// <summary>
    /// The game's build version (<see cref="BuildVersion.Current"/>), by which the service refuses
    /// a game too old for it. Empty from games built before the hello carried it.
    /// </summary>
    [Key(5), Id(5)] public string GameVersion { get; set; } = "";
}
