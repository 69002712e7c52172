using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// A soft copy of the text drawn behind it. Offset and blur are in layout units, y downwards;
/// <paramref name="Blur"/> is the standard deviation of the Gaussian blur (0 for a hard shadow).
/// </summary>
public sealed record TextShadow(float OffsetX, float OffsetY, SKColor Color, float Blur = 0);
