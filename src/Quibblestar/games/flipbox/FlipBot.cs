namespace Quibblestar.Games.FlipBox;

/// <summary>Flip the box's bot: it throws no box; it counts right flips at its pace, by the player's number of played matches.</summary>
public static class FlipBot
{
    /// <summary>Seconds before the bot's first count after the countdown.</summary>
    public const float FirstWait = 1f;

    /// <summary>
    /// The bot's least and most seconds of each delay between counts (one delay before its first,
    /// two between the later ones). Over the player's first matches (see <see cref="BotPace"/>) it
    /// counts about as often as a first-timer lands the box upright; after them, from 0.5 s on
    /// every third match, else from 2 s.
    /// </summary>
    public static (float Min, float Max) Pace(int totalPlayed)
    {
        if (BotPace.ForNewcomer(totalPlayed)) return (2.5f, 3.7f);
        return totalPlayed % 3 == 0 ? (0.5f, 1f) : (2f, 3f);
    }
}
