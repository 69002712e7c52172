/*
 * Turns marked-up text into plain text plus a list of spans that give its style by offset. Parse
 * has FindTags scan for "<...>" stretches and ReadTag decide which are tags, then MatchPairs marks
 * those that have a partner. A second pass copies the text between matched tags through Normalise
 * and ends a span at each tag, with the style StyleOf works out from the tags open at that point.
 * The spans cover the plain text from 0 without gaps, and their offsets count characters after
 * tags are removed and line endings changed.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// Reads the markup text may carry: <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c> and
/// <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>, each closed by its end tag, nested freely.
/// A tag that is unknown, malformed or left without its partner stays in the text as written,
/// so a stray "&lt;" in a translation shows up instead of breaking the label.
/// </summary>
public static class RichText
{
    /// <summary>Largest size a size tag may ask for; larger values are treated as text.</summary>
    public const float MaxTagSize = 1000;

    private enum TagKind
    {
        Bold,
        Size,
        Color,
    }

    private sealed class Tag
    {
        /// <summary>
        /// Offsets in the source text, not the plain text: Start is at the "&lt;" and End is just
        /// past the "&gt;".
        /// </summary>
        public required int Start;
        public required int End;
        public required TagKind Kind;
        public required bool Closing;
        /// <summary>
        /// Size and Color are filled in only on opening tags of their own kind, which are the ones
        /// StyleOf reads them from.
        /// </summary>
        public float Size;
        public SKColor Color;
        /// <summary>
        /// Set by MatchPairs. While false, Parse leaves the tag in the text as ordinary characters.
        /// </summary>
        public bool Matched;
    }

    /// <summary>
    /// Splits <paramref name="text"/> into plain text and styled spans. With
    /// <paramref name="richText"/> false every character is taken literally. Either way line
    /// endings become "\n" and tabs become spaces.
    /// </summary>
    public static ParsedText Parse(string? text, bool richText)
    {
        text ??= string.Empty;
        List<Tag>? tags = richText && text.Contains('<') ? FindTags(text) : null;
        if (tags is null || tags.Count == 0)
        {
            string plain = Normalise(text, 0, text.Length, null);
            // One unstyled span covers everything, with length 0 for empty text, so the list is
            // never empty.
            return new ParsedText(plain, new[] { new TextSpan(0, plain.Length, false, null, null) });
        }

        MatchPairs(tags);

        var builder = new StringBuilder(text.Length);
        var spans = new List<TextSpan>();
        var open = new List<Tag>();
        int spanStart = 0;
        (bool Bold, float? Size, SKColor? Color) style = (false, null, null);
        int position = 0;

        // Ends the current span at the builder's length. Two tags in a row add no text between
        // them, so they leave no empty span.
        void Flush()
        {
            if (builder.Length > spanStart)
            {
                spans.Add(new TextSpan(spanStart, builder.Length - spanStart, style.Bold, style.Size, style.Color));
                spanStart = builder.Length;
            }
        }

        foreach (Tag tag in tags)
        {
            if (!tag.Matched)
            {
                // position stays where it is, so the tag's own characters are copied along with
                // the text after it.
                continue;
            }
            Normalise(text, position, tag.Start, builder);
            position = tag.End;
            // Must run after the copy and before style changes, so the text keeps the style it was
            // written under. "a<b>c</b>" gives "ac" with a plain span (0, 1) and a bold span (1,
            // 1).
            Flush();
            if (tag.Closing)
            {
                // The opening partner is the last open tag of the same kind.
                for (int i = open.Count - 1; i >= 0; i--)
                {
                    if (open[i].Kind == tag.Kind)
                    {
                        // Only this one tag goes, so crossed tags work: in
                        // "<b><size=20></b>x</size>" the x has size 20 and is not bold.
                        open.RemoveAt(i);
                        break;
                    }
                }
            }
            else
            {
                open.Add(tag);
            }
            style = StyleOf(open);
        }
        Normalise(text, position, text.Length, builder);
        Flush();
        // Happens when the matched tags enclose nothing and no other text exists, as in "<b></b>".
        if (spans.Count == 0)
        {
            spans.Add(new TextSpan(0, 0, false, null, null));
        }
        return new ParsedText(builder.ToString(), spans);
    }

    /// <summary>
    /// Rebuilds the style from the open tags in the order they were opened. An inner size or colour
    /// overrides an outer one, and the outer one returns once the inner is removed. Null means no
    /// open tag sets it.
    /// </summary>
    private static (bool, float?, SKColor?) StyleOf(List<Tag> open)
    {
        bool bold = false;
        float? size = null;
        SKColor? color = null;
        foreach (Tag tag in open)
        {
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    bold = true;
                    break;
                case TagKind.Size:
                    size = tag.Size;
                    break;
                case TagKind.Color:
                    color = tag.Color;
                    break;
            }
        }
        return (bold, size, color);
    }

    // An end tag pairs with the nearest earlier unpaired start tag of its kind; whatever is
    // left unpaired on either side is shown as text.
    private static void MatchPairs(List<Tag> tags)
    {
        var pending = new List<Tag>();
        foreach (Tag tag in tags)
        {
            if (!tag.Closing)
            {
                pending.Add(tag);
                continue;
            }
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Kind == tag.Kind)
                {
                    // In "<b><b>x</b>" the second start tag is paired and the first is shown as
                    // text.
                    pending[i].Matched = true;
                    tag.Matched = true;
                    pending.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        int i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                // Without another ">" no later tag can be complete either.
                break;
            }
            int nextOpen = text.IndexOf('<', i + 1, close - i - 1);
            if (nextOpen >= 0)
            {
                // A "<" before the ">" means the earlier one starts no tag. In "1 < 2 <b>" the
                // scan moves on to the second.
                i = nextOpen;
                continue;
            }
            Tag? tag = ReadTag(text.AsSpan(i + 1, close - i - 1), i, close + 1);
            if (tag is not null)
            {
                tags.Add(tag);
                i = close + 1 < text.Length ? text.IndexOf('<', close + 1) : -1;
            }
            else
            {
                i = text.IndexOf('<', i + 1);
            }
        }
        return tags;
    }

    /// <summary>
    /// Reads what stands between the angle brackets and returns null for anything that is not a
    /// tag. The name is not trimmed, so "&lt;b &gt;" stays text.
    /// </summary>
    private static Tag? ReadTag(ReadOnlySpan<char> body, int start, int end)
    {
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..];
        }
        int equals = body.IndexOf('=');
        ReadOnlySpan<char> name = equals >= 0 ? body[..equals] : body;
        ReadOnlySpan<char> value = equals >= 0 ? body[(equals + 1)..] : ReadOnlySpan<char>.Empty;
        // Drops one pair of matching quotes, so size="20" reads like size=20. The length check
        // stops a lone quote from counting as both ends.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            // equals is negative only when there is no "=", so "<b=1>" stays text.
            return equals < 0 ? new Tag { Start = start, End = end, Kind = TagKind.Bold, Closing = closing } : null;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                return equals < 0 ? new Tag { Start = start, End = end, Kind = TagKind.Size, Closing = true } : null;
            }
            // The invariant culture makes "." the decimal point on every system. NaN fails the
            // lower test and infinity the upper one.
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                && size > 0 && size <= MaxTagSize)
            {
                return new Tag { Start = start, End = end, Kind = TagKind.Size, Closing = false, Size = size };
            }
            return null;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                return equals < 0 ? new Tag { Start = start, End = end, Kind = TagKind.Color, Closing = true } : null;
            }
            if (TryParseColor(value, out SKColor color))
            {
                return new Tag { Start = start, End = end, Kind = TagKind.Color, Closing = false, Color = color };
            }
        }
        return null;
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out SKColor color)
    {
        color = default;
        // The lengths include the "#".
        if (value.Length is not (7 or 9) || value[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            return false;
        }
        if (value.Length == 7)
        {
            // Six digits carry no alpha, so an opaque one is appended: "#FF8000" becomes
            // 0xFF8000FF, the same layout as the eight-digit form.
            bits = (bits << 8) | 0xFF;
        }
        color = new SKColor((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    /// <summary>
    /// Cleans text[start, end) of "\r" and tabs. With a builder it appends there and returns an
    /// empty string that callers ignore; without one it returns the result.
    /// </summary>
    private static string Normalise(string text, int start, int end, StringBuilder? into)
    {
        ReadOnlySpan<char> part = text.AsSpan(start, end - start);
        if (into is null && part.IndexOfAny('\r', '\t') < 0)
        {
            // Nothing to change, so a range over the whole text returns the same string without
            // copying.
            return start == 0 && end == text.Length ? text : part.ToString();
        }
        StringBuilder builder = into ?? new StringBuilder(part.Length);
        for (int i = 0; i < part.Length; i++)
        {
            char c = part[i];
            if (c == '\r')
            {
                builder.Append('\n');
                if (i + 1 < part.Length && part[i + 1] == '\n')
                {
                    // Skips the "\n" of a "\r\n" pair, so the pair yields one line ending and not
                    // two.
                    i++;
                }
            }
            else
            {
                builder.Append(c == '\t' ? ' ' : c);
            }
        }
        return into is null ? builder.ToString() : string.Empty;
    }
}
