using System.Globalization;
using System.Xml.Linq;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Rules;

/// <summary>
/// The games and stake levels a room may name, read from the game's own tables (the stake table
/// and the games list of the loading scene), which are built into this assembly from the game's
/// resources folder: one copy, so the two can never drift. A room whose "GameId" or stake
/// ("RoomId" for random rooms, "CustomId" for friend rooms) names anything else would seat its
/// joiner in a match that cannot be built, so such a property is refused when the room is made
/// and at every change.
/// </summary>
public static class MatchTables
{
    public const string GameKey = "GameId";
    public const string RandomStakeKey = "RoomId";
    public const string FriendStakeKey = "CustomId";

    /// <summary>The ids of the games list, in the order it gives them.</summary>
    public static IReadOnlyList<int> GameIds { get; } = Read("Loading.xml", doc =>
        doc.Descendants("List").Where(l => (string?)l.Attribute("field") == "lstGameData").Elements("Item").Select(i => Id(i, "Id")));

    /// <summary>The ids of the stake table's levels, in order.</summary>
    public static IReadOnlyList<int> StakeLevels { get; } = Read("RoomDetails.xml", doc => doc.Descendants("Room").Select(r => Id(r, "id")));

    /// <summary>
    /// False when <paramref name="properties"/> (room properties being set) give one of the
    /// table keys a value outside its table: a whole number the table lists, nothing else (not a
    /// removal, not a number as text).
    /// </summary>
    public static bool Allows(Dictionary<string, PropValue>? properties)
    {
        if (properties == null) return true;
        foreach (var (key, value) in properties)
        {
            var table = key switch
            {
                GameKey => GameIds,
                RandomStakeKey or FriendStakeKey => StakeLevels,
                _ => null,
            };
            if (table == null) continue;
            if (value is not { Kind: PropKind.Int or PropKind.Long, Integer: >= int.MinValue and <= int.MaxValue } || !table.Contains((int)value.Integer))
                return false;
        }
        return true;
    }

    private static int Id(XElement e, string attribute)
        => int.TryParse((string?)e.Attribute(attribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            ? id
            : throw new InvalidDataException($"a <{e.Name}> of the game's tables has no whole-number \"{attribute}\"");

    private static int[] Read(string file, Func<XDocument, IEnumerable<int>> ids)
    {
        var name = typeof(MatchTables).Namespace + "." + file;
        using var stream = typeof(MatchTables).Assembly.GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException($"the game's table {name} is not built into the service");
        var list = ids(XDocument.Load(stream)).ToArray();
        return list.Length > 0 ? list : throw new InvalidDataException($"the game's table {file} lists nothing");
    }
}
