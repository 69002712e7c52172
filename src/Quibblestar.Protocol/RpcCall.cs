using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>
/// A remote call by method name on a network view, sent to the other players. The service relays
/// the call it received, filling in only <see cref="Sender"/> and <see cref="SentAt"/> as it does:
/// whoever hands one on never reads it again, so grains pass it uncopied.
/// </summary>
[MessagePackObject, GenerateSerializer, Immutable]
public sealed class RpcCall
{
    [Key(0), Id(0)] public int ViewId { get; set; }
    [Key(1), Id(1)] public string Method { get; set; } = "";
    [Key(2), Id(2)] public PropValue[]? Args { get; set; }
    /// <summary>Kept in the room and delivered, in order, to players who join later.</summary>
    [Key(3), Id(3)] public bool Buffered { get; set; }
    /// <summary>Filled in by the service.</summary>
    [Key(4), Id(4)] public int Sender { get; set; }
    /// <summary>The shared clock when the service relayed it.</summary>
    [Key(5), Id(5)] public double SentAt { get; set; }
}
