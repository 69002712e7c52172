using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// Base of the 2D colliders. While the collider is active and enabled its shapes hang on the
/// body of the nearest <see cref="Rigidbody2D"/> on its object or an ancestor, or, with none,
/// on a static body of its own object. Shapes are built from the object's world scale when the
/// collider is enabled; changing a shape setting (size, radius, offset, points) rebuilds them.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private float _density = 1f;
    private float _friction = 0.4f;
    private float _restitution;
    private Vector2 _offset;

    internal Collider2D() { }

    /// <summary>A trigger reports overlaps through the trigger callbacks and never collides.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            foreach (var f in Fixtures) f.IsSensor = value;
        }
    }

    /// <summary>Mass per square world unit; a body's mass comes from it when <see cref="Rigidbody2D.useAutoMass"/> is set.</summary>
    public float density
    {
        get => _density;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(density), value, "Density cannot be negative.");
            _density = value;
            if (Fixtures.Count == 0) return;
            foreach (var f in Fixtures) f.Shape.Density = value;
            AttachedBody?.MassChanged();
        }
    }

    public float friction
    {
        get => _friction;
        set
        {
            _friction = value;
            foreach (var f in Fixtures) f.Friction = value;
        }
    }

    /// <summary>Bounciness: 0 stops dead, 1 bounces back at full speed.</summary>
    public float restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            foreach (var f in Fixtures) f.Restitution = value;
        }
    }

    /// <summary>Where the shape's centre sits in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider is part of, when that body has a <see cref="Rigidbody2D"/>.</summary>
    public Rigidbody2D? attachedRigidbody => AttachedBody?.Rigidbody;

    /// <summary>True when the world point lies inside this collider's shapes.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsUnits.ToPhysics(point);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    internal PhysicsBody? AttachedBody { get; set; }

    internal readonly List<Fixture> Fixtures = new();

    /// <summary>Identifies the collider in contact pairs; given by the physics system on first attach.</summary>
    internal int Id { get; set; }

    /// <summary>The layer whose filter the fixtures carry, to notice when the object's layer changes.</summary>
    internal int AppliedLayer { get; set; } = -1;

    /// <summary>Adds this collider's shapes, mapped through <paramref name="frame"/>, to <paramref name="into"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>Called by a shape setting that changed; rebuilds the shapes if they exist.</summary>
    private protected void ShapeChanged()
    {
        if (AttachedBody != null) World.Physics.Rebuild(this);
    }

    protected sealed override void OnEnable() => World.Physics.Attach(this);

    protected sealed override void OnDisable() => World.Physics.Detach(this);

    protected sealed override void OnDestroy()
    {
        if (AttachedBody != null) World.Physics.Detach(this);
    }
}
