namespace Quibblestar.Protocol;

/// <summary>
/// How a player's name keeps its direction to itself. Bidirectional controls (the embeddings,
/// overrides and isolates, and the direction marks) are taken out wherever a name comes in, so
/// no name can turn the text around it backwards; and a sentence that shows a name sets it
/// between a first-strong isolate and its end, so a name in a right-to-left script reads as one
/// piece and leaves the order of the sentence alone wherever the sentence is laid out.
/// </summary>
public static class PlayerNames
{
    /// <summary>FIRST STRONG ISOLATE: what follows takes the direction of its first strong letter, on its own.</summary>
    public const char FirstStrongIsolate = '\u2068';

    /// <summary>POP DIRECTIONAL ISOLATE: ends the isolate.</summary>
    public const char PopDirectionalIsolate = '\u2069';

    /// <summary>
    /// The characters with Unicode's Bidi_Control property: ALM, LRM, RLM, the embeddings and
    /// overrides LRE, RLE, PDF, LRO, RLO, and the isolates LRI, RLI, FSI, PDI.
    /// </summary>
    public static bool IsBidiControl(char c)
        => c is '\u061C' or '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>The name with every bidirectional control taken out; the same string when it has none.</summary>
    public static string WithoutBidiControls(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var first = 0;
        while (first < name.Length && !IsBidiControl(name[first])) first++;
        if (first == name.Length) return name;
        return string.Create(name.Length - name.Count(IsBidiControl), name, (span, source) =>
        {
            var at = 0;
            foreach (var c in source)
                if (!IsBidiControl(c)) span[at++] = c;
        });
    }

    /// <summary>The name as a sentence shows it: without bidirectional controls, in an isolate of its own.</summary>
    public static string Isolated(string? name) => FirstStrongIsolate + WithoutBidiControls(name) + PopDirectionalIsolate;
}
