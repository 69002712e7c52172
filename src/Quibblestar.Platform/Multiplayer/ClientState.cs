namespace Quibblestar.Platform.Multiplayer;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, accepted and with a measured clock; not in a room.</summary>
    Connected,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
