namespace Quibblestar.Protocol;

public enum RoomEventKind : byte
{
    PlayerJoined = 1,
    PlayerLeft = 2,
    MasterChanged = 3,
    RoomPropertiesChanged = 4,
    PlayerPropertiesChanged = 5,
    Rpc = 6,
    ObjectCreated = 7,
    ObjectDestroyed = 8,
    RoomStateChanged = 9,
    NicknameChanged = 10,
    /// <summary>
    /// The room ended under its members: the service node that held it stopped or was lost.
    /// <see cref="RoomEvent.Text"/> names the room. It may come outside the member's sequence
    /// (sequence 0, from the node that holds the connection), and is applied when it comes;
    /// the member is in no room afterwards.
    /// </summary>
    RoomClosed = 11,
    /// <summary>
    /// The player's connection went and its seat is kept for the room's player time to live:
    /// <see cref="RoomEvent.At"/> is the moment on the service clock at which the seat is given
    /// up unless the player rejoins first (then <see cref="PlayerLeft"/> follows).
    /// </summary>
    PlayerAway = 12,
    /// <summary>The away player rejoined its seat; <see cref="RoomEvent.At"/> is the moment on the service clock it came back.</summary>
    PlayerBack = 13,
    /// <summary>
    /// The room service's verdict on the room's current match, sent to both players by the
    /// service itself (no member can send an event): <see cref="RoomEvent.Actor"/> is the
    /// winner's actor number, 0 for a draw (both stakes go back); <see cref="RoomEvent.Properties"/>
    /// holds the match's "StartTime", which tells it from the room's other matches, and
    /// <see cref="RoomEvent.Text"/> says what decided it. Copies that do not know this kind skip it.
    /// </summary>
    MatchVerdict = 14,
}
