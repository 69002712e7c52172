using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Quibblestar.Rules;

/// <summary>
/// The games a room may name, in the menus' order: the ids of the games list the game's loading
/// scene gives its profile manager (its list "lstGameData"), read from that scene as built into
/// this library, so the game's menus, the room service and the rules know the same games.
/// </summary>
public static class GameList
{
    /// <summary>The scene that holds the list, as the game loads it.</summary>
    public const string ScenePath = "Scenes/Loading";

    private static readonly Lazy<IReadOnlyList<int>> embedded = new(() => Parse(EmbeddedTables.Read("Loading.xml")));

    /// <summary>The ids of the list the game ships.</summary>
    public static IReadOnlyList<int> Ids => embedded.Value;

    /// <summary>Whether <paramref name="gameId"/> is one of the shipped games.</summary>
    public static bool Contains(int gameId) => Ids.Contains(gameId);

    /// <summary>The ids of the games list in a scene's text; a list that is missing, empty or has an item without a whole-number id is a <see cref="FormatException"/>.</summary>
    public static IReadOnlyList<int> Parse(string sceneXml)
    {
        XDocument doc;
        try { doc = XDocument.Parse(sceneXml); }
        catch (XmlException e) { throw new FormatException($"{ScenePath} is not well-formed: {e.Message}", e); }
        var ids = doc.Descendants("List").Where(l => (string?)l.Attribute("field") == "lstGameData").Elements("Item")
            .Select(i => int.TryParse((string?)i.Attribute("Id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? id
                : throw new FormatException($"an item of the games list in {ScenePath} has no whole-number \"Id\""))
            .ToArray();
        return ids.Length > 0 ? ids : throw new FormatException($"{ScenePath} lists no games");
    }
}
