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
    /// <summary>
    /// The connection dropped in a room that keeps seats: still in the room, reconnecting to take
    /// the seat back; what is sent meanwhile waits for the rejoin.
    /// </summary>
    Reconnecting,
}
