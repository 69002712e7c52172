using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>An object made on every member from a resource name, identified by its view id.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class NetObjectInfo
{
    [Key(0), Id(0)] public int ViewId { get; set; }
    [Key(1), Id(1)] public string Resource { get; set; } = "";
    /// <summary>The owning actor; 0 for an object that belongs to the room.</summary>
    [Key(2), Id(2)] public int Owner { get; set; }
    [Key(3), Id(3)] public int Creator { get; set; }
    [Key(4), Id(4)] public Vec3 Position { get; set; }
    [Key(5), Id(5)] public Vec3 Rotation { get; set; }
    [Key(6), Id(6)] public PropValue[]? Data { get; set; }
    /// <summary>The creator's number for the operation in its room, as <see cref="RpcCall.Seq"/>; 0: unnumbered.</summary>
    [Key(7), Id(7)] public long Seq { get; set; }
}
