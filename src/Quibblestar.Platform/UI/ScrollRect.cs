using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging. The content follows the pointer
/// from where it was pressed; past the content's ends it stops (clamped), stretches and springs
/// back (elastic), or goes on (unrestricted); after a release it glides on and slows down
/// (inertia). Springing and gliding run on the unscaled frame time, so a paused game still
/// scrolls. Scrollbars follow the position and size of the visible part, and dragging them
/// scrolls the content.
///
/// Everything is measured in the local space of the content's parent, which is the canvas's
/// units when nothing in between is scaled. A content smaller than the viewport rests where its
/// pivot says (pivot 0.5: centred, pivot at the top: at the top).
///
/// The drag handlers are public and virtual, and <see cref="BeginDrag"/> and <see cref="EndDrag"/>
/// are raised after the scroll rect has handled them, so a snapping carousel can build on it by
/// subclassing or by listening from a sibling. A subclass that overrides OnEnable, OnDisable or
/// LateUpdate calls the base method; its own per-frame work fits best in Update, which runs
/// before the glide of the same frame.
/// </summary>
public class ScrollRect : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public RectTransform? content;

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes, roughly, to pull the content back in.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units scrolled per unit of <see cref="Scroll"/> delta.</summary>
    public float scrollSensitivity = 1f;

    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    /// <summary>Raised with <see cref="normalizedPosition"/> after the frame in which the content moved or resized.</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>Raised when a drag of this scroll rect begins, after the content has taken hold.</summary>
    public event Action<PointerEventData>? BeginDrag;

    /// <summary>Raised when a drag of this scroll rect ends, after <see cref="IsDragging"/> turned false; <see cref="velocity"/> holds the release speed.</summary>
    public event Action<PointerEventData>? EndDrag;

    private (Vector2 Min, Vector2 Max) _viewBounds;
    private (Vector2 Min, Vector2 Max) _contentBounds;
    private (Vector2 Min, Vector2 Max) _prevViewBounds;
    private (Vector2 Min, Vector2 Max) _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Scrollbar? _boundHorizontal;
    private Scrollbar? _boundVertical;

    /// <summary>Glide speed of the content in units per second (also measured while dragging).</summary>
    public Vector2 velocity { get; set; }

    public bool IsDragging { get; private set; }

    public RectTransform ViewRect => viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    // ---- moments ---------------------------------------------------------------------------

    protected override void OnEnable()
    {
        BindScrollbars();
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        UnbindScrollbars();
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null || !content.IsAlive) return;
        // Scrollbars may be swapped at run time.
        if (_boundHorizontal != horizontalScrollbar || _boundVertical != verticalScrollbar)
        {
            UnbindScrollbars();
            BindScrollbars();
        }
        var dt = World.Clock.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                if (!Moves(axis))
                {
                    v = v.With(axis, 0);
                    continue;
                }
                if (movementType == MovementType.Elastic && offset.Get(axis) != 0)
                {
                    var speed = v.Get(axis);
                    var p = position.Get(axis);
                    p = SmoothDamp(p, p + offset.Get(axis), ref speed, elasticity, dt);
                    if (Math.Abs(speed) < 1) speed = 0;
                    position = position.With(axis, p);
                    v = v.With(axis, speed);
                }
                else if (inertia)
                {
                    var speed = v.Get(axis) * MathF.Pow(decelerationRate, dt);
                    if (Math.Abs(speed) < 1) speed = 0;
                    position = position.With(axis, position.Get(axis) + speed * dt);
                    v = v.With(axis, speed);
                }
                else v = v.With(axis, 0);
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            velocity = v;
            SetContentAnchoredPosition(position);
        }
        if (IsDragging && inertia && dt > 0)
        {
            var measured = (content.AnchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1f, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged?.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    // ---- input -----------------------------------------------------------------------------

    /// <summary>A touch stops a glide, so the content can be caught and held.</summary>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsActiveAndEnabled) velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null || !content.IsAlive) return;
        UpdateBounds();
        _pointerStart = ToContentSpace(World.EventSystem.CanvasToWorld(e.PressPosition));
        _contentStart = content.AnchoredPosition;
        velocity = Vector2.Zero;
        IsDragging = true;
        BeginDrag?.Invoke(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsDragging || !IsActiveAndEnabled || content == null || !content.IsAlive) return;
        UpdateBounds();
        var position = _contentStart + (ToContentSpace(e.WorldPosition) - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = _viewBounds.Max - _viewBounds.Min;
            for (var axis = 0; axis < 2; axis++)
                if (offset.Get(axis) != 0)
                    position = position.With(axis, position.Get(axis) - RubberDelta(offset.Get(axis), viewSize.Get(axis)));
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        IsDragging = false;
        EndDrag?.Invoke(e);
    }

    /// <summary>
    /// Scrolls by a wheel's delta as the host reports it (y positive: towards the top of the
    /// content). With only vertical scrolling a sideways wheel scrolls vertically.
    /// </summary>
    public void Scroll(Vector2 delta)
    {
        if (!IsActiveAndEnabled || content == null || !content.IsAlive) return;
        UpdateBounds();
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Stops any glide or spring at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- normalized position -----------------------------------------------------------------

    /// <summary>
    /// Where the view is along the content, per axis: 0 shows the left or bottom end, 1 the right
    /// or top end. Outside 0..1 while stretched past an end. Setting it moves the content and
    /// stops any glide on that axis.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        if (content == null || !content.IsAlive) return 0;
        UpdateBounds();
        var contentSize = _contentBounds.Max.Get(axis) - _contentBounds.Min.Get(axis);
        var viewSize = _viewBounds.Max.Get(axis) - _viewBounds.Min.Get(axis);
        var hidden = contentSize - viewSize;
        if (hidden <= 0.001f) return _viewBounds.Min.Get(axis) > _contentBounds.Min.Get(axis) ? 1 : 0;
        return (_viewBounds.Min.Get(axis) - _contentBounds.Min.Get(axis)) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null || !content.IsAlive || float.IsNaN(value)) return;
        UpdateBounds();
        var hidden = (_contentBounds.Max.Get(axis) - _contentBounds.Min.Get(axis)) - (_viewBounds.Max.Get(axis) - _viewBounds.Min.Get(axis));
        var contentMin = _viewBounds.Min.Get(axis) - value * hidden;
        var current = content.AnchoredPosition.Get(axis);
        var target = current + contentMin - _contentBounds.Min.Get(axis);
        if (Math.Abs(target - current) > 0.01f)
        {
            content.AnchoredPosition = content.AnchoredPosition.With(axis, target);
            velocity = velocity.With(axis, 0);
            UpdateBounds();
        }
    }

    // ---- bounds ----------------------------------------------------------------------------

    private bool Moves(int axis) => axis == 0 ? horizontal : vertical;

    private Transform? ContentSpace => content?.Transform.Parent;

    private Vector2 ToContentSpace(Vector2 world)
    {
        var space = ContentSpace;
        if (space == null) return world;
        var p = space.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        if (content == null || !content.IsAlive) return;
        var space = ContentSpace;
        _viewBounds = BoundsIn(ViewRect, space);
        var (min, max) = BoundsIn(content, space);
        var viewSize = _viewBounds.Max - _viewBounds.Min;
        var size = max - min;
        var centre = (min + max) / 2;
        // A content smaller than the view counts as view-sized, placed by its pivot, so the
        // offset pulls it to the side its pivot names rather than letting it float.
        var excess = viewSize - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        _contentBounds = (centre - size / 2, centre + size / 2);
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// A rectangle's bounding box in <paramref name="space"/>'s local coordinates. Walks the local
    /// transforms when <paramref name="space"/> is an ancestor, which keeps canvas units exact
    /// instead of going through the canvas's small world scale and back.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) BoundsIn(RectTransform rt, Transform? space)
    {
        var m = Matrix.Identity;
        var t = rt.Transform;
        while (t != null && t != space)
        {
            m *= Matrix.CreateScale(t.LocalScale) * Matrix.CreateRotationZ(MathHelper.ToRadians(t.LocalRotation)) * Matrix.CreateTranslation(t.LocalPosition);
            t = t.Parent;
        }
        if (t == null && space != null) m = rt.Transform.WorldMatrix * Matrix.Invert(space.WorldMatrix);
        var r = rt.Rect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y) })
        {
            var p = Vector2.Transform(corner, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!Moves(axis)) continue;
            var min = _contentBounds.Min.Get(axis) + delta.Get(axis);
            var max = _contentBounds.Max.Get(axis) + delta.Get(axis);
            var toMin = _viewBounds.Min.Get(axis) - min;
            var toMax = _viewBounds.Max.Get(axis) - max;
            if (toMin < -0.001f) offset = offset.With(axis, toMin);
            else if (toMax > 0.001f) offset = offset.With(axis, toMax);
        }
        return offset;
    }

    /// <summary>The distance the content actually travels when pulled <paramref name="overStretching"/> past an end: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>; never overshoots.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0;
        }
        return result;
    }

    // ---- scrollbars ------------------------------------------------------------------------

    private void BindScrollbars()
    {
        _boundHorizontal = horizontalScrollbar;
        _boundVertical = verticalScrollbar;
        if (_boundHorizontal != null) _boundHorizontal.onValueChanged += OnHorizontalScrollbar;
        if (_boundVertical != null) _boundVertical.onValueChanged += OnVerticalScrollbar;
    }

    private void UnbindScrollbars()
    {
        if (_boundHorizontal != null) _boundHorizontal.onValueChanged -= OnHorizontalScrollbar;
        if (_boundVertical != null) _boundVertical.onValueChanged -= OnVerticalScrollbar;
        _boundHorizontal = _boundVertical = null;
    }

    private void OnHorizontalScrollbar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalScrollbar(float value) => SetNormalizedPosition(value, 1);

    private void UpdateScrollbars(Vector2 offset)
    {
        var contentSize = _contentBounds.Max - _contentBounds.Min;
        var viewSize = _viewBounds.Max - _viewBounds.Min;
        // While stretched past an end, the handle shrinks with the overshoot.
        if (horizontalScrollbar != null && horizontalScrollbar.IsAlive)
        {
            horizontalScrollbar.size = contentSize.X > 0 ? Math.Clamp((viewSize.X - Math.Abs(offset.X)) / contentSize.X, 0f, 1f) : 1;
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar != null && verticalScrollbar.IsAlive)
        {
            verticalScrollbar.size = contentSize.Y > 0 ? Math.Clamp((viewSize.Y - Math.Abs(offset.Y)) / contentSize.Y, 0f, 1f) : 1;
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }
}
