using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// The glyphs HarfBuzz chose for one run, in em units (multiply by the font size for layout units).
/// Shared between layouts through the face's cache, so it is never modified after shaping.
/// </summary>
internal sealed class ShapedText
{
    public ShapedText(ushort[] glyphs, int[] clusters, float[] advances, SKPoint[] offsets, float advance)
    {
        Glyphs = glyphs;
        Clusters = clusters;
        Advances = advances;
        Offsets = offsets;
        Advance = advance;
    }

    /// <summary>Glyph ids in visual order.</summary>
    public ushort[] Glyphs { get; }

    /// <summary>For each glyph, the UTF-16 offset in the shaped string of the cluster it belongs to.</summary>
    public int[] Clusters { get; }

    /// <summary>Horizontal advance of each glyph, in ems.</summary>
    public float[] Advances { get; }

    /// <summary>Offset of each glyph from its pen position, in ems, y growing downwards.</summary>
    public SKPoint[] Offsets { get; }

    /// <summary>Sum of the advances, in ems.</summary>
    public float Advance { get; }

    public int Count => Glyphs.Length;

    /// <summary>Sum of the advances of glyphs [start, end), in ems.</summary>
    public float AdvanceOf(int start, int end)
    {
        if (start == 0 && end == Glyphs.Length)
        {
            return Advance;
        }
        float sum = 0;
        for (int i = start; i < end; i++)
        {
            sum += Advances[i];
        }
        return sum;
    }
}
