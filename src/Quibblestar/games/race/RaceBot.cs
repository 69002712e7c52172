namespace Quibblestar.Games.Race;

/// <summary>The race's bot: how fast it taps, by the player's number of played matches.</summary>
public static class RaceBot
{
    /// <summary>The bot's least and most seconds between taps: brisker on every third match.</summary>
    public static (float Min, float Max) Pace(int totalPlayed)
        => totalPlayed % 3 == 0 ? (0.08f, 0.15f) : (0.12f, 0.22f);
}
