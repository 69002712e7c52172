using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Rules;

namespace Quibblestar.Screens;

/// <summary>
/// Which games can be played in this build: a game of the games table whose root ships. The
/// race is always there; each other game becomes playable by itself the moment its gameplay
/// resource ships, so nothing here changes as they land.
/// </summary>
public static class GameAvailability
{
    /// <summary>Where a game's gameplay resource lives: this prefix plus the game id.</summary>
    public const string GameplayPrefix = MiniGameSetup.Folder + "Gameplay-";

    public static bool IsPlayable(World world, int gameId)
        => gameId == GameIds.Race || MiniGames.Find(gameId) is { } game && world.Resources.Exists(ResourceKind.Template, game.RootPath);

    /// <summary>
    /// For a Play press: when the current game cannot be played yet, says so in an alert over the
    /// main menu (opened first unless <paramref name="onMainMenu"/>) and returns true; no coins move.
    /// </summary>
    public static bool StopIfComingSoon(World world, bool onMainMenu)
    {
        if (IsPlayable(world, Constants.CurrentGame)) return false;
        world.Log.Info($"Game {Constants.CurrentGame} has no gameplay yet; the player stays in the menus.");
        if (!onMainMenu) StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        StackManager.Instance.ShowAlertWithID(TextIds.ComingSoon);
        return true;
    }
}
