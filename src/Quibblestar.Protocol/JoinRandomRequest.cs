using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

[MessagePackObject, GenerateSerializer]
public sealed class JoinRandomRequest
{
    /// <summary>Every one of these must equal the room's lobby-visible property of the same key.</summary>
    [Key(0), Id(0)] public Dictionary<string, PropValue>? Expected { get; set; }
    /// <summary>0: any size.</summary>
    [Key(1), Id(1)] public int MaxPlayers { get; set; }
    /// <summary>When set and nothing matches, the room is made in the same step, so two searchers never both make one.</summary>
    [Key(2), Id(2)] public CreateRoomRequest? CreateIfNone { get; set; }
}
