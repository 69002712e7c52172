namespace Quibblestar.Rules;

/// <summary>What every match shares, whatever its game: how long it may last, and how soon it can end.</summary>
public static class MatchRules
{
    /// <summary>
    /// Seconds of play (counted while both players are in the room) after the countdown's release
    /// at which the room service ends a match that has not ended by its rules: the side its
    /// relayed play puts ahead wins, and a level match is a draw with both stakes given back.
    /// Longer than any match the five games need, so it only ends a match nobody can finish.
    /// </summary>
    public const double TimeLimit = 180;

    /// <summary>
    /// The soonest after the countdown's release that a side can finish game
    /// <paramref name="gameId"/> at stake level <paramref name="level"/> (1-based, tuned by
    /// <paramref name="stake"/>), however fast it taps; 0 for a game with no such bound (the tug
    /// of war, which copies of older builds play at any tap rate).
    /// </summary>
    public static double SoonestFinish(int gameId, int level, StakeLevel? stake)
    {
        switch (gameId)
        {
            case GameIds.Race:
                return RaceRules.SoonestFinish(level, stake?.Speed ?? StakeLevel.DefaultSpeed);
            case GameIds.FlipTheBox:
                return FlipRules.SoonestCount(FlipRules.FlipsToWin(stake));
            case GameIds.SpaceShooter:
            {
                var shots = (int)Math.Ceiling(ShooterRules.Health(stake) / (double)ShooterRules.BulletsPerShot(level));
                return Math.Max(0, shots - 1) * (double)ShooterRules.Reload(stake);
            }
            case GameIds.PirateRace:
                return PirateLevels.Embedded.TryGetValue(level, out var sea)
                    ? (PirateRules.FewestLaunches(sea.Goal, level) - 1) * (double)PirateRules.Reload
                    : 0;
            default:
                return 0;
        }
    }
}
