namespace Quibblestar.Games.TugOfWar;

/// <summary>The tug of war's bot: how fast it pulls, by the player's number of played matches.</summary>
public static class TugOfWarBot
{
    /// <summary>The bot's least and most seconds between pulls: slower on every third match, unlike the race's.</summary>
    public static (float Min, float Max) Pace(int totalPlayed)
        => totalPlayed % 3 == 0 ? (0.15f, 0.25f) : (0.12f, 0.22f);
}
