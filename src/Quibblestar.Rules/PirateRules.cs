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
}
