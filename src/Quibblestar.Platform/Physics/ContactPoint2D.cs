using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Physics;

/// <summary>One point where two colliders touch, in world units.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);
