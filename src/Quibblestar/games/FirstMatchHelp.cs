using System.Globalization;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// Whether a game's help shows under its countdown: on the player's first match of that game,
/// until a countdown with the help has let go (a match left during its countdown shows it again).
/// Kept in the preferences, so the settings' reset brings every help back.
/// </summary>
public static class FirstMatchHelp
{
    private const string KeyPrefix = "HelpSeen";

    private static string Key(int gameId) => KeyPrefix + gameId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the help of <paramref name="gameId"/> is still to be seen.</summary>
    public static bool IsDue(World world, int gameId) => world.Preferences.GetInt(Key(gameId), 0) == 0;

    /// <summary>The help of <paramref name="gameId"/> was seen through to the start of its match.</summary>
    public static void Seen(World world, int gameId) => world.Preferences.SetInt(Key(gameId), 1);
}
