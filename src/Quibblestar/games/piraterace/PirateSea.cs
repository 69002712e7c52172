using System.Globalization;
using System.Xml.Linq;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games.PirateRace;

/// <summary>One obstacle of a level: its kind's picture and collider, where it lies, and how it is turned.</summary>
public sealed record SeaObstacle(string Kind, string Sprite, float Radius, Vector2 Size, Vector2 At, float Rotation)
{
    public bool IsCircle => Radius > 0;
}

/// <summary>One level of the pirate race as the table gives it.</summary>
public sealed record SeaLevel(int Id, Vector2 Goal, IReadOnlyList<SeaObstacle> Obstacles, IReadOnlyDictionary<string, IReadOnlyList<Vector2>> Paths);

/// <summary>
/// The pirate race's levels, built from the table "Xmls/PirateLevels" when the game's root wakes:
/// for each level a child "Level_" + id holding its obstacles and its "Goal", kept switched off
/// until the match controller switches on the stake level's, and the bot's paths "AILevel_..."
/// as children of the root, their waypoints in order. A table that cannot be read builds
/// nothing and says why in the log; the match then has no sea to race on.
/// </summary>
public sealed class PirateSea : Component
{
    public const string GoalName = "Goal";

    /// <summary>The goal's collider: a box inside the treasure island's picture.</summary>
    public static readonly Vector2 GoalSize = new(1.3f, 1.1f);

    public TextAsset? levels;
    public Sprite? goalSprite;

    /// <summary>The goal's collider in the level that is switched on, if one is.</summary>
    public Collider2D? ActiveGoal
    {
        get
        {
            foreach (var child in Transform.Children)
                if (child.GameObject.ActiveSelf && child.Name.StartsWith("Level_", StringComparison.Ordinal) && child.Find(GoalName) is { } goal)
                    return goal.GameObject.GetComponent<Collider2D>();
            return null;
        }
    }

    /// <summary>The levels read from the table, by id.</summary>
    public IReadOnlyDictionary<int, SeaLevel> Levels { get; private set; } = new Dictionary<int, SeaLevel>();

    protected override void Awake()
    {
        // The player's ship and the opponent's ghost sail through each other.
        World.Physics.IgnoreLayerCollision(Striker.GhostLayer, Striker.LocalLayer);
        if (levels == null) return;
        try
        {
            Levels = Parse(levels.Text).ToDictionary(l => l.Id);
        }
        catch (FormatException e)
        {
            World.Log.Error($"The pirate race's levels cannot be read: {e.Message}");
            return;
        }
        foreach (var level in Levels.Values) Build(level);
    }

    private void Build(SeaLevel level)
    {
        var root = World.CreateObject("Level_" + level.Id.ToString(CultureInfo.InvariantCulture), Transform);
        root.SetActive(false);
        var n = 0;
        foreach (var o in level.Obstacles)
        {
            var go = World.CreateObject($"{o.Kind}_{++n}", root.Transform);
            go.Transform.LocalPosition = new Vector3(o.At, 0);
            go.Transform.LocalRotation = o.Rotation;
            var sprite = World.Resources.TryLoad<Sprite>(o.Sprite);
            if (sprite == null) World.Log.Error($"The pirate race's obstacle {o.Kind} has no picture {o.Sprite}.");
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            if (o.IsCircle) go.AddComponent<CircleCollider2D>().radius = o.Radius;
            else go.AddComponent<BoxCollider2D>().size = o.Size;
        }
        var goal = World.CreateObject(GoalName, root.Transform);
        goal.Transform.LocalPosition = new Vector3(level.Goal, 0);
        goal.AddComponent<SpriteRenderer>().sprite = goalSprite;
        goal.AddComponent<BoxCollider2D>().size = GoalSize;
        foreach (var (name, points) in level.Paths)
        {
            var path = World.CreateObject(name, Transform);
            var i = 0;
            foreach (var p in points)
                World.CreateObject("Point_" + (++i).ToString(CultureInfo.InvariantCulture), path.Transform).Transform.LocalPosition = new Vector3(p, 0);
        }
    }

    /// <summary>Reads the table; every fault names the element it is in.</summary>
    public static List<SeaLevel> Parse(string xml)
    {
        XDocument doc;
        try { doc = XDocument.Parse(xml, LoadOptions.SetLineInfo); }
        catch (System.Xml.XmlException e) { throw new FormatException($"not XML ({e.Message})", e); }
        var root = doc.Root ?? throw new FormatException("the table is empty");
        var kinds = new Dictionary<string, (string Sprite, float Radius, Vector2 Size)>();
        foreach (var k in root.Elements("Kind"))
        {
            var name = Required(k, "name");
            var sprite = Required(k, "sprite");
            var radius = k.Attribute("radius") is { } r ? Number(k, r.Value) : 0;
            var size = k.Attribute("size") is { } s ? Vector(k, s.Value) : Vector2.Zero;
            if (radius <= 0 && (size.X <= 0 || size.Y <= 0)) throw new FormatException($"kind {name} needs a radius or a size above 0");
            if (!kinds.TryAdd(name, (sprite, radius, size))) throw new FormatException($"kind {name} is given twice");
        }
        var result = new List<SeaLevel>();
        foreach (var l in root.Elements("Level"))
        {
            var id = (int)Number(l, Required(l, "id"));
            if (result.Any(x => x.Id == id)) throw new FormatException($"level {id} is given twice");
            var obstacles = new List<SeaObstacle>();
            foreach (var o in l.Elements("Obstacle"))
            {
                var kind = Required(o, "kind");
                if (!kinds.TryGetValue(kind, out var k)) throw new FormatException($"level {id}: no kind named {kind}");
                var rotation = o.Attribute("rotation") is { } rot ? Number(o, rot.Value) : 0;
                obstacles.Add(new SeaObstacle(kind, k.Sprite, k.Radius, k.Size, Vector(o, Required(o, "at")), rotation));
            }
            var paths = new Dictionary<string, IReadOnlyList<Vector2>>();
            foreach (var p in l.Elements("Path"))
            {
                var name = Required(p, "name");
                var points = Required(p, "points").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(v => Vector(p, v)).ToList();
                if (points.Count == 0) throw new FormatException($"level {id}: path {name} has no points");
                if (!paths.TryAdd(name, points)) throw new FormatException($"level {id}: path {name} is given twice");
            }
            result.Add(new SeaLevel(id, Vector(l, Required(l, "goal")), obstacles, paths));
        }
        return result;
    }

    private static string Required(XElement e, string attribute)
        => (string?)e.Attribute(attribute) ?? throw new FormatException($"<{e.Name.LocalName}> on line {((System.Xml.IXmlLineInfo)e).LineNumber} needs {attribute}");

    private static float Number(XElement e, string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"<{e.Name.LocalName}>: \"{s}\" is not a number");

    private static Vector2 Vector(XElement e, string s)
    {
        var parts = s.Split(',');
        if (parts.Length != 2) throw new FormatException($"<{e.Name.LocalName}>: \"{s}\" is not x,y");
        return new Vector2(Number(e, parts[0].Trim()), Number(e, parts[1].Trim()));
    }
}
