using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Quibblestar.Rules;

/// <summary>
/// The stake levels, read from the table "Xmls/RoomDetails". Every "Room" element, at any depth,
/// is one level in table order; one that lacks any of the seven attributes ends the reading,
/// keeping the levels before it (<see cref="Fault"/> says where). A value that is not a number
/// takes its default; a speed is read as a whole number, so one written with a fraction takes the default.
/// </summary>
public sealed class StakeTable
{
    /// <summary>The resource path the game loads the table from.</summary>
    public const string ResourcePath = "Xmls/RoomDetails";

    public static readonly IReadOnlyList<string> Attributes = new[] { "id", "value", "speed", "name", "matchcount", "reloadspeed", "health" };

    private static readonly Lazy<StakeTable> embedded = new(() => Parse(EmbeddedTables.Read("RoomDetails.xml")));

    private StakeTable(IReadOnlyList<StakeLevel> levels, string? fault)
    {
        Levels = levels;
        Fault = fault;
    }

    /// <summary>The levels in table order: level n at position n - 1.</summary>
    public IReadOnlyList<StakeLevel> Levels { get; }

    /// <summary>Why the reading stopped before the end of the table, with the line; null when it read every level.</summary>
    public string? Fault { get; }

    /// <summary>The table the game ships, as built into this library (the same file the game reads).</summary>
    public static StakeTable Embedded => embedded.Value;

    /// <summary>Reads a table from its text; text that is not XML is a <see cref="FormatException"/>.</summary>
    public static StakeTable Parse(string xml)
    {
        try { return Read(XDocument.Parse(xml, LoadOptions.SetLineInfo)); }
        catch (XmlException e) { throw new FormatException($"{ResourcePath} is not well-formed: {e.Message}", e); }
    }

    public static StakeTable Read(XDocument doc)
    {
        var levels = new List<StakeLevel>();
        foreach (var e in doc.Descendants("Room"))
        {
            var missing = Attributes.FirstOrDefault(a => e.Attribute(a) == null);
            if (missing != null)
            {
                var line = e is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;
                return new StakeTable(levels, $"{ResourcePath}:{line}: a Room has no \"{missing}\" attribute; the stake table ends before it ({levels.Count} levels read).");
            }
            levels.Add(new StakeLevel
            {
                Id = Int(e, "id", StakeLevel.DefaultId),
                Value = Int(e, "value", StakeLevel.DefaultValue),
                Speed = Int(e, "speed", StakeLevel.DefaultSpeed),
                MatchCount = Int(e, "matchcount", StakeLevel.DefaultMatchCount),
                Name = e.Attribute("name")!.Value,
                ReloadSpeed = Float(e, "reloadspeed", StakeLevel.DefaultReloadSpeed),
                Health = Int(e, "health", StakeLevel.DefaultHealth),
            });
        }
        return new StakeTable(levels, null);
    }

    /// <summary>The level at 1-based position <paramref name="level"/> of the table, or null outside it.</summary>
    public StakeLevel? AtPosition(int level) => level >= 1 && level <= Levels.Count ? Levels[level - 1] : null;

    /// <summary>The level whose id is <paramref name="id"/>, or null.</summary>
    public StakeLevel? ById(int id) => Levels.FirstOrDefault(l => l.Id == id);

    /// <summary>The whole number written in the attribute (sign and white space allowed), else the default.</summary>
    public static int Int(string? value, int fallback)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>The decimal number written with a "." point, finite, else the default; "0,75" is refused, not read as 75.</summary>
    public static float Float(string? value, float fallback)
        => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    private static int Int(XElement e, string name, int fallback) => Int(e.Attribute(name)!.Value, fallback);

    private static float Float(XElement e, string name, float fallback) => Float(e.Attribute(name)!.Value, fallback);
}
