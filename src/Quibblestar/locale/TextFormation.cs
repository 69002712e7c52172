namespace Quibblestar.Localisation;

/// <summary>One placeholder of a table text and what replaces it.</summary>
public sealed class TextFormation
{
    public TextFormation(string Key, string Value)
    {
        this.Key = Key;
        this.Value = Value;
    }

    /// <summary>The placeholder exactly as the table text writes it.</summary>
    public string Key { get; }
    public string Value { get; }
}
