using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// Sizes set by hand for layout groups and size fitters. A value of -1 is "not set"; a set value
/// wins over what other layout elements on the object (a text, a nested group) report.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>When true, the parent's layout group neither places nor sizes this object.</summary>
    public bool ignoreLayout;

    public float minWidth = -1;
    public float minHeight = -1;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;

    public float MinWidth => minWidth;
    public float PreferredWidth => preferredWidth;
    public float FlexibleWidth => flexibleWidth;
    public float MinHeight => minHeight;
    public float PreferredHeight => preferredHeight;
    public float FlexibleHeight => flexibleHeight;
}

/// <summary>Reads an object's combined layout sizes from all its layout elements.</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    /// <summary>The smallest size along an axis (0 width, 1 height).</summary>
    public static float GetMinSize(GameObject go, int axis) => Read(go, axis, Property.Min);

    /// <summary>The size the object would like along an axis; never less than its minimum.</summary>
    public static float GetPreferredSize(GameObject go, int axis)
        => Math.Max(Read(go, axis, Property.Min), Read(go, axis, Property.Preferred));

    /// <summary>The object's share of the space left over along an axis (0: none).</summary>
    public static float GetFlexibleSize(GameObject go, int axis) => Read(go, axis, Property.Flexible);

    /// <summary>True when a live layout element on the object asks its parent group to skip it.</summary>
    public static bool IgnoresLayout(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is LayoutElement { ignoreLayout: true } && c.IsActiveAndEnabled) return true;
        return false;
    }

    // Negative values mean "not set". A LayoutElement's set value overrides the other elements,
    // so a template can pin a text's width; elements of equal rank give their largest value.
    private static float Read(GameObject go, int axis, Property property)
    {
        var best = -1f;
        var bestRank = -1;
        foreach (var c in go.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            var v = property switch
            {
                Property.Min => axis == 0 ? e.MinWidth : e.MinHeight,
                Property.Preferred => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
            };
            if (v < 0 || float.IsNaN(v)) continue;
            var rank = c is LayoutElement ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = v; }
            else if (rank == bestRank) best = Math.Max(best, v);
        }
        return Math.Max(0f, best);
    }
}

/// <summary>Reads and writes one axis of a vector (0 x, 1 y), for code shared by both axes.</summary>
internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(this Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
