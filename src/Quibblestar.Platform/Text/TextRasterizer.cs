/*
 * Turns laid-out glyph runs into an RGBA bitmap by measuring first and painting second. Render
 * wraps each run in a PreparedRun, which scales it to pixels, works out its ink bounds and builds
 * its text blob; those bounds, joined with the layout rectangle, set the bitmap's size and origin.
 * Draw can only paint after that, because the canvas must first be shifted so that ink left of or
 * above the layout origin lands inside the bitmap. The prepared runs are disposed whether the call
 * succeeds or throws, while the bitmap passes to the returned RenderedText.
 */
using SkiaSharp;

namespace Quibblestar.Platform.Text;

/// <summary>Draws a <see cref="TextLayout"/> into a bitmap: shadow first, then outline, then the glyphs.</summary>
public static class TextRasterizer
{
    // A Gaussian blur is invisible beyond about three standard deviations.
    private const float BlurReach = 3;

    /// <summary>
    /// Renders <paramref name="layout"/> at <see cref="TextRenderOptions.Scale"/> pixels per layout unit.
    /// Works without a window or graphics device.
    /// </summary>
    public static RenderedText Render(TextLayout layout, TextRenderOptions options)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(options);
        // A zero, negative, NaN or infinite scale falls back to 1.
        float scale = options.Scale > 0 && float.IsFinite(options.Scale) ? options.Scale : 1;
        // In pixels; 0 covers both a missing outline and a width that is not positive, so later
        // steps need only test this number.
        float outline = options.Outline is { Width: > 0 } o ? o.Width * scale : 0;
        TextShadow? shadow = options.Shadow;
        float blur = shadow is null ? 0 : Math.Max(0, shadow.Blur) * scale;

        // Declared outside the try so that the finally block can release the blobs already built
        // if a later run fails.
        var runs = new List<PreparedRun>();
        SKRect ink = SKRect.Empty;
        try
        {
            foreach (TextLine line in layout.Lines)
            {
                foreach (GlyphRun run in line.Runs)
                {
                    var prepared = new PreparedRun(run, scale);
                    runs.Add(prepared);
                    ink = Union(ink, prepared.Bounds);
                }
            }

            // The layout rectangle counts even where nothing is drawn, so blank text still gets a
            // bitmap of the layout's size.
            SKRect area = new(0, 0, Math.Max(0, layout.Width) * scale, Math.Max(0, layout.Height) * scale);
            if (!ink.IsEmpty)
            {
                SKRect drawn = ink;
                drawn.Inflate(outline + 1, outline + 1);
                area = Union(area, drawn);
                if (shadow is not null)
                {
                    // Starts from the box already grown by the outline, since the outline casts a
                    // shadow too. A blur of 2 pixels adds 6 more on each side.
                    SKRect cast = drawn;
                    cast.Offset(shadow.OffsetX * scale, shadow.OffsetY * scale);
                    cast.Inflate(blur * BlurReach, blur * BlurReach);
                    area = Union(area, cast);
                }
            }
            // Rounding outwards keeps partly covered pixels: an area from -3.4 to 50.2 gives left
            // -4, right edge 51 and width 55.
            int left = (int)MathF.Floor(area.Left);
            int top = (int)MathF.Floor(area.Top);
            int width = Math.Max(1, (int)MathF.Ceiling(area.Right) - left);
            int height = Math.Max(1, (int)MathF.Ceiling(area.Bottom) - top);

            var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            try
            {
                using var canvas = new SKCanvas(bitmap);
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-left, -top);
                if (runs.Count > 0)
                {
                    Draw(canvas, runs, options, outline, blur);
                }
                canvas.Flush();
            }
            catch
            {
                // The bitmap has no owner until RenderedText takes it, so a failed draw must
                // release it here.
                bitmap.Dispose();
                throw;
            }
            return new RenderedText(bitmap, new SKPointI(-left, -top), scale);
        }
        finally
        {
            foreach (PreparedRun run in runs)
            {
                run.Dispose();
            }
        }
    }

    private static void Draw(SKCanvas canvas, List<PreparedRun> runs, TextRenderOptions options, float outline, float blur)
    {
        // One paint serves all passes, so each pass must set or clear what the one before it
        // changed.
        using var paint = new SKPaint { IsAntialias = true };
        TextShadow? shadow = options.Shadow;
        if (shadow is not null)
        {
            // The shadow is cast by the glyphs together with their outline.
            using SKMaskFilter? mask = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null;
            paint.MaskFilter = mask;
            paint.StrokeJoin = SKStrokeJoin.Round;
            float dx = shadow.OffsetX * options.Scale;
            float dy = shadow.OffsetY * options.Scale;
            foreach (PreparedRun run in runs)
            {
                // A shadow alpha of 200 behind text of alpha 128 becomes 200 * 128 / 255 = 100.
                paint.Color = Fade(shadow.Color, ColorOf(run, options).Alpha);
                paint.Style = outline > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
                paint.StrokeWidth = outline * 2;
                canvas.DrawText(run.Blob, dx, dy, paint);
            }
            // Left in place, the filter would blur the outline and the glyphs as well.
            paint.MaskFilter = null;
        }
        if (outline > 0 && options.Outline is { } edge)
        {
            paint.Style = SKPaintStyle.Stroke;
            // The stroke is centred on the glyph edge; the fill covers its inner half.
            paint.StrokeWidth = outline * 2;
            paint.StrokeJoin = SKStrokeJoin.Round;
            // Outlines of all runs go down before any fill, so one run's outline cannot cover its
            // neighbour's glyphs.
            foreach (PreparedRun run in runs)
            {
                paint.Color = Fade(edge.Color, ColorOf(run, options).Alpha);
                canvas.DrawText(run.Blob, 0, 0, paint);
            }
        }
        paint.Style = SKPaintStyle.Fill;
        foreach (PreparedRun run in runs)
        {
            paint.Color = ColorOf(run, options);
            canvas.DrawText(run.Blob, 0, 0, paint);
        }
    }

    private static SKColor ColorOf(PreparedRun run, TextRenderOptions options) => run.Run.Color ?? options.Color;

    // Effects of translucent text are as translucent as the text.
    private static SKColor Fade(SKColor color, byte alpha) =>
        alpha == 255 ? color : color.WithAlpha((byte)(color.Alpha * alpha / 255));

    /// <summary>
    /// An empty rectangle must not take part: a plain union with it would stretch the result to the
    /// origin.
    /// </summary>
    private static SKRect Union(SKRect a, SKRect b)
    {
        if (a.IsEmpty)
        {
            return b;
        }
        if (b.IsEmpty)
        {
            return a;
        }
        return SKRect.Union(a, b);
    }

    /// <summary>One glyph run as a Skia text blob in pixel coordinates, with its tight ink bounds.</summary>
    private sealed class PreparedRun : IDisposable
    {
        public PreparedRun(GlyphRun run, float scale)
        {
            Run = run;
            // The font is made at pixel size, so its glyph bounds need no further scaling;
            // positions are in layout units and are scaled below. At scale 2, size 14 becomes 28
            // and x 10.5 becomes 21.
            using var font = new SKFont(run.Face.Typeface, run.Size * scale)
            {
                Embolden = run.SynthesiseBold,
                Subpixel = true,
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.None,
            };
            ReadOnlySpan<ushort> glyphs = run.Glyphs;
            var points = new SKPoint[glyphs.Length];
            ReadOnlySpan<SKPoint> positions = run.Positions;
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = new SKPoint(positions[i].X * scale, positions[i].Y * scale);
            }

            var widths = new float[glyphs.Length];
            var bounds = new SKRect[glyphs.Length];
            font.GetGlyphWidths(glyphs, widths, bounds, null);
            SKRect ink = SKRect.Empty;
            for (int i = 0; i < bounds.Length; i++)
            {
                // Glyphs without ink, such as spaces, add nothing to the bounds.
                if (bounds[i].IsEmpty)
                {
                    continue;
                }
                SKRect glyph = bounds[i];
                // Glyph bounds are relative to the glyph's own origin, so they move to its place
                // in the layout.
                glyph.Offset(points[i]);
                ink = Union(ink, glyph);
            }
            if (run.SynthesiseBold && !ink.IsEmpty)
            {
                // Emboldening grows outlines by a few percent of the size.
                float grow = run.Size * scale / 16;
                ink.Inflate(grow, grow);
            }
            Bounds = ink;

            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(glyphs, font, points);
            Blob = builder.Build() ?? throw new InvalidOperationException("Skia built no text blob.");
        }

        public GlyphRun Run { get; }

        /// <summary>
        /// Owned by this object and usable until Dispose.
        /// </summary>
        public SKTextBlob Blob { get; }

        public SKRect Bounds { get; }

        public void Dispose() => Blob.Dispose();
    }
}
