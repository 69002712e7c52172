using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// A UI rectangle laid out in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), a position of the pivot relative to the anchors, and a size added to the
/// anchors' span. It writes the object's local position; units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastSize = new(float.NaN);
    private Vector2 _lastPivot = new(float.NaN);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>The anchored position with the local depth as third component.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, Transform.LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, Transform.LocalPosition.Y, value.Z);
            Apply();
        }
    }

    /// <summary>Sets anchors to the parent's corners and the size to zero: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return canvas.CanvasSize;
            var p = ParentSize();
            return p * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates: its lower-left corner relative to the pivot, and its size.</summary>
    public RectangleF Rect
    {
        get
        {
            var s = Size;
            return new RectangleF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentSize();
        _sizeDelta = size - p * (_anchorMax - _anchorMin);
        Apply();
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size; else s.Y = size;
        SetSize(s);
    }

    private RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent == null) return GetComponent<Canvas>()?.CanvasSize ?? Vector2.Zero;
        var pr = parent.GetComponent<RectTransform>();
        return pr?.Size ?? Vector2.Zero;
    }

    internal override void OnAttached() => Apply();

    internal void OnParentChanged() => Apply();

    /// <summary>Writes the local position from the layout and re-lays children whose parent size changed.</summary>
    public void Apply()
    {
        if (!IsAttachedToObject) return;
        var pr = ParentRect;
        var parentSize = ParentSize();
        var parentMin = pr != null ? new Vector2(pr.Rect.X, pr.Rect.Y) : -parentSize / 2f;
        var aMin = parentMin + parentSize * _anchorMin;
        var aMax = parentMin + parentSize * _anchorMax;
        var reference = aMin + (aMax - aMin) * _pivot;
        var pos = reference + _anchoredPosition;
        if (GetComponent<Canvas>() is { IsRootCanvas: true }) pos = Vector2.Zero;
        Transform.LocalPosition = new Vector3(pos, Transform.LocalPosition.Z);
        var size = Size;
        // Children are placed relative to this rectangle's corner, which moves with the pivot
        // as well as with the size.
        if (size != _lastSize || _pivot != _lastPivot)
        {
            var resized = size != _lastSize;
            _lastSize = size;
            _lastPivot = _pivot;
            foreach (var child in Transform.Children)
                child.GameObject.GetComponent<RectTransform>()?.Apply();
            if (resized) SizeChanged?.Invoke();
        }
    }

    /// <summary>Raised when the rectangle's size changed (layout, parent resize).</summary>
    public event Action? SizeChanged;


    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = Transform.WorldMatrix;
        return new[]
        {
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m),
        };
    }

    /// <summary>True when a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Vector3.Transform(new Vector3(world, 0), Matrix.Invert(Transform.WorldMatrix));
        var r = Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }
}

/// <summary>A rectangle with float corners (x, y is the lower-left corner).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
