using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

[MessagePackObject, GenerateSerializer]
public sealed class SetPropertiesRequest
{
    /// <summary>The value of <see cref="Actor"/> that names the caller, in a room or not.</summary>
    public const int Self = -1;

    /// <summary>0 for room properties, <see cref="Self"/> or the caller's actor number for its own player properties.</summary>
    [Key(0), Id(0)] public int Actor { get; set; }
    /// <summary>A null value removes the key.</summary>
    [Key(1), Id(1)] public Dictionary<string, PropValue> Properties { get; set; } = new();
    /// <summary>When set, the change is made only if every key still has this value (a missing key: Null).</summary>
    [Key(2), Id(2)] public Dictionary<string, PropValue>? Expected { get; set; }
    /// <summary>The sender's number for the operation in its room, as <see cref="RpcCall.Seq"/>; 0: unnumbered.</summary>
    [Key(3), Id(3)] public long Seq { get; set; }
}
