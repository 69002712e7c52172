/*
 * Draws the interface sprites in code and hands them to Output, with Build as the one public entry
 * point. Build either asks a helper for a finished bitmap (buttons, toggles) or calls a group
 * method that draws and stores its own sprites. Shapes meant to stretch are stored with a Border,
 * whose arguments run left, bottom, right, top in pixels. Those borders are worked out from the
 * same margins, lips and radii as the drawing, so a change to one of these must reach the other.
 * Line glyphs go through Icon, which draws the shape first and adds its shadow in a second pass.
 */
using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The UI kit: panels, buttons, bars, toggles, fields and white glyph icons, drawn at two pixels per
/// canvas unit (ppu 200). Shapes that stretch carry 9-slice borders; soft shadows are baked into the
/// transparent margin around each shape.
/// </summary>
public static class UiKit
{
    private const float Ppu = 200;

    /// <summary>Face top, face bottom and lip colours of one button colour.</summary>
    private sealed record Tone(SKColor Top, SKColor Bottom, SKColor Lip, SKColor Edge);

    /// <summary>
    /// The name becomes the sprite's suffix, as in UI/button_green, and Build also looks up the
    /// round buttons by it, so renaming an entry changes output paths and can break that lookup.
    /// </summary>
    private static readonly (string Name, Tone Tone)[] Tones =
    [
        ("green", new(Hex("#8BE35A"), Hex("#45BE2C"), Hex("#2C8A1D"), Hex("#24731A"))),
        ("blue", new(Hex("#62CCFF"), Hex("#2B8CF2"), Hex("#1C5FC0"), Hex("#184FA0"))),
        ("orange", new(Hex("#FFBE55"), Hex("#FF8A1F"), Hex("#CC5C0C"), Hex("#A84A0A"))),
        ("red", new(Hex("#FF8080"), Hex("#EE4650"), Hex("#B02A3A"), Hex("#921F30"))),
        ("purple", new(Hex("#C792FF"), Hex("#8E56F2"), Hex("#6232BC"), Hex("#50289C"))),
        ("yellow", new(Hex("#FFE566"), Hex("#FFBF1A"), Hex("#D08A00"), Hex("#AD7300"))),
        ("grey", new(Hex("#DCE0EA"), Hex("#A8AFC0"), Hex("#767E94"), Hex("#636A7E"))),
    ];

    private static readonly SKColor ShadowColor = Hex("#1E0F46");

    public static void Build(Output o)
    {
        Panels(o);
        // Arguments are evaluated left to right, so Button has already set border by the time it
        // is passed on as the last argument.
        foreach (var (name, tone) in Tones) o.Sprite($"UI/button_{name}", Button(tone, out var border), Ppu, border);
        // First throws if a name listed here has no entry in Tones.
        foreach (var name in new[] { "blue", "red", "green" })
            o.Sprite($"UI/button_round_{name}", RoundButton(Tones.First(t => t.Name == name).Tone), Ppu);
        Bars(o);
        Shapes(o);
        Icons(o);
        Field(o);
        o.Sprite("UI/toggle_on", Toggle(true), Ppu);
        o.Sprite("UI/toggle_off", Toggle(false), Ppu);
    }

    // ---- panels -------------------------------------------------------------------------------

    /// <summary>Transparent margin around the panel's card (for its shadow); the header uses the same.</summary>
    private const int PanelSide = 20, PanelTop = 14, PanelBottom = 28, PanelRadius = 48, PanelLip = 6;

    private static void Panels(Output o)
    {
        const int size = 256;
        // The card spans 20 to 236 across and 14 to 228 down. The bottom margin is twice the top
        // one because the shadow is shifted 8 pixels downward and needs the room there.
        var card = new SKRect(PanelSide, PanelTop, size - PanelSide, size - PanelBottom);
        o.Sprite("UI/panel", New(size, size, c =>
        {
            var whole = RRect(card, PanelRadius);
            Shadow(c, whole, 0, 8, 10, ShadowColor.Alpha(0.30f));
            using (var lip = Fill(Hex("#D7CFF0"))) c.DrawRoundRect(whole, lip);
            // The face ends 6 pixels above the card's bottom, at 222, and is painted over the lip
            // colour, so only that strip of the lip stays visible.
            var face = RRect(new SKRect(card.Left, card.Top, card.Right, card.Bottom - PanelLip), PanelRadius);
            // The border must enclose margin, lip and corner radius, or the corners would distort
            // when stretched. It comes to 72 left and right, 84 at the bottom and 64 at the top,
            // which leaves a stretchable middle of 112 by 108 pixels.
            using (var p = Vertical(face.Rect, Hex("#FFFFFF"), Hex("#FBFAFF"))) c.DrawRoundRect(face, p);
        }), Ppu, new Border(PanelSide + PanelRadius + 4, PanelBottom + PanelLip + PanelRadius + 2, PanelSide + PanelRadius + 4, PanelTop + PanelRadius + 2));

        // The header shares the panel's side and top margins: laid over a panel of the same width with
        // their tops aligned, its rounded corners sit exactly on the card's.
        const int hh = 128;
        o.Sprite("UI/panel_header", New(size, hh, c =>
        {
            var r = new SKRect(PanelSide, PanelTop, size - PanelSide, hh);
            // The second radius squares off the bottom corners, and the strip runs to the
            // picture's last row, so it has no margin below. That is why its bottom border is just
            // 10 while the top one matches the panel's.
            var strip = RRect(r, PanelRadius, 0);
            using (var p = Vertical(r, Hex("#9B7BFF"), Hex("#6A48F0"))) c.DrawRoundRect(strip, p);
            using var path = PathOf(strip);
            // The sign of the vertical offset picks the edge: a negative one shades along the
            // bottom inside, a positive one along the top.
            InnerShadow(c, path, 0, -5, 2.5f, Hex("#3A1FA8").Alpha(0.55f));
            InnerShadow(c, path, 0, 4, 2f, SKColors.White.Alpha(0.35f));
        }), Ppu, new Border(PanelSide + PanelRadius + 4, 10, PanelSide + PanelRadius + 4, PanelTop + PanelRadius + 2));

        o.Sprite("UI/panel_inner", New(128, 128, c =>
        {
            // This inset casts no outer shadow, so it fills the picture without a margin, and a
            // border of 40 is enough to hold the 32-pixel corners.
            var rr = RRect(new SKRect(0, 0, 128, 128), 32);
            using (var p = Fill(Hex("#EEEAF8"))) c.DrawRoundRect(rr, p);
            using var path = PathOf(rr);
            InnerShadow(c, path, 0, 5, 4, Hex("#4A3A8A").Alpha(0.22f));
            InnerShadow(c, path, 0, -2, 1.5f, SKColors.White.Alpha(0.8f));
        }), Ppu, Border.All(40));
    }

    // ---- buttons ------------------------------------------------------------------------------

    private static SKBitmap Button(Tone t, out Border border)
    {
        // With these numbers the body spans 14 to 242 by 6 to 124 and the face stops at 114,
        // leaving a 10-pixel lip. The border becomes 58 at the sides, 72 at the bottom and 48 at
        // the top, so a 140 by 24 middle is left to stretch.
        const int w = 256, h = 144, side = 14, top = 6, bottom = 20, lip = 10, radius = 40;
        var body = new SKRect(side, top, w - side, h - bottom);
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - lip);
        border = new Border(side + radius + 4, bottom + lip + radius + 2, side + radius + 4, top + radius + 2);
        return New(w, h, c => DrawButton(c, RRect(body, radius), RRect(face, radius), t));
    }

    private static SKBitmap RoundButton(Tone t)
    {
        // The centre works out at (80, 80), so the face is a circle from 16 to 144 both ways. The
        // body keeps the same 64-pixel corner radius but reaches 154, which gives it short
        // straight sides and a lip of 10. The 22 rows below that hold the shadow. It is stored
        // without a border because a circle can't be sliced and stretched.
        const int w = 160, h = 176, r = 64, lip = 10;
        const float cx = w / 2f, cy = 16 + r;
        var body = new SKRoundRect(new SKRect(cx - r, cy - r, cx + r, cy + r + lip), r, r);
        var face = new SKRoundRect(new SKRect(cx - r, cy - r, cx + r, cy + r), r, r);
        return New(w, h, c => DrawButton(c, body, face, t));
    }

    /// <summary>
    /// A 3D button: soft shadow, a darker lip showing below the face, the face's vertical gradient, a
    /// glossy band across its top and a thin dark edge around everything.
    /// </summary>
    private static void DrawButton(SKCanvas c, SKRoundRect body, SKRoundRect face, Tone t)
    {
        // Painting runs from back to front: the shadow follows the whole body, the lip colour
        // fills it, and the face then covers all but the lip.
        Shadow(c, body, 0, 5, 5, ShadowColor.Alpha(0.35f));
        using (var p = Fill(t.Lip)) c.DrawRoundRect(body, p);
        using (var p = Vertical(face.Rect, t.Top, t.Bottom)) c.DrawRoundRect(face, p);
        using var facePath = PathOf(face);
        // Light from above: a bright rim along the top inside edge, a soft darkening at the bottom.
        InnerShadow(c, facePath, 0, 3, 1.5f, SKColors.White.Alpha(0.55f));
        InnerShadow(c, facePath, 0, -4, 3f, t.Lip.Alpha(0.35f));
        // Gloss band over the upper part of the face.
        var f = face.Rect;
        var gr = new SKRect(f.Left + 10, f.Top + 6, f.Right - 10, f.Top + f.Height * 0.46f);
        // The radius is capped at half the band's height so the ends stay round. For the wide
        // button the band is 108 * 0.46 - 6 = 43.68 high, so 21.84 is used instead of 40 - 8 = 32.
        var gloss = RRect(gr, Math.Min(face.Radii[0].X - 8, gr.Height / 2));
        c.Save();
        // On the round button the band's upper corners reach past the circle, so it is clipped to
        // the face. The Restore below must come before the edge stroke, which runs around the
        // larger body and would otherwise be cut off at the lip.
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        using (var p = Vertical(gr, SKColors.White.Alpha(0.42f), SKColors.White.Alpha(0.06f))) c.DrawRoundRect(gloss, p);
        c.Restore();
        using (var p = Stroke(t.Edge.Alpha(0.55f), 2.5f))
        {
            // Deflate changes the object it is called on, so the edge works on a copy of the body.
            // Shrinking by half the 2.5-pixel stroke keeps the line inside the outline. The copy
            // takes the first corner's radii for all four, which suits a body with equal corners.
            var edge = new SKRoundRect(body.Rect, body.Radii[0].X, body.Radii[0].Y);
            edge.Deflate(1.25f, 1.25f);
            c.DrawRoundRect(edge, p);
        }
    }

    // ---- bars and knob ------------------------------------------------------------------------

    private static void Bars(Output o)
    {
        o.Sprite("UI/bar_bg", New(128, 56, c =>
        {
            // A radius of 28 is half the height, which makes a pill. The border of 30 by 27 keeps
            // the round ends fixed and leaves two pixel rows to stretch vertically.
            var rr = RRect(new SKRect(0, 0, 128, 56), 28);
            using (var p = Fill(Hex("#2A1A78").Alpha(0.42f))) c.DrawRoundRect(rr, p);
            using var path = PathOf(rr);
            InnerShadow(c, path, 0, 4, 3, Hex("#0C0624").Alpha(0.45f));
            InnerShadow(c, path, 0, -2, 1f, SKColors.White.Alpha(0.28f));
        }), Ppu, new Border(30, 27, 30, 27));

        o.Sprite("UI/bar_fill", New(128, 48, c =>
        {
            var r = new SKRect(0, 0, 128, 48);
            var rr = RRect(r, 24);
            using (var p = Vertical(r, [Hex("#FFEF7A"), Hex("#FFC233"), Hex("#FF8E1F")], [0f, 0.55f, 1f])) c.DrawRoundRect(rr, p);
            using var path = PathOf(rr);
            InnerShadow(c, path, 0, -3, 2f, Hex("#C85A00").Alpha(0.45f));
            // The gloss ends round off between 12 and 18.5 pixels from the left, and likewise on
            // the right, inside the 26-pixel border, so they keep their shape when the bar is
            // stretched.
            var gr = new SKRect(12, 6, 116, 19);
            using (var p = Vertical(gr, SKColors.White.Alpha(0.65f), SKColors.White.Alpha(0.15f))) c.DrawRoundRect(RRect(gr, 6.5f), p);
        }), Ppu, new Border(26, 23, 26, 23));

        o.Sprite("UI/knob", New(80, 80, c =>
        {
            // The disc sits above the picture's middle, with 9 pixels free above it and 15 below
            // for the shadow. The highlight further down has radius 18 and is centred 10 higher,
            // so it just touches the disc's top (27 - 18 = 9) without spilling over.
            const float cx = 40, cy = 37, r = 28;
            using var disc = Circle(cx, cy, r);
            Shadow(c, disc, 0, 4, 4, ShadowColor.Alpha(0.40f));
            using (var p = Vertical(new SKRect(0, cy - r, 0, cy + r), Hex("#FFFFFF"), Hex("#E6E2F2"))) c.DrawPath(disc, p);
            using (var p = Stroke(Hex("#CFC8E6"), 1.5f)) c.DrawCircle(cx, cy, r - 0.75f, p);
            using (var p = Radial(new SKPoint(cx, cy - 10), 18, [SKColors.White, SKColors.White.Alpha(0)])) c.DrawCircle(cx, cy - 10, 18, p);
        }), Ppu);
    }

    // ---- plain shapes -------------------------------------------------------------------------

    private static void Shapes(Output o)
    {
        o.Sprite("UI/circle", New(256, 256, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawCircle(128, 128, 128, p);
        }), Ppu);

        o.Sprite("UI/ring", New(256, 256, c =>
        {
            using var p = Stroke(SKColors.White, 28);
            // The radius runs to the middle of the stroke: 113.5 plus half of 28 puts the outer
            // edge at 127.5, half a pixel inside the picture.
            c.DrawCircle(128, 128, 128 - 14 - 0.5f, p);
        }), Ppu);

        o.Sprite("UI/glow", New(256, 256, c =>
        {
            // Gaussian fall-off, sampled into gradient stops, reaching zero at the edge.
            const int n = 12;
            var colors = new SKColor[n + 1];
            var stops = new float[n + 1];
            for (var i = 0; i <= n; i++)
            {
                var t = i / (float)n;
                // The bell curve alone would end at about 0.015 and show a faint rim. Subtracting
                // that remainder in proportion to t leaves the centre at 1 and brings the edge to
                // 0; halfway out the result is about 0.34.
                var a = MathF.Exp(-4.2f * t * t) - MathF.Exp(-4.2f) * t;
                // At t = 1 the two terms cancel, and Max keeps a rounding error from giving a
                // negative alpha.
                colors[i] = SKColors.White.Alpha(Math.Max(0, a));
                stops[i] = t;
            }
            using var p = Radial(new SKPoint(128, 128), 128, colors, stops);
            c.DrawRect(0, 0, 256, 256, p);
        }), Ppu);
    }

    // ---- field and toggles --------------------------------------------------------------------

    private static void Field(Output o)
    {
        o.Sprite("UI/input_field", New(160, 96, c =>
        {
            var rr = RRect(new SKRect(2, 2, 158, 94), 24);
            using (var p = Fill(SKColors.White)) c.DrawRoundRect(rr, p);
            using var path = PathOf(rr);
            InnerShadow(c, path, 0, 5, 4, Hex("#3C2C7A").Alpha(0.16f));
            var edge = new SKRoundRect(rr.Rect, 24, 24);
            // Moving the outline in by half the stroke width keeps the 3-pixel line within the
            // white shape.
            edge.Deflate(1.5f, 1.5f);
            using (var p = Stroke(Hex("#D3CBEE"), 3)) c.DrawRoundRect(edge, p);
        }), Ppu, Border.All(30));
    }

    private static SKBitmap Toggle(bool on) => New(144, 84, c =>
    {
        // The radius is half the track's height of 64, so the ends are half circles.
        var track = RRect(new SKRect(8, 6, 136, 70), 32);
        using var path = PathOf(track);
        Shadow(c, path, 0, 3, 3, ShadowColor.Alpha(0.22f));
        using (var p = on ? Vertical(track.Rect, Hex("#7FE052"), Hex("#3DB52A")) : Vertical(track.Rect, Hex("#CBCFDA"), Hex("#AAB0C0")))
            c.DrawRoundRect(track, p);
        // Drawn before the knob, so the track's inner shading passes beneath it.
        InnerShadow(c, path, 0, 4, 3, (on ? Hex("#1F6E12") : Hex("#4E5468")).Alpha(0.45f));
        // The knob sits on the centre of one end cap, 136 - 32 = 104 when on and 8 + 32 = 40 when
        // off. With radius 27 it leaves 5 pixels of track around it.
        var cx = on ? 104f : 40f;
        const float cy = 38, r = 27;
        using var knob = Circle(cx, cy, r);
        Shadow(c, knob, 0, 3, 3, ShadowColor.Alpha(0.40f));
        using (var p = Vertical(new SKRect(0, cy - r, 0, cy + r), Hex("#FFFFFF"), Hex("#E8E4F2"))) c.DrawPath(knob, p);
    });

    // ---- glyph icons --------------------------------------------------------------------------

    private static void Icons(Output o)
    {
        Icon(o, "icon_close", (c, p) =>
        {
            c.DrawLine(38, 38, 90, 90, p);
            c.DrawLine(90, 38, 38, 90, p);
        });
        Icon(o, "icon_check", (c, p) =>
        {
            using var path = Path(b =>
            {
                b.MoveTo(30, 66);
                b.LineTo(54, 90);
                b.LineTo(100, 40);
            });
            c.DrawPath(path, p);
        });
        Icon(o, "icon_back", (c, p) =>
        {
            c.DrawLine(36, 64, 98, 64, p);
            using var head = Path(b =>
            {
                b.MoveTo(64, 34);
                b.LineTo(34, 64);
                b.LineTo(64, 94);
            });
            c.DrawPath(head, p);
        });
        Icon(o, "icon_sound_on", (c, p) =>
        {
            Speaker(c);
            using var wave = Stroke(SKColors.White, 10);
            // Angles start at the positive x axis, so a sweep of 100 from -50 opens evenly to the
            // right. Both arcs share the centre (62, 64), level with the speaker's middle.
            c.DrawArc(new SKRect(62 - 18, 64 - 18, 62 + 18, 64 + 18), -50, 100, false, wave);
            c.DrawArc(new SKRect(62 - 36, 64 - 36, 62 + 36, 64 + 36), -50, 100, false, wave);
        });
        Icon(o, "icon_sound_off", (c, p) =>
        {
            Speaker(c);
            using var x = Stroke(SKColors.White, 10);
            c.DrawLine(80, 50, 106, 76, x);
            c.DrawLine(106, 50, 80, 76, x);
        });
        Icon(o, "icon_chat", (c, p) => ChatBubble(c));
        Icon(o, "icon_music_on", (c, p) => Notes(c));
        Icon(o, "icon_music_off", (c, p) =>
        {
            Notes(c);
            // Cut a gap around the slash so it reads cleanly across the notes.
            using (var cut = Stroke(SKColors.Transparent, 24)) { cut.BlendMode = SKBlendMode.Clear; c.DrawLine(24, 26, 104, 106, cut); }
            using var slash = Stroke(SKColors.White, 11);
            c.DrawLine(24, 26, 104, 106, slash);
        });
    }

    /// <summary>
    /// A 128-pixel white glyph with a faint shadow below it. The glyph is drawn into its own layer so
    /// that clearing parts of it (music_off's gap) leaves the shadow to follow the final shape.
    /// </summary>
    private static void Icon(Output o, string name, Action<SKCanvas, SKPaint> draw)
    {
        // The bitmap has to stay alive until the second drawing below has read it.
        using var glyph = New(128, 128, c =>
        {
            // This 20-pixel stroke serves the plain line glyphs; the others ignore it and make
            // their own paints.
            using var p = Stroke(SKColors.White, 20);
            draw(c, p);
        });
        o.Sprite($"UI/{name}", New(128, 128, c =>
        {
            using var shadow = new SKPaint
            {
                IsAntialias = true,
                ImageFilter = SKImageFilter.CreateDropShadow(0, 4, 2.5f, 2.5f, ShadowColor.Alpha(0.30f)),
            };
            using var image = SKImage.FromBitmap(glyph);
            c.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), shadow);
        }), Ppu);
    }

    private static void Speaker(SKCanvas c)
    {
        using var path = Path(b =>
        {
            b.MoveTo(22, 50);
            b.LineTo(40, 50);
            b.LineTo(64, 28);
            b.LineTo(64, 100);
            b.LineTo(40, 78);
            b.LineTo(22, 78);
            b.Close();
        });
        using var p = Fill(SKColors.White);
        // Stroking as well as filling grows the shape by 4 pixels on each side and rounds its
        // corners.
        p.Style = SKPaintStyle.StrokeAndFill;
        p.StrokeWidth = 8;
        p.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, p);
    }

    /// <summary>A solid speech bubble with its tail at the lower left and three dots cut out of it.</summary>
    private static void ChatBubble(SKCanvas c)
    {
        using var tail = Path(b =>
        {
            b.MoveTo(34, 84);
            b.LineTo(26, 110);
            b.LineTo(62, 88);
            b.Close();
        });
        using var p = Fill(SKColors.White);
        p.Style = SKPaintStyle.StrokeAndFill;
        p.StrokeWidth = 4;
        p.StrokeJoin = SKStrokeJoin.Round;
        // Bubble and tail overlap and share one opaque paint, so they merge without a seam.
        c.DrawRoundRect(RRect(new SKRect(18, 22, 110, 92), 30), p);
        c.DrawPath(tail, p);
        using var cut = Fill(SKColors.Transparent);
        cut.BlendMode = SKBlendMode.Clear;
        // The dots are erased last, since filling the bubble afterwards would close them. They lie
        // on its middle row, (22 + 92) / 2 = 57.
        foreach (var x in new[] { 42f, 64f, 86f }) c.DrawCircle(x, 57, 8, cut);
    }

    private static void Notes(SKCanvas c)
    {
        using var fill = Fill(SKColors.White);
        // Two note heads, tilted like printed ones.
        foreach (var (x, y) in new[] { (42f, 92f), (90f, 82f) })
        {
            c.Save();
            // Turning about the head's own centre tilts it without moving it, and Save and Restore
            // keep one head's rotation from affecting the next.
            c.RotateDegrees(-22, x, y);
            c.DrawOval(x, y, 16, 12, fill);
            c.Restore();
        }
        using var stem = Stroke(SKColors.White, 9, SKStrokeCap.Butt);
        // Each stem stands 12.5 to the right of its head's centre. Its flat ends are hidden, the
        // lower one in the head and the upper one under the beam.
        c.DrawLine(54.5f, 90, 54.5f, 36, stem);
        c.DrawLine(102.5f, 80, 102.5f, 24, stem);
        // The beam joining the stems.
        using var beam = Path(b =>
        {
            b.MoveTo(50, 30);
            b.LineTo(107, 18);
            b.LineTo(107, 36);
            b.LineTo(50, 48);
            b.Close();
        });
        using var bp = Fill(SKColors.White);
        bp.Style = SKPaintStyle.StrokeAndFill;
        bp.StrokeWidth = 3;
        bp.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(beam, bp);
    }
}
