/*
 * Draws sprites from emoji icons and plain shapes, and hands the finished bitmaps to
 * Output.Sprite, which writes the PNG and records it for the manifest. Build walks the icon,
 * avatar and game tables, then adds the loading badge and two effect sprites. Provenance walks the
 * same tables without drawing, and Licenses.Readme matches its paths against the files on disk, so
 * a path or emoji changed in one must be changed in the other. The larger pictures are painted
 * back to front, with clips saved and restored around whatever must stay inside a shape.
 */
using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// Pictures made from Fluent Emoji Flat icons: plain icons, avatars in pastel circles, game tiles,
/// the loading screen's badge and two small effect sprites.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// The manifest counts 200 as two pixels per canvas unit, so 100 means one: a 256 px icon
    /// covers 256 canvas units.
    /// </summary>
    private const float Ppu = 100;
    private static readonly SKColor ShadowColor = Hex("#1E0F46");

    /// <summary>
    /// Paths are relative to Sprites/ and carry no extension. They must stay unique across the
    /// provenance lists, because Licenses builds a dictionary from them and a duplicate key throws.
    /// </summary>
    public static readonly (string Path, string Emoji)[] IconSprites =
    [
        ("Icons/coin", "coin"), ("Icons/trophy", "trophy"), ("Icons/star", "star"), ("Icons/gear", "gear"),
        ("Icons/shield", "shield"), ("Icons/lock", "locked-with-key"), ("Icons/sparkle", "glowing-star"),
    ];

    /// <summary>The avatars' animals and circle colours: ten pastel hues 36 degrees apart, each behind an animal it suits.</summary>
    public static readonly (string Emoji, string Color)[] Avatars =
    [
        ("dog-face", "#A9D3FF"), ("cat-face", "#BDB8FF"), ("fox", "#A8EFC4"), ("panda", "#FFB8E1"), ("lion", "#A3ECEC"),
        ("frog", "#FFD1A6"), ("tiger-face", "#E2B8FF"), ("monkey-face", "#D2F5A6"), ("rabbit-face", "#FFF0A0"), ("bear", "#FFB3B3"),
    ];

    /// <summary>The five games' tiles: emoji drawn on each and the tile's gradient.</summary>
    private static readonly (string[] Emoji, string Top, string Bottom, string Lip)[] Games =
    [
        (["racing-car"], "#FFD45E", "#FF8F1F", "#C25A0A"),
        (["flexed-biceps"], "#FF8AD0", "#D83A9C", "#9C2070"),
        (["package"], "#8BE86A", "#3DAF3A", "#237A24"),
        (["rocket"], "#6B4DF0", "#24186B", "#150E45"),
        (["sailboat", "pirate-flag"], "#48E0D4", "#0F9AAE", "#0A6A7A"),
    ];

    /// <summary>
    /// Read by Provenance alone. Hero names its icons itself, so an icon swapped there has to be
    /// swapped here too or the licence list goes wrong.
    /// </summary>
    private static readonly string[] HeroEmoji = ["racing-car", "rocket", "package", "sailboat", "coin"];

    /// <summary>Every emoji each output sprite is drawn from, for the licence list.</summary>
    public static IEnumerable<(string Path, string[] Emoji)> Provenance()
    {
        foreach (var (p, e) in IconSprites) yield return (p, [e]);
        // The file number is the table position plus one, so reordering Avatars gives existing
        // file names different animals.
        for (var i = 0; i < Avatars.Length; i++) yield return ($"Avatars/avatar_{i + 1}", [Avatars[i].Emoji]);
        for (var i = 0; i < Games.Length; i++) yield return ($"Games/game_{i + 1}", Games[i].Emoji);
        yield return ("Loading/hero", HeroEmoji);
        // Effects/spark uses no emoji and is left out, which makes the licence README list it as
        // drawn by the project.
        yield return ("Effects/coin_small", ["coin"]);
    }

    public static void Build(Emoji e, Output o)
    {
        foreach (var (path, name) in IconSprites)
        {
            // Centred at y 124 rather than 128, the 236 px picture spans 6 to 242 and leaves 14 px
            // below for its shadow. Output.Sprite disposes the bitmap, so it must not be used
            // after this call.
            o.Sprite(path, New(256, 256, c => e.DrawShadowed(c, name, 128, 124, 236, 5, 3.5f, ShadowColor.Alpha(0.28f))), Ppu);
        }

        for (var i = 0; i < Avatars.Length; i++)
        {
            var (name, color) = Avatars[i];
            o.Sprite($"Avatars/avatar_{i + 1}", New(256, 256, c => Avatar(c, e, name, Hex(color))), Ppu);
        }

        for (var i = 0; i < Games.Length; i++)
        {
            var g = Games[i];
            // This 1-based number names the file and also selects the cases in GameTile and
            // TileDecoration, so moving a row in Games pairs its emoji with another tile's layout
            // and pattern.
            var index = i + 1;
            o.Sprite($"Games/game_{index}", New(256, 256, c => GameTile(c, e, index, g.Emoji, Hex(g.Top), Hex(g.Bottom), Hex(g.Lip))), Ppu);
        }

        o.Sprite("Loading/hero", New(512, 512, c => Hero(c, e)), Ppu);

        o.Sprite("Effects/coin_small", New(64, 64, c => e.Draw(c, "coin", 32, 32, 64)), Ppu);
        o.Sprite("Effects/spark", New(64, 64, Spark), Ppu);
    }

    private static void Avatar(SKCanvas c, Emoji e, string name, SKColor color)
    {
        // The white disc has radius 118 and the coloured one 106, which leaves the 12 px ring
        // visible.
        const float cx = 128, cy = 124, outer = 118, ring = 12;
        using var disc = Circle(cx, cy, outer);
        Shadow(c, disc, 0, 3, 3.5f, ShadowColor.Alpha(0.30f));
        using (var p = Fill(SKColors.White)) c.DrawPath(disc, p);
        var inner = outer - ring;
        using var innerDisc = Circle(cx, cy, inner);
        var light = Mix(color, SKColors.White, 0.45f);
        var deep = Mix(color, Hex("#5A4A9A"), 0.18f);
        // The gradient starts about 48 px above the middle and has radius 159. The bottom of the
        // disc is about 154 px from that point, so it comes close to the deep colour.
        using (var p = Radial(new SKPoint(cx, cy - inner * 0.45f), inner * 1.5f, [light, color, deep], [0f, 0.55f, 1f])) c.DrawPath(innerDisc, p);
        InnerShadowCircle(c, cx, cy, inner);
        c.Save();
        // The 158 px picture box reaches about 112 px from its centre at the corners, more than
        // the disc's 106, so the clip keeps the animal and its shadow off the white ring.
        c.ClipPath(innerDisc, SKClipOperation.Intersect, true);
        e.DrawFitted(c, name, cx, cy + 3, 158, 4, 3, ShadowColor.Alpha(0.22f));
        c.Restore();
    }

    /// <summary>
    /// Offset and blur are fixed pixels, not scaled by the radius, so avatars (106) and the badge
    /// (190) get a shadow of the same depth.
    /// </summary>
    private static void InnerShadowCircle(SKCanvas c, float cx, float cy, float r)
    {
        using var path = Circle(cx, cy, r);
        Draw.InnerShadow(c, path, 0, 4, 3, ShadowColor.Alpha(0.22f));
    }

    private static void GameTile(SKCanvas c, Emoji e, int index, string[] emoji, SKColor top, SKColor bottom, SKColor lip)
    {
        const float radius = 56, lipH = 10;
        var body = new SKRect(12, 8, 244, 238);
        // The face ends 10 px above the body. The body is painted first in the lip colour, so that
        // strip stays visible as the tile's lower edge.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - lipH);
        var bodyRR = RRect(body, radius);
        var faceRR = RRect(face, radius);
        Shadow(c, bodyRR, 0, 4, 5, ShadowColor.Alpha(0.35f));
        using (var p = Fill(lip)) c.DrawRoundRect(bodyRR, p);
        using (var p = Vertical(face, top, bottom)) c.DrawRoundRect(faceRR, p);
        using var facePath = PathOf(faceRR);

        c.Save();
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        TileDecoration(c, index, face);
        c.Restore();

        // Opposite vertical offsets put a white edge and a lip-coloured edge on opposite sides of
        // the face, giving it a raised look.
        Draw.InnerShadow(c, facePath, 0, 3, 1.5f, SKColors.White.Alpha(0.5f));
        Draw.InnerShadow(c, facePath, 0, -4, 3, lip.Alpha(0.35f));
        var gr = new SKRect(face.Left + 12, face.Top + 8, face.Right - 12, face.Top + 70);
        using (var p = Vertical(gr, SKColors.White.Alpha(0.32f), SKColors.White.Alpha(0))) c.DrawRoundRect(RRect(gr, radius - 12), p);

        var cx = face.MidX;
        var cy = face.MidY + 2;
        var shadow = ShadowColor.Alpha(0.32f);
        switch (index)
        {
            case 1:
                // The car is wide and flat, so it can be drawn larger than a square picture.
                e.DrawFitted(c, emoji[0], cx + 2, cy + 4, 196, 5, 3.5f, shadow);
                break;
            // Reads two emoji, so the fifth row of Games needs both. The flag is drawn second to
            // lie over the boat, centred at (190, 64).
            case 5:
                e.DrawFitted(c, emoji[0], cx - 8, cy + 8, 150, 5, 3.5f, shadow);
                e.DrawFitted(c, emoji[1], cx + 62, cy - 56, 62, 4, 3, shadow, rotateDegrees: 10);
                break;
            default:
                e.DrawFitted(c, emoji[0], cx, cy, 150, 5, 3.5f, shadow);
                break;
        }
        using var edge = Stroke(Mix(lip, SKColors.Black, 0.15f).Alpha(0.6f), 2.5f);
        // A stroke straddles its path, so shrinking by half of the 2.5 px width keeps the outline
        // within the body. A fresh round rect is used because Deflate changes it in place.
        var er = RRect(body, radius);
        er.Deflate(1.25f, 1.25f);
        c.DrawRoundRect(er, edge);
    }

    /// <summary>A quiet pattern on each tile's face, behind its picture.</summary>
    private static void TileDecoration(SKCanvas c, int index, SKRect face)
    {
        // The seed depends on the index alone, 104 for the fourth tile, so tiles do not affect
        // each other. Adding or reordering draws from rng changes the rest of that tile's pattern.
        var rng = new Rng((uint)(100 + index));
        switch (index)
        {
            case 1:
                // Speed stripes.
                using (var p = Fill(SKColors.White.Alpha(0.14f)))
                {
                    // Stripes begin 20 px left of the face, where the caller's clip hides their
                    // rounded ends; the right ends vary between x 92 and 132.
                    foreach (var y in new[] { 70f, 118f, 166f })
                        c.DrawRoundRect(new SKRect(face.Left - 20, y, face.Left + 80 + rng.Range(0, 40), y + 12), 6, 6, p);
                }
                break;
            case 4:
                // Stars.
                for (var i = 0; i < 16; i++)
                {
                    using var p = Fill(SKColors.White.Alpha(rng.Range(0.35f, 0.8f)));
                    c.DrawCircle(rng.Range(face.Left, face.Right), rng.Range(face.Top, face.Bottom), rng.Range(1.5f, 3.5f), p);
                }
                break;
            case 5:
                // Waves along the bottom.
                using (var p = Fill(SKColors.White.Alpha(0.18f)))
                using (var path = Path(b =>
                       {
                           b.MoveTo(face.Left, face.Bottom - 42);
                           // Steps of 40 from x 12 give seven humps ending at 292, past the face's
                           // right edge at 244, and the clip trims the excess. A control point 16
                           // px up lifts a curve by half that, so crests sit at y 178.
                           for (var x = face.Left; x < face.Right + 40; x += 40)
                               b.QuadTo(x + 20, face.Bottom - 58, x + 40, face.Bottom - 42);
                           b.LineTo(face.Right + 40, face.Bottom);
                           b.LineTo(face.Left, face.Bottom);
                           b.Close();
                       }))
                {
                    c.DrawPath(path, p);
                }
                break;
            default:
                // Soft bubbles.
                for (var i = 0; i < 4; i++)
                {
                    using var p = Fill(SKColors.White.Alpha(0.10f));
                    c.DrawCircle(rng.Range(face.Left, face.Right), rng.Range(face.Top, face.Bottom), rng.Range(18, 40), p);
                }
                break;
        }
    }

    private static void Hero(SKCanvas c, Emoji e)
    {
        const float cx = 256, cy = 252, outer = 206, ring = 16;
        using var disc = Circle(cx, cy, outer);
        Shadow(c, disc, 0, 8, 8, ShadowColor.Alpha(0.35f));
        using (var p = Fill(SKColors.White)) c.DrawPath(disc, p);

        var inner = outer - ring;
        using var innerDisc = Circle(cx, cy, inner);
        // With its centre 40 px up and a radius of 228, the gradient reaches its darkest stop just
        // at the bottom of the disc, 230 px away.
        using (var p = Radial(new SKPoint(cx, cy - 40), inner * 1.2f, [Hex("#C6A4FF"), Hex("#8A5CFF"), Hex("#5B34D6")], [0f, 0.55f, 1f]))
            c.DrawPath(innerDisc, p);
        c.Save();
        c.ClipPath(innerDisc, SKClipOperation.Intersect, true);
        using (var rays = Backgrounds.Rays(new SKPoint(cx, cy), 16, 400))
        {
            using var p = Fill(SKColors.White.Alpha(0.18f));
            c.DrawPath(rays, p);
        }
        // Lifting the clip here lets the game pictures drawn later overlap the white ring.
        c.Restore();
        InnerShadowCircle(c, cx, cy, inner);

        // A dashed inner ring for a badge-like rim.
        using (var dash = Stroke(SKColors.White.Alpha(0.55f), 5))
        {
            // At radius 174 the circle is about 1093 px round, or 42 repeats of 26 px with 1 px
            // over, so the dashes meet without a visible seam. Changing the radius or the dash
            // lengths can break that.
            dash.PathEffect = SKPathEffect.CreateDash([14, 12], 0);
            c.DrawCircle(cx, cy, inner - 16, dash);
        }

        var shadow = ShadowColor.Alpha(0.30f);
        using (var glow = Radial(new SKPoint(cx, cy), 150, [Hex("#FFF6B0").Alpha(0.85f), Hex("#FFE27A").Alpha(0)])) c.DrawCircle(cx, cy, 150, glow);
        e.DrawShadowed(c, "coin", cx, cy, 200, 6, 4, shadow);
        // The four games around the coin, tilted a little for fun.
        const float d = 150;
        // Angles are in degrees with y growing downwards, so -135 is the upper left: the car's
        // centre lands about 106 px left of and above the middle, near (150, 146).
        var items = new (string Name, float Angle, float Tilt, float Size)[]
        {
            ("racing-car", -135, -10, 156), ("rocket", -45, 0, 128), ("package", 135, -8, 116), ("sailboat", 45, 8, 124),
        };
        foreach (var (name, angle, tilt, size) in items)
        {
            var a = angle * MathF.PI / 180;
            e.DrawFitted(c, name, cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), size, 5, 4, shadow, tilt);
        }

        using var star = Fill(SKColors.White);
        // Placed near the top, right, left and bottom, in the gaps between the diagonal pictures.
        foreach (var (x, y, r) in new[] { (cx, cy - 176f, 16f), (cx + 178f, cy + 6f, 12f), (cx - 180f, cy - 4f, 13f), (cx + 4f, cy + 178f, 11f) })
        {
            using var s = Backgrounds.Sparkle(x, y, r);
            c.DrawPath(s, star);
        }
    }

    private static void Spark(SKCanvas c)
    {
        using (var p = Radial(new SKPoint(32, 32), 30, [SKColors.White.Alpha(0.75f), SKColors.White.Alpha(0.25f), SKColors.White.Alpha(0)], [0f, 0.35f, 1f]))
            c.DrawCircle(32, 32, 30, p);
        using var star = Backgrounds.Sparkle(32, 32, 30);
        using var blur = Fill(SKColors.White.Alpha(0.9f));
        // The Solid style keeps the star itself filled and adds the blur only outside it; Normal
        // would soften its edge as well.
        blur.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 2);
        c.DrawPath(star, blur);
        using var small = Backgrounds.Sparkle(32, 32, 14);
        c.Save();
        // Pivoting on (32, 32), the star's own centre, turns it in place; without those arguments
        // it would swing round the canvas corner.
        c.RotateDegrees(45, 32, 32);
        using var s2 = Fill(SKColors.White.Alpha(0.7f));
        c.DrawPath(small, s2);
        c.Restore();
    }
}
