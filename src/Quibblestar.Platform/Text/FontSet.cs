namespace Quibblestar.Platform.Text;

/// <summary>
/// The fonts text can use, in fallback order. Text asks for one family; any character that
/// family cannot draw is taken from the first of the other families, in this order, that can.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly FontFamily[] _families;
    private readonly Dictionary<string, FontFamily[]> _chains = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates a set whose fallback order is the order of <paramref name="families"/>.</summary>
    /// <exception cref="ArgumentException">No families, or two with the same name.</exception>
    public FontSet(IEnumerable<FontFamily> families)
    {
        ArgumentNullException.ThrowIfNull(families);
        _families = families.ToArray();
        if (_families.Length == 0)
        {
            throw new ArgumentException("A font set needs at least one family.", nameof(families));
        }
        foreach (FontFamily family in _families)
        {
            if (_chains.ContainsKey(family.Name))
            {
                throw new ArgumentException($"Font family '{family.Name}' is in the set twice.", nameof(families));
            }
            var chain = new FontFamily[_families.Length];
            chain[0] = family;
            int next = 1;
            foreach (FontFamily other in _families)
            {
                if (!ReferenceEquals(other, family))
                {
                    chain[next++] = other;
                }
            }
            _chains[family.Name] = chain;
        }
    }

    /// <summary>The families in fallback order.</summary>
    public IReadOnlyList<FontFamily> Families => _families;

    /// <summary>The family with this name (any case), or null.</summary>
    public FontFamily? Find(string name) =>
        _chains.TryGetValue(name, out FontFamily[]? chain) ? chain[0] : null;

    /// <summary>
    /// Loads each named family from <paramref name="directory"/> (see <see cref="FontFamily.Load"/>),
    /// keeping the given order as the fallback order.
    /// </summary>
    public static FontSet Load(string directory, IEnumerable<string> familyNames)
    {
        var loaded = new List<FontFamily>();
        try
        {
            foreach (string name in familyNames)
            {
                loaded.Add(FontFamily.Load(directory, name));
            }
            return new FontSet(loaded);
        }
        catch
        {
            foreach (FontFamily family in loaded)
            {
                family.Dispose();
            }
            throw;
        }
    }

    /// <summary>
    /// The families to try for text that asks for <paramref name="familyName"/>: that family first,
    /// then the rest in fallback order. An unknown or empty name uses the whole set in order.
    /// </summary>
    internal FontFamily[] ChainFor(string? familyName) =>
        !string.IsNullOrEmpty(familyName) && _chains.TryGetValue(familyName, out FontFamily[]? chain)
            ? chain
            : _chains[_families[0].Name];

    /// <summary>Releases every family.</summary>
    public void Dispose()
    {
        foreach (FontFamily family in _families)
        {
            family.Dispose();
        }
    }
}
