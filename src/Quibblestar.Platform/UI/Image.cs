/*
 * Draws a sprite, or a plain colour without one, as textured quads in the object's rectangle. Draw
 * works out the tint and picks the path by type: one quad for simple and filled images, up to nine
 * through DrawSliced. Layout rectangles count y from the bottom and sprite pixels from the top, so
 * code that cuts the source vertically must flip its rows. WhitePixel supplies the texture when
 * there is no sprite.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite drawn into the rectangle: stretched, nine-sliced, or filled to a fraction.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Clamped to 0..1 when drawn, not when set.
    /// </summary>
    public float fillAmount = 1f;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Scales the nine-slice borders (2 draws them twice as thick).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) RectTransform.SetSize(sprite.NativeSize);
    }

    public override void Draw(DrawContext context, float alpha)
    {
        var rect = RectTransform.Rect;
        var tint = Tint(alpha);
        // Leaving on an empty rectangle also keeps Fit and the border scaling from dividing by
        // zero sizes.
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var world = Transform.WorldMatrix;
        if (sprite == null)
        {
            context.Quad(WhitePixel.Instance, world, rect, new Rectangle(0, 0, 1, 1), tint);
            return;
        }
        var full = new Rectangle(0, 0, sprite.Width, sprite.Height);
        switch (type)
        {
            // A sprite without borders falls through to the default case, where preserveAspect
            // applies; the sliced and filled paths ignore it.
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(context, world, rect, tint);
                break;
            case ImageType.Filled:
            {
                var f = Math.Clamp(fillAmount, 0f, 1f);
                if (f <= 0) return;
                if (fillMethod == FillMethod.Horizontal)
                {
                    // Source and rectangle are cut by the same fraction, so the picture is
                    // revealed from the left, not squeezed: at 0.25, 16 of 64 pixels fill 50 of
                    // 200 units. At least one pixel column is kept for tiny fractions.
                    var src = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(sprite.Width * f)), sprite.Height);
                    context.Quad(sprite, world, rect with { Width = rect.Width * f }, src, tint);
                }
                else
                {
                    var h = Math.Max(1, (int)MathF.Round(sprite.Height * f));
                    // Fills from the bottom, so the source takes the last rows: height 40 at 0.25
                    // uses rows 30 to 39.
                    var src = new Rectangle(0, sprite.Height - h, sprite.Width, h);
                    context.Quad(sprite, world, rect with { Height = rect.Height * f }, src, tint);
                }
                break;
            }
            default:
                if (preserveAspect) rect = Fit(rect, sprite.Width / (float)sprite.Height);
                context.Quad(sprite, world, rect, full, tint);
                break;
        }
    }

    private static RectangleF Fit(RectangleF r, float aspect)
    {
        // The rectangle is wider than the sprite: full height, centred across. A 200 by 100 area
        // with aspect 1 gives width 100, moved right by 50.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectangleF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectangleF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(DrawContext context, Matrix world, RectangleF rect, Color tint)
    {
        var s = sprite!;
        // Borders in pixels: left, bottom, right, top. Drawn at the sprite's density in canvas units.
        var scale = 100f / s.PixelsPerUnit * pixelsPerUnitMultiplier;
        float l = s.Border.X * scale, b = s.Border.Y * scale, r = s.Border.Z * scale, t = s.Border.W * scale;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        var fx = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        var fy = b + t > rect.Height ? rect.Height / (b + t) : 1f;
        // With l = r = 30 in a width of 40, fx is 2/3 and both become 20, leaving no middle
        // column.
        l *= fx; r *= fx; b *= fy; t *= fy;
        // Source borders stay in whole sprite pixels; scaling and shrinking affect only the drawn
        // size.
        int pl = (int)s.Border.X, pb = (int)s.Border.Y, pr = (int)s.Border.Z, pt = (int)s.Border.W;
        // Four edges per axis bound three columns and three rows; the middle ones take the
        // stretch.
        float[] xs = { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        float[] ys = { rect.Y, rect.Y + b, rect.YMax - t, rect.YMax };
        int[] sx = { 0, pl, s.Width - pr, s.Width };
        // Pixel rows count from the top, layout rows from the bottom.
        int[] sy = { s.Height, s.Height - pb, pt, 0 };
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var dw = xs[i + 1] - xs[i];
                var dh = ys[j + 1] - ys[j];
                var sw = sx[i + 1] - sx[i];
                // sy runs downwards, so the cell's top pixel row is sy[j + 1]. With height 64 and
                // a bottom border of 8, row 0 starts at pixel 56 and is 8 high.
                var sh = sy[j] - sy[j + 1];
                // Skips cells with no area, such as a zero border or a collapsed middle.
                if (dw <= 0.001f || dh <= 0.001f || sw <= 0 || sh <= 0) continue;
                context.Quad(s, world, new RectangleF(xs[i], ys[j], dw, dh), new Rectangle(sx[i], sy[j + 1], sw, sh), tint);
            }
    }
}

/// <summary>A single white pixel, for untextured rectangles.</summary>
public sealed class WhitePixel : IBitmapSource
{
    public static readonly WhitePixel Instance = new();
    private readonly SkiaSharp.SKBitmap _bitmap;

    private WhitePixel()
    {
        _bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(1, 1, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        _bitmap.SetPixel(0, 0, SkiaSharp.SKColors.White);
    }

    public SkiaSharp.SKBitmap Bitmap => _bitmap;
    /// <summary>
    /// Constant, since the pixel is written once, in the constructor.
    /// </summary>
    public int Version => 1;
}
