using System.Globalization;

namespace Quibblestar.Platform.Text;

/// <summary>
/// Where a line may end inside a paragraph: after spaces, after a hyphen inside a word, and
/// between any two characters of Chinese or Japanese text except before closing punctuation
/// (。、）」 and the like, small kana, the long vowel mark) and after opening punctuation.
/// </summary>
internal static class LineBreaking
{
    // Characters that must not start a line.
    private const string NoLineStart =
        ")]}!?,.:;%" +
        "、。，．・：；？！‼⁇⁈⁉゛゜ヽヾゝゞ々〻ー゠〜～‥…" +
        "）］｝〕〉》」』】〙〗〟’”｠»" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        "।॥" +
        "ｧｨｩｪｫｯｬｭｮｰ｡､｣";

    // Characters that must not end a line.
    private const string NoLineEnd = "([{（［｛〔〈《「『【〘〖〝‘“｟«｢";

    /// <summary>Whether a line may end between <c>text[index - 1]</c> and <c>text[index]</c>.</summary>
    public static bool CanBreakBefore(string text, int index)
    {
        if (index <= 0 || index >= text.Length)
        {
            return false;
        }
        char current = text[index];
        char previous = text[index - 1];
        if (char.IsLowSurrogate(current) || IsJoiner(previous) || IsJoiner(current) || IsSpace(current))
        {
            return false;
        }
        UnicodeCategory category = char.GetUnicodeCategory(text, index);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
        {
            return false;
        }
        if (IsSpace(previous) || previous == '\u200B')
        {
            return true;
        }

        int currentCode = CodePointAt(text, index);
        int previousCode = char.IsLowSurrogate(previous) && index >= 2 && char.IsHighSurrogate(text[index - 2])
            ? char.ConvertToUtf32(text[index - 2], previous)
            : previous;
        if (NoLineStart.Contains(current) || NoLineEnd.Contains(previous))
        {
            return false;
        }
        if (IsHyphen(previous) && index >= 2 && !IsSpace(text[index - 2]) && char.IsLetterOrDigit(text, index))
        {
            return true;
        }
        return IsIdeographic(currentCode) || IsIdeographic(previousCode);
    }

    /// <summary>The code point starting at <paramref name="index"/> (a lone surrogate as itself).</summary>
    public static int CodePointAt(string text, int index) =>
        char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];

    /// <summary>Spaces a line may end on; no-break spaces are not among them.</summary>
    public static bool IsSpace(char c) =>
        c == ' ' || c == '\u3000' || (c >= '\u2000' && c <= '\u200A' && c != '\u2007');

    private static bool IsHyphen(char c) => c is '-' or '\u2010' or '\u2013';

    private static bool IsJoiner(char c) => c is '\u200D' or '\u2060' or '\uFEFF';

    /// <summary>Scripts written without spaces, where any two characters may be split.</summary>
    private static bool IsIdeographic(int code) =>
        code is (>= 0x2E80 and <= 0x2FFF)   // radicals, ideographic description
            or (>= 0x3000 and <= 0x303F)    // CJK symbols and punctuation
            or (>= 0x3040 and <= 0x30FF)    // hiragana, katakana
            or (>= 0x3100 and <= 0x312F)    // bopomofo
            or (>= 0x31F0 and <= 0x31FF)    // katakana extensions
            or (>= 0x3200 and <= 0x4DBF)    // enclosed, compatibility, extension A
            or (>= 0x4E00 and <= 0x9FFF)    // unified ideographs
            or (>= 0xF900 and <= 0xFAFF)    // compatibility ideographs
            or (>= 0xFE30 and <= 0xFE4F)    // compatibility forms
            or (>= 0xFF00 and <= 0xFFEF)    // half- and full-width forms
            or (>= 0x20000 and <= 0x3FFFF); // supplementary ideographs
}
