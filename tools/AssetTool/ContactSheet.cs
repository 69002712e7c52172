/*
 * Reads the sprites named in an Output's manifest back from their PNG files and composes them into
 * one tall picture for checking by eye. Write computes the page height first, then paints from top
 * to bottom: a grid on flat grey, the same grid over bg_main, the bordered sprites stretched as
 * nine-patches, and a last band with the backgrounds beside a sample popup from MockPopup. The two
 * methods share the canvas and the Output, which supplies file paths and slice borders. The PNGs
 * and fonts must already be on disk when Write runs.
 */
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
        // Rounds up, so a part-filled last row still gets its space: 10 sprites give (10 + 7) / 8
        // = 2 rows.
        var rows = (sprites.Count + cols - 1) / cols;
        var half = rows * (Cell + Label);
        var backgrounds = o.Sprites.Keys.Where(p => p.StartsWith("Backgrounds/", StringComparison.Ordinal)).ToList();
        var sliced = o.Sprites.Where(kv => kv.Value.Border != null).Select(kv => kv.Key).ToList();
        const int sliceRow = 150;
        var w = cols * Cell;
        // Must cover what the drawing below uses. With 5 bordered sprites the slice part is 2 *
        // 150 + 150 = 450, the three rows needed; an even count leaves one row spare. The last 600
        // holds the 10 pixel gap and the 560 pixel bottom band.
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
                    // The source height follows the area's proportions, so the background is
                    // cropped from its top and not squashed: an area of 1600 x 888 takes 1280 x
                    // 710.4 from an image 1280 wide.
                    c.DrawImage(mainBg, new SKRect(0, 0, mainBg.Width, mainBg.Width * area.Height / area.Width), area, new SKSamplingOptions(SKFilterMode.Linear), null);
                }
                for (var i = 0; i < sprites.Count; i++)
                {
                    var x = i % cols * Cell;
                    // Division runs before the multiplication and drops the remainder, which gives
                    // whole rows: sprite 10 lands at x = 400 and one row, 222 pixels, below top.
                    var y = top + i / cols * (Cell + Label);
                    using var img = SKImage.FromEncodedData(o.PathOf($"Sprites/{sprites[i]}.png"));
                    // Shrinks to fit with 8 pixels free on each side but never enlarges, so small
                    // sprites show at their true size. A 400 x 200 sprite gets 0.46 and is drawn
                    // 184 x 92.
                    var scale = Math.Min(1f, Math.Min((Cell - 16f) / img.Width, (Cell - 16f) / img.Height));
                    var dw = img.Width * scale;
                    var dh = img.Height * scale;
                    var dst = SKRect.Create(x + (Cell - dw) / 2, y + (Cell - dh) / 2, dw, dh);
                    // Outlines the bitmap's full bounds, which makes transparent margins around
                    // the artwork visible.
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
                // Low sprites keep their own height and stretch only sideways; at 120 pixels high
                // their top and bottom borders would no longer meet the edges as designed for a
                // bar.
                if (img.Height < 80) dst = SKRect.Create(x, y + 30, w / 2f - 40, img.Height);
                // Borders are widths measured inwards from each edge, while the nine-patch call
                // wants the stretchable middle as a rectangle. A 100 x 90 image with borders of 30
                // gives (30, 30, 70, 60).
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
                // Two 1280 x 2272 images at this height end near x = 661, left of the popup at
                // 700; a third would run underneath it.
                c.DrawImage(img, SKRect.Create(10 + i * (dw + 20), by, dw, dh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            }
            MockPopup(c, o, new SKRect(700, by, w - 10, by + 560));
        });
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"assets: contact sheet at {file}");
    }

    /// <summary>A popup put together from the kit, to see the pieces side by side as a screen would use them.</summary>
    private static void MockPopup(SKCanvas c, Output o, SKRect area)
    {
        SKImage Img(string p) => SKImage.FromEncodedData(o.PathOf($"Sprites/{p}.png"));
        void Slice(string p, SKRect dst)
        {
            using var img = Img(p);
            // Works only for sprites whose manifest entry has a border; one without it throws
            // here.
            var b = o.Sprites[p].Border!.Value;
            c.DrawImageNinePatch(img, new SKRectI(b.Left, b.Top, img.Width - b.Right, img.Height - b.Bottom), dst, SKFilterMode.Linear, null);
        }
        void Put(string p, float x, float y, float scale = 1)
        {
            using var img = Img(p);
            c.DrawImage(img, SKRect.Create(x, y, img.Width * scale, img.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
        }
        // The caller owns the returned font and disposes it. An unreadable font file falls back to
        // the default typeface.
        SKFont Font(string file, float size) => new(SKTypeface.FromFile(o.PathOf($"Fonts/{file}.ttf")) ?? SKTypeface.Default, size);

        using (var bg = Img("Backgrounds/bg_main"))
            c.DrawImage(bg, new SKRect(0, 400, bg.Width, 400 + bg.Width * area.Height / area.Width), area, new SKSamplingOptions(SKFilterMode.Linear), null);
        var panel = new SKRect(area.Left + 20, area.Top + 20, area.Left + 560, area.Bottom - 10);
        Slice("UI/panel", panel);
        Slice("UI/panel_header", new SKRect(panel.Left, panel.Top, panel.Right, panel.Top + 110));
        using var white = Draw.Fill(SKColors.White);
        using var dark = Draw.Fill(Draw.Hex("#3B2D6E"));
        using (var f = Font("Inter-Bold", 40)) c.DrawText("Settings", panel.MidX, panel.Top + 78, SKTextAlign.Center, f, white);
        Put("UI/button_round_red", panel.Right - 110, panel.Top - 6, 0.6f);
        Put("UI/icon_close", panel.Right - 100, panel.Top + 3, 0.6f);
        Slice("UI/panel_inner", new SKRect(panel.Left + 40, panel.Top + 130, panel.Right - 40, panel.Top + 330));
        Put("Avatars/avatar_3", panel.Left + 60, panel.Top + 150, 0.62f);
        using (var f = Font("Inter-Bold", 30)) c.DrawText("Foxy", panel.Left + 230, panel.Top + 200, SKTextAlign.Left, f, dark);
        Put("Icons/coin", panel.Left + 228, panel.Top + 215, 0.22f);
        using (var f = Font("Inter-Bold", 30)) c.DrawText("1,250", panel.Left + 290, panel.Top + 257, SKTextAlign.Left, f, dark);
        Slice("UI/bar_bg", new SKRect(panel.Left + 60, panel.Top + 280, panel.Right - 60, panel.Top + 312));
        // Inset 3 pixels within the bar's track and stopped short of its right end, to show a
        // partly filled bar.
        Slice("UI/bar_fill", new SKRect(panel.Left + 63, panel.Top + 283, panel.Left + 300, panel.Top + 309));
        // DrawText takes glyphs from the given font alone, so this line needs a typeface that
        // contains Japanese.
        using (var f = Font("NotoSansJP-Bold", 26)) c.DrawText("日本語 ひらがな カタカナ", panel.Left + 50, panel.Top + 375, SKTextAlign.Left, f, dark);
        Put("UI/toggle_on", panel.Right - 160, panel.Top + 345, 0.8f);
        Slice("UI/button_green", new SKRect(panel.Left + 40, panel.Bottom - 120, panel.MidX - 10, panel.Bottom - 30));
        Slice("UI/button_blue", new SKRect(panel.MidX + 10, panel.Bottom - 120, panel.Right - 40, panel.Bottom - 30));
        using (var f = Font("Inter-Bold", 32))
        {
            // Averages the button's left and right edges, so the label stays centred only while
            // these offsets match those of the button above.
            c.DrawText("PLAY", (panel.Left + 40 + panel.MidX - 10) / 2, panel.Bottom - 70, SKTextAlign.Center, f, white);
            c.DrawText("SHOP", (panel.MidX + 10 + panel.Right - 40) / 2, panel.Bottom - 70, SKTextAlign.Center, f, white);
        }
        Put("Games/game_4", area.Left + 600, area.Top + 40, 0.9f);
        Put("Loading/hero", area.Left + 580, area.Top + 290, 0.5f);
    }
}
