using Microsoft.Xna.Framework;
using Quibblestar.Platform.UI;
using SkiaSharp;

namespace Quibblestar.Platform.Rendering;

/// <summary>Pixels the renderer can upload: a sprite's picture or a text's rendering.</summary>
public interface IBitmapSource
{
    SKBitmap Bitmap { get; }

    /// <summary>Changes whenever the pixels change, so the renderer uploads them again.</summary>
    int Version { get; }

    /// <summary>True once the source is done with for good: the renderer may free what it holds for it.</summary>
    bool Released => false;
}

/// <summary>
/// What a drawable component draws into. Quads are rectangles in the component's local space,
/// placed by its world matrix; sources are in pixels of the bitmap (origin top left).
/// </summary>
public abstract class DrawContext
{
    /// <summary>Screen pixels per world unit.</summary>
    public abstract float PixelsPerWorldUnit { get; }

    /// <summary>Draws part of a bitmap into a local rectangle.</summary>
    public abstract void Quad(IBitmapSource source, Matrix world, RectangleF local, Rectangle sourcePixels, Color color);

    /// <summary>Limits drawing to a world-space rectangle until the matching <see cref="PopClip"/>.</summary>
    public abstract void PushClip(Vector3[] worldCorners);

    public abstract void PopClip();
}

/// <summary>A component that draws itself.</summary>
public interface IRenderable
{
    void Draw(DrawContext context, float alpha);
}
