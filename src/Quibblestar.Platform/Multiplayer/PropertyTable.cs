namespace Quibblestar.Platform.Multiplayer;

/// <summary>
/// Room or player properties: string keys and values of the carried types (int, long, float,
/// double, bool, string, Vector3, and arrays of those). A null value removes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IDictionary<string, object?> values) : base(values, StringComparer.Ordinal) { }
}
