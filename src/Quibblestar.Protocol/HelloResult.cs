using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>The answer to a hello: accepted, or refused with a reason meant for the log.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class HelloResult
{
    [Key(0), Id(0)] public int Code { get; set; }
    [Key(1), Id(1)] public string Reason { get; set; } = "";
    [Key(2), Id(2)] public string UserId { get; set; } = "";
    [Key(3), Id(3)] public double ServerTime { get; set; }

    /// <summary>
    /// The service referees the game's matches: it follows each room's match messages, drops what
    /// a sender's play cannot have produced, and ends each match with a
    /// <see cref="RoomEventKind.MatchVerdict"/>. False from services that do not.
    /// </summary>
    [Key(4), Id(4)] public bool Referees { get; set; }
}
