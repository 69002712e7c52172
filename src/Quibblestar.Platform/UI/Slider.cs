using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>The way a slider or scrollbar grows: its lowest value sits at the first-named side.</summary>
public enum SlideDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

internal static class SlideDirectionExtensions
{
    /// <summary>0 for a horizontal direction, 1 for a vertical one.</summary>
    public static int Axis(this SlideDirection d) => d is SlideDirection.BottomToTop or SlideDirection.TopToBottom ? 1 : 0;

    /// <summary>True when the value grows against the axis (leftwards or downwards).</summary>
    public static bool Reversed(this SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by tapping or
/// dragging along the slider. The fill rectangle's anchors span from the low end to the value and
/// the handle is anchored at the value, both along the slide direction and across the full
/// height (or width) of their parent. A press on the handle keeps the point where it was
/// grabbed; a press anywhere else jumps the value to the pointer.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public bool interactable = true;
    public SlideDirection direction = SlideDirection.LeftToRight;

    /// <summary>The fill, usually inside a "Fill Area" that spans the slider.</summary>
    public RectTransform? fillRect;

    /// <summary>The handle, usually inside a "Handle Slide Area"; its parent is the rectangle taps map onto.</summary>
    public RectTransform? handleRect;

    private float _value;
    private float _grabOffset;

    /// <summary>Raised with the new value whenever <see cref="value"/> changes; not for equal values.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>The value, always clamped to the range and rounded when <see cref="wholeNumbers"/>.</summary>
    public float value
    {
        get => Clean(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/>.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = MathHelper.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value and updates the visuals without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void Awake()
    {
        // A template may set the value before the range it belongs to; only now is the range known.
        _value = Clean(_value);
        UpdateVisuals();
    }

    protected override void OnEnable() => UpdateVisuals();

    private float Clean(float v)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), lo, hi);
        return v;
    }

    private void Set(float v, bool notify)
    {
        var old = value;
        _value = Awoken ? Clean(v) : v;
        UpdateVisuals();
        var now = value;
        if (notify && now != old) onValueChanged?.Invoke(now);
    }

    /// <summary>Moves the fill and handle anchors to the current value.</summary>
    public void UpdateVisuals()
    {
        var axis = direction.Axis();
        var reversed = direction.Reversed();
        var n = normalizedValue;
        if (fillRect != null && fillRect.IsAlive)
        {
            var (lo, hi) = reversed ? (1 - n, 1f) : (0f, n);
            SetAnchors(fillRect, Vector2.Zero.With(axis, lo), Vector2.One.With(axis, hi));
        }
        if (handleRect != null && handleRect.IsAlive)
        {
            var at = reversed ? 1 - n : n;
            SetAnchors(handleRect, Vector2.Zero.With(axis, at), Vector2.One.With(axis, at));
        }
    }

    internal static void SetAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
    }

    /// <summary>The rectangle the pointer's position is measured in.</summary>
    private RectTransform? TrackRect
        => ParentRect(handleRect) ?? ParentRect(fillRect) ?? GetComponent<RectTransform>();

    internal static RectTransform? ParentRect(RectTransform? rt)
        => rt == null || !rt.IsAlive ? null : rt.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private bool CanInteract => interactable && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanInteract) return;
        _grabOffset = 0;
        var track = TrackRect;
        if (track != null && handleRect != null && handleRect.IsAlive && handleRect.ContainsWorldPoint(e.WorldPosition))
        {
            _grabOffset = AlongAxis(track, e.WorldPosition) - AlongAxis(track, CentreOf(handleRect));
            return;
        }
        DragTo(e.WorldPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (CanInteract) DragTo(e.WorldPosition);
    }

    private void DragTo(Vector2 world)
    {
        var track = TrackRect;
        if (track == null) return;
        var axis = direction.Axis();
        var r = track.Rect;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0) return;
        var start = axis == 0 ? r.X : r.Y;
        var n = Math.Clamp((AlongAxis(track, world) - _grabOffset - start) / length, 0f, 1f);
        normalizedValue = direction.Reversed() ? 1 - n : n;
    }

    internal static Vector2 CentreOf(RectTransform rt)
    {
        var p = rt.Transform.TransformPoint(new Vector3(rt.Rect.Center, 0));
        return new Vector2(p.X, p.Y);
    }

    private float AlongAxis(RectTransform track, Vector2 world)
    {
        var local = track.Transform.InverseTransformPoint(new Vector3(world, 0));
        return direction.Axis() == 0 ? local.X : local.Y;
    }
}
