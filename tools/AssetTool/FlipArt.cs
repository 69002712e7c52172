using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// Flip the box's pictures under Sprites/Gameplay/FlipBox/: the play area (a sky with clouds and hills,
/// bunting between two striped posts, a party stage to land on), the boxes of the four stake
/// levels (a cardboard crate and three gift boxes, each with its lid and bow on the upright
/// face), the box's shadow, the cues (a green check, a red cross, a "+1") and the little
/// picture of the help overlay. All of it is drawn here; no emoji.
/// </summary>
public static class FlipArt
{
    /// <summary>Play area: 128 pixels per world unit, as the race's track.</summary>
    private const float AreaPpu = 128;

    /// <summary>Boxes and cues: 200 pixels per world unit.</summary>
    private const float PiecePpu = 200;

    /// <summary>The box's side in pixels (0.9 world units).</summary>
    private const int BoxPx = 180;

    private static readonly SKColor Ink = Hex("#1E0F46");

    /// <summary>The play area's picture spans world y from 5 (top) to -5, x from -2.875 to 2.875.</summary>
    private const float AreaW = 736, AreaH = 1280;

    private static float Px(float worldX) => AreaW / 2 + worldX * AreaPpu;

    private static float Py(float worldY) => (5 - worldY) * AreaPpu;

    /// <summary>World height of the stage's top edge; its collider's top is a little lower, in the surface.</summary>
    private const float StageTop = -1.94f;

    /// <summary>A box's look: body gradient, lid, ribbon (or tape), and whether it carries a bow.</summary>
    private sealed record BoxLook(string Top, string Bottom, string LidTop, string LidBottom, string Ribbon, string RibbonShade, bool Bow, bool Crate);

    private static readonly BoxLook[] Boxes =
    [
        new("#E9B477", "#C98A4C", "#DDA464", "#C68A4E", "#F6DFAE", "#D9B87C", Bow: false, Crate: true),
        new("#66C2FF", "#2C82E6", "#8AD6FF", "#3A94F0", "#FFD84A", "#D9A400", Bow: true, Crate: false),
        new("#C193FF", "#7E4CE8", "#D4B0FF", "#8F5CF0", "#FFD23F", "#D39A00", Bow: true, Crate: false),
        new("#FFDD5C", "#E6A800", "#FFE98A", "#F0B810", "#F0424C", "#B5202E", Bow: true, Crate: false),
    ];

    public static void Build(Output o)
    {
        o.Sprite("Gameplay/FlipBox/flip_backdrop", New((int)AreaW, (int)AreaH, Backdrop), AreaPpu);
        o.Sprite("Gameplay/FlipBox/flip_stage", New((int)AreaW, 392, Stage), AreaPpu);
        o.Sprite("Gameplay/FlipBox/flip_post", New(64, 725, Post), AreaPpu);
        o.Sprite("Gameplay/FlipBox/flip_shadow", New(128, 32, BoxShadow), AreaPpu);
        for (var i = 0; i < Boxes.Length; i++)
        {
            var look = Boxes[i];
            o.Sprite($"Gameplay/FlipBox/flip_box_{i + 1}", New(BoxPx, BoxPx, c => Box(c, look, BoxPx)), PiecePpu);
        }
        o.Sprite("Gameplay/FlipBox/flip_check", New(160, 160, c => Badge(c, Hex("#52DE7A"), Hex("#1E9A48"), Check)), PiecePpu);
        o.Sprite("Gameplay/FlipBox/flip_cross", New(160, 160, c => Badge(c, Hex("#FF6B6B"), Hex("#C42336"), Cross)), PiecePpu);
        var bold = o.PathOf("Fonts/Inter-Bold.ttf");
        o.Sprite("Gameplay/FlipBox/flip_plus_one", New(180, 128, c => PlusOne(c, bold)), PiecePpu);
        o.Sprite("Gameplay/FlipBox/flip_help", New(300, 150, Help), PiecePpu);
    }

    // ---- the play area -------------------------------------------------------------------

    private static void Backdrop(SKCanvas c)
    {
        var rng = new Rng(3003);
        var all = new SKRect(0, 0, AreaW, AreaH);
        using (var p = Vertical(all, [Hex("#5EC2FF"), Hex("#8FD6FF"), Hex("#CFF0FF"), Hex("#E9FAFF")], [0f, 0.3f, 0.62f, 0.72f])) c.DrawRect(all, p);

        // A soft sun low behind the hills, so the middle of the sky, where the box flies, is brightest.
        var sun = new SKPoint(Px(0), Py(-0.6f));
        using (var p = Radial(sun, 420, [SKColors.White.Alpha(0.55f), Hex("#FFF6C8").Alpha(0.25f), SKColors.White.Alpha(0)], [0, 0.4f, 1])) c.DrawCircle(sun, 420, p);

        // Clouds: clusters of white circles with a bluish underside.
        foreach (var (x, y, s) in new[] { (-1.9f, 2.55f, 1.05f), (1.75f, 1.55f, 1.25f), (-1.2f, 0.35f, 0.8f), (2.1f, -0.45f, 0.7f), (0.4f, 2.95f, 0.65f) })
            Cloud(c, Px(x), Py(y), s * 64, rng);

        // Two rows of hills, the far one paler.
        Hills(c, Py(-1.05f), 70, Hex("#A6E88C"), Hex("#8BD971"), 4, 0.7f, rng);
        Hills(c, Py(-1.45f), 60, Hex("#74D65A"), Hex("#4FB83F"), 3, 2.1f, rng);
        // Bushes along the front hills' foot, peeking over the stage at both sides.
        for (var i = 0; i < 9; i++)
        {
            var x = i * AreaW / 8 + rng.Range(-20, 20);
            Bush(c, x, Py(-1.9f), rng.Range(26, 40), rng);
        }
        // Grass below (hidden behind the stage, shown only where the window is wider).
        using (var p = Vertical(new SKRect(0, Py(-1.9f), AreaW, AreaH), Hex("#5BC94A"), Hex("#3FA83A"))) c.DrawRect(0, Py(-1.9f), AreaW, AreaH - Py(-1.9f), p);

        Bunting(c, rng);
    }

    private static void Cloud(SKCanvas c, float cx, float cy, float r, Rng rng)
    {
        var puffs = new List<(float X, float Y, float R)>
        {
            (cx - r * 1.1f, cy + r * 0.25f, r * 0.62f), (cx - r * 0.35f, cy - r * 0.2f, r * 0.85f),
            (cx + r * 0.55f, cy - r * 0.05f, r * 0.75f), (cx + r * 1.25f, cy + r * 0.3f, r * 0.5f),
        };
        using var shape = Path(b =>
        {
            foreach (var (x, y, pr) in puffs) b.AddCircle(x, y, pr);
            b.AddRoundRect(new SKRoundRect(new SKRect(cx - r * 1.6f, cy, cx + r * 1.7f, cy + r * 0.75f), r * 0.37f));
        });
        using var union = shape.Simplify() ?? shape;
        Shadow(c, union, 0, r * 0.12f, r * 0.12f, Hex("#4A90C8").Alpha(0.18f));
        using (var p = Vertical(union.Bounds, SKColors.White, SKColors.White, Hex("#E3F2FF"))) c.DrawPath(union, p);
        _ = rng;
    }

    private static void Hills(SKCanvas c, float baseY, float amplitude, SKColor top, SKColor bottom, int humps, float phase, Rng rng)
    {
        using var hill = Path(b =>
        {
            b.MoveTo(0, AreaH);
            b.LineTo(0, baseY);
            const int steps = 48;
            for (var i = 0; i <= steps; i++)
            {
                var x = i * AreaW / steps;
                var y = baseY - amplitude * (0.55f + 0.45f * MathF.Sin(phase + x / AreaW * MathF.PI * humps));
                b.LineTo(x, y);
            }
            b.LineTo(AreaW, AreaH);
            b.Close();
        });
        using (var p = Vertical(new SKRect(0, baseY - amplitude, AreaW, baseY + 120), top, bottom)) c.DrawPath(hill, p);
        InnerShadow(c, hill, 0, 5, 3, SKColors.White.Alpha(0.35f));
        // A few tufts on the slope.
        for (var i = 0; i < 14; i++)
        {
            using var t = Fill(bottom.Alpha(0.5f));
            c.DrawOval(rng.Range(10, AreaW - 10), baseY + rng.Range(-10, 60), rng.Range(6, 11), rng.Range(2.5f, 4.5f), t);
        }
    }

    private static void Bush(SKCanvas c, float cx, float baseY, float r, Rng rng)
    {
        using var shape = Path(b =>
        {
            b.AddCircle(cx - r * 0.7f, baseY - r * 0.45f, r * 0.6f);
            b.AddCircle(cx, baseY - r * 0.8f, r * 0.75f);
            b.AddCircle(cx + r * 0.7f, baseY - r * 0.4f, r * 0.58f);
            b.AddRect(new SKRect(cx - r * 1.2f, baseY - r * 0.45f, cx + r * 1.2f, baseY + 4));
        });
        using var union = shape.Simplify() ?? shape;
        using (var p = Vertical(union.Bounds, Hex("#5ED14A"), Hex("#2E9A34"))) c.DrawPath(union, p);
        InnerShadow(c, union, 0, 4, 2.5f, SKColors.White.Alpha(0.4f));
        if (rng.Next() < 0.6f)
        {
            using var berry = Fill(rng.Next() < 0.5f ? Hex("#FF7AB8") : Hex("#FFF27A"));
            c.DrawCircle(cx + rng.Range(-r * 0.6f, r * 0.6f), baseY - r * rng.Range(0.5f, 1.1f), 3.5f, berry);
            c.DrawCircle(cx + rng.Range(-r * 0.6f, r * 0.6f), baseY - r * rng.Range(0.4f, 0.9f), 3f, berry);
        }
    }

    /// <summary>A string of little flags sagging between the two posts' caps.</summary>
    private static void Bunting(SKCanvas c, Rng rng)
    {
        var left = new SKPoint(Px(-2.48f), Py(3.5f));
        var right = new SKPoint(Px(2.48f), Py(3.5f));
        const float sag = 56;
        SKPoint At(float t) => new(left.X + (right.X - left.X) * t, left.Y + sag * 4 * t * (1 - t));
        using (var line = Stroke(Hex("#6B4A9A"), 3))
        using (var path = Path(b =>
        {
            b.MoveTo(left);
            for (var i = 1; i <= 40; i++) b.LineTo(At(i / 40f));
        }))
        {
            c.DrawPath(path, line);
        }
        string[] colors = ["#FF5C7A", "#FFD23F", "#3ED16A", "#3D8BFF", "#A86BFF", "#FF8A2A"];
        const int flags = 11;
        for (var i = 0; i < flags; i++)
        {
            var t0 = (i + 0.5f) / (flags + 1) + 0.02f;
            var t1 = t0 + 0.6f / (flags + 1);
            var a = At(t0);
            var b = At(t1);
            var mid = new SKPoint((a.X + b.X) / 2, (a.Y + b.Y) / 2 + 40);
            using var flag = Path(p =>
            {
                p.MoveTo(a);
                p.LineTo(b);
                p.LineTo(mid);
                p.Close();
            });
            Shadow(c, flag, 1, 3, 2, Ink.Alpha(0.18f));
            using (var p = Fill(Hex(colors[i % colors.Length]))) c.DrawPath(flag, p);
            InnerShadow(c, flag, 0, 3, 1.5f, SKColors.White.Alpha(0.45f));
        }
        _ = rng;
    }

    /// <summary>The stage the box lands on: a warm top surface over a pleated skirt with a trim of little lights.</summary>
    private static void Stage(SKCanvas c)
    {
        const float w = AreaW, h = 392, top = 0, surface = 26, trim = 22;
        // The surface, seen a little from above.
        var face = new SKRect(0, top, w, top + surface);
        using (var p = Vertical(face, Hex("#FFE9A6"), Hex("#FFD25A"))) c.DrawRect(face, p);
        using (var p = Fill(SKColors.White.Alpha(0.7f))) c.DrawRect(0, top, w, 3, p);
        // The trim under the edge: gold with bulbs.
        var band = new SKRect(0, top + surface, w, top + surface + trim);
        using (var p = Vertical(band, Hex("#FFB13B"), Hex("#E8811A"))) c.DrawRect(band, p);
        for (var x = 18f; x < w; x += 36)
        {
            using (var glow = Radial(new SKPoint(x, band.MidY), 12, [Hex("#FFF8D0").Alpha(0.9f), Hex("#FFF8D0").Alpha(0)])) c.DrawCircle(x, band.MidY, 12, glow);
            using var bulb = Fill(Hex("#FFFBE6"));
            c.DrawCircle(x, band.MidY, 4.5f, bulb);
        }
        // The skirt: pleats of magenta, each lit from the left.
        var skirt = new SKRect(0, band.Bottom, w, h);
        using (var p = Vertical(skirt, Hex("#E8489A"), Hex("#B8207A"))) c.DrawRect(skirt, p);
        const float pleat = 46;
        for (var x = -pleat / 2; x < w; x += pleat)
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(x, 0), new SKPoint(x + pleat, 0),
                    [SKColors.White.Alpha(0.16f), SKColors.White.Alpha(0), Ink.Alpha(0.16f)], [0, 0.45f, 1], SKShaderTileMode.Clamp),
            };
            c.DrawRect(x, skirt.Top, pleat, skirt.Height, p);
        }
        // Scalloped hem of the trim's shadow falling on the skirt.
        using (var s = Fill(Ink.Alpha(0.22f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            for (var x = 0f; x < w + pleat; x += pleat) c.DrawOval(x, skirt.Top + 2, pleat * 0.55f, 9, s);
        }
        // Stars on the skirt.
        var rng = new Rng(77);
        for (var i = 0; i < 9; i++)
        {
            var x = 40 + i * (w - 80) / 8 + rng.Range(-10, 10);
            var y = skirt.Top + 70 + (i % 2) * 90 + rng.Range(-12, 12);
            using var star = Backgrounds.Sparkle(x, y, rng.Range(13, 19));
            using var p = Fill(Hex("#FFE27A").Alpha(0.85f));
            c.DrawPath(star, p);
        }
        // The surface's front edge catches the light.
        using (var p = Fill(Ink.Alpha(0.18f))) c.DrawRect(0, face.Bottom - 3, w, 3, p);
    }

    /// <summary>A side wall: a candy-striped post with a round cap.</summary>
    private static void Post(SKCanvas c)
    {
        const float w = 64, h = 725, cx = w / 2, pw = 46, cap = 28;
        var body = new SKRect(cx - pw / 2, cap, cx + pw / 2, h);
        var rr = RRect(body, 10);
        using var bodyPath = PathOf(rr);
        Shadow(c, bodyPath, 3, 4, 4, Ink.Alpha(0.25f));
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(rr, p);
        c.Save();
        c.ClipPath(bodyPath, SKClipOperation.Intersect, true);
        using (var red = Fill(Hex("#FF4B5C")))
        {
            for (var y = -40f; y < h + 40; y += 56)
            {
                using var stripe = Path(b =>
                {
                    b.MoveTo(body.Left, y);
                    b.LineTo(body.Right, y - 22);
                    b.LineTo(body.Right, y + 4);
                    b.LineTo(body.Left, y + 26);
                    b.Close();
                });
                c.DrawPath(stripe, red);
            }
        }
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0),
                [SKColors.White.Alpha(0.35f), SKColors.White.Alpha(0), Ink.Alpha(0.22f)], [0, 0.4f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(body, p);
        }
        c.Restore();
        // The cap.
        using (var s = Fill(Ink.Alpha(0.25f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawCircle(cx + 2, cap + 3, cap - 2, s);
        }
        using (var p = Radial(new SKPoint(cx - 8, cap - 9), cap * 1.6f, [Hex("#FFF4B0"), Hex("#FFC21F"), Hex("#D98A00")], [0, 0.5f, 1])) c.DrawCircle(cx, cap, cap - 2, p);
    }

    private static void BoxShadow(SKCanvas c)
    {
        using var p = Fill(Ink.Alpha(0.55f));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        c.DrawOval(64, 16, 52, 9, p);
    }

    // ---- the boxes -----------------------------------------------------------------------

    /// <summary>
    /// A box filling a square of <paramref name="s"/> pixels: the lid and its bow (or, on the
    /// crate, the tape and "this way up" arrows) on the upright face's top, the ribbon down the
    /// middle behind where the avatar sits.
    /// </summary>
    private static void Box(SKCanvas c, BoxLook look, float s)
    {
        var k = s / 180f;
        var body = new SKRect(2 * k, 2 * k, s - 2 * k, s - 2 * k);
        var rr = RRect(body, 16 * k);
        using var shape = PathOf(rr);
        using (var p = Vertical(body, Hex(look.Top), Hex(look.Bottom))) c.DrawRoundRect(rr, p);
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        var lid = new SKRect(body.Left, body.Top, body.Right, body.Top + 50 * k);
        using (var p = Vertical(lid, Hex(look.LidTop), Hex(look.LidBottom))) c.DrawRect(lid, p);
        // The lid's edge throws a shadow onto the box.
        using (var sh = Fill(Ink.Alpha(0.25f)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3 * k);
            c.DrawRect(body.Left, lid.Bottom, body.Width, 5 * k, sh);
        }
        using (var line = Fill(Mix(Hex(look.LidBottom), Ink, 0.25f))) c.DrawRect(body.Left, lid.Bottom - 2 * k, body.Width, 3 * k, line);
        var cx = s / 2;
        var ribbon = look.Crate ? 40 * k : 28 * k;
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx - ribbon / 2, 0), new SKPoint(cx + ribbon / 2, 0),
                [Hex(look.Ribbon), Mix(Hex(look.Ribbon), SKColors.White, 0.3f), Hex(look.RibbonShade)], [0, 0.35f, 1], SKShaderTileMode.Clamp),
        })
        {
            if (look.Crate) p.Color = p.Color.WithAlpha(220);
            c.DrawRect(cx - ribbon / 2, body.Top, ribbon, body.Height, p);
        }
        if (look.Crate)
        {
            // Cardboard fibres and the flaps' seam under the tape.
            var rng = new Rng(515);
            for (var i = 0; i < 60; i++)
            {
                using var f = Fill(Ink.Alpha(rng.Range(0.03f, 0.07f)));
                c.DrawRect(rng.Range(body.Left, body.Right), rng.Range(body.Top, body.Bottom), rng.Range(6, 16) * k, 1.2f * k, f);
            }
            using var arrow = Fill(Hex("#7A4A1E").Alpha(0.85f));
            foreach (var ax in new[] { 30 * k, s - 30 * k })
            {
                foreach (var dx in new[] { -8 * k, 8 * k })
                {
                    using var up = Path(b =>
                    {
                        var x = ax + dx;
                        b.MoveTo(x, 10 * k);
                        b.LineTo(x + 6 * k, 20 * k);
                        b.LineTo(x + 2.2f * k, 20 * k);
                        b.LineTo(x + 2.2f * k, 34 * k);
                        b.LineTo(x - 2.2f * k, 34 * k);
                        b.LineTo(x - 2.2f * k, 20 * k);
                        b.LineTo(x - 6 * k, 20 * k);
                        b.Close();
                    });
                    c.DrawPath(up, arrow);
                }
            }
        }
        c.Restore();
        // Gloss and a darker rim, so the box reads as a solid.
        InnerShadow(c, shape, 0, 4 * k, 2.5f * k, SKColors.White.Alpha(0.45f));
        InnerShadow(c, shape, 0, -5 * k, 3 * k, Ink.Alpha(0.30f));
        using (var rim = Stroke(Mix(Hex(look.Bottom), Ink, 0.35f), 3 * k)) c.DrawRoundRect(rr, rim);
        if (look.Bow) Bow(c, cx, 26 * k, k, Hex(look.Ribbon), Hex(look.RibbonShade));
        // A pale plate behind the avatar, so any avatar colour reads on any box.
        using (var plate = Fill(SKColors.White.Alpha(0.55f))) c.DrawCircle(cx, 111 * k, 50 * k, plate);
    }

    /// <summary>A ribbon bow: two loops and a knot, on the lid.</summary>
    private static void Bow(SKCanvas c, float cx, float cy, float k, SKColor ribbon, SKColor shade)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = Path(b =>
            {
                b.MoveTo(cx, cy);
                b.CubicTo(cx + side * 20 * k, cy - 26 * k, cx + side * 46 * k, cy - 16 * k, cx + side * 40 * k, cy + 2 * k);
                b.CubicTo(cx + side * 36 * k, cy + 16 * k, cx + side * 16 * k, cy + 10 * k, cx, cy);
                b.Close();
            });
            Shadow(c, loop, 0, 2 * k, 2 * k, Ink.Alpha(0.3f));
            using (var p = Fill(ribbon)) c.DrawPath(loop, p);
            InnerShadow(c, loop, 0, -3 * k, 2 * k, shade.Alpha(0.8f));
            using var hole = Fill(shade.Alpha(0.6f));
            c.DrawOval(cx + side * 24 * k, cy - 2 * k, 6 * k, 4 * k, hole);
        }
        using (var knot = Fill(shade)) c.DrawRoundRect(new SKRect(cx - 9 * k, cy - 9 * k, cx + 9 * k, cy + 9 * k), 5 * k, 5 * k, knot);
        using (var hi = Fill(Mix(ribbon, SKColors.White, 0.4f))) c.DrawRoundRect(new SKRect(cx - 6 * k, cy - 7 * k, cx + 4 * k, cy - 1 * k), 3 * k, 3 * k, hi);
    }

    // ---- cues ------------------------------------------------------------------------------

    /// <summary>A round badge with a white glyph, lit from above, with a soft shadow.</summary>
    private static void Badge(SKCanvas c, SKColor light, SKColor dark, Action<SKCanvas, float, float, float> glyph)
    {
        const float cx = 80, cy = 76, r = 66;
        using var disc = Circle(cx, cy, r);
        Shadow(c, disc, 0, 5, 5, Ink.Alpha(0.35f));
        using (var p = Radial(new SKPoint(cx - 18, cy - 24), r * 1.6f, [Mix(light, SKColors.White, 0.35f), light, dark], [0, 0.45f, 1])) c.DrawPath(disc, p);
        using (var ring = Stroke(SKColors.White, 7)) c.DrawCircle(cx, cy, r - 5, ring);
        glyph(c, cx, cy + 2, r);
    }

    private static void Check(SKCanvas c, float cx, float cy, float r)
    {
        using var path = Path(b =>
        {
            b.MoveTo(cx - r * 0.42f, cy + r * 0.02f);
            b.LineTo(cx - r * 0.1f, cy + r * 0.32f);
            b.LineTo(cx + r * 0.45f, cy - r * 0.3f);
        });
        using (var shadow = Stroke(Ink.Alpha(0.25f), 19)) { c.Save(); c.Translate(0, 3); c.DrawPath(path, shadow); c.Restore(); }
        using var p = Stroke(SKColors.White, 17);
        c.DrawPath(path, p);
    }

    private static void Cross(SKCanvas c, float cx, float cy, float r)
    {
        var d = r * 0.33f;
        using var path = Path(b =>
        {
            b.MoveTo(cx - d, cy - d);
            b.LineTo(cx + d, cy + d);
            b.MoveTo(cx + d, cy - d);
            b.LineTo(cx - d, cy + d);
        });
        using (var shadow = Stroke(Ink.Alpha(0.25f), 19)) { c.Save(); c.Translate(0, 3); c.DrawPath(path, shadow); c.Restore(); }
        using var p = Stroke(SKColors.White, 17);
        c.DrawPath(path, p);
    }

    private static void PlusOne(SKCanvas c, string boldFont)
    {
        using var typeface = SKTypeface.FromFile(boldFont) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 104);
        const float x = 90, y = 100;
        using var outline = Fill(Hex("#1E8A43"));
        outline.Style = SKPaintStyle.Stroke;
        outline.StrokeWidth = 14;
        outline.StrokeJoin = SKStrokeJoin.Round;
        using (var shadow = Fill(Ink.Alpha(0.3f)))
        {
            shadow.Style = SKPaintStyle.Stroke;
            shadow.StrokeWidth = 14;
            shadow.StrokeJoin = SKStrokeJoin.Round;
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawText("+1", x + 1, y + 5, SKTextAlign.Center, font, shadow);
        }
        c.DrawText("+1", x, y, SKTextAlign.Center, font, outline);
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 100), [Hex("#FFFFFF"), Hex("#E4FFD0")], null, SKShaderTileMode.Clamp),
        };
        c.DrawText("+1", x, y, SKTextAlign.Center, font, fill);
    }

    /// <summary>The help overlay's picture: a box on its side, its throw over a dashed arc, the box upright with a check.</summary>
    private static void Help(SKCanvas c)
    {
        var look = Boxes[1];
        void MiniBox(float cx, float cy, float degrees)
        {
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(degrees);
            c.Translate(-36, -36);
            Box(c, look, 72);
            c.Restore();
        }
        using (var ground = Fill(Hex("#FFD25A"))) c.DrawRoundRect(new SKRect(8, 128, 292, 140), 6, 6, ground);
        MiniBox(52, 92, 90);
        using (var arc = Stroke(Hex("#6B4A9A"), 6))
        {
            arc.PathEffect = SKPathEffect.CreateDash([12, 10], 0);
            using var path = Path(b =>
            {
                b.MoveTo(78, 50);
                b.QuadTo(150, -22, 214, 44);
            });
            c.DrawPath(path, arc);
        }
        using (var head = Fill(Hex("#6B4A9A")))
        using (var tip = Path(b =>
        {
            b.MoveTo(226, 58);
            b.LineTo(200, 46);
            b.LineTo(222, 30);
            b.Close();
        }))
        {
            c.DrawPath(tip, head);
        }
        MiniBox(248, 92, 0);
        c.Save();
        c.Translate(250, 24);
        c.Scale(0.3f);
        c.Translate(-80, -76);
        Badge(c, Hex("#52DE7A"), Hex("#1E9A48"), Check);
        c.Restore();
    }
}
