using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Quibblestar.Platform.Engine;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Quibblestar.Platform.Physics;

/// <summary>A rectangle around <see cref="Collider2D.offset"/>, optionally with rounded edges.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private float _edgeRadius;

    /// <summary>Width and height in the object's local units (before its scale).</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (value.X < 0 || value.Y < 0) throw new ArgumentOutOfRangeException(nameof(size), value, "A box cannot have a negative size.");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>A skin of this thickness around the box, which rounds its corners and grows it by the radius on every side.</summary>
    public float edgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(edgeRadius), value, "The edge radius cannot be negative.");
            if (_edgeRadius == value) return;
            _edgeRadius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        var h = _size / 2;
        var corners = new Vertices(4)
        {
            frame.Map(offset + new Vector2(-h.X, -h.Y)),
            frame.Map(offset + new Vector2(h.X, -h.Y)),
            frame.Map(offset + new Vector2(h.X, h.Y)),
            frame.Map(offset + new Vector2(-h.X, h.Y)),
        };
        if (corners.GetArea() < PolygonCollider2D.MinArea)
        {
            World.Log.WarnOnce($"box-empty:{GameObject.Path}", $"{this} has no area (size {_size}, scale {Transform.LossyScale}); it collides with nothing.");
            return;
        }
        corners.ForceCounterClockWise();
        // The solver already keeps a thin skin around every polygon; the edge radius widens it,
        // which is exactly a box with rounded corners.
        into.Add(new PolygonShape(corners, density) { Radius = Settings.PolygonRadius + frame.MapRadius(_edgeRadius) });
    }
}
