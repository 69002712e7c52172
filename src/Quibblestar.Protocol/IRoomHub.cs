namespace Quibblestar.Protocol;

/// <summary>
/// The operations a game client invokes on the room service's hub. Every one answers with a
/// <see cref="ReturnCode"/> (or a result carrying one); room events arrive separately as
/// <see cref="RoomProtocol.EventMethod"/>(sequence, <see cref="RoomEvent"/>).
/// </summary>
public interface IRoomHub
{
    Task<HelloResult> Hello(HelloRequest request);
    /// <summary>The shared clock, in seconds.</summary>
    Task<double> Ping();
    Task<int> SetNickname(string nickname);
    Task<JoinResult> JoinRandom(JoinRandomRequest request);
    Task<JoinResult> CreateRoom(CreateRoomRequest request);
    Task<JoinResult> JoinRoom(string name);
    Task<int> LeaveRoom();
    Task<int> SetProperties(SetPropertiesRequest request);
    Task<int> SetRoomState(RoomStateRequest request);
    Task<int> Rpc(RpcCall call);
    /// <summary>
    /// Forgets the buffered calls the caller has sent in its room, so a player who joins later
    /// hears only what was sent after. Calls of one connection are handled in order, so calls
    /// sent after this one are kept.
    /// </summary>
    Task<int> ClearBufferedCalls();
    Task<int> Instantiate(NetObjectInfo obj);
    Task<int> Destroy(int viewId);
    /// <summary>
    /// A short link that invites a friend into the caller's room: the caller must be the master
    /// of a friend room (hidden from random matching, named by an 8-digit code). Asking again
    /// for the same room gives the same link. A refusal is a hub error whose message is
    /// <see cref="InviteLinks.Refusal"/>'s text.
    /// </summary>
    Task<string> CreateInviteLink();
    /// <summary>
    /// Takes back the caller's seat in a room that keeps seats, after its connection dropped:
    /// the seat's token proves who it is (the actor number alone proves nothing), and a token
    /// is good for one rejoin only. The answer holds the events the seat was sent after
    /// <see cref="RejoinRequest.LastEvent"/>, in order, and how far the room took the seat's
    /// numbered operations, so that the client sends again only what never arrived.
    /// </summary>
    Task<RejoinResult> Rejoin(RejoinRequest request);
}
