using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>
/// One thing that happened in a room, pushed to its members. A flat record: the fields that the
/// kind does not use stay empty.
/// </summary>
[MessagePackObject, GenerateSerializer, Immutable]
public sealed class RoomEvent
{
    [Key(0), Id(0)] public RoomEventKind Kind { get; set; }
    /// <summary>The player concerned: who joined, left, changed, or whose properties changed.</summary>
    [Key(1), Id(1)] public int Actor { get; set; }
    [Key(2), Id(2)] public PlayerInfo? Player { get; set; }
    /// <summary>For property changes: the changed keys; a Null value means removed.</summary>
    [Key(3), Id(3)] public Dictionary<string, PropValue>? Properties { get; set; }
    [Key(4), Id(4)] public RpcCall? Rpc { get; set; }
    [Key(5), Id(5)] public NetObjectInfo? Object { get; set; }
    [Key(6), Id(6)] public int ViewId { get; set; }
    /// <summary>The master after the event (PlayerLeft, MasterChanged).</summary>
    [Key(7), Id(7)] public int MasterActor { get; set; }
    [Key(8), Id(8)] public bool IsOpen { get; set; }
    [Key(9), Id(9)] public bool IsVisible { get; set; }
    /// <summary>Who made the change (property changes).</summary>
    [Key(10), Id(10)] public int ChangedBy { get; set; }
    [Key(11), Id(11)] public string? Text { get; set; }
    /// <summary>A moment on the service clock (PlayerAway: when the seat is given up; PlayerBack: when the player came back).</summary>
    [Key(12), Id(12)] public double At { get; set; }
}
