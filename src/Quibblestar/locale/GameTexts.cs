using Quibblestar.App;
using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// The names of the games and of the stake levels in the current language. A name the tables
/// lack (a game or a level a later table adds) shows as its record names it.
/// </summary>
public static class GameTexts
{
    public static string GameName(GameData game) => LocalizationExtention.TextOr(TextIds.GameName(game.Id), game.Name);

    public static string StakeLevelName(RoomData level) => LocalizationExtention.TextOr(TextIds.StakeLevelName(level.Id), level.Name);

    /// <summary>Shows a game's name, following later changes of language; no game shows nothing.</summary>
    public static void ShowGameName(this Text target, GameData? game)
    {
        if (game == null) target.setComposedText(() => "");
        else target.setComposedText(() => GameName(game));
    }

    /// <summary>Shows a stake level's name, following later changes of language.</summary>
    public static void ShowStakeLevelName(this Text target, RoomData level) => target.setComposedText(() => StakeLevelName(level));
}
