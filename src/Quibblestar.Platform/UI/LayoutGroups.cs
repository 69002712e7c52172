using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// Lays out the active child rectangles in a row or a column inside the padding. Children are
/// anchored to the group's top left corner and placed from there; when the group controls a
/// child's size along an axis, the child gets a size between its minimum and preferred size and
/// a share of any space left over by its flexible size (force-expand counts every child as
/// flexible). The group reports the size its children need as its own layout sizes, so a
/// <see cref="ContentSizeFitter"/> or an outer group can size it.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component, ILayoutController, ILayoutElement
{
    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public Vector4 padding;

    /// <summary>Space between neighbouring children along the group's direction.</summary>
    public float spacing;

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement;

    private readonly List<RectTransform> _children = new();

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool IsVertical { get; }

    protected override void OnEnable() => Layout.Register(this);

    protected override void OnDisable() => Layout.Unregister(this);

    public float MinWidth => Totals(0).Min;
    public float PreferredWidth => Totals(0).Preferred;
    public float FlexibleWidth => Totals(0).Flexible;
    public float MinHeight => Totals(1).Min;
    public float PreferredHeight => Totals(1).Preferred;
    public float FlexibleHeight => Totals(1).Flexible;

    /// <summary>Places and sizes the children, width first so heights can follow widths.</summary>
    public void DoLayout()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        CollectChildren();
        for (var axis = 0; axis < 2; axis++)
            SetChildrenAlongAxis(rect, axis, CalcAlongAxis(axis));
    }

    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        CollectChildren();
        return CalcAlongAxis(axis);
    }

    private void CollectChildren()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroying) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.IgnoresLayout(go)) continue;
            _children.Add(rt);
        }
        if (reverseArrangement) _children.Reverse();
    }

    private float Padding(int axis) => axis == 0 ? padding.X + padding.Y : padding.Z + padding.W;

    private float LeadingPadding(int axis) => axis == 0 ? padding.X : padding.Z;

    private bool ControlSize(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool ForceExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    // Along x: left 0, centre 0.5, right 1. Along y, measured from the top: upper 0, lower 1.
    private float AlignmentOnAxis(int axis)
    {
        var a = (int)childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>True when the axis runs across the group's direction (height of a row, width of a column).</summary>
    private bool Across(int axis) => IsVertical ^ (axis == 1);

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        if (ControlSize(axis))
        {
            min = LayoutUtility.GetMinSize(child.GameObject, axis);
            preferred = LayoutUtility.GetPreferredSize(child.GameObject, axis);
            flexible = LayoutUtility.GetFlexibleSize(child.GameObject, axis);
        }
        else
        {
            min = preferred = child.Size.Get(axis);
            flexible = 0;
        }
        if (ForceExpand(axis)) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private (float Min, float Preferred, float Flexible) CalcAlongAxis(int axis)
    {
        var pad = Padding(axis);
        float min = pad, preferred = pad, flexible = 0;
        var across = Across(axis);
        foreach (var child in _children)
        {
            var (cMin, cPreferred, cFlexible) = ChildSizes(child, axis);
            if (across)
            {
                min = Math.Max(min, cMin + pad);
                preferred = Math.Max(preferred, cPreferred + pad);
                flexible = Math.Max(flexible, cFlexible);
            }
            else
            {
                min += cMin + spacing;
                preferred += cPreferred + spacing;
                flexible += cFlexible;
            }
        }
        if (!across && _children.Count > 0)
        {
            min -= spacing;
            preferred -= spacing;
        }
        return (min, Math.Max(min, preferred), flexible);
    }

    private void SetChildrenAlongAxis(RectTransform rect, int axis, (float Min, float Preferred, float Flexible) totals)
    {
        var size = rect.Size.Get(axis);
        var alignment = AlignmentOnAxis(axis);
        var control = ControlSize(axis);
        if (Across(axis))
        {
            var inner = size - Padding(axis);
            foreach (var child in _children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                var space = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : preferred);
                var start = StartOffset(size, axis, space);
                if (control) Place(child, axis, start, space);
                else Place(child, axis, start + (space - child.Size.Get(axis)) * alignment, null);
            }
            return;
        }

        var pos = LeadingPadding(axis);
        var perFlexible = 0f;
        var surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0) pos = StartOffset(size, axis, totals.Preferred - Padding(axis));
            else perFlexible = surplus / totals.Flexible;
        }
        // Between the minimum and the preferred total, every child shrinks by the same fraction.
        var t = totals.Min != totals.Preferred ? Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0f, 1f) : 0f;
        foreach (var child in _children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = MathHelper.Lerp(min, preferred, t) + flexible * perFlexible;
            if (control) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - child.Size.Get(axis)) * alignment, null);
            pos += childSize + spacing;
        }
    }

    private float StartOffset(float size, int axis, float requiredWithoutPadding)
    {
        var surplus = size - (requiredWithoutPadding + Padding(axis));
        return LeadingPadding(axis) + surplus * AlignmentOnAxis(axis);
    }

    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Puts the child's leading edge <paramref name="pos"/> units from the group's left (x) or top
    /// (y) edge, and sets its size along the axis when given.
    /// </summary>
    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        if (child.AnchorMin != TopLeft || child.AnchorMax != TopLeft)
        {
            // Re-anchoring keeps the child's current size; only the axes the group controls change.
            var keep = child.Size;
            child.AnchorMin = TopLeft;
            child.AnchorMax = TopLeft;
            child.SizeDelta = keep;
        }
        var s = size ?? child.SizeDelta.Get(axis);
        if (size is { } set && child.SizeDelta.Get(axis) != set) child.SizeDelta = child.SizeDelta.With(axis, set);
        var offset = axis == 0 ? pos + s * child.Pivot.X : -pos - s * (1 - child.Pivot.Y);
        if (child.AnchoredPosition.Get(axis) != offset) child.AnchoredPosition = child.AnchoredPosition.With(axis, offset);
    }
}

/// <summary>Lays out its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays out its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
