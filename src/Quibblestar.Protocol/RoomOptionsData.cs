using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>How a room is made: who may find it and join it, how long it outlives its players.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomOptionsData
{
    [Key(0), Id(0)] public bool IsVisible { get; set; } = true;
    [Key(1), Id(1)] public bool IsOpen { get; set; } = true;
    /// <summary>0: no limit beyond the service's own.</summary>
    [Key(2), Id(2)] public int MaxPlayers { get; set; }
    /// <summary>Milliseconds a dropped player's place is kept before it is removed.</summary>
    [Key(3), Id(3)] public int PlayerTtlMs { get; set; }
    /// <summary>Milliseconds an empty room is kept; 0 removes it the moment it is empty.</summary>
    [Key(4), Id(4)] public int EmptyRoomTtlMs { get; set; }
    [Key(5), Id(5)] public string[]? LobbyKeys { get; set; }
    [Key(6), Id(6)] public Dictionary<string, PropValue>? Properties { get; set; }
}
