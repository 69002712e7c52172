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

    public static SKPaint Soft(SKColor color, float sigma)
    {
        var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKPaint SoftStroke(SKColor color, float width, float sigma)
    {
        var p = Stroke(color, width);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>A light that falls off to nothing: a radial gradient from the colour to its transparent self.</summary>
    public static void Glow(SKCanvas c, float x, float y, float r, SKColor color, float core = 0f)
    {
        using var p = Radial(new SKPoint(x, y), r, [color, color, color.Alpha(0)], [0, core, 1]);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// A left-right symmetric shape round x = <paramref name="cx"/>: the right half drawn by a builder,
    /// its mirror image added and the two merged, so an outline drawn round it has no seam.
    /// </summary>
    public static SKPath Symmetric(float cx, Action<SKPathBuilder> rightHalf)
    {
        using var half = Path(rightHalf);
        var flip = SKMatrix.CreateScale(-1, 1, cx, 0);
        using var both = Path(b =>
        {
            b.AddPath(half, SKPathAddMode.Append);
            b.AddPath(half, in flip, SKPathAddMode.Append);
        });
        return both.Simplify() ?? Path(b => b.AddPath(both, SKPathAddMode.Append));
    }

    /// <summary>A closed smooth curve through the midpoints of a ring of points (each point a control).</summary>
    public static SKPath SmoothLoop(IReadOnlyList<SKPoint> pts) => Path(b =>
    {
        var n = pts.Count;
        SKPoint Mid(int i) => new((pts[i % n].X + pts[(i + 1) % n].X) / 2, (pts[i % n].Y + pts[(i + 1) % n].Y) / 2);
        b.MoveTo(Mid(0));
        for (var i = 1; i <= n; i++) b.QuadTo(pts[i % n], Mid(i));
        b.Close();
    });

    /// <summary>
    /// A lumpy ring of points round (cx, cy): a few random low harmonics plus a little noise, smoothed,
    /// then scaled so the radius runs from exactly rMin to rMax.
    /// </summary>
    public static List<SKPoint> RockOutline(Rng rng, float cx, float cy, float rMin, float rMax, int n)
    {
        var harmonics = Enumerable.Range(2, 8).Select(k => (K: k, A: rng.Range(0.35f, 1f) / k, P: rng.Next() * 2 * MathF.PI)).ToList();
        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * 2 * MathF.PI / n;
            raw[i] = harmonics.Sum(h => h.A * MathF.Cos(h.K * a + h.P)) + 0.12f * rng.Signed();
        }
        var smooth = new float[n];
        for (var i = 0; i < n; i++) smooth[i] = (raw[(i + n - 1) % n] + 2 * raw[i] + raw[(i + 1) % n]) / 4;
        var lo = smooth.Min();
        var hi = smooth.Max();
        var pts = new List<SKPoint>(n);
        for (var i = 0; i < n; i++)
        {
            var a = i * 2 * MathF.PI / n;
            var r = rMin + (rMax - rMin) * (smooth[i] - lo) / (hi - lo);
            pts.Add(new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return pts;
    }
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
