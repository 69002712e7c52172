namespace Quibblestar.Games.FlipBox;

/// <summary>Flip the box's bot: it throws no box; it counts right flips at its pace, by the player's number of played matches.</summary>
public static class FlipBot
{
    /// <summary>Seconds before the bot's first count after the countdown.</summary>
    public const float FirstWait = 1f;

    /// <summary>The bot's least and most seconds of each delay between counts (one delay before its first, two between the later ones).</summary>
    public static (float Min, float Max) Pace(int totalPlayed)
        => totalPlayed % 3 == 0 ? (0.5f, 1f) : (2f, 3f);
}
