using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>A border around every glyph, <paramref name="Width"/> layout units wide outside its edge.</summary>
public sealed record TextOutline(float Width, SKColor Color);
