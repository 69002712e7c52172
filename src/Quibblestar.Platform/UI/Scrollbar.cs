using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// A handle that slides along a track: <see cref="value"/> (0..1) is the handle's position and
/// <see cref="size"/> (0..1) the fraction of the track it covers. Dragging the handle moves it
/// from where it was grabbed; a press on the track beside it moves it one page (its size) towards
/// the pointer. A <see cref="ScrollRect"/> drives both values and listens to the changes.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>The handle, inside a "Sliding Area" whose rectangle is the track.</summary>
    public RectTransform? handleRect;

    public SlideDirection direction = SlideDirection.LeftToRight;

    /// <summary>With 2 or more, the value snaps to that many evenly spaced positions; 0 or 1 is continuous.</summary>
    public int numberOfSteps;

    public bool interactable = true;

    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;

    /// <summary>Raised with the new value whenever <see cref="value"/> changes.</summary>
    public event Action<float>? onValueChanged;

    public float value
    {
        get => Stepped(_value);
        set => Set(value, notify: true);
    }

    public float size
    {
        get => _size;
        set
        {
            var s = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            if (s == _size) return;
            _size = s;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void Awake() => UpdateVisuals();

    protected override void OnEnable() => UpdateVisuals();

    private float Stepped(float v)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1), MidpointRounding.AwayFromZero) / (numberOfSteps - 1);
        return v;
    }

    private void Set(float v, bool notify)
    {
        var old = value;
        _value = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        UpdateVisuals();
        var now = value;
        if (notify && now != old) onValueChanged?.Invoke(now);
    }

    /// <summary>Moves the handle's anchors to cover its share of the track at the current value.</summary>
    public void UpdateVisuals()
    {
        if (handleRect == null || !handleRect.IsAlive) return;
        var axis = direction.Axis();
        var start = value * (1 - _size);
        var end = start + _size;
        var (lo, hi) = direction.Reversed() ? (1 - end, 1 - start) : (start, end);
        Slider.SetAnchors(handleRect, Vector2.Zero.With(axis, lo), Vector2.One.With(axis, hi));
    }

    private bool CanInteract => interactable && IsActiveAndEnabled;

    private RectTransform? Track => Slider.ParentRect(handleRect);

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanInteract || handleRect == null || !handleRect.IsAlive || Track is not { } track) return;
        var pointer = AlongAxis(track, e.WorldPosition);
        var centre = AlongAxis(track, Slider.CentreOf(handleRect));
        if (handleRect.ContainsWorldPoint(e.WorldPosition))
        {
            _grabOffset = pointer - centre;
            return;
        }
        _grabOffset = 0;
        // One page towards the pointer; with steps, at least one step so a small handle still moves.
        var page = numberOfSteps > 1 ? Math.Max(_size, 1f / (numberOfSteps - 1)) : _size;
        var towardsHigher = (pointer > centre) != direction.Reversed();
        value = Math.Clamp(value + (towardsHigher ? page : -page), 0f, 1f);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!CanInteract || Track is not { } track) return;
        var axis = direction.Axis();
        var r = track.Rect;
        var length = axis == 0 ? r.Width : r.Height;
        var free = length * (1 - _size);
        if (free <= 0) return;
        var trackStart = axis == 0 ? r.X : r.Y;
        var handleStart = AlongAxis(track, e.WorldPosition) - _grabOffset - length * _size / 2 - trackStart;
        var v = Math.Clamp(handleStart / free, 0f, 1f);
        value = direction.Reversed() ? 1 - v : v;
    }

    private float AlongAxis(RectTransform track, Vector2 world)
    {
        var local = track.Transform.InverseTransformPoint(new Vector3(world, 0));
        return direction.Axis() == 0 ? local.X : local.Y;
    }
}
