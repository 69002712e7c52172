namespace Quibblestar.Games.TugOfWar;

/// <summary>The tug of war's bot: how fast it pulls, by the player's number of played matches.</summary>
public static class TugOfWarBot
{
    /// <summary>
    /// A newcomer's bot starts each match pulling at a rate of its own, in pulls a second, drawn
    /// from this range around a first-timer's six taps a second.
    /// </summary>
    public const double NewcomerSlowest = 4.6, NewcomerFastest = 6.8;

    /// <summary>
    /// How much a newcomer's bot presses its lead: for each pull it is ahead it pulls this many
    /// times a second faster, for each pull behind that much slower. Two even pullers would tug
    /// for minutes; this way a match tips one way and ends within half a minute, and the quicker
    /// puller at the start is the likelier winner.
    /// </summary>
    public const double NewcomerMomentum = 0.12;

    /// <summary>The slowest and the fastest a newcomer's bot pulls, however the match stands.</summary>
    public const double NewcomerLeast = 2.5, NewcomerMost = 9;

    /// <summary>The bot's least and most seconds between pulls after the player's first matches: slower on every third match, unlike the race's.</summary>
    public static (float Min, float Max) Pace(int totalPlayed)
        => totalPlayed % 3 == 0 ? (0.15f, 0.25f) : (0.12f, 0.22f);

    /// <summary>The rate a newcomer's bot starts a match at, or null when the player is past the first matches (see <see cref="BotPace"/>).</summary>
    public static double? NewcomerRate(int totalPlayed, Random random)
        => BotPace.ForNewcomer(totalPlayed) ? NewcomerSlowest + random.NextDouble() * (NewcomerFastest - NewcomerSlowest) : null;

    /// <summary>The seconds before a newcomer's bot pulls again, starting at <paramref name="rate"/> with the player <paramref name="lead"/> pulls ahead.</summary>
    public static double NewcomerGap(double rate, int lead, Random random)
    {
        var now = Math.Clamp(rate - NewcomerMomentum * lead, NewcomerLeast, NewcomerMost);
        return (0.9 + 0.2 * random.NextDouble()) / now;
    }
}
