/*
 * Converts values between plain .NET objects and the protocol's PropValue, holding no state of its
 * own. ToWire and FromWire recurse through arrays and tables. Decoding loses an array's element
 * type, since each one comes back as object?[], so TryFit rebuilds it for the parameter type
 * wanted.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>Turns the game's values into typed wire values and back; vectors become MonoGame vectors.</summary>
internal static class WireValues
{
    /// <summary>
    /// The string arm must precede the IEnumerable one, or text would be sent as an array of
    /// characters. A Vector2 (3, 4) travels as (3, 4, 0) and decodes as a Vector3.
    /// </summary>
    public static PropValue ToWire(object? value) => value switch
    {
        Vector3 v => PropValue.Of(new Vec3(v.X, v.Y, v.Z)),
        Vector2 v => PropValue.Of(new Vec3(v.X, v.Y, 0)),
        string s => PropValue.Of(s),
        System.Collections.IEnumerable e and not string => PropValue.Of(e.Cast<object?>().Select(ToWire)),
        _ => PropValue.FromObject(value),
    };

    public static object? FromWire(PropValue? v) => v == null ? null : v.Kind switch
    {
        PropKind.Vector3 => new Vector3(v.X, v.Y, v.Z),
        PropKind.Array => (v.Items ?? Array.Empty<PropValue>()).Select(FromWire).ToArray(),
        _ => v.ToObject(),
    };

    public static Dictionary<string, PropValue> ToWire(IDictionary<string, object?>? table)
    {
        var d = new Dictionary<string, PropValue>(StringComparer.Ordinal);
        if (table != null) foreach (var (k, v) in table) d[k] = ToWire(v);
        return d;
    }

    public static PropertyTable FromWire(Dictionary<string, PropValue>? d)
    {
        var t = new PropertyTable();
        // A null entry keeps its key, so a removal can still be told from a key that was not sent.
        if (d != null) foreach (var (k, v) in d) t[k] = v.Kind == PropKind.Null ? null : FromWire(v);
        return t;
    }

    /// <summary>Fits a received value to a parameter type: numbers widen or narrow, arrays convert item by item.</summary>
    public static bool TryFit(object? value, Type target, out object? result)
    {
        // Early returns hand the value back unchanged; result is meaningful only when the method
        // returns true.
        result = value;
        if (target == typeof(object)) return true;
        if (value == null) return !target.IsValueType || Nullable.GetUnderlyingType(target) != null;
        if (target.IsInstanceOfType(value)) return true;
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (value is int or long or float or double && (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)))
        {
            // A value that does not fit (a 64-bit number for an int, a NaN for a whole number) is no fit.
            try
            {
                // Fractions round to the nearest whole number, halves to the even one: 2.5 becomes
                // 2 and 3.5 becomes 4.
                result = Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                result = null;
                return false;
            }
        }
        if (t.IsArray && value is object?[] items)
        {
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                // One item that does not fit refuses the whole array; { 1, 2 } for float[] gives {
                // 1f, 2f }.
                if (!TryFit(items[i], et, out var item)) return false;
                arr.SetValue(item, i);
            }
            result = arr;
            return true;
        }
        return false;
    }
}
