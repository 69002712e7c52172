using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>Tolerant number parsing and the rectangle reset used when a screen is placed.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// The whole number written in <paramref name="value"/> (an optional sign and surrounding white
    /// space allowed), or <paramref name="defaultValue"/> when there is none. The game's data files
    /// are written with the invariant culture, so they are read with it whatever the machine's language.
    /// </summary>
    public static int TryParseInt(this string? value, int defaultValue)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    /// <summary>
    /// The decimal number written in <paramref name="value"/> with a "." point, or
    /// <paramref name="defaultValue"/>. Group separators are not accepted, so "0,75" is refused
    /// rather than read as 75, and "NaN" or "Infinity" are refused too: no tuning value may be one.
    /// </summary>
    public static float TryParseFloat(this string? value, float defaultValue)
        => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : defaultValue;

    /// <summary>Zero anchored position (all three components), unit scale, and drawn in front of its siblings.</summary>
    public static void ResetRectTransform(this RectTransform thisRect)
    {
        thisRect.AnchoredPosition3D = Vector3.Zero;
        thisRect.Transform.LocalScale = Vector3.One;
        thisRect.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Resets the object's rectangle as <see cref="ResetRectTransform"/> does; an object without a
    /// rectangle gets the same reset on its transform.
    /// </summary>
    internal static void ResetPlacement(this Quibblestar.Platform.Engine.GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.ResetRectTransform();
            return;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.SetAsLastSibling();
    }
}
