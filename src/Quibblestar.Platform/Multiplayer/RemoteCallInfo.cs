namespace Quibblestar.Platform.Multiplayer;

/// <summary>Who sent a remote call, and when on the shared clock the service relayed it.</summary>
public readonly record struct RemoteCallInfo(Player? Sender, int SenderActor, double SentAt);
