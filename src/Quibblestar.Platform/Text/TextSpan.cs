using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// A stretch of plain text with the style its rich-text tags gave it.
/// <see cref="Size"/> and <see cref="Color"/> are null where no tag set them.
/// </summary>
public readonly record struct TextSpan(int Start, int Length, bool Bold, float? Size, SKColor? Color)
{
    /// <summary>Index just past the span.</summary>
    public int End => Start + Length;
}
