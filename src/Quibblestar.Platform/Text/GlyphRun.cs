using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// Glyphs of one face, size and colour, placed on one line. Positions are pen positions on the
/// baseline in layout units, relative to the top-left corner of the layout rectangle, y downwards.
/// </summary>
public sealed class GlyphRun
{
    private readonly ushort[] _glyphs;
    private readonly SKPoint[] _positions;

    internal GlyphRun(
        FontFace face, float size, bool bold, bool synthesiseBold, SKColor? color,
        ushort[] glyphs, SKPoint[] positions, float width, int textStart, int textLength)
    {
        Face = face;
        Size = size;
        Bold = bold;
        SynthesiseBold = synthesiseBold;
        Color = color;
        _glyphs = glyphs;
        _positions = positions;
        Width = width;
        TextStart = textStart;
        TextLength = textLength;
    }

    /// <summary>The face the glyph ids belong to.</summary>
    public FontFace Face { get; }

    /// <summary>Font size in layout units.</summary>
    public float Size { get; }

    /// <summary>Whether the text asked for bold here.</summary>
    public bool Bold { get; }

    /// <summary>Bold was asked for but the family has no bold face: draw the regular one emboldened.</summary>
    public bool SynthesiseBold { get; }

    /// <summary>The colour a &lt;color&gt; tag gave, or null for the text's own colour.</summary>
    public SKColor? Color { get; }

    /// <summary>Glyph ids, in drawing order.</summary>
    public ReadOnlySpan<ushort> Glyphs => _glyphs;

    /// <summary>Where each glyph is drawn (baseline origin).</summary>
    public ReadOnlySpan<SKPoint> Positions => _positions;

    /// <summary>Sum of the glyph advances, in layout units.</summary>
    public float Width { get; }

    /// <summary>First character of <see cref="TextLayout.Text"/> this run draws.</summary>
    public int TextStart { get; }

    /// <summary>How many characters of <see cref="TextLayout.Text"/> this run draws.</summary>
    public int TextLength { get; }
}
