using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Quibblestar.Platform.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// A polygon given by its outline, shifted by <see cref="Collider2D.offset"/>. The solver only
/// knows small convex polygons, so a concave outline, or one with more corners than the solver
/// takes, is split into convex pieces when the points are set; the pieces act as one collider.
/// An outline that crosses itself is refused.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Below this area (in squared units) a shape is treated as empty.</summary>
    internal const float MinArea = 1e-6f;

    private Vector2[] _points = Array.Empty<Vector2>();
    private List<Vector2[]> _pieces = new();

    /// <summary>
    /// The outline's corners in order (either way round) in the object's local units. Empty
    /// means no shape. Throws <see cref="ArgumentException"/> for fewer than three points, an
    /// outline that crosses itself, or one with no area.
    /// </summary>
    public Vector2[] points
    {
        get => _points;
        set
        {
            value ??= Array.Empty<Vector2>();
            var pieces = Decompose(value);
            _points = (Vector2[])value.Clone();
            _pieces = pieces;
            ShapeChanged();
        }
    }

    /// <summary>How many convex pieces the outline was split into (1 for a small convex outline).</summary>
    public int PieceCount => _pieces.Count;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> into)
    {
        foreach (var piece in _pieces)
        {
            var v = new Vertices(piece.Length);
            foreach (var p in piece) v.Add(frame.Map(p + offset));
            // Scaling or mirroring can shrink a sliver to nothing or flip the winding.
            if (v.GetArea() < MinArea) continue;
            v.ForceCounterClockWise();
            into.Add(new PolygonShape(v, density));
        }
        if (into.Count == 0 && _pieces.Count > 0)
            World.Log.WarnOnce($"polygon-empty:{GameObject.Path}", $"{this} has no area at its scale {Transform.LossyScale}; it collides with nothing.");
    }

    private static List<Vector2[]> Decompose(Vector2[] outline)
    {
        if (outline.Length == 0) return new List<Vector2[]>();
        if (outline.Length < 3)
            throw new ArgumentException($"A polygon collider needs at least 3 points; it was given {outline.Length}.", nameof(points));
        var v = new Vertices(outline.Select(p => new AVector2(p.X, p.Y)));
        if (!v.IsSimple())
            throw new ArgumentException("The polygon collider's outline crosses itself; give the points in order around the shape.", nameof(points));
        if (v.GetArea() < MinArea)
            throw new ArgumentException("The polygon collider's points enclose no area (they lie on one line or on top of each other).", nameof(points));
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= Settings.MaxPolygonVertices)
            return new List<Vector2[]> { ToArray(v) };
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e)
        {
            throw new ArgumentException($"The polygon collider's outline could not be split into convex pieces: {e.Message}", nameof(points), e);
        }
        var pieces = parts.Where(p => p.Count >= 3 && p.GetArea() >= MinArea).Select(ToArray).ToList();
        if (pieces.Count == 0)
            throw new ArgumentException("The polygon collider's outline could not be split into convex pieces.", nameof(points));
        return pieces;
    }

    private static Vector2[] ToArray(Vertices v) => v.Select(p => new Vector2(p.X, p.Y)).ToArray();
}
