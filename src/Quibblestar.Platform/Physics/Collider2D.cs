using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>Base of the 2D colliders.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}

/// <summary>What a contact callback receives.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;
}
