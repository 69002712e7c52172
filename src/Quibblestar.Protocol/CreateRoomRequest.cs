using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

[MessagePackObject, GenerateSerializer]
public sealed class CreateRoomRequest
{
    /// <summary>Null or empty: the service names the room.</summary>
    [Key(0), Id(0)] public string? Name { get; set; }
    [Key(1), Id(1)] public RoomOptionsData Options { get; set; } = new();
}
