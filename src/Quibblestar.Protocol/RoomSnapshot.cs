using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>Everything a player needs on entering a room; later events carry sequence numbers 1, 2, 3...</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomSnapshot
{
    [Key(0), Id(0)] public string Name { get; set; } = "";
    [Key(1), Id(1)] public int LocalActor { get; set; }
    [Key(2), Id(2)] public int MasterActor { get; set; }
    [Key(3), Id(3)] public bool IsOpen { get; set; }
    [Key(4), Id(4)] public bool IsVisible { get; set; }
    [Key(5), Id(5)] public int MaxPlayers { get; set; }
    [Key(6), Id(6)] public string[] LobbyKeys { get; set; } = Array.Empty<string>();
    [Key(7), Id(7)] public Dictionary<string, PropValue> Properties { get; set; } = new();
    [Key(8), Id(8)] public PlayerInfo[] Players { get; set; } = Array.Empty<PlayerInfo>();
    [Key(9), Id(9)] public NetObjectInfo[] Objects { get; set; } = Array.Empty<NetObjectInfo>();
    [Key(10), Id(10)] public RpcCall[] BufferedCalls { get; set; } = Array.Empty<RpcCall>();
    /// <summary>Milliseconds a member whose connection drops keeps its seat; 0: the room keeps no seats.</summary>
    [Key(11), Id(11)] public int PlayerTtlMs { get; set; }
    /// <summary>
    /// The secret that proves the local player's seat in a rejoin (<see cref="IRoomHub.Rejoin"/>), in a room that
    /// keeps seats: known only to this client and the room, never shown to the others or logged.
    /// </summary>
    [Key(12), Id(12)] public string SeatToken { get; set; } = "";
}
