using Microsoft.Xna.Framework;

namespace Quibblestar.Games;

/// <summary>Directions of the pieces that point: a ship's bow, a gun's barrel.</summary>
public static class Heading
{
    /// <summary>The way a transform's up axis points when it is turned <paramref name="degrees"/> about z (0 is up, positive counter-clockwise).</summary>
    public static Vector2 Up(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Degrees, 0 to 180, between where a piece turned <paramref name="degrees"/> points and the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float Off(float degrees, Vector3 from, Vector3 to)
    {
        var want = new Vector2(to.X - from.X, to.Y - from.Y);
        if (want.LengthSquared() < 1e-6f) return 0;
        want.Normalize();
        return MathF.Acos(Math.Clamp(Vector2.Dot(Up(degrees), want), -1f, 1f)) * 180f / MathF.PI;
    }
}
