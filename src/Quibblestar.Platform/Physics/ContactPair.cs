using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>Two colliders that touch, in a fixed order (lower id first), with what the last step saw of them.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider2D a, Collider2D b, bool isTrigger, Vector2 velocityA, Vector2 velocityB)
    {
        A = a;
        B = b;
        IsTrigger = isTrigger;
        VelocityA = velocityA;
        VelocityB = velocityB;
        // Remembered now: on exit the collider may already be off its body.
        OwnerA = a.AttachedBody?.Owner ?? a.GameObject;
        OwnerB = b.AttachedBody?.Owner ?? b.GameObject;
        RigidbodyA = a.attachedRigidbody;
        RigidbodyB = b.attachedRigidbody;
    }

    private ContactPair(ContactPair from)
    {
        A = from.A;
        B = from.B;
        IsTrigger = from.IsTrigger;
        OwnerA = from.OwnerA;
        OwnerB = from.OwnerB;
        RigidbodyA = from.RigidbodyA;
        RigidbodyB = from.RigidbodyB;
    }

    public Collider2D A { get; }
    public Collider2D B { get; }
    public GameObject OwnerA { get; }
    public GameObject OwnerB { get; }
    public Rigidbody2D? RigidbodyA { get; }
    public Rigidbody2D? RigidbodyB { get; }
    public bool IsTrigger { get; }
    public Vector2 VelocityA { get; }
    public Vector2 VelocityB { get; }
    public List<ContactPoint2D> Points { get; } = new();

    /// <summary>The same pair ended by a collider leaving: no points, no velocities.</summary>
    public ContactPair Closed() => new(this);
}
