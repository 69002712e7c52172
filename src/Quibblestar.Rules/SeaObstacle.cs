using System.Numerics;

namespace Quibblestar.Rules;

/// <summary>One obstacle of a pirate-race level: its kind's picture and collider (a circle radius, or a box size), where it lies, and how it is turned.</summary>
public sealed record SeaObstacle(string Kind, string Sprite, float Radius, Vector2 Size, Vector2 At, float Rotation)
{
    public bool IsCircle => Radius > 0;
}
