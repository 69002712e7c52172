namespace Quibblestar.Platform.Text;

/// <summary>
/// Identifies a rendered text texture: equal keys give identical pixels. It holds the complete
/// layout and render options (text, family, size, bold, alignment, rectangle, wrapping, best fit,
/// colour, scale, shadow, outline), so no setting can be left out of the comparison by mistake.
/// </summary>
public sealed record TextCacheKey(TextLayoutOptions Layout, TextRenderOptions Render);
