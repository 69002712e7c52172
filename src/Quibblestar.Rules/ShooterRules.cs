using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>
/// The space shooter: each ship starts with the stake level's health, fires at most once per
/// reload time (two bullets at once on stake level 3), and loses one point of health per hit; the
/// ship that reaches 0 loses. The ships sit at <see cref="ShipHeight"/> below and above the
/// centre, each at an x within <see cref="ShipSpread"/> of it.
/// </summary>
public static class ShooterRules
{
    /// <summary>The ship and the asteroids, made over the network by these resource names (an asteroid's ends in its look, 1 to 7).</summary>
    public const string ShipResource = "Prefabs/Gameplay/Shooter";
    public const string AsteroidResourcePrefix = "Prefabs/Gameplay/asteroid_";

    /// <summary>Distance of either ship from the centre of the play area.</summary>
    public const float ShipHeight = 3.5f;

    /// <summary>How far left or right of the centre a ship may start.</summary>
    public const float ShipSpread = 1.2f;

    /// <summary>Seconds one full clockwise turn of a ship takes.</summary>
    public const float SpinSeconds = 3f;

    /// <summary>Speed of every online shot, in world units a second.</summary>
    public const float OnlineBulletSpeed = 5f;

    /// <summary>Side-wall touches a bullet survives; the next one ends it.</summary>
    public const int MaxBounces = 6;

    /// <summary>How far from the firing ship's centre a shot may start.</summary>
    public const float MaxShotOffset = 1.2f;

    /// <summary>The stake level that fires two bullets a tap.</summary>
    public const int TwoBulletLevel = 3;

    public static int Health(StakeLevel? level) => level?.Health ?? StakeLevel.DefaultHealth;

    public static float Reload(StakeLevel? level) => level?.ReloadSpeed ?? StakeLevel.DefaultReloadSpeed;

    /// <summary>Whether a tap fires two bullets at stake level <paramref name="level"/> (1-based).</summary>
    public static bool FiresTwoBullets(int level) => level == TwoBulletLevel;

    public static int BulletsPerShot(int level) => FiresTwoBullets(level) ? 2 : 1;

    /// <summary>Whether a ship's reported health can follow the one before: it only goes down, a hit at a time.</summary>
    public static bool IsNextHealth(int previous, int reported) => reported == previous - 1;

    /// <summary>A ship's scale in the field, and its hit circle's radius before it.</summary>
    public const float ShipScale = 0.8f;
    public const float HullRadius = 0.42f;

    /// <summary>A bullet's round collider.</summary>
    public const float BulletRadius = 0.085f;

    /// <summary>The inner faces of the side walls (at either x) and of the top and bottom edges (at either y).</summary>
    public const float WallInnerX = 2.75f;
    public const float EdgeInnerY = 5.3f;

    /// <summary>An asteroid's collider: an octagon with its corners this far from its centre, and its sides at <see cref="AsteroidInnerRadius"/>.</summary>
    public const float AsteroidRadius = 0.4f;
    public const float AsteroidInnerRadius = 0.37f;

    /// <summary>The fire points in the ship's own frame, before its scale: the nose, and the two wing tips of the two-bullet level.</summary>
    public static readonly Vector2 NoseFirePoint = new(0, 0.62f);
    public static readonly Vector2 LeftWingFirePoint = new(-0.4f, 0.46f);
    public static readonly Vector2 RightWingFirePoint = new(0.4f, 0.46f);

    /// <summary>Where an online ship points as the countdown lets go: up at the bottom (the master's), down at the top.</summary>
    public static float StartAngle(float shipY) => shipY < 0 ? 0 : 180;

    /// <summary>A ship's angle <paramref name="seconds"/> after the countdown let go: it turns clockwise a full turn every <see cref="SpinSeconds"/>.</summary>
    public static double SpinAngle(float startAngle, double seconds) => startAngle - 360.0 * seconds / SpinSeconds;

    /// <summary>Where a shot of a ship at <paramref name="ship"/>, turned <paramref name="angle"/> degrees, starts: its fire points for the level.</summary>
    public static IEnumerable<Vector2> FirePoints(Vector2 ship, float angle, int level)
    {
        if (FiresTwoBullets(level))
        {
            yield return ship + Turn(LeftWingFirePoint * ShipScale, angle);
            yield return ship + Turn(RightWingFirePoint * ShipScale, angle);
        }
        else yield return ship + Turn(NoseFirePoint * ShipScale, angle);
    }

    /// <summary><paramref name="v"/> turned <paramref name="degrees"/> counter-clockwise.</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>The way something turned <paramref name="degrees"/> about z points (0 is up, positive counter-clockwise).</summary>
    public static Vector2 Up(float degrees) => Turn(Vector2.UnitY, degrees);
}
