/*
 * Turns the level table's XML into SeaLevel values. Parse gathers the obstacle kinds first, then
 * resolves each level's obstacles against them by name, copying sprite, radius and size into the
 * obstacle. The small helpers at the end read attributes as text, numbers and points, and throw on
 * bad input, so one fault abandons the whole table and no partial list comes back. Embedded feeds
 * the built-in copy through the same Parse on first use and keeps the result keyed by id.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Quibblestar.Rules;

/// <summary>The pirate race's levels, read from the table "Xmls/PirateLevels": the kinds of obstacle, and per level its obstacles, its goal and the bot's paths.</summary>
public static class PirateLevels
{
    /// <summary>The resource path the game loads the table from.</summary>
    public const string ResourcePath = "Xmls/PirateLevels";

    /// <summary>
    /// Lazy also keeps an exception its factory throws, so a faulty built-in table fails the same
    /// way on each access instead of being parsed again. ToDictionary meets no repeated key because
    /// Parse rejects duplicate ids.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<int, SeaLevel>> embedded
        = new(() => Parse(EmbeddedTables.Read("PirateLevels.xml")).ToDictionary(l => l.Id));

    /// <summary>The levels the game ships, by id, as built into this library (the same file the game reads).</summary>
    public static IReadOnlyDictionary<int, SeaLevel> Embedded => embedded.Value;

    /// <summary>Reads the table; every fault is a <see cref="FormatException"/> that names the element it is in.</summary>
    public static List<SeaLevel> Parse(string xml)
    {
        XDocument doc;
        // SetLineInfo keeps the line numbers that Required puts in its message; without it they
        // would read 0.
        try { doc = XDocument.Parse(xml, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new FormatException($"not XML ({e.Message})", e); }
        var root = doc.Root ?? throw new FormatException("the table is empty");
        var kinds = new Dictionary<string, (string Sprite, float Radius, Vector2 Size)>();
        foreach (var k in root.Elements("Kind"))
        {
            var name = Required(k, "name");
            var sprite = Required(k, "sprite");
            var radius = k.Attribute("radius") is { } r ? Number(k, r.Value) : 0;
            var size = k.Attribute("size") is { } s ? Point(k, s.Value) : Vector2.Zero;
            // An absent radius or size reads as zero, so one usable shape is enough: a radius
            // above 0, or a size with both sides above 0.
            if (radius <= 0 && (size.X <= 0 || size.Y <= 0)) throw new FormatException($"kind {name} needs a radius or a size above 0");
            if (!kinds.TryAdd(name, (sprite, radius, size))) throw new FormatException($"kind {name} is given twice");
        }
        var result = new List<SeaLevel>();
        foreach (var l in root.Elements("Level"))
        {
            // The cast drops any fraction, so ids "2" and "2.7" both become 2 and the second is
            // refused as a duplicate.
            var id = (int)Number(l, Required(l, "id"));
            if (result.Any(x => x.Id == id)) throw new FormatException($"level {id} is given twice");
            var obstacles = new List<SeaObstacle>();
            foreach (var o in l.Elements("Obstacle"))
            {
                var kind = Required(o, "kind");
                if (!kinds.TryGetValue(kind, out var k)) throw new FormatException($"level {id}: no kind named {kind}");
                var rotation = o.Attribute("rotation") is { } rot ? Number(o, rot.Value) : 0;
                obstacles.Add(new SeaObstacle(kind, k.Sprite, k.Radius, k.Size, Point(o, Required(o, "at")), rotation));
            }
            var paths = new Dictionary<string, IReadOnlyList<Vector2>>();
            foreach (var p in l.Elements("Path"))
            {
                var name = Required(p, "name");
                // Empty pieces are dropped, so "1,2; 3,4;" gives two points, while ";" gives none
                // and is refused below.
                var points = Required(p, "points").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(v => Point(p, v)).ToList();
                if (points.Count == 0) throw new FormatException($"level {id}: path {name} has no points");
                if (!paths.TryAdd(name, points)) throw new FormatException($"level {id}: path {name} is given twice");
            }
            result.Add(new SeaLevel(id, Point(l, Required(l, "goal")), obstacles, paths));
        }
        return result;
    }

    private static string Required(XElement e, string attribute)
        => (string?)e.Attribute(attribute) ?? throw new FormatException($"<{e.Name.LocalName}> on line {((IXmlLineInfo)e).LineNumber} needs {attribute}");

    /// <summary>
    /// The invariant culture keeps "0.5" the same on every device's locale; the finite check turns
    /// away "NaN" and infinities, which TryParse accepts.
    /// </summary>
    private static float Number(XElement e, string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"<{e.Name.LocalName}>: \"{s}\" is not a number");

    private static Vector2 Point(XElement e, string s)
    {
        var parts = s.Split(',');
        if (parts.Length != 2) throw new FormatException($"<{e.Name.LocalName}>: \"{s}\" is not x,y");
        return new Vector2(Number(e, parts[0].Trim()), Number(e, parts[1].Trim()));
    }
}
