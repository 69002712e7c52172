using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>
/// Pixels of a rendered layout. The bitmap covers the layout rectangle and any ink, shadow or
/// outline outside it; <see cref="RectOffset"/> is where the rectangle's top-left corner lies in it.
/// </summary>
public sealed class RenderedText : IDisposable
{
    internal RenderedText(SKBitmap bitmap, SKPointI rectOffset, float scale)
    {
        Bitmap = bitmap;
        RectOffset = rectOffset;
        Scale = scale;
    }

    /// <summary>RGBA, premultiplied alpha. Owned by this object.</summary>
    public SKBitmap Bitmap { get; }

    /// <summary>Pixel position of the layout rectangle's top-left corner within <see cref="Bitmap"/>.</summary>
    public SKPointI RectOffset { get; }

    /// <summary>Pixels per layout unit the bitmap was drawn at.</summary>
    public float Scale { get; }

    /// <summary>Frees the bitmap.</summary>
    public void Dispose() => Bitmap.Dispose();
}
