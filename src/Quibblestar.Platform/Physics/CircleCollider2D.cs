using nkast.Aether.Physics2D.Collision.Shapes;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>A circle around <see cref="Collider2D.offset"/>; under a non-uniform scale it takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (before its scale).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(radius), value, "A circle cannot have a negative radius.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var r = frame.MapRadius(_radius);
        if (r <= 0)
        {
            World.Log.WarnOnce($"circle-empty:{GameObject.Path}", $"{this} has no radius; it collides with nothing.");
            return;
        }
        into.Add(new CircleShape(r, density) { Position = frame.Map(offset) });
    }
}
