using System.Globalization;
using System.Text;
using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>
/// One typed value on the wire. The kind travels with the value, so an int stays an int, a
/// double a double and a vector keeps all three components. Arrays hold scalar values only.
/// </summary>
[MessagePackObject]
[GenerateSerializer, Immutable]
public sealed class PropValue : IEquatable<PropValue>
{
    [Key(0), Id(0)] public PropKind Kind { get; set; }
    [Key(1), Id(1)] public long Integer { get; set; }
    [Key(2), Id(2)] public double Real { get; set; }
    [Key(3), Id(3)] public string? Text { get; set; }
    [Key(4), Id(4)] public float X { get; set; }
    [Key(5), Id(5)] public float Y { get; set; }
    [Key(6), Id(6)] public float Z { get; set; }
    [Key(7), Id(7)] public PropValue[]? Items { get; set; }

    public static PropValue Null() => new() { Kind = PropKind.Null };
    public static PropValue Of(int v) => new() { Kind = PropKind.Int, Integer = v };
    public static PropValue Of(long v) => new() { Kind = PropKind.Long, Integer = v };
    public static PropValue Of(float v) => new() { Kind = PropKind.Float, Real = v };
    public static PropValue Of(double v) => new() { Kind = PropKind.Double, Real = v };
    public static PropValue Of(bool v) => new() { Kind = PropKind.Bool, Integer = v ? 1 : 0 };
    public static PropValue Of(string v) => new() { Kind = PropKind.String, Text = v };
    public static PropValue Of(Vec3 v) => new() { Kind = PropKind.Vector3, X = v.X, Y = v.Y, Z = v.Z };
    public static PropValue Of(IEnumerable<PropValue> items) => new() { Kind = PropKind.Array, Items = items.ToArray() };

    /// <summary>The value as the matching CLR type: int, long, float, double, bool, string, <see cref="Vec3"/> or object?[].</summary>
    public object? ToObject() => Kind switch
    {
        PropKind.Int => (int)Integer,
        PropKind.Long => Integer,
        PropKind.Float => (float)Real,
        PropKind.Double => Real,
        PropKind.Bool => Integer != 0,
        PropKind.String => Text ?? "",
        PropKind.Vector3 => new Vec3(X, Y, Z),
        PropKind.Array => (Items ?? Array.Empty<PropValue>()).Select(i => i.ToObject()).ToArray(),
        _ => null,
    };

    /// <summary>Wraps a CLR value of a carried type; anything else is refused with an exception.</summary>
    public static PropValue FromObject(object? value) => value switch
    {
        null => Null(),
        PropValue p => p,
        int i => Of(i),
        short s => Of((int)s),
        byte b => Of((int)b),
        long l => Of(l),
        float f => Of(f),
        double d => Of(d),
        bool b => Of(b),
        string s => Of(s),
        Vec3 v => Of(v),
        System.Collections.IEnumerable e => Of(e.Cast<object?>().Select(FromObject)),
        _ => throw new ArgumentException($"A value of type {value.GetType().Name} cannot travel as a property or argument."),
    };

    /// <summary>An upper bound of the value's encoded size in bytes, used to bound what a client may send.</summary>
    public int Cost()
    {
        var c = 16;
        if (Text != null) c += Encoding.UTF8.GetMaxByteCount(Text.Length);
        if (Items != null) foreach (var i in Items) c += i.Cost();
        return c;
    }

    /// <summary>A text form that is equal for equal values; used in matchmaking keys.</summary>
    public string Canonical()
    {
        var inv = CultureInfo.InvariantCulture;
        return Kind switch
        {
            PropKind.Int or PropKind.Long or PropKind.Bool => $"{(int)Kind}:{Integer.ToString(inv)}",
            PropKind.Float or PropKind.Double => $"{(int)Kind}:{Real.ToString("R", inv)}",
            PropKind.String => $"{(int)Kind}:{Text?.Length ?? 0}:{Text}",
            PropKind.Vector3 => $"{(int)Kind}:{X.ToString("R", inv)},{Y.ToString("R", inv)},{Z.ToString("R", inv)}",
            PropKind.Array => $"{(int)Kind}:[{string.Join(";", (Items ?? Array.Empty<PropValue>()).Select(i => i.Canonical()))}]",
            _ => "0",
        };
    }

    public bool Equals(PropValue? other)
    {
        if (other is null || other.Kind != Kind) return false;
        return Kind switch
        {
            PropKind.Int or PropKind.Long or PropKind.Bool => Integer == other.Integer,
            PropKind.Float or PropKind.Double => Real.Equals(other.Real),
            PropKind.String => Text == other.Text,
            PropKind.Vector3 => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z),
            PropKind.Array => (Items ?? Array.Empty<PropValue>()).SequenceEqual(other.Items ?? Array.Empty<PropValue>()),
            _ => true,
        };
    }

    public override bool Equals(object? obj) => Equals(obj as PropValue);
    public override int GetHashCode() => Canonical().GetHashCode(StringComparison.Ordinal);
    public override string ToString() => ToObject()?.ToString() ?? "null";
}
