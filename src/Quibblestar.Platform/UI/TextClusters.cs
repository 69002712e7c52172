using System.Globalization;

namespace Quibblestar.Platform.UI;

/// <summary>
/// Where a text splits into what a reader sees as single characters. The runtime's grapheme
/// clusters, with one addition: a conjunct of the Brahmic scripts (consonant, virama, consonant,
/// as in "क्ष", "त्र", "ક્ષ") is one character, as the current grapheme rules and the systems' own
/// editors treat it, where the runtime still splits it after the virama. The caret never stands
/// inside a conjunct, Delete removes it whole, and a character limit counts it once.
/// </summary>
public static class TextClusters
{
    /// <summary>The UTF-16 index where each cluster starts, in order; empty for an empty text.</summary>
    public static int[] Starts(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        if (starts.Length < 2) return starts;
        var kept = new List<int>(starts.Length) { starts[0] };
        for (var i = 1; i < starts.Length; i++)
            if (!JoinsConjunct(text, starts[i])) kept.Add(starts[i]);
        return kept.Count == starts.Length ? starts : kept.ToArray();
    }

    /// <summary>How many clusters <paramref name="text"/> holds.</summary>
    public static int Count(string text) => Starts(text).Length;

    /// <summary>The clusters of <paramref name="text"/>, in order.</summary>
    public static IEnumerable<string> Split(string text)
    {
        var starts = Starts(text);
        for (var i = 0; i < starts.Length; i++)
            yield return text[starts[i]..(i + 1 < starts.Length ? starts[i + 1] : text.Length)];
    }

    // A consonant at the boundary continues the cluster before it when that cluster ends in
    // consonant, then marks and joiners with at least one virama among them.
    private static bool JoinsConjunct(string text, int at)
    {
        if (!IsConsonant(text[at])) return false;
        var i = at - 1;
        var linker = false;
        for (; i >= 0; i--)
        {
            var c = text[i];
            if (IsLinker(c)) linker = true;
            else if (!IsExtend(c)) break;
        }
        return linker && i >= 0 && IsConsonant(text[i]);
    }

    // The viramas that join consonants into conjuncts.
    private static bool IsLinker(char c) => c is '\u094D' or '\u09CD' or '\u0ACD' or '\u0B4D' or '\u0C4D' or '\u0D4D';

    // Marks that may sit between a consonant, its virama and the next consonant (a nukta, a joiner).
    private static bool IsExtend(char c)
        => c == '\u200D' || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsConsonant(char c) => c switch
    {
        >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F' or >= '\u0978' and <= '\u097F' => true, // Devanagari
        >= '\u0995' and <= '\u09A8' or >= '\u09AA' and <= '\u09B0' or '\u09B2' or >= '\u09B6' and <= '\u09B9'
            or '\u09DC' or '\u09DD' or '\u09DF' or '\u09F0' or '\u09F1' => true, // Bengali
        >= '\u0A95' and <= '\u0AA8' or >= '\u0AAA' and <= '\u0AB0' or '\u0AB2' or '\u0AB3' or >= '\u0AB5' and <= '\u0AB9' or '\u0AF9' => true, // Gujarati
        >= '\u0B15' and <= '\u0B28' or >= '\u0B2A' and <= '\u0B30' or '\u0B32' or '\u0B33' or >= '\u0B35' and <= '\u0B39'
            or '\u0B5C' or '\u0B5D' or '\u0B5F' or '\u0B71' => true, // Oriya
        >= '\u0C15' and <= '\u0C28' or >= '\u0C2A' and <= '\u0C39' or >= '\u0C58' and <= '\u0C5A' => true, // Telugu
        >= '\u0D15' and <= '\u0D3A' => true, // Malayalam
        _ => false,
    };
}
