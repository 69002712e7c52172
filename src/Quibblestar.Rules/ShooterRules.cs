namespace Quibblestar.Rules;

/// <summary>
/// The space shooter: each ship starts with the stake level's health, fires at most once per
/// reload time (two bullets at once on stake level 3), and loses one point of health per hit; the
/// ship that reaches 0 loses. The ships sit at <see cref="ShipHeight"/> below and above the
/// centre, each at an x within <see cref="ShipSpread"/> of it.
/// </summary>
public static class ShooterRules
{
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
}
