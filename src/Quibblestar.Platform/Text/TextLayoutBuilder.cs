/*
 * Turns text options into finished lines of positioned glyphs in two stages. The constructor
 * parses the markup, splits the text at "\n" and has BuildParagraph, Itemise and MakePiece produce
 * shaped words. Build then picks a size, gets LineDraft objects from BreakLines and
 * PlaceLinesVertically, and has Assemble scale them into TextLine results. Lines must be placed
 * before they are truncated or assembled, since both steps read their Top. Best fit repeats the
 * breaking and placing for each trial size on the same words.
 */
using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// Does the work behind <see cref="TextLayout.Create"/>. The text is cut into words at the places a
/// line may end, each word into pieces of one style, face and script, and each piece is shaped once
/// (shaping is size-free). Line breaking then runs in "unit" measure, where every size is as the text
/// asked for at <see cref="TextLayoutOptions.FontSize"/>; a trial size k times larger is the same as a
/// rectangle k times smaller, so best fit re-breaks lines without shaping again.
/// </summary>
internal sealed class TextLayoutBuilder
{
    // Slack for rounding when comparing measured text against the rectangle, in layout units.
    private const float Slack = 0.01f;

    private readonly TextLayoutOptions _options;
    private readonly FontFamily[] _chain;
    /// <summary>
    /// Always positive and finite, because every scale is a size divided by it.
    /// </summary>
    private readonly float _baseSize;
    private readonly string _text;
    /// <summary>
    /// Ordered by Start, beginning at 0 and without gaps, which SpanIndexAt relies on.
    /// </summary>
    private readonly IReadOnlyList<TextSpan> _spans;
    private readonly List<Paragraph> _paragraphs = new();
    /// <summary>
    /// Metrics in unit measure for a paragraph without characters, which has no word to take them
    /// from.
    /// </summary>
    private readonly float _emptyAscent;
    private readonly float _emptyDescent;
    private readonly float _emptyGap;

    /// <summary>
    /// The chain, base size, text and spans must be set before the loop, because BuildParagraph
    /// reads them while shaping.
    /// </summary>
    public TextLayoutBuilder(FontSet fonts, TextLayoutOptions options)
    {
        _options = options;
        _chain = fonts.ChainFor(options.FontFamily);
        // A size that is zero, negative, NaN or infinite is replaced by 14.
        _baseSize = options.FontSize > 0 && float.IsFinite(options.FontSize) ? options.FontSize : 14;
        ParsedText parsed = RichText.Parse(options.Text, options.RichText);
        _text = parsed.Text;
        _spans = parsed.Spans;

        FontFace primary = _chain[0].GetFace(options.Bold, out _);
        _emptyAscent = primary.Ascent * _baseSize;
        _emptyDescent = primary.Descent * _baseSize;
        _emptyGap = primary.LineGap * _baseSize;

        // Each "\n" ends a paragraph and belongs to none. "a\n" gives [0, 1) and an empty [2, 2),
        // and empty text gives one empty paragraph.
        int start = 0;
        while (true)
        {
            int end = _text.IndexOf('\n', start);
            if (end < 0)
            {
                _paragraphs.Add(BuildParagraph(start, _text.Length));
                break;
            }
            _paragraphs.Add(BuildParagraph(start, end));
            start = end + 1;
        }
    }

    public TextLayout Build()
    {
        // Zero means no limit on that side: LimitFor then does not wrap, and the fit and
        // truncation checks skip it.
        float width = PositiveOrZero(_options.Width);
        float height = PositiveOrZero(_options.Height);
        float lineSpacing = float.IsFinite(_options.LineSpacing) ? Math.Max(0, _options.LineSpacing) : 1;

        float size = _baseSize;
        if (_options.BestFit)
        {
            size = ChooseBestFitSize(width, height, lineSpacing);
        }
        // Tagged sizes scale too. With a base of 20 and a best-fit size of 30 the scale is 1.5, so
        // text tagged size=10 is drawn at 15.
        float scale = size / _baseSize;

        List<LineDraft> lines = BreakLines(LimitFor(width, scale), out bool splitWords);
        float unitHeight = PlaceLinesVertically(lines, lineSpacing);
        float widest = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        // A word cut in two counts as not fitting, even if every resulting line is within the
        // width.
        bool fits = !splitWords
            && (width <= 0 || widest * scale <= width + Slack)
            && (height <= 0 || unitHeight * scale <= height + Slack);

        // Preferred sizes are at the asked-for size; without best fit this pass already has them.
        float preferredHeight;
        if (scale == 1)
        {
            preferredHeight = unitHeight;
        }
        else
        {
            // Breaks into a separate list, since the lines above must stay as they are for the
            // chosen size.
            List<LineDraft> natural = BreakLines(LimitFor(width, 1), out _);
            preferredHeight = PlaceLinesVertically(natural, lineSpacing);
        }
        float preferredWidth = _paragraphs.Count == 0 ? 0 : _paragraphs.Max(p => p.NaturalWidth);

        int kept = lines.Count;
        // Runs after the preferred height is taken, so dropped lines still count there. A line is
        // kept only if its whole height is inside the rectangle; if the first is too tall, none is
        // kept.
        if (_options.Overflow == TextOverflow.Truncate && height > 0)
        {
            kept = 0;
            while (kept < lines.Count && (lines[kept].Top + lines[kept].Height) * scale <= height + Slack)
            {
                kept++;
            }
            if (kept < lines.Count)
            {
                fits = false;
                lines.RemoveRange(kept, lines.Count - kept);
                // The block now ends at the bottom of the last kept line, so vertical alignment
                // sees only what is drawn.
                unitHeight = lines.Count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
            }
        }

        float contentHeight = unitHeight * scale;
        // The switch binds tighter than the multiplication and gives the share of free height that
        // goes above the block. With a height of 100 and content of 60, Middle gives 20. If the
        // content is taller than the rectangle, Middle and Bottom give a negative offset and the
        // text sticks out at the top.
        float offsetY = (height - contentHeight) * _options.VerticalAlign switch
        {
            VerticalAlign.Middle => 0.5f,
            VerticalAlign.Bottom => 1f,
            _ => 0f,
        };
        float alignX = _options.HorizontalAlign switch
        {
            HorizontalAlign.Center => 0.5f,
            HorizontalAlign.Right => 1f,
            _ => 0f,
        };

        var result = new TextLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            // Each line is aligned by its own width, which leaves out trailing spaces, so these do
            // not shift centred or right-aligned text.
            result[i] = Assemble(lines[i], scale, (width - lines[i].Width * scale) * alignX, offsetY);
        }
        return new TextLayout(_options, _text, result, size, contentHeight, preferredWidth, preferredHeight, fits);
    }

    // The largest whole size in [min, max] whose lines fit the rectangle; the minimum if none does.
    private float ChooseBestFitSize(float width, float height, float lineSpacing)
    {
        float min = float.IsFinite(_options.MinSize) ? _options.MinSize : 1;
        float max = float.IsFinite(_options.MaxSize) ? _options.MaxSize : min;
        // The limits are rounded inwards to whole sizes of at least 1. If the maximum is below the
        // minimum, high is raised to low and the minimum wins.
        int low = Math.Max(1, (int)MathF.Ceiling(min));
        int high = Math.Max(low, (int)MathF.Floor(max));
        if (FitsAt(high, width, height, lineSpacing))
        {
            return high;
        }
        // Invariant: "high" does not fit; the answer lies in [low, high).
        while (low < high - 1)
        {
            // For 10 to 20 where 14 is the largest that fits, the trials are 20, 15, 12, 13 and
            // 14. The halving relies on smaller sizes fitting whenever a larger one does.
            int middle = low + ((high - low) / 2);
            if (FitsAt(middle, width, height, lineSpacing))
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }
        // When no trial fits, this is the minimum and has not been tested itself, so Build works
        // out Fits afresh.
        return low;
    }

    private bool FitsAt(float size, float width, float height, float lineSpacing)
    {
        float scale = size / _baseSize;
        List<LineDraft> lines = BreakLines(LimitFor(width, scale), out bool splitWords);
        if (splitWords)
        {
            return false;
        }
        // Still needed after breaking: without wrapping there is no limit, and a single cluster
        // may be wider than the rectangle.
        if (width > 0 && lines.Any(l => l.Width * scale > width + Slack))
        {
            return false;
        }
        return height <= 0 || PlaceLinesVertically(lines, lineSpacing) * scale <= height + Slack;
    }

    /// <summary>
    /// Converts the rectangle's width to unit measure: 200 at scale 2 gives about 100. The slack is
    /// added before dividing, so it stays the same size in layout units at any scale.
    /// </summary>
    private float LimitFor(float width, float scale) =>
        _options.Wrap && width > 0 ? (width + Slack) / scale : float.PositiveInfinity;

    private static float PositiveOrZero(float value) => float.IsFinite(value) && value > 0 ? value : 0;

    // Sets each line's top (unit measure) and returns the height of the block.
    private static float PlaceLinesVertically(List<LineDraft> lines, float lineSpacing)
    {
        float top = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            lines[i].Top = top;
            if (i < lines.Count - 1)
            {
                // Spacing stretches the step between tops but not the last line. Three lines of
                // height 20 at spacing 1.5 get tops 0, 30 and 60, and the block is 80 high.
                top += lines[i].Height * lineSpacing;
            }
        }
        return lines.Count == 0 ? 0 : top + lines[^1].Height;
    }

    // Greedy line breaking in unit measure. A word wider than a whole line is split between
    // grapheme clusters, which <paramref name="splitWords"/> reports.
    private List<LineDraft> BreakLines(float limit, out bool splitWords)
    {
        splitWords = false;
        var lines = new List<LineDraft>();
        foreach (Paragraph paragraph in _paragraphs)
        {
            if (paragraph.Words.Count == 0)
            {
                // A blank line has no words, so it takes the primary font's metrics; otherwise it
                // would have no height.
                lines.Add(new LineDraft(paragraph.TextStart)
                {
                    Ascent = _emptyAscent,
                    Descent = _emptyDescent,
                    Gap = _emptyGap,
                });
                continue;
            }
            var line = new LineDraft(paragraph.TextStart);
            // Width of the spaces after the last placed word. It counts only once another word
            // follows on the same line.
            float pending = 0;

            void Place(Word word)
            {
                if (line.Words.Count > 0 && line.Width + pending + word.ContentWidth > limit)
                {
                    lines.Add(line);
                    line = new LineDraft(word.TextStart);
                    pending = 0;
                }
                line.Add(word, line.Words.Count == 0 ? 0 : line.Width + pending);
                pending = word.SpaceWidth;
            }

            foreach (Word word in paragraph.Words)
            {
                if (word.ContentWidth > limit)
                {
                    List<Word> parts = Split(word, limit);
                    // A single cluster wider than the limit comes back as one part. It is then
                    // placed whole and overflows, without being reported as split.
                    if (parts.Count > 1)
                    {
                        splitWords = true;
                        parts.ForEach(Place);
                        continue;
                    }
                }
                Place(word);
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Cuts a word into parts no wider than the limit, except that a cluster wider than the limit
    /// forms a part alone. The glyphs are sliced, not shaped again.
    /// </summary>
    private static List<Word> Split(Word word, float limit)
    {
        var parts = new List<Word>();
        var current = new List<Piece>();
        float currentWidth = 0;
        foreach (Piece piece in word.Content)
        {
            int[] clusters = piece.Shape.Clusters;
            int runStart = piece.GlyphStart;
            int g = piece.GlyphStart;
            while (g < piece.GlyphEnd)
            {
                int h = g + 1;
                // Glyphs that share a cluster value, such as a letter and its mark, must not be
                // separated.
                while (h < piece.GlyphEnd && clusters[h] == clusters[g])
                {
                    h++;
                }
                float clusterWidth = piece.Shape.AdvanceOf(g, h) * piece.Size;
                // With a limit of 10, five clusters of width 4 become parts of 2, 2 and 1. The
                // second condition needs something already in the part, so no part comes out
                // empty. currentWidth carries over from piece to piece, as a part may span several
                // styles.
                if (currentWidth + clusterWidth > limit && (current.Count > 0 || g > runStart))
                {
                    if (g > runStart)
                    {
                        current.Add(piece.Slice(runStart, g));
                    }
                    parts.Add(new Word(current.ToArray(), Array.Empty<Piece>()));
                    current.Clear();
                    currentWidth = 0;
                    runStart = g;
                }
                currentWidth += clusterWidth;
                g = h;
            }
            if (piece.GlyphEnd > runStart)
            {
                current.Add(piece.Slice(runStart, piece.GlyphEnd));
            }
        }
        // Only the last part carries the word's spaces; between the others there are none.
        parts.Add(new Word(current.ToArray(), word.Space));
        return parts;
    }

    /// <summary>
    /// Converts a line from unit measure to layout units and joins neighbouring pieces of equal
    /// style into one run, even across words.
    /// </summary>
    private TextLine Assemble(LineDraft line, float scale, float offsetX, float offsetY)
    {
        var runs = new List<GlyphRun>();
        var glyphs = new List<ushort>();
        var positions = new List<SKPoint>();
        Piece? style = null;
        float runStartX = 0;
        float penX = 0;
        int runTextStart = 0;
        int runTextEnd = 0;
        // All runs of a line share this baseline, set by the tallest ascent, so mixed sizes stand
        // on the same level.
        float baseline = offsetY + ((line.Top + line.Ascent) * scale);

        void Flush()
        {
            if (style is not null && glyphs.Count > 0)
            {
                runs.Add(new GlyphRun(
                    style.Face, style.Size * scale, style.Bold, style.Synthesise, style.Color,
                    glyphs.ToArray(), positions.ToArray(), penX - runStartX, runTextStart, runTextEnd - runTextStart));
            }
            glyphs.Clear();
            positions.Clear();
            style = null;
        }

        void Add(Piece piece)
        {
            // Flush must come before the run's start is set, because it measures the old run from
            // runStartX to the current pen.
            if (style is null || !style.SameStyle(piece))
            {
                Flush();
                style = piece;
                runStartX = penX;
                runTextStart = piece.TextStart;
            }
            float size = piece.Size * scale;
            ShapedText shape = piece.Shape;
            for (int g = piece.GlyphStart; g < piece.GlyphEnd; g++)
            {
                glyphs.Add(shape.Glyphs[g]);
                positions.Add(new SKPoint(penX + (shape.Offsets[g].X * size), baseline + (shape.Offsets[g].Y * size)));
                penX += shape.Advances[g] * size;
            }
            runTextEnd = piece.TextEnd;
        }

        for (int w = 0; w < line.Words.Count; w++)
        {
            (Word word, float x) = line.Words[w];
            // Each word starts at its stored position, which is where the previous word's spaces
            // ended, so a run can continue across it.
            penX = offsetX + (x * scale);
            Array.ForEach(word.Content, Add);
            // Spaces at the end of a line hang past it and are not drawn.
            if (w < line.Words.Count - 1)
            {
                Array.ForEach(word.Space, Add);
            }
        }
        Flush();

        // The line's text range includes the undrawn trailing spaces, while the ranges of its runs
        // do not.
        return new TextLine(
            runs, offsetX, line.Width * scale, offsetY + (line.Top * scale),
            line.Ascent * scale, line.Descent * scale, line.Gap * scale,
            line.TextStart, line.TextEnd - line.TextStart);
    }

    /// <summary>
    /// Cuts [start, end) into words, each ending where a line may break, and shapes them. An empty
    /// range gives no words, which BreakLines treats as a blank line.
    /// </summary>
    private Paragraph BuildParagraph(int start, int end)
    {
        var paragraph = new Paragraph(start, end);
        var state = new ItemState();
        int wordStart = start;
        for (int i = start + 1; i <= end; i++)
        {
            // The end of the paragraph closes the last word without asking whether a break is
            // allowed there.
            if (i < end && !LineBreaking.CanBreakBefore(_text, i))
            {
                continue;
            }
            int spaceStart = i;
            // Steps back over the spaces before the break. If "ab cd" may break at 3, the first
            // word has content [0, 2) and space [2, 3).
            while (spaceStart > wordStart && LineBreaking.IsSpace(_text[spaceStart - 1]))
            {
                spaceStart--;
            }
            var content = new List<Piece>();
            var space = new List<Piece>();
            // Content goes before spaces, and state lives for the whole paragraph, so each space
            // sees the font and script of the text before it.
            Itemise(wordStart, spaceStart, content, ref state);
            Itemise(spaceStart, i, space, ref state);
            paragraph.Words.Add(new Word(content.ToArray(), space.ToArray()));
            wordStart = i;
        }
        float natural = 0;
        foreach (Word word in paragraph.Words)
        {
            natural += word.ContentWidth + word.SpaceWidth;
        }
        if (paragraph.Words.Count > 0)
        {
            // The final spaces would hang past the line, so this matches the width BreakLines
            // gives the paragraph when nothing wraps.
            natural -= paragraph.Words[^1].SpaceWidth;
        }
        paragraph.NaturalWidth = natural;
        return paragraph;
    }

    // Cuts [start, end) into pieces that share style, face and script, and shapes each.
    private void Itemise(int start, int end, List<Piece> into, ref ItemState state)
    {
        int itemStart = start;
        int itemSpan = -1;
        FontFamily? itemFamily = null;
        Script itemScript = Script.Invalid;
        int position = start;
        while (position < end)
        {
            // Steps by whole text elements, so a letter and its combining marks are never put in
            // different pieces.
            int length = StringInfo.GetNextTextElementLength(_text.AsSpan(position, end - position));
            if (length <= 0)
            {
                length = 1;
            }
            // The first character of the cluster decides its style, even if a span starts inside
            // the cluster.
            int span = SpanIndexAt(position);
            bool bold = _options.Bold || _spans[span].Bold;
            Script script = ScriptOf(position, length);
            if (script == Script.Common)
            {
                // Digits, spaces and punctuation take the script before them, so "abc 12" is not
                // cut for its script. Ones that come before any letter in the paragraph have the
                // default script and form a piece of their own.
                script = state.LastScript;
            }
            else
            {
                state.LastScript = script;
            }
            FontFamily family = ChooseFamily(position, length, bold, ref state);

            // position > itemStart means at least one cluster has been read, so the starting
            // values of itemSpan and itemFamily never reach MakePiece.
            if (position > itemStart && (span != itemSpan || family != itemFamily || script != itemScript))
            {
                into.Add(MakePiece(itemStart, position, itemSpan, itemFamily!));
                itemStart = position;
            }
            itemSpan = span;
            itemFamily = family;
            itemScript = script;
            position += length;
        }
        if (end > itemStart)
        {
            into.Add(MakePiece(itemStart, end, itemSpan, itemFamily!));
        }
    }

    private Piece MakePiece(int start, int end, int spanIndex, FontFamily family)
    {
        TextSpan span = _spans[spanIndex];
        bool bold = _options.Bold || span.Bold;
        FontFace face = family.GetFace(bold, out bool synthesise);
        // Only the substring is shaped, so its cluster values count from start; Piece adds
        // ItemStart to turn them back into text offsets.
        ShapedText shape = face.Shape(_text.Substring(start, end - start));
        return new Piece(face, bold, synthesise, span.Size ?? _baseSize, span.Color, shape, start, end, 0, shape.Count);
    }

    private FontFamily ChooseFamily(int start, int length, bool bold, ref ItemState state)
    {
        // Spaces, digits and punctuation stay with the font of the text around them when it can
        // draw them, so "नमस्ते दोस्तों" is one Devanagari run, not split at the space.
        if (state.LastFamily is not null && IsNeutral(start, length)
            && Covers(state.LastFamily.GetFace(bold, out _), start, length))
        {
            return state.LastFamily;
        }
        // The first family in the chain that covers the whole cluster wins, so the order of the
        // chain is the order of preference.
        foreach (FontFamily family in _chain)
        {
            if (Covers(family.GetFace(bold, out _), start, length))
            {
                state.LastFamily = family;
                return family;
            }
        }
        // Nothing draws the whole cluster: take whatever draws its first character.
        int first = LineBreaking.CodePointAt(_text, start);
        foreach (FontFamily family in _chain)
        {
            if (family.GetFace(bold, out _).HasGlyph(first))
            {
                state.LastFamily = family;
                return family;
            }
        }
        // No font has the character, so it stays with the previous font, which avoids cutting the
        // run, and state is left alone.
        return state.LastFamily ?? _chain[0];
    }

    private bool Covers(FontFace face, int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            int code = LineBreaking.CodePointAt(_text, i);
            // The character took two UTF-16 units, so its second half is skipped. ScriptOf does
            // the same.
            if (code > 0xFFFF)
            {
                i++;
            }
            if (!IsIgnorable(code) && !face.HasGlyph(code))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Also true of a cluster made only of inherited or unknown characters, since ScriptOf reports
    /// those as Common.
    /// </summary>
    private bool IsNeutral(int start, int length) => ScriptOf(start, length) == Script.Common;

    // The script of a cluster: that of its first character with a script of its own, else Common.
    private Script ScriptOf(int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            int code = LineBreaking.CodePointAt(_text, i);
            if (code > 0xFFFF)
            {
                i++;
            }
            Script script = ScriptOfCode(code);
            if (script != Script.Common && script != Script.Inherited && script != Script.Unknown)
            {
                return script;
            }
        }
        return Script.Common;
    }

    private static Script ScriptOfCode(int code)
    {
        // ASCII is decided here without calling HarfBuzz: letters are Latin and the rest is
        // Common.
        if (code < 0x80)
        {
            return char.IsAsciiLetter((char)code) ? Script.Latin : Script.Common;
        }
        return UnicodeFunctions.Default.GetScript(code);
    }

    // Characters that draw nothing and that no font needs to have.
    private static bool IsIgnorable(int code) =>
        code is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x3164 or 0xFEFF or 0xFFA0
            or (>= 0x180B and <= 0x180F)
            or (>= 0x200B and <= 0x200F)
            or (>= 0x202A and <= 0x202E)
            or (>= 0x2060 and <= 0x206F)
            or (>= 0xFE00 and <= 0xFE0F)
            or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>
    /// Finds the last span that starts at or before position. With starts 0, 5 and 9, position 6
    /// gives index 1.
    /// </summary>
    private int SpanIndexAt(int position)
    {
        int low = 0;
        int high = _spans.Count - 1;
        while (low < high)
        {
            // Rounded up on purpose: with high one above low, rounding down would give low again
            // and the loop would not end.
            int middle = (low + high + 1) / 2;
            if (_spans[middle].Start <= position)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }
        return low;
    }

    /// <summary>
    /// What neutral characters inherit from the text before them. It is passed by reference from
    /// word to word and starts fresh for each paragraph.
    /// </summary>
    private struct ItemState
    {
        public FontFamily? LastFamily;
        public Script LastScript;
    }

    /// <summary>A shaped stretch of one style, face and script; possibly a slice of its glyphs.</summary>
    private sealed class Piece
    {
        public Piece(FontFace face, bool bold, bool synthesise, float size, SKColor? color, ShapedText shape, int itemStart, int itemEnd, int glyphStart, int glyphEnd)
        {
            Face = face;
            Bold = bold;
            Synthesise = synthesise;
            Size = size;
            Color = color;
            Shape = shape;
            ItemStart = itemStart;
            ItemEnd = itemEnd;
            GlyphStart = glyphStart;
            GlyphEnd = glyphEnd;
            Width = shape.AdvanceOf(glyphStart, glyphEnd) * size;
        }

        public FontFace Face { get; }
        public bool Bold { get; }
        public bool Synthesise { get; }
        /// <summary>Size in unit measure: the tag's size, or the base size.</summary>
        public float Size { get; }
        public SKColor? Color { get; }
        public ShapedText Shape { get; }
        public int ItemStart { get; }
        public int ItemEnd { get; }
        public int GlyphStart { get; }
        public int GlyphEnd { get; }
        public float Width { get; }

        /// <summary>
        /// A slice that starts later finds its place through its cluster: ItemStart 10 and cluster
        /// value 4 give 14.
        /// </summary>
        public int TextStart => GlyphStart == 0 ? ItemStart : ItemStart + Shape.Clusters[GlyphStart];

        /// <summary>
        /// Clusters has no entry past the last glyph, so a piece that reaches the end uses ItemEnd.
        /// </summary>
        public int TextEnd => GlyphEnd >= Shape.Count ? ItemEnd : ItemStart + Shape.Clusters[GlyphEnd];

        /// <summary>
        /// Shares the shaped glyphs and narrows only the range; the constructor measures the new
        /// width.
        /// </summary>
        public Piece Slice(int glyphStart, int glyphEnd) =>
            new(Face, Bold, Synthesise, Size, Color, Shape, ItemStart, ItemEnd, glyphStart, glyphEnd);

        /// <summary>
        /// Covers the values a GlyphRun holds once for all its glyphs, so a new drawing property
        /// must be compared here too.
        /// </summary>
        public bool SameStyle(Piece other) =>
            ReferenceEquals(Face, other.Face) && Size == other.Size && Bold == other.Bold
            && Synthesise == other.Synthesise && Nullable.Equals(Color, other.Color);
    }

    /// <summary>Text between two places a line may end: content, then spaces that may hang past the line end.</summary>
    private sealed class Word
    {
        public Word(Piece[] content, Piece[] space)
        {
            Content = content;
            Space = space;
            foreach (Piece piece in content)
            {
                ContentWidth += piece.Width;
                Measure(piece);
            }
            foreach (Piece piece in space)
            {
                SpaceWidth += piece.Width;
                // Spaces count towards the height as well, so a space in a large size can make its
                // line taller even when it hangs at the end.
                Measure(piece);
            }
            Piece? first = content.Length > 0 ? content[0] : space.Length > 0 ? space[0] : null;
            TextStart = first?.TextStart ?? 0;
        }

        public Piece[] Content { get; }
        public Piece[] Space { get; }
        public float ContentWidth { get; }
        public float SpaceWidth { get; }
        public float Ascent { get; private set; }
        public float Descent { get; private set; }
        public float Gap { get; private set; }
        public int TextStart { get; }

        /// <summary>
        /// Includes the spaces, so the ranges of neighbouring words meet without a gap.
        /// </summary>
        public int TextEnd =>
            Space.Length > 0 ? Space[^1].TextEnd : Content.Length > 0 ? Content[^1].TextEnd : TextStart;

        private void Measure(Piece piece)
        {
            Ascent = Math.Max(Ascent, piece.Face.Ascent * piece.Size);
            Descent = Math.Max(Descent, piece.Face.Descent * piece.Size);
            Gap = Math.Max(Gap, piece.Face.LineGap * piece.Size);
        }
    }

    private sealed class Paragraph
    {
        public Paragraph(int textStart, int textEnd)
        {
            TextStart = textStart;
            TextEnd = textEnd;
        }

        public int TextStart { get; }
        public int TextEnd { get; }
        public List<Word> Words { get; } = new();
        /// <summary>
        /// Width in unit measure if the paragraph were one line; Build takes the largest as the
        /// preferred width.
        /// </summary>
        public float NaturalWidth { get; set; }
    }

    /// <summary>
    /// A line being filled, in unit measure. Trial breaks create these afresh, while the words they
    /// refer to are shared.
    /// </summary>
    private sealed class LineDraft
    {
        public LineDraft(int textStart)
        {
            TextStart = textStart;
            TextEnd = textStart;
        }

        public List<(Word Word, float X)> Words { get; } = new();
        public float Width { get; private set; }
        /// <summary>
        /// The metrics can be set from outside because a blank line gets them directly and not
        /// through Add.
        /// </summary>
        public float Ascent { get; set; }
        public float Descent { get; set; }
        public float Gap { get; set; }
        public float Top { get; set; }
        public float Height => Ascent + Descent + Gap;
        public int TextStart { get; }
        public int TextEnd { get; private set; }

        public void Add(Word word, float x)
        {
            Words.Add((word, x));
            // Leaves out the word's spaces, so callers must add them to x for the next word, as
            // BreakLines does with pending.
            Width = x + word.ContentWidth;
            TextEnd = word.TextEnd;
            Ascent = Math.Max(Ascent, word.Ascent);
            Descent = Math.Max(Descent, word.Descent);
            Gap = Math.Max(Gap, word.Gap);
        }
    }
}
