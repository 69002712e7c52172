/*
 * Describes one room to matchmaking, with tests for a free place and for the lobby properties
 * sought.
 */
using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>What matchmaking knows of a visible room.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] bool IsOpen,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] Dictionary<string, PropValue> Lobby,
    [property: Id(5)] long CreatedTicks)
{
    /// <summary>
    /// MaxPlayers 0 means no limit.
    /// </summary>
    public bool HasRoom => IsOpen && (MaxPlayers == 0 || PlayerCount < MaxPlayers);

    /// <summary>
    /// Each expected key must be present with an equal value; extra lobby keys do not matter.
    /// </summary>
    public bool Matches(Dictionary<string, PropValue>? expected)
    {
        if (expected == null) return true;
        foreach (var (k, v) in expected)
            if (!Lobby.TryGetValue(k, out var have) || !have.Equals(v)) return false;
        return true;
    }
}
