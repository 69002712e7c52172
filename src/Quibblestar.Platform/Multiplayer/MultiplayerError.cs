using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>A failed operation: the service's numeric return code (see <see cref="ReturnCode"/>) and a message for the log.</summary>
public readonly record struct MultiplayerError(int Code, string Message)
{
    public static MultiplayerError Of(int code, string? message = null) => new(code, string.IsNullOrEmpty(message) ? ReturnCode.Describe(code) : message);
    public override string ToString() => $"{Code} ({Message})";
}
