namespace Quibblestar.Platform.Text;

/// <summary>One laid-out line, in layout units relative to the top-left of the layout rectangle.</summary>
public sealed class TextLine
{
    internal TextLine(IReadOnlyList<GlyphRun> runs, float x, float width, float top, float ascent, float descent, float gap, int textStart, int textLength)
    {
        Runs = runs;
        X = x;
        Width = width;
        Top = top;
        Ascent = ascent;
        Descent = descent;
        Gap = gap;
        TextStart = textStart;
        TextLength = textLength;
    }

    /// <summary>The runs from left to right; empty for a blank line.</summary>
    public IReadOnlyList<GlyphRun> Runs { get; }

    /// <summary>Left edge of the line's text after alignment.</summary>
    public float X { get; }

    /// <summary>Width of the line's text, not counting spaces at its end.</summary>
    public float Width { get; }

    /// <summary>Top of the line box.</summary>
    public float Top { get; }

    /// <summary>Baseline height from the top of the line box.</summary>
    public float Ascent { get; }

    /// <summary>Depth of the line box below the baseline.</summary>
    public float Descent { get; }

    /// <summary>Extra space the fonts ask for below the line.</summary>
    public float Gap { get; }

    /// <summary>Where the baseline is.</summary>
    public float Baseline => Top + Ascent;

    /// <summary>Height of the line box: ascent, descent and gap.</summary>
    public float Height => Ascent + Descent + Gap;

    /// <summary>First character of <see cref="TextLayout.Text"/> on this line.</summary>
    public int TextStart { get; }

    /// <summary>Characters of <see cref="TextLayout.Text"/> on this line, trailing spaces included, the line break not.</summary>
    public int TextLength { get; }
}
