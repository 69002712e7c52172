using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>Opens or closes the room to joiners, shows or hides it from random matching.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RoomStateRequest
{
    [Key(0), Id(0)] public bool? IsOpen { get; set; }
    [Key(1), Id(1)] public bool? IsVisible { get; set; }
    /// <summary>The sender's number for the operation in its room, as <see cref="RpcCall.Seq"/>; 0: unnumbered.</summary>
    [Key(2), Id(2)] public long Seq { get; set; }
}
