using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>The answer to a <see cref="RejoinRequest"/>.</summary>
[MessagePackObject, GenerateSerializer]
public sealed class RejoinResult
{
    [Key(0), Id(0)] public int Code { get; set; }
    [Key(1), Id(1)] public string Message { get; set; } = "";
    /// <summary>The seat's new token: the one presented is spent.</summary>
    [Key(2), Id(2)] public string Token { get; set; } = "";
    /// <summary>The highest of the seat's numbered operations (<see cref="RpcCall.Seq"/>) the room has taken; the client sends again only those above it.</summary>
    [Key(3), Id(3)] public long LastOperation { get; set; }
    /// <summary>The events the seat was sent after the request's last one, with their sequence numbers, in order.</summary>
    [Key(4), Id(4)] public long[] Sequences { get; set; } = Array.Empty<long>();
    [Key(5), Id(5)] public RoomEvent[] Events { get; set; } = Array.Empty<RoomEvent>();
    /// <summary>The moment on the service clock the seat was taken back: the others hear it in <see cref="RoomEventKind.PlayerBack"/>.</summary>
    [Key(6), Id(6)] public double BackAt { get; set; }
    /// <summary>The room's player time to live, in milliseconds, as in <see cref="RoomSnapshot.PlayerTtlMs"/>.</summary>
    [Key(7), Id(7)] public int PlayerTtlMs { get; set; }

    public static RejoinResult Fail(int code, string? message = null)
        => new() { Code = code, Message = message ?? ReturnCode.Describe(code) };
}
