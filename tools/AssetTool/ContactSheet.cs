using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// A review picture of every sprite in the manifest, each in a cell over a mid-grey checker and again
/// over bg_main, with sliceable sprites also shown stretched wide, to check edges, shadows and slicing.
/// </summary>
public static class ContactSheet
{
    private const int Cell = 200, Label = 22;

    public static void Write(Output o, string file)
    {
        var sprites = o.Sprites.Keys.Where(p => !p.StartsWith("Backgrounds/", StringComparison.Ordinal)).ToList();
        const int cols = 8;
        var rows = (sprites.Count + cols - 1) / cols;
        var half = rows * (Cell + Label);
        var backgrounds = o.Sprites.Keys.Where(p => p.StartsWith("Backgrounds/", StringComparison.Ordinal)).ToList();
        var sliced = o.Sprites.Where(kv => kv.Value.Border != null).Select(kv => kv.Key).ToList();
        const int sliceRow = 150;
        var w = cols * Cell;
        var h = half * 2 + sliced.Count / 2 * sliceRow + sliceRow + 600;

        using var bmp = New(w, h, c =>
        {
            using var font = new SKFont(SKTypeface.FromFile(o.PathOf("Fonts/Inter-Bold.ttf")) ?? SKTypeface.Default, 13);
            using var text = Fill(SKColors.White);
            using var mainBg = SKImage.FromEncodedData(o.PathOf("Sprites/Backgrounds/bg_main.png"));
            for (var pass = 0; pass < 2; pass++)
            {
                var top = pass * half;
                var area = new SKRect(0, top, w, top + half);
                if (pass == 0)
                {
                    using var grey = Fill(Hex("#808080"));
                    c.DrawRect(area, grey);
                }
                else
                {
                    c.DrawImage(mainBg, new SKRect(0, 0, mainBg.Width, mainBg.Width * area.Height / area.Width), area, new SKSamplingOptions(SKFilterMode.Linear), null);
                }
                for (var i = 0; i < sprites.Count; i++)
                {
                    var x = i % cols * Cell;
                    var y = top + i / cols * (Cell + Label);
                    using var img = SKImage.FromEncodedData(o.PathOf($"Sprites/{sprites[i]}.png"));
                    var scale = Math.Min(1f, Math.Min((Cell - 16f) / img.Width, (Cell - 16f) / img.Height));
                    var dw = img.Width * scale;
                    var dh = img.Height * scale;
                    var dst = SKRect.Create(x + (Cell - dw) / 2, y + (Cell - dh) / 2, dw, dh);
                    using var frame = Stroke(SKColors.Black.Alpha(0.25f), 1, SKStrokeCap.Butt);
                    c.DrawRect(dst, frame);
                    c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
                    c.DrawText($"{sprites[i]} {img.Width}x{img.Height}", x + 4, y + Cell + 14, SKTextAlign.Left, font, text);
                }
            }

            // Sliceable sprites drawn 9-sliced at a wide size, over the background, at half scale.
            var sy = half * 2f + 10;
            for (var i = 0; i < sliced.Count; i++)
            {
                var (_, border, _, _) = o.Sprites[sliced[i]];
                var b = border!.Value;
                using var img = SKImage.FromEncodedData(o.PathOf($"Sprites/{sliced[i]}.png"));
                var x = i % 2 * (w / 2f) + 10;
                var y = sy + i / 2 * sliceRow;
                var dst = SKRect.Create(x, y, w / 2f - 40, sliceRow - 30);
                if (img.Height < 80) dst = SKRect.Create(x, y + 30, w / 2f - 40, img.Height);
                var center = new SKRectI(b.Left, b.Top, img.Width - b.Right, img.Height - b.Bottom);
                c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear, null);
                c.DrawText(sliced[i] + " (9-sliced)", x, y + sliceRow - 12, SKTextAlign.Left, font, text);
            }

            // The backgrounds themselves, side by side and small.
            var by = sy + (sliced.Count + 1) / 2 * sliceRow;
            for (var i = 0; i < backgrounds.Count; i++)
            {
                using var img = SKImage.FromEncodedData(o.PathOf($"Sprites/{backgrounds[i]}.png"));
                var dh = 560f;
                var dw = img.Width * dh / img.Height;
                c.DrawImage(img, SKRect.Create(10 + i * (dw + 20), by, dw, dh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            }
        });
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"assets: contact sheet at {file}");
    }
}
