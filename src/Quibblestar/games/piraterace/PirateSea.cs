using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Games.PirateRace;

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
    public static readonly Vector2 GoalSize = new(PirateRules.GoalSize.X, PirateRules.GoalSize.Y);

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

    /// <summary>The frame a ship took the goal on (it is switched off then); -1 before.</summary>
    public int GoalTakenOnFrame { get; set; } = -1;

    /// <summary>The levels read from the table, by id.</summary>
    public IReadOnlyDictionary<int, SeaLevel> Levels { get; private set; } = new Dictionary<int, SeaLevel>();

    protected override void Awake()
    {
        // The player's ship and the opponent's ghost sail through each other.
        World.Physics.IgnoreLayerCollision(Striker.GhostLayer, Striker.LocalLayer);
        if (levels == null) return;
        try
        {
            Levels = PirateLevels.Parse(levels.Text).ToDictionary(l => l.Id);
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
            go.Transform.LocalPosition = new Vector3(o.At.X, o.At.Y, 0);
            go.Transform.LocalRotation = o.Rotation;
            var sprite = World.Resources.TryLoad<Sprite>(o.Sprite);
            if (sprite == null) World.Log.Error($"The pirate race's obstacle {o.Kind} has no picture {o.Sprite}.");
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            if (o.IsCircle) go.AddComponent<CircleCollider2D>().radius = o.Radius;
            else go.AddComponent<BoxCollider2D>().size = new Vector2(o.Size.X, o.Size.Y);
        }
        var goal = World.CreateObject(GoalName, root.Transform);
        goal.Transform.LocalPosition = new Vector3(level.Goal.X, level.Goal.Y, 0);
        goal.AddComponent<SpriteRenderer>().sprite = goalSprite;
        goal.AddComponent<BoxCollider2D>().size = GoalSize;
        foreach (var (name, points) in level.Paths)
        {
            var path = World.CreateObject(name, Transform);
            var i = 0;
            foreach (var p in points)
                World.CreateObject("Point_" + (++i).ToString(CultureInfo.InvariantCulture), path.Transform).Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        }
    }
}
