namespace Quibblestar.Games.PirateRace;

/// <summary>The pirate race's bot: it sails its level's path leg by leg, pausing at each waypoint, the pause set by the player's number of played matches.</summary>
public static class PirateBot
{
    /// <summary>Seconds the bot waits after the countdown before its first leg.</summary>
    public const float FirstWait = 1f;

    /// <summary>The bot's speed along a leg, in world units a second.</summary>
    public const float Speed = 1f;

    /// <summary>The least and most seconds of the bot's pause between legs: from 0.8 on every third match, else always 3.5.</summary>
    public static (float Min, float Max) Pause(int totalPlayed) => (totalPlayed % 3 == 0 ? 0.8f : 3.5f, 3.5f);

    /// <summary>How far from its waypoint a leg may end: a random point within this radius.</summary>
    public const float Scatter = 0.25f;
}
