using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>
/// Where an online shot of the space shooter goes: straight from its fire point at
/// <see cref="ShooterRules.OnlineBulletSpeed"/>, mirrored off the side walls, until it touches a
/// wall once more than <see cref="ShooterRules.MaxBounces"/>, reaches the top or bottom edge, or
/// touches something round in its way. Bullets pass through each other, and nothing in the field
/// moves but the spin, which does not change a ship's hit circle, so the path is the same on
/// every copy however late the shot's message came.
/// </summary>
public static class ShotPath
{
    /// <summary>Bullet centres bounce here: the walls' inner faces less a bullet's radius.</summary>
    public const float BounceX = ShooterRules.WallInnerX - ShooterRules.BulletRadius;

    /// <summary>Bullet centres end here: the edges' inner faces less a bullet's radius.</summary>
    public const float EndY = ShooterRules.EdgeInnerY - ShooterRules.BulletRadius;

    /// <summary>
    /// The first touch of the path with each circle (a centre and the distance between the
    /// centres at which a bullet touches it), in seconds from the shot; +infinity for a circle
    /// it never reaches. The path is followed past every circle: which circle stops it is the
    /// caller's to say, since only the first it touches does.
    /// </summary>
    public static double[] FirstTouches(Vector2 start, Vector2 direction, IReadOnlyList<(Vector2 Centre, float Reach)> circles)
    {
        var touches = new double[circles.Count];
        Array.Fill(touches, double.PositiveInfinity);
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(start.X) || !float.IsFinite(start.Y)) return touches;
        var u = Vector2.Normalize(direction);
        var p = start;
        var elapsed = 0.0;
        for (var wallTouches = 0; wallTouches <= ShooterRules.MaxBounces + 1; wallTouches++)
        {
            // How long this straight leg lasts: to the next wall, or to an edge, whichever is first.
            var toWall = u.X > 1e-6f ? (BounceX - p.X) / u.X : u.X < -1e-6f ? (-BounceX - p.X) / u.X : float.PositiveInfinity;
            var toEdge = u.Y > 1e-6f ? (EndY - p.Y) / u.Y : u.Y < -1e-6f ? (-EndY - p.Y) / u.Y : float.PositiveInfinity;
            var leg = MathF.Max(0, MathF.Min(toWall, toEdge));
            if (float.IsPositiveInfinity(leg)) leg = 100;
            for (var i = 0; i < circles.Count; i++)
            {
                if (!double.IsPositiveInfinity(touches[i])) continue;
                if (Enter(p, u, leg, circles[i].Centre, circles[i].Reach) is { } at)
                    touches[i] = elapsed + at / ShooterRules.OnlineBulletSpeed;
            }
            elapsed += leg / ShooterRules.OnlineBulletSpeed;
            p += u * leg;
            // An edge ends the shot, and so does the wall touch past the bounces it survives.
            if (toEdge <= toWall || wallTouches == ShooterRules.MaxBounces) break;
            u = new Vector2(-u.X, u.Y);
        }
        return touches;
    }

    /// <summary>How far along a leg from <paramref name="p"/> (unit direction <paramref name="u"/>, length <paramref name="length"/>) a point first comes within <paramref name="reach"/> of <paramref name="centre"/>; null if it never does.</summary>
    private static float? Enter(Vector2 p, Vector2 u, float length, Vector2 centre, float reach)
    {
        var m = p - centre;
        var b = Vector2.Dot(m, u);
        var c = m.LengthSquared() - reach * reach;
        if (c <= 0) return 0;
        if (b > 0) return null;
        var disc = b * b - c;
        if (disc < 0) return null;
        var t = -b - MathF.Sqrt(disc);
        return t <= length ? t : null;
    }
}
