using SkiaSharp;

namespace Quibblestar.AssetTool;

/// <summary>Small drawing helpers shared by the sprite builders.</summary>
public static class Draw
{
    public static SKColor Hex(string hex, byte alpha = 255)
    {
        var c = SKColor.Parse(hex);
        return c.WithAlpha(alpha);
    }

    public static SKColor Alpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>A transparent premultiplied bitmap and a canvas on it; draw, then dispose the canvas.</summary>
    public static SKBitmap New(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Vertical(SKRect r, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKRoundRect RRect(SKRect r, float radius) => new(r, radius, radius);

    /// <summary>A rounded rectangle with separate top and bottom corner radii.</summary>
    public static SKRoundRect RRect(SKRect r, float top, float bottom)
    {
        var rr = new SKRoundRect();
        rr.SetRectRadii(r, [new SKPoint(top, top), new SKPoint(top, top), new SKPoint(bottom, bottom), new SKPoint(bottom, bottom)]);
        return rr;
    }

    /// <summary>A soft shadow of a shape: the shape moved by (dx, dy) and blurred.</summary>
    public static void Shadow(SKCanvas c, SKPath shape, float dx, float dy, float sigma, SKColor color)
    {
        using var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(shape, p);
        c.Restore();
    }

    public static void Shadow(SKCanvas c, SKRoundRect shape, float dx, float dy, float sigma, SKColor color)
    {
        using var path = PathOf(shape);
        Shadow(c, path, dx, dy, sigma, color);
    }

    /// <summary>
    /// A shadow cast inwards from the edge of a shape, darkest at the edge it falls from: a blurred ring
    /// around the shape, clipped to the shape.
    /// </summary>
    public static void InnerShadow(SKCanvas c, SKPath shape, float dx, float dy, float sigma, SKColor color)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        var b = shape.Bounds;
        b.Inflate(sigma * 4 + Math.Abs(dx) + Math.Abs(dy) + 4, sigma * 4 + Math.Abs(dx) + Math.Abs(dy) + 4);
        using var ring = Path(r =>
        {
            r.FillType = SKPathFillType.EvenOdd;
            r.AddRect(b);
            r.AddPath(shape);
        });
        using var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.Translate(dx, dy);
        c.DrawPath(ring, p);
        c.Restore();
    }

    /// <summary>A path made by a builder.</summary>
    public static SKPath Path(Action<SKPathBuilder> build)
    {
        using var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    public static SKPath PathOf(SKRoundRect rr) => Path(b => b.AddRoundRect(rr));

    public static SKPath Circle(float cx, float cy, float r) => Path(b => b.AddCircle(cx, cy, r));
}

/// <summary>A small seeded generator (xorshift) so decorations and noise are the same on every run and every .NET.</summary>
public sealed class Rng(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next() * 2f - 1f;
}
