using Orleans.Concurrency;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The visible rooms listed under one matchmaking key. Random joins for the key run one at a
/// time here, so "nothing found, so make a room" is one step and two searchers pair up.
/// </summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    Task<JoinResult> JoinRandom(MemberRef member, JoinRandomRequest request);

    [OneWay]
    Task Update(RoomListing listing);

    [OneWay]
    Task Remove(string roomName);
}
