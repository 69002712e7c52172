using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace Quibblestar.AssetTool;

/// <summary>
/// Reads SVG bodies from an Iconify JSON icon set and renders them with Svg.Skia. Each icon's view box
/// comes from its own left/top/width/height or the set's defaults.
/// </summary>
public sealed class Emoji : IDisposable
{
    private readonly JsonDocument _doc;
    private readonly Dictionary<string, SKPicture> _pictures = new(StringComparer.Ordinal);
    private readonly List<SKSvg> _svgs = [];

    public Emoji(string iconsJson)
    {
        _doc = JsonDocument.Parse(File.ReadAllBytes(iconsJson));
    }

    /// <summary>The view box size of an icon, in SVG units.</summary>
    public (float Left, float Top, float Width, float Height) Box(string name)
    {
        var icon = Icon(name);
        return (Num(icon, "left", 0), Num(icon, "top", 0), Num(icon, "width", Num(_doc.RootElement, "width", 16)), Num(icon, "height", Num(_doc.RootElement, "height", 16)));
    }

    /// <summary>The icon as a complete SVG document.</summary>
    public string Svg(string name)
    {
        var icon = Icon(name);
        foreach (var p in icon.EnumerateObject())
        {
            if (p.Name is not ("body" or "left" or "top" or "width" or "height"))
                throw new InvalidOperationException($"Icon \"{name}\" uses \"{p.Name}\", which the tool does not handle.");
        }
        var (l, t, w, h) = Box(name);
        var body = icon.GetProperty("body").GetString()!;
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\" viewBox=\"{l} {t} {w} {h}\">{body}</svg>");
    }

    public SKPicture Picture(string name)
    {
        if (_pictures.TryGetValue(name, out var pic)) return pic;
        var svg = SKSvg.CreateFromSvg(Svg(name));
        _svgs.Add(svg);
        pic = svg.Picture ?? throw new InvalidOperationException($"Svg.Skia could not render \"{name}\".");
        _pictures[name] = pic;
        return pic;
    }

    /// <summary>Draws an icon scaled to fit a square of the given size centred on (cx, cy), optionally mirrored.</summary>
    public void Draw(SKCanvas c, string name, float cx, float cy, float size, float rotateDegrees = 0, bool mirror = false, SKPaint? paint = null)
    {
        var (l, t, w, h) = Box(name);
        var scale = size / Math.Max(w, h);
        c.Save();
        c.Translate(cx, cy);
        if (rotateDegrees != 0) c.RotateDegrees(rotateDegrees);
        c.Scale(mirror ? -scale : scale, scale);
        c.Translate(-l - w / 2, -t - h / 2);
        if (paint != null) c.SaveLayer(paint);
        c.DrawPicture(Picture(name));
        if (paint != null) c.Restore();
        c.Restore();
    }

    /// <summary>Draws an icon with a soft drop shadow under it.</summary>
    public void DrawShadowed(SKCanvas c, string name, float cx, float cy, float size, float shadowDy, float sigma, SKColor shadow, float rotateDegrees = 0, bool mirror = false)
    {
        // The shadow is drawn in device space, so it falls straight down whatever the icon's rotation.
        var info = new SKImageInfo((int)MathF.Ceiling(size * 1.6f), (int)MathF.Ceiling(size * 1.6f), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var layer = new SKBitmap(info);
        using (var lc = new SKCanvas(layer))
        {
            lc.Clear(SKColors.Transparent);
            Draw(lc, name, info.Width / 2f, info.Height / 2f, size, rotateDegrees, mirror);
        }
        using var image = SKImage.FromBitmap(layer);
        using var p = new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateDropShadow(0, shadowDy, sigma, sigma, shadow) };
        c.DrawImage(image, cx - info.Width / 2f, cy - info.Height / 2f, new SKSamplingOptions(SKFilterMode.Linear), p);
    }

    private readonly Dictionary<string, SKRect> _content = new(StringComparer.Ordinal);

    /// <summary>
    /// The part of an icon's view box that its drawing covers, in view box units (found by rendering
    /// it and looking at the alpha). Lets wide or off-centre art be centred and sized by what shows.
    /// </summary>
    public SKRect Content(string name)
    {
        if (_content.TryGetValue(name, out var r)) return r;
        const int n = 512;
        var (l, t, w, h) = Box(name);
        using var bmp = Quibblestar.AssetTool.Draw.New(n, n, c => Draw(c, name, n / 2f, n / 2f, n));
        var scale = n / Math.Max(w, h);
        int x0 = n, y0 = n, x1 = -1, y1 = -1;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                if (bmp.GetPixel(x, y).Alpha < 8) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        }
        // Back to view box units: the render centred the box in the n x n square.
        var ox = (n - w * scale) / 2;
        var oy = (n - h * scale) / 2;
        r = new SKRect(l + (x0 - ox) / scale, t + (y0 - oy) / scale, l + (x1 + 1 - ox) / scale, t + (y1 + 1 - oy) / scale);
        _content[name] = r;
        return r;
    }

    /// <summary>Draws an icon so that its visible content fits a square of the given size centred on (cx, cy).</summary>
    public void DrawFitted(SKCanvas c, string name, float cx, float cy, float size, float shadowDy, float sigma, SKColor shadow, float rotateDegrees = 0)
    {
        var content = Content(name);
        var (l, t, w, h) = Box(name);
        var fit = size / Math.Max(content.Width, content.Height);
        // Size of the whole view box at this scale, and the shift that puts the content's centre on (cx, cy).
        var full = Math.Max(w, h) * fit;
        var dx = (l + w / 2 - content.MidX) * fit;
        var dy = (t + h / 2 - content.MidY) * fit;
        if (rotateDegrees != 0)
        {
            var a = rotateDegrees * MathF.PI / 180;
            (dx, dy) = (dx * MathF.Cos(a) - dy * MathF.Sin(a), dx * MathF.Sin(a) + dy * MathF.Cos(a));
        }
        DrawShadowed(c, name, cx + dx, cy + dy, full, shadowDy, sigma, shadow, rotateDegrees);
    }

    private JsonElement Icon(string name)
    {
        if (_doc.RootElement.GetProperty("icons").TryGetProperty(name, out var icon)) return icon;
        throw new InvalidOperationException($"The icon set has no \"{name}\".");
    }

    private static float Num(JsonElement e, string prop, float fallback)
        => e.TryGetProperty(prop, out var v) ? v.GetSingle() : fallback;

    public void Dispose()
    {
        foreach (var s in _svgs) s.Dispose();
        _doc.Dispose();
    }
}
