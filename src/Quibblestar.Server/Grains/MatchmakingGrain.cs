using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <inheritdoc cref="IMatchmakingGrain"/>
/// <remarks>
/// Its listings live only in memory, so it is never collected while it lists a room; once it
/// lists none it goes at once. Every distinct set of expected values makes one of these, and a
/// search for values nobody plays must not leave one behind for ever.
/// </remarks>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class MatchmakingGrain : Grain, IMatchmakingGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new();
    private readonly ILogger<MatchmakingGrain> _log;

    public MatchmakingGrain(ILogger<MatchmakingGrain> log) => _log = log;

    public async Task<JoinResult> JoinRandom(MemberRef member, JoinRandomRequest request)
    {
        // Oldest first, so waiting players are served in the order they arrived.
        foreach (var listing in _rooms.Values.OrderBy(r => r.CreatedTicks).ToList())
        {
            if (!listing.HasRoom || !listing.Matches(request.Expected)) continue;
            if (request.MaxPlayers > 0 && listing.MaxPlayers != request.MaxPlayers) continue;
            JoinResult result;
            try { result = await GrainFactory.GetGrain<IRoomGrain>(listing.Name).Join(member); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The room's node is gone or does not answer: the search goes on without it.
                _log.LogWarning(e, "Listed room {Room} did not answer a join; dropped from the listing", listing.Name);
                _rooms.Remove(listing.Name);
                continue;
            }
            if (result.Code == ReturnCode.Ok)
            {
                _rooms[listing.Name] = listing with { PlayerCount = listing.PlayerCount + 1 };
                return result;
            }
            // The listing was stale; the room sends a fresh one when it still exists.
            _rooms.Remove(listing.Name);
        }
        if (request.CreateIfNone == null)
        {
            GoIfEmpty();
            return JoinResult.Fail(ReturnCode.NoMatchFound);
        }

        var name = string.IsNullOrEmpty(request.CreateIfNone.Name) ? Guid.NewGuid().ToString("N") : request.CreateIfNone.Name;
        var created = await GrainFactory.GetGrain<IRoomGrain>(name).Create(member, request.CreateIfNone.Options);
        created.RandomJoinFailed = true;
        if (created.Code == ReturnCode.Ok && created.Room is { IsVisible: true } room)
        {
            var lobby = room.LobbyKeys.Where(room.Properties.ContainsKey).ToDictionary(k => k, k => room.Properties[k]);
            var listing = new RoomListing(name, room.IsOpen, 1, room.MaxPlayers, lobby, DateTime.UtcNow.Ticks);
            // Listed here at once, before the next search for this key runs, if it matches this key's values.
            if (listing.Matches(request.Expected)) _rooms[name] = listing;
        }
        _log.LogDebug("Random join found no room; made {Room} ({Code})", name, created.Code);
        GoIfEmpty();
        return created;
    }

    public Task Update(RoomListing listing)
    {
        if (_rooms.TryGetValue(listing.Name, out var old)) listing = listing with { CreatedTicks = old.CreatedTicks };
        _rooms[listing.Name] = listing;
        return Task.CompletedTask;
    }

    public Task Remove(string roomName)
    {
        _rooms.Remove(roomName);
        GoIfEmpty();
        return Task.CompletedTask;
    }

    private void GoIfEmpty()
    {
        if (_rooms.Count == 0) DeactivateOnIdle();
    }
}
