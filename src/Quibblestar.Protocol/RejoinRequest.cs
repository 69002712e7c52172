using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>A client whose connection dropped asks for its seat back (<see cref="IRoomHub.Rejoin"/>).</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RejoinRequest
{
    [Key(0), Id(0)] public string Room { get; set; } = "";
    [Key(1), Id(1)] public int Actor { get; set; }
    /// <summary>The seat's token, from the join (<see cref="RoomSnapshot.SeatToken"/>) or the last rejoin.</summary>
    [Key(2), Id(2)] public string Token { get; set; } = "";
    /// <summary>The sequence number of the last room event the client applied.</summary>
    [Key(3), Id(3)] public long LastEvent { get; set; }
}
