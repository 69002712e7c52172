namespace Quibblestar.Platform.Multiplayer;

/// <summary>Why the connection ended; the reason is meant for the log.</summary>
public readonly record struct DisconnectInfo(DisconnectCause Cause, string Reason);
