/*
 * Turns text values into numbers, vectors, colours and booleans. Bad input throws a
 * FormatException whose message starts with the caller's where text; Template's Convert wraps it
 * in a TemplateException. Vectors and comma-separated colours go through Split, which checks the
 * count and parses each part with ParseFloat.
 */
using System.Globalization;
using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Resources;

/// <summary>
/// Parses the values written in the game's own data files. They are always written with a "."
/// decimal point, so every number is read with the invariant culture, whatever the machine's language.
/// </summary>
public static class ValueParser
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static float ParseFloat(string s, string where)
        => float.TryParse(s.Trim(), NumberStyles.Float, Inv, out var f) ? f : throw new FormatException($"{where}: \"{s}\" is not a number.");

    /// <summary>
    /// A sign is allowed but no decimal point, so "1.0" fails, as does a number outside the int
    /// range.
    /// </summary>
    public static int ParseInt(string s, string where)
        => int.TryParse(s.Trim(), NumberStyles.Integer, Inv, out var i) ? i : throw new FormatException($"{where}: \"{s}\" is not a whole number.");

    public static Vector2 ParseVector2(string s, string where)
    {
        var p = Split(s, 2, 2, where);
        return new Vector2(p[0], p[1]);
    }

    /// <summary>
    /// The third number is optional: "2,3" gives (2, 3, 0).
    /// </summary>
    public static Vector3 ParseVector3(string s, string where)
    {
        var p = Split(s, 2, 3, where);
        return new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0);
    }

    public static Vector4 ParseVector4(string s, string where)
    {
        // Split lets 2 or 3 numbers through, and they are refused below. A single number fills all
        // four components.
        var p = Split(s, 1, 4, where);
        return p.Length == 1 ? new Vector4(p[0]) : p.Length == 4 ? new Vector4(p[0], p[1], p[2], p[3])
            : throw new FormatException($"{where}: \"{s}\" needs 1 or 4 numbers.");
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or "r,g,b[,a]" with components from 0 to 1.</summary>
    public static Color ParseColor(string s, string where)
    {
        s = s.Trim();
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, Inv, out var v))
            {
                // Appends full alpha so both forms unpack alike: FF8000 becomes FF8000FF, giving
                // red FF, green 80, blue 00, alpha FF.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            throw new FormatException($"{where}: \"{s}\" is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        var p = Split(s, 3, 4, where);
        return new Color(p[0], p[1], p[2], p.Length > 3 ? p[3] : 1f);
    }

    public static bool ParseBool(string s, string where) => s.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => throw new FormatException($"{where}: \"{s}\" is not true or false."),
    };

    /// <summary>
    /// Empty parts are kept, so "1,2," counts as three and then fails in ParseFloat.
    /// </summary>
    private static float[] Split(string s, int min, int max, string where)
    {
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length < min || parts.Length > max)
            throw new FormatException($"{where}: \"{s}\" needs {min}{(max > min ? " to " + max : "")} numbers.");
        return parts.Select(p => ParseFloat(p, where)).ToArray();
    }
}
