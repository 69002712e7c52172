using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// Full-screen backgrounds at twice the canvas (1280 x 2272): a bright vertical gradient with a faint
/// sunburst, soft bubbles, confetti and a light vignette, kept quiet enough for panels to read on top.
/// </summary>
public static class Backgrounds
{
    private const int W = 1280, H = 2272;

    public static void Build(Output o)
    {
        o.Sprite("Backgrounds/bg_main", Paint(
            [Hex("#8C4BFF"), Hex("#5A63FF"), Hex("#3A8CFF"), Hex("#1FC8D6")], [0f, 0.38f, 0.68f, 1f],
            rayCenter: new SKPoint(W / 2f, 620), rays: 18, rayAlpha: 0.055f, seed: 7,
            confetti: [Hex("#FFE45C"), Hex("#FF7AC8"), Hex("#7CF5FF"), Hex("#FFFFFF"), Hex("#9CFF7A")]), 200);

        o.Sprite("Backgrounds/bg_loading", Paint(
            [Hex("#FFC24A"), Hex("#FF8A4C"), Hex("#FF5C7A"), Hex("#C04CE0")], [0f, 0.35f, 0.7f, 1f],
            rayCenter: new SKPoint(W / 2f, 980), rays: 20, rayAlpha: 0.085f, seed: 11,
            confetti: [Hex("#FFF27A"), Hex("#FFFFFF"), Hex("#7CE8FF"), Hex("#A56BFF"), Hex("#FFD0E8")]), 200);
    }

    private static SKBitmap Paint(SKColor[] gradient, float[] stops, SKPoint rayCenter, int rays, float rayAlpha, uint seed, SKColor[] confetti)
        => New(W, H, c =>
        {
            var rng = new Rng(seed);
            var all = new SKRect(0, 0, W, H);
            using (var p = Vertical(all, gradient, stops)) c.DrawRect(all, p);

            // Sunburst: alternate wedges a touch lighter, fading out with distance from the centre.
            using (var wedges = Rays(rayCenter, rays, 3000f))
            {
                // Faded at the very centre so the wedges do not meet in a hard point.
                using var p = Radial(rayCenter, 1700,
                    [SKColors.White.Alpha(0), SKColors.White.Alpha(rayAlpha * 1.5f), SKColors.White.Alpha(rayAlpha), SKColors.White.Alpha(0)], [0f, 0.12f, 0.5f, 1f]);
                c.DrawPath(wedges, p);
            }

            // A soft light behind the ray centre.
            using (var p = Radial(rayCenter, 620, [SKColors.White.Alpha(0.22f), SKColors.White.Alpha(0)])) c.DrawCircle(rayCenter, 620, p);

            // Big faint bubbles, some filled, some rings.
            for (var i = 0; i < 14; i++)
            {
                var x = rng.Range(-150, W + 150);
                var y = rng.Range(-150, H + 150);
                var r = rng.Range(90, 380);
                if (rng.Next() < 0.55f)
                {
                    using var p = Fill(SKColors.White.Alpha(rng.Range(0.035f, 0.075f)));
                    c.DrawCircle(x, y, r, p);
                }
                else
                {
                    using var p = Stroke(SKColors.White.Alpha(rng.Range(0.05f, 0.09f)), rng.Range(10, 26));
                    c.DrawCircle(x, y, r, p);
                }
            }

            // Confetti: small rounded bars and dots, scattered away from nowhere in particular.
            for (var i = 0; i < 90; i++)
            {
                var x = rng.Range(20, W - 20);
                var y = rng.Range(20, H - 20);
                var col = confetti[(int)(rng.Next() * confetti.Length)];
                var alpha = rng.Range(0.28f, 0.55f);
                using var p = Fill(col.Alpha(alpha));
                var kind = rng.Next();
                if (kind < 0.5f)
                {
                    var len = rng.Range(22, 40);
                    var wid = rng.Range(10, 15);
                    c.Save();
                    c.Translate(x, y);
                    c.RotateDegrees(rng.Range(0, 180));
                    c.DrawRoundRect(new SKRect(-len / 2, -wid / 2, len / 2, wid / 2), wid / 2.5f, wid / 2.5f, p);
                    c.Restore();
                }
                else if (kind < 0.85f)
                {
                    c.DrawCircle(x, y, rng.Range(6, 13), p);
                }
                else
                {
                    using var star = Sparkle(x, y, rng.Range(14, 26));
                    c.DrawPath(star, p);
                }
            }

            // Vignette: slightly deeper colour towards the corners.
            using (var p = Radial(new SKPoint(W / 2f, H / 2f), H * 0.72f,
                       [SKColors.Black.Alpha(0), SKColors.Black.Alpha(0), Hex("#140A3A").Alpha(0.20f)], [0f, 0.6f, 1f]))
                c.DrawRect(all, p);
        });

    /// <summary>A four-pointed sparkle with concave sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r) => Path(p =>
    {
        var k = r * 0.18f;
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + k, cy - k, cx + r, cy);
        p.QuadTo(cx + k, cy + k, cx, cy + r);
        p.QuadTo(cx - k, cy + k, cx - r, cy);
        p.QuadTo(cx - k, cy - k, cx, cy - r);
        p.Close();
    });

    /// <summary>Sunburst wedges from a centre: n wedges, each as wide as the gap after it.</summary>
    public static SKPath Rays(SKPoint centre, int n, float reach) => Path(p =>
    {
        for (var i = 0; i < n; i++)
        {
            var a0 = i * 2 * MathF.PI / n;
            var a1 = (i * 2 + 1) * MathF.PI / n;
            p.MoveTo(centre);
            p.LineTo(centre.X + reach * MathF.Cos(a0), centre.Y + reach * MathF.Sin(a0));
            p.LineTo(centre.X + reach * MathF.Cos(a1), centre.Y + reach * MathF.Sin(a1));
            p.Close();
        }
    });
}
