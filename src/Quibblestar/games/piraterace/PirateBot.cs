using Quibblestar.Rules;

namespace Quibblestar.Games.PirateRace;

/// <summary>
/// The pirate race's bot: it sails its level's path leg by leg, pausing at each waypoint, the
/// pause set by the player's number of played matches. Over the player's first matches (see
/// <see cref="BotPace"/>) it sails as a first-timer's ship does instead: in hops of one launch,
/// at a launch's speed, with a wait between hops about as long as a first-timer takes to tap again.
/// </summary>
public static class PirateBot
{
    /// <summary>Seconds the bot waits after the countdown before its first leg.</summary>
    public const float FirstWait = 1f;

    /// <summary>The bot's speed along a leg, in world units a second.</summary>
    public const float Speed = 1f;

    /// <summary>How far from its waypoint a leg may end: a random point within this radius.</summary>
    public const float Scatter = 0.25f;

    /// <summary>The least and most seconds a newcomer's bot waits between two hops.</summary>
    public const float NewcomerWaitMin = 3.5f, NewcomerWaitMax = 4.9f;

    /// <summary>The least and most seconds of the bot's pause between legs: a newcomer's wait between hops; after, from 0.8 on every third match, else always 3.5.</summary>
    public static (float Min, float Max) Pause(int totalPlayed)
        => Hops(totalPlayed) ? (NewcomerWaitMin, NewcomerWaitMax) : (totalPlayed % 3 == 0 ? 0.8f : 3.5f, 3.5f);

    /// <summary>Whether the bot sails in a newcomer's hops, one launch long, rather than in whole legs.</summary>
    public static bool Hops(int totalPlayed) => BotPace.ForNewcomer(totalPlayed);

    /// <summary>The bot's speed along a leg or a hop.</summary>
    public static float SpeedOf(int totalPlayed) => Hops(totalPlayed) ? PirateRules.RunSpeed : Speed;

    /// <summary>The longest leg the bot sails at once: a launch's run when it hops.</summary>
    public static float LongestLeg(int totalPlayed) => Hops(totalPlayed) ? PirateRules.RunLength : float.PositiveInfinity;
}
