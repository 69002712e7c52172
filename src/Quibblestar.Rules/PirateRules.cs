using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>
/// The pirate race: a tap launches the ship straight ahead at <see cref="RunSpeed"/> for
/// <see cref="RunSeconds"/> (a bump ends the run sooner), and the next launch waits
/// <see cref="Reload"/>. Both ships start at the stake level's start point; the first on a run to
/// touch its level's goal wins. Positions are world units: the sea's root sits at the origin on
/// every copy.
/// </summary>
public static class PirateRules
{
    public const float RunSeconds = 0.7f;
    public const float RunSpeed = 1.1f;
    public const float Reload = 1.5f;

    /// <summary>Seconds one full clockwise turn of a spinning ship takes.</summary>
    public const float SpinSeconds = 3f;

    /// <summary>The farthest one launch carries a ship.</summary>
    public const float RunLength = RunSeconds * RunSpeed;

    /// <summary>The goal's box, centred on its level's goal point.</summary>
    public static readonly Vector2 GoalSize = new(1.3f, 1.1f);

    /// <summary>Where both ships start at stake level <paramref name="level"/>.</summary>
    public static Vector2 StartPosition(int level) => level switch
    {
        1 => new Vector2(-1.3f, -3.66f),
        2 => new Vector2(0, -3.66f),
        _ => new Vector2(0.37f, -3.66f),
    };

    /// <summary>The ships' scale at stake level <paramref name="level"/>.</summary>
    public static float Scale(int level) => level switch { 1 => 0.9f, 2 => 0.8f, 3 => 0.7f, _ => 1f };

    /// <summary>Whether <paramref name="point"/> lies on the goal box around <paramref name="goal"/>.</summary>
    public static bool IsOnGoal(Vector2 point, Vector2 goal)
        => MathF.Abs(point.X - goal.X) <= GoalSize.X / 2 && MathF.Abs(point.Y - goal.Y) <= GoalSize.Y / 2;

    /// <summary>
    /// Whether a launch sent from <paramref name="launchedAt"/> can follow one sent from
    /// <paramref name="previous"/> at least <paramref name="secondsBetween"/> earlier: the reload
    /// has passed and the ship has not come farther than one run.
    /// </summary>
    public static bool IsNextLaunch(Vector2 previous, Vector2 launchedAt, double secondsBetween)
        => secondsBetween >= Reload - 1e-3 && Vector2.Distance(previous, launchedAt) <= RunLength + 1e-3f;

    /// <summary>A ship's hit circle before its scale.</summary>
    public const float HullRadius = 0.4f;

    /// <summary>The way a ship turned <paramref name="degrees"/> about z points (0 is up, positive counter-clockwise).</summary>
    public static Vector2 Heading(float degrees) => ShooterRules.Up(degrees);

    /// <summary>
    /// Whether a ship that launched from <paramref name="from"/> heading <paramref name="angle"/>
    /// can next launch from <paramref name="to"/>: it ran straight ahead, a run at most (a bump
    /// ends it sooner), and stood still until then; <paramref name="slack"/> allows for the
    /// physics setting it down a little off its line.
    /// </summary>
    public static bool IsOnRun(Vector2 from, float angle, Vector2 to, float slack)
    {
        var u = Heading(angle);
        var d = to - from;
        var along = Vector2.Dot(d, u);
        var across = (d - along * u).Length();
        return float.IsFinite(along) && along >= -slack && along <= RunLength + slack && across <= slack;
    }

    /// <summary>Whether a ship heading <paramref name="from"/> can head <paramref name="to"/> after spinning between the two times (see <see cref="Spin.CanTurn"/>).</summary>
    public static bool CanTurn(float from, float to, double leastSeconds, double mostSeconds, double slackDegrees)
        => Spin.CanTurn(from, to, leastSeconds, mostSeconds, slackDegrees, SpinSeconds);

    /// <summary>
    /// Whether a run launched from <paramref name="from"/> heading <paramref name="angle"/> can
    /// touch the goal at <paramref name="goal"/> for a ship of stake level <paramref name="level"/>:
    /// the line it runs, a run long and widened by the ship's hit circle, meets the goal's box. Bumps
    /// on the way are not looked at, so this says only that the goal is within reach.
    /// </summary>
    public static bool CanReachGoal(Vector2 from, float angle, Vector2 goal, int level, float slack)
    {
        var reach = HullRadius * Scale(level) + slack;
        var half = GoalSize / 2 + new Vector2(reach);
        var end = from + Heading(angle) * (RunLength + slack);
        // The segment against the box grown by the ship's reach, slab by slab.
        var d = end - from;
        double t0 = 0, t1 = 1;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? from.X - goal.X : from.Y - goal.Y;
            var v = axis == 0 ? d.X : d.Y;
            var h = axis == 0 ? half.X : half.Y;
            if (Math.Abs(v) < 1e-9)
            {
                if (Math.Abs(p) > h) return false;
                continue;
            }
            var a = (-h - p) / v;
            var b = (h - p) / v;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The fewest launches that can carry a ship of stake level <paramref name="level"/> from its start onto <paramref name="goal"/>.</summary>
    public static int FewestLaunches(Vector2 goal, int level)
    {
        var gap = Vector2.Distance(StartPosition(level), goal) - GoalSize.Length() / 2 - HullRadius * Scale(level);
        return Math.Max(1, (int)Math.Ceiling(gap / RunLength - 1e-4));
    }
}
