using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

[MessagePackObject, GenerateSerializer]
public sealed class SetPropertiesRequest
{
    /// <summary>0 for room properties, else the actor whose player properties change (only one's own).</summary>
    [Key(0), Id(0)] public int Actor { get; set; }
    /// <summary>A null value removes the key.</summary>
    [Key(1), Id(1)] public Dictionary<string, PropValue> Properties { get; set; } = new();
    /// <summary>When set, the change is made only if every key still has this value (a missing key: Null).</summary>
    [Key(2), Id(2)] public Dictionary<string, PropValue>? Expected { get; set; }
}
