namespace Quibblestar.Net;

/// <summary>
/// The game-level events of the connection to the room service, carried by
/// <see cref="NetworkManager.OnSessionResponse"/> with a text payload. The order is fixed: screens
/// and traces compare the numeric values.
/// </summary>
public enum SessionResponse
{
    /// <summary>Connected and accepted by the service, after the player properties were published. Empty payload.</summary>
    OnConnectedToMaster,

    /// <summary>
    /// The connection was lost or closed, for any cause. Payload: "update" when the service
    /// refused this game as too old for it (<see cref="NetworkManager.UpdateRequiredPayload"/>), else empty.
    /// </summary>
    OnDisconnectedFromServer,

    /// <summary>Kept for the screens that name it; the room service has no lobby, so nothing raises it.</summary>
    OnJoinedLobby,

    /// <summary>The local player entered a room, created or joined. Empty payload.</summary>
    OnJoinedRoom,

    /// <summary>A named or a random join failed. Payload: the service's return code in decimal.</summary>
    OnJoinRoomFailed,

    /// <summary>The local player left the room. Empty payload.</summary>
    OnRoomLeft,

    /// <summary>Another player entered the room. Empty payload.</summary>
    OnPlayerConnected,

    /// <summary>Another player left the room. Empty payload.</summary>
    OnPlayerDisconnected,

    /// <summary>Creating a room failed. Payload: the service's return code in decimal.</summary>
    OnRoomCreateFailed,

    /// <summary>The room the local player asked for was made. Empty payload.</summary>
    OnRoomCreated,

    /// <summary>Reserved for screens; nothing in the session raises it.</summary>
    ShowLoadingbar,

    /// <summary>Reserved for screens; nothing in the session raises it.</summary>
    DisableLoadingbar,

    /// <summary>A room property changed (also for the local player's own change). Empty payload.</summary>
    OnRoomPropertiesChanged,

    /// <summary>
    /// The connection dropped in a room that keeps seats: the client reconnects at once to take
    /// its seat back (<see cref="ConnectionHold"/> says until when). Empty payload.
    /// <see cref="OnRejoinedRoom"/> follows, or <see cref="OnDisconnectedFromServer"/>.
    /// </summary>
    OnConnectionInterrupted,

    /// <summary>The seat was taken back after a dropped connection; the match resumes together (<see cref="ConnectionHold"/>). Empty payload.</summary>
    OnRejoinedRoom,

    /// <summary>The opponent's connection dropped and its seat waits for it (<see cref="ConnectionHold"/>). Empty payload.</summary>
    OnPlayerAway,

    /// <summary>The away opponent took its seat back; the match resumes together (<see cref="ConnectionHold"/>). Empty payload.</summary>
    OnPlayerBack,
}
