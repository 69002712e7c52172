namespace Quibblestar.Games;

/// <summary>
/// When the bots go easy: over a player's first matches each game's bot plays at a newcomer's
/// pace, one a first-timer beats about half the time; from then on at its own table's pace. The
/// count is the player's played matches over every game, as the bots' tables read it.
/// </summary>
public static class BotPace
{
    /// <summary>The player's first this many matches are played against the bots' newcomer pace.</summary>
    public const int NewcomerMatches = 10;

    /// <summary>Whether a player with <paramref name="totalPlayed"/> matches behind them still meets the newcomer pace.</summary>
    public static bool ForNewcomer(int totalPlayed) => totalPlayed < NewcomerMatches;
}
