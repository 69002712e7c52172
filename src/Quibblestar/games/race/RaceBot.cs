namespace Quibblestar.Games.Race;

/// <summary>The race's bot: how fast it taps, by the player's number of played matches.</summary>
public static class RaceBot
{
    /// <summary>
    /// A newcomer's bot taps at a steady rate of its own each match, drawn from this range of taps
    /// a second: around a first-timer's six, so some matches it is a little quicker and some a
    /// little slower, and a player who taps faster wins more of them.
    /// </summary>
    public const double NewcomerSlowest = 4.6, NewcomerFastest = 6.6;

    /// <summary>
    /// The bot's least and most seconds between taps. Over the player's first matches (see
    /// <see cref="BotPace"/>) it taps at a newcomer's pace drawn for the match from
    /// <paramref name="random"/>; after them, brisker on every third match.
    /// </summary>
    public static (float Min, float Max) Pace(int totalPlayed, Random random)
    {
        if (!BotPace.ForNewcomer(totalPlayed)) return totalPlayed % 3 == 0 ? (0.08f, 0.15f) : (0.12f, 0.22f);
        var rate = NewcomerSlowest + random.NextDouble() * (NewcomerFastest - NewcomerSlowest);
        return ((float)(0.9 / rate), (float)(1.1 / rate));
    }
}
