using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// The first collider a ray met, or no hit (<see cref="Collider"/> null). Converts to
/// <c>true</c> when something was hit, so <c>if (physics.Raycast(...))</c> reads naturally.
/// </summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float fraction, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Fraction = fraction;
        Distance = distance;
    }

    public Collider2D? Collider { get; }

    /// <summary>Where the ray met the collider's surface, in world units.</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray's origin.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far along the cast the hit lies, from 0 at the origin to 1 at the full distance.</summary>
    public float Fraction { get; }

    /// <summary>The distance from the origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }

    public Rigidbody2D? Rigidbody => Collider?.attachedRigidbody;

    public Transform? Transform => Collider?.Transform;

    public bool Hit => Collider != null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
