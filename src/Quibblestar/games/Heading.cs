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
}
