using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>One room, keyed by its name. Every change of the room happens here, one at a time.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(MemberRef member, RoomOptionsData options);
    Task<JoinResult> Join(MemberRef member);
    /// <summary>
    /// The player on <paramref name="connectionId"/> left on purpose, or that connection dropped:
    /// then, in a room that keeps seats, the seat waits for a rejoin (true). A connection the seat
    /// was taken back from changes nothing.
    /// </summary>
    Task<bool> Leave(int actor, string connectionId, bool dropped);
    /// <summary>A member whose connection dropped takes its seat back through a new connection (see <see cref="Protocol.IRoomHub.Rejoin"/>).</summary>
    Task<RejoinResult> Rejoin(MemberRef member, RejoinRequest request);
    Task<int> SetProperties(int caller, SetPropertiesRequest request);
    Task<int> SetState(int caller, RoomStateRequest request);
    Task<int> SetNickname(int caller, string nickname);
    /// <summary>The busiest call: a value task, so that the answer's pooled source reaches the hub with no task made for it.</summary>
    ValueTask<int> Rpc(int caller, RpcCall call);
    /// <summary>Forgets the buffered calls the caller has sent; called as each new match opens.</summary>
    Task<int> ClearBufferedCalls(int caller);
    Task<int> Instantiate(int caller, NetObjectInfo obj);
    Task<int> Destroy(int caller, int viewId);
    /// <summary>
    /// The room's invite link for its master: the one it has, or <paramref name="candidate"/>
    /// (a fresh token) when it has none that is still alive.
    /// </summary>
    Task<InviteGrant> CreateInvite(int caller, string candidate);
    /// <summary>What the invite page shows, or null when <paramref name="token"/> no longer leads into this room.</summary>
    Task<InviteView?> DescribeInvite(string token);
    /// <summary>True when the room exists and holds <paramref name="actor"/> on that connection.</summary>
    Task<bool> Holds(int actor, string connectionId);
    /// <summary>Those nodes are gone: the members they held drop out, and the room lists itself with matchmaking again.</summary>
    Task NodesLost(SiloAddress[] nodes);
}
