using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>The answer to a random join, a create or a join by name.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class JoinResult
{
    [Key(0), Id(0)] public int Code { get; set; }
    [Key(1), Id(1)] public string Message { get; set; } = "";
    /// <summary>Set when the player is in the room.</summary>
    [Key(2), Id(2)] public RoomSnapshot? Room { get; set; }
    /// <summary>True when the room was made by this call (a create, or a random join that found nothing and made one).</summary>
    [Key(3), Id(3)] public bool Created { get; set; }
    /// <summary>True when a random join found nothing before the room was made.</summary>
    [Key(4), Id(4)] public bool RandomJoinFailed { get; set; }

    public static JoinResult Fail(int code, string? message = null)
        => new() { Code = code, Message = message ?? ReturnCode.Describe(code) };
}
