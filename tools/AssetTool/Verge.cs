using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// What the race's and the tug of war's tracks share: tufts and flowers on the grass either side
/// of a vertical road, the road's shadow, its asphalt and grit, and the kerbs along its edges.
/// Every random draw happens in a fixed order, so a track drawn with the same seed is the same
/// picture every time.
/// </summary>
public static class Verge
{
    private static readonly SKColor Ink = Hex("#1E0F46");

    /// <summary>Mown stripes across the grass, one every 128 pixels.</summary>
    public static void Stripes(SKCanvas c, float w, float h)
    {
        using var p = Fill(SKColors.White.Alpha(0.07f));
        for (var y = 0f; y < h; y += 128) c.DrawRect(0, y, w, 64, p);
    }

    /// <summary>Darker tufts, alternating sides, from <paramref name="inner"/> pixels off the centre line to the picture's edge.</summary>
    public static void Tufts(SKCanvas c, Rng rng, float cx, float inner, float h, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = cx + side * rng.Range(inner, cx - 6);
            var y = rng.Range(0, h);
            using var p = Fill(Hex("#2F9A2E").Alpha(rng.Range(0.25f, 0.45f)));
            c.DrawOval(x, y, rng.Range(6, 12), rng.Range(3, 6), p);
        }
    }

    /// <summary>Five-petalled flowers in three colours, alternating sides, from <paramref name="inner"/> pixels off the centre line.</summary>
    public static void Flowers(SKCanvas c, Rng rng, float cx, float inner, float h, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = cx + side * rng.Range(inner, cx - 14);
            var y = rng.Range(20, h - 20);
            var petal = i % 3 == 0 ? Hex("#FFF27A") : i % 3 == 1 ? Hex("#FFFFFF") : Hex("#FF9AD5");
            using var p = Fill(petal);
            for (var k = 0; k < 5; k++)
            {
                var a = k * MathF.PI * 2 / 5;
                c.DrawCircle(x + 4 * MathF.Cos(a), y + 4 * MathF.Sin(a), 3.2f, p);
            }
            using var mid = Fill(Hex("#FFB02E"));
            c.DrawCircle(x, y, 2.4f, mid);
        }
    }

    /// <summary>The road's soft shadow on the grass, its asphalt (lighter in the middle) and <paramref name="grit"/> specks of grit.</summary>
    public static void Asphalt(SKCanvas c, Rng rng, SKRect road, float h, int grit)
    {
        using (var shadow = Fill(Ink.Alpha(0.25f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawRect(new SKRect(road.Left - 14, road.Top, road.Right + 14, road.Bottom), shadow);
        }
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(road.Left, 0), new SKPoint(road.Right, 0),
                [Hex("#5E6478"), Hex("#737A90"), Hex("#737A90"), Hex("#5E6478")], [0, 0.3f, 0.7f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(road, p);
        }
        for (var i = 0; i < grit; i++)
        {
            using var p = Fill((i % 2 == 0 ? SKColors.White : SKColors.Black).Alpha(rng.Range(0.04f, 0.10f)));
            c.DrawCircle(rng.Range(road.Left, road.Right), rng.Range(0, h), rng.Range(0.8f, 1.8f), p);
        }
    }

    /// <summary>Red and white kerb blocks along both edges, and a white line of <paramref name="line"/> pixels just inside each.</summary>
    public static void Kerbs(SKCanvas c, SKRect road, float h, float kerb, float line)
    {
        const float block = 32;
        for (var y = 0f; y < h; y += block)
        {
            var red = (int)(y / block) % 2 == 0;
            using var p = Fill(red ? Hex("#F04444") : SKColors.White);
            c.DrawRect(road.Left - kerb, y, kerb, block, p);
            c.DrawRect(road.Right, y, kerb, block, p);
        }
        using var edge = Fill(SKColors.White.Alpha(0.9f));
        c.DrawRect(road.Left + 8, 0, line, h, edge);
        c.DrawRect(road.Right - 8 - line, 0, line, h, edge);
    }
}
