using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Race;
using Quibblestar.Games.Shooter;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>The games table: one row per mini-game, in the menus' order. A new game is its folder and one row here.</summary>
public static class MiniGames
{
    public static readonly IReadOnlyList<MiniGameSetup> All = new MiniGameSetup[]
    {
        new RaceSetup(),
        new TugOfWarSetup(),
        new FlipBoxSetup(),
        new ShooterSetup(),
        new PirateRaceSetup(),
    };

    /// <summary>The game with id <paramref name="gameId"/>, or null.</summary>
    public static MiniGameSetup? Find(int gameId) => All.FirstOrDefault(g => g.Id == gameId);

    /// <summary>The game the match controller builds for <paramref name="gameId"/>: the pirate race for an id the table lacks.</summary>
    public static MiniGameSetup For(int gameId) => Find(gameId) ?? Find(GameIds.PirateRace)!;
}
