namespace Quibblestar.Rules;

/// <summary>The room properties that describe a match, as both the game and the room service name them.</summary>
public static class RoomKeys
{
    /// <summary>The game of the room's matches: an id of the games list.</summary>
    public const string Game = "GameId";

    /// <summary>The stake level of a random room: an id of the stake table.</summary>
    public const string RandomStake = "RoomId";

    /// <summary>The stake level of a friend room: an id of the stake table.</summary>
    public const string FriendStake = "CustomId";

    /// <summary>The moment on the shared clock the countdown of the room's current match lets go.</summary>
    public const string StartTime = "StartTime";
}
