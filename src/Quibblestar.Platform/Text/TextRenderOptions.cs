using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>How a layout is turned into pixels.</summary>
public sealed record TextRenderOptions
{
    /// <summary>Pixels per layout unit.</summary>
    public float Scale { get; init; } = 1;

    /// <summary>Colour of text that no &lt;color&gt; tag coloured.</summary>
    public SKColor Color { get; init; } = SKColors.White;

    /// <summary>A shadow behind the text, or none.</summary>
    public TextShadow? Shadow { get; init; }

    /// <summary>An outline around the glyphs, or none.</summary>
    public TextOutline? Outline { get; init; }
}
