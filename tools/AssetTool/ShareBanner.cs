/*
 * Composes the invite picture in one pass, from back to front: gradient, rays and glow, confetti,
 * title, card with game tiles, then the pill with its coin and text. Build reads the font, tiles
 * and coin through the Output's folder, so the steps that write those files must have run before
 * it. Inputs that cannot be loaded are replaced or left out instead of stopping the run. The
 * finished bitmap is encoded as PNG and written to the path in File.
 */
using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The picture shared with an invite (StreamingAssets/share-banner.png, 1200 x 630, the usual
/// link-preview shape): the game's gradient and sunburst, the five game tiles on a card, the name
/// and the call to play. Drawn from the sprites already on disk, so it follows them.
/// </summary>
public static class ShareBanner
{
    private const int W = 1200, H = 630;

    /// <summary>
    /// Relative to the Output's folder. Inside this class the name hides System.IO.File, which
    /// would need its full name here.
    /// </summary>
    public const string File = "StreamingAssets/share-banner.png";

    public static void Build(Output o)
    {
        using var bitmap = New(W, H, c =>
        {
            var all = new SKRect(0, 0, W, H);
            using (var p = Linear(new SKPoint(0, 0), new SKPoint(W, H), [Hex("#8C4BFF"), Hex("#5A63FF"), Hex("#3A8CFF"), Hex("#1FC8D6")], [0f, 0.4f, 0.7f, 1f]))
                c.DrawRect(all, p);
            var centre = new SKPoint(W / 2f, H * 0.42f);
            // The gradient is clear at the centre, where the wedges meet, strongest 225 pixels out
            // and gone at 900, so the rays have no bright knot in the middle.
            using (var wedges = Backgrounds.Rays(centre, 18, 1600f))
            using (var p = Radial(centre, 900, [SKColors.White.Alpha(0), SKColors.White.Alpha(0.09f), SKColors.White.Alpha(0)], [0f, 0.25f, 1f]))
                c.DrawPath(wedges, p);
            using (var p = Radial(centre, 420, [SKColors.White.Alpha(0.25f), SKColors.White.Alpha(0)])) c.DrawCircle(centre, 420, p);

            var rng = new Rng(23);
            SKColor[] confetti = [Hex("#FFE45C"), Hex("#FF7AC8"), Hex("#7CF5FF"), Hex("#FFFFFF"), Hex("#9CFF7A")];
            for (var i = 0; i < 40; i++)
            {
                // Next must stay below 1 for the index to fit: 0.99 * 5 gives 4, the last colour.
                // A star uses five random draws, so an extra one would move the stars after it.
                using var p = Fill(confetti[(int)(rng.Next() * confetti.Length)].Alpha(rng.Range(0.3f, 0.6f)));
                using var star = Backgrounds.Sparkle(rng.Range(20, W - 20), rng.Range(20, H - 20), rng.Range(8, 18));
                c.DrawPath(star, p);
            }

            using var bold = SKTypeface.FromFile(o.PathOf("Fonts/Inter-Bold.ttf")) ?? SKTypeface.Default;
            using (var font = new SKFont(bold, 110))
            using (var outline = Stroke(Hex("#5A2BB0"), 14))
            using (var white = Fill(SKColors.White))
            {
                // Round joins stop the 14-pixel outline from growing spikes at sharp corners. The
                // white pass then covers its inner half, leaving about 7 pixels round the letters.
                outline.StrokeJoin = SKStrokeJoin.Round;
                using (var shadow = Fill(Hex("#2A1060").Alpha(0.45f))) c.DrawText("Quibblestar", W / 2f, 150 + 8, SKTextAlign.Center, font, shadow);
                c.DrawText("Quibblestar", W / 2f, 150, SKTextAlign.Center, font, outline);
                c.DrawText("Quibblestar", W / 2f, 150, SKTextAlign.Center, font, white);
            }

            // The five games on a white card.
            var card = new SKRect(120, 205, W - 120, 455);
            var shape = RRect(card, 44);
            Shadow(c, shape, 0, 10, 16, Hex("#2A1060").Alpha(0.35f));
            using (var p = Vertical(card, SKColors.White, Hex("#EDE7FF"))) c.DrawRoundRect(shape, p);
            for (var i = 0; i < 5; i++)
            {
                using var tile = SKImage.FromEncodedData(o.PathOf($"Sprites/Games/game_{i + 1}.png"));
                // A tile that cannot be loaded leaves a gap; the others keep their places because
                // x depends only on i.
                if (tile == null) continue;
                const float size = 170f;
                // The step is (960 - 80 - 170) / 4 = 177.5, so tiles start at 160, 337.5 and so on
                // to 870, and the last ends 40 pixels inside the card. The 4 is the tile count
                // less one and must change with the loop.
                var x = card.Left + 40 + i * ((card.Width - 80 - size) / 4f);
                var dest = new SKRect(x, card.MidY - size / 2, x + size, card.MidY + size / 2);
                c.DrawImage(tile, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            }

            // The call to play, on a green pill with a coin.
            var pill = new SKRect(W / 2f - 330, 490, W / 2f + 330, 590);
            // The radius is half the pill's 100-pixel height, which makes the ends full half
            // circles.
            var pillShape = RRect(pill, 50);
            Shadow(c, pillShape, 0, 8, 10, Hex("#1B5E20").Alpha(0.45f));
            using (var p = Vertical(pill, Hex("#7EE06A"), Hex("#2FA84F"))) c.DrawRoundRect(pillShape, p);
            using (var coin = SKImage.FromEncodedData(o.PathOf("Sprites/Icons/coin.png")))
                if (coin != null) c.DrawImage(coin, new SKRect(pill.Left + 26, pill.MidY - 34, pill.Left + 94, pill.MidY + 34), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            using (var font = new SKFont(bold, 46))
            using (var white = Fill(SKColors.White))
            using (var shadow = Fill(Hex("#1B5E20").Alpha(0.5f)))
            {
                // The text is centred 34 pixels right of the pill's middle, half the coin's width,
                // to make room for it. The y value is the baseline, hence the 16 pixels below the
                // middle.
                c.DrawText("Play me in a face-off!", pill.MidX + 34, pill.MidY + 16 + 3, SKTextAlign.Center, font, shadow);
                c.DrawText("Play me in a face-off!", pill.MidX + 34, pill.MidY + 16, SKTextAlign.Center, font, white);
            }
        });
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        o.WriteBytes(File, data.AsSpan());
    }
}
