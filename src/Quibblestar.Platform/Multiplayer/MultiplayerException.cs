namespace Quibblestar.Platform.Multiplayer;

/// <summary>An awaited operation of the client that failed; <see cref="Error"/> says why, as the events do.</summary>
public sealed class MultiplayerException : Exception
{
    public MultiplayerException(MultiplayerError error, Exception? inner = null) : base(error.ToString(), inner) => Error = error;

    public MultiplayerError Error { get; }

    public int Code => Error.Code;
}
