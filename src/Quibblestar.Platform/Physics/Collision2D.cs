using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// What a collision callback receives, seen from the receiving object: <see cref="Collider"/>
/// is the other object's collider, <see cref="OtherCollider"/> the receiver's own.
/// </summary>
public sealed class Collision2D
{
    private static readonly ContactPoint2D[] NoContacts = Array.Empty<ContactPoint2D>();

    public Collision2D(Collider2D collider, Collider2D otherCollider)
        : this(collider, otherCollider, null, null, NoContacts, Vector2.Zero)
    {
    }

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Rigidbody2D? rigidbody, Rigidbody2D? otherRigidbody,
        IReadOnlyList<ContactPoint2D> contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = rigidbody;
        OtherRigidbody = otherRigidbody;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The body the other collider belongs to; null for a collider with no <see cref="Rigidbody2D"/>.</summary>
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>The body this object's collider belongs to, if any.</summary>
    public Rigidbody2D? OtherRigidbody { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.GameObject.Transform;

    /// <summary>
    /// Where the two touch, in world units, with normals pointing from the other collider
    /// toward this one. Empty on the exit callback when the contact ended because an object
    /// was disabled or destroyed.
    /// </summary>
    public IReadOnlyList<ContactPoint2D> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint2D GetContact(int index) => Contacts[index];

    /// <summary>
    /// The other body's velocity minus this one's, in world units per second. On enter it is
    /// taken before the step that resolved the impact, so it measures how hard they met.
    /// </summary>
    public Vector2 RelativeVelocity { get; }
}
