/*
 * Draws the race's track, finish line, cars, riders and skid marks as sprites, in code and from
 * emoji pictures. Program calls Build after resetting the Sprites folder and before writing the
 * manifest; Build gives each drawing method a fresh canvas and hands the result to the Output
 * under a fixed path and scale. Within a method the order of calls is the order of layers, so
 * shadows come first and small details last. The car methods share CarShadow, Wheel and Gloss, and
 * use fixed pixel positions that fit only the canvas sizes set in Build. Provenance separately
 * lists the sprites that contain emoji, and has to agree with what Build draws.
 */
using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The race's pictures under Sprites/Gameplay/Race/: the track (grass, a two-lane road with kerbs,
/// lane markings and a start line), the chequered finish line and its flags, top-down cars for
/// each stake level in several colours, the level-1 riders (animal faces in helmets) and the
/// skid marks. Cars point up the screen, the way they drive.
/// </summary>
public static class RaceArt
{
    /// <summary>Track and finish: 128 pixels per world unit, a little above the 113.6 the 1136-pixel screen shows.</summary>
    private const float TrackPpu = 128;

    /// <summary>Cars, riders and skid: 200 pixels per world unit.</summary>
    private const float PiecePpu = 200;

    /// <summary>
    /// Used translucent for the shadows and, in Rider, mixed into the helmet colour for its darker
    /// edge, so a change here shifts the tone of the whole set.
    /// </summary>
    private static readonly SKColor Ink = Hex("#1E0F46");

    /// <summary>Car colours: body, darker trim.</summary>
    public static readonly (string Name, string Body, string Trim)[] Paints =
    [
        ("red", "#FF4B4B", "#B51E2E"), ("blue", "#3D8BFF", "#1C4FB8"), ("green", "#3ED16A", "#1E8A43"),
        ("yellow", "#FFD23F", "#D19A0A"), ("purple", "#A86BFF", "#6A34C4"), ("orange", "#FF8A2A", "#C2530A"),
    ];

    /// <summary>
    /// The order sets the file names: "dog-face" becomes rider_1 and "monkey-face" rider_6, so
    /// reordering puts a different animal behind an existing name. HelmetColors is read with the
    /// same index and needs at least as many entries; "fox", third here, gets "#8FD3FF".
    /// </summary>
    public static readonly string[] Riders = ["dog-face", "cat-face", "fox", "panda", "tiger-face", "monkey-face"];
    private static readonly string[] HelmetColors = ["#FFFFFF", "#FFE066", "#8FD3FF", "#FFB3D9", "#B7F5A8", "#FFC78F"];

    /// <summary>
    /// Pairs a sprite path with the emoji icons drawn into it. Nothing ties the list to Build, so a
    /// new emoji in Track or a renamed sprite has to be entered here by hand. Cars, skid and finish
    /// line are absent because their methods use no emoji.
    /// </summary>
    public static IEnumerable<(string Path, string[] Emoji)> Provenance()
    {
        // The same i + 1 numbering as in Build keeps these paths equal to the written ones.
        for (var i = 0; i < Riders.Length; i++) yield return ($"Gameplay/Race/rider_{i + 1}", [Riders[i]]);
        yield return ("Gameplay/Race/finish_flag", ["chequered-flag"]);
        yield return ("Gameplay/Race/track", ["deciduous-tree", "evergreen-tree", "blossom"]);
    }

    /// <summary>
    /// Needs an open Emoji for the track, the flag and the riders. A canvas size divided by its
    /// scale gives the size in world units: the kart's 132 by 212 pixels at 200 per unit is 0.66 by
    /// 1.06, which fits a lane 1 unit wide.
    /// </summary>
    public static void Build(Emoji e, Output o)
    {
        // 736 by 1280 pixels at 128 per unit makes 5.75 by 10 world units; Track repeats both
        // pixel sizes as constants, so they change together.
        o.Sprite("Gameplay/Race/track", New(736, 1280, c => Track(c, e)), TrackPpu);
        o.Sprite("Gameplay/Race/finish_line", New(300, 44, FinishLine), TrackPpu);
        o.Sprite("Gameplay/Race/finish_flag", New(96, 96, c => e.DrawShadowed(c, "chequered-flag", 48, 46, 86, 3, 2.5f, Ink.Alpha(0.3f))), TrackPpu);
        o.Sprite("Gameplay/Race/skid", New(64, 64, Skid), PiecePpu);
        // Three shapes for each of the six paints give 18 sprites, and the paint's name becomes
        // part of the path.
        foreach (var (name, body, trim) in Paints)
        {
            o.Sprite($"Gameplay/Race/kart_{name}", New(132, 212, c => Kart(c, Hex(body), Hex(trim))), PiecePpu);
            o.Sprite($"Gameplay/Race/coupe_{name}", New(140, 236, c => Coupe(c, Hex(body), Hex(trim))), PiecePpu);
            o.Sprite($"Gameplay/Race/formula_{name}", New(144, 256, c => Formula(c, Hex(body), Hex(trim))), PiecePpu);
        }
        // Gold and black stay out of Paints because they exist only as coupes and bring their own
        // stripe colour. They share the coupe_ prefix, so a paint named "gold" or "black" would
        // claim the same path.
        o.Sprite("Gameplay/Race/coupe_gold", New(140, 236, c => Coupe(c, Hex("#FFD54A"), Hex("#B8860B"), stripe: Hex("#1E1E2E"))), PiecePpu);
        o.Sprite("Gameplay/Race/coupe_black", New(140, 236, c => Coupe(c, Hex("#3A3A4A"), Hex("#1A1A24"), stripe: Hex("#FFD54A"))), PiecePpu);
        for (var i = 0; i < Riders.Length; i++)
        {
            // A lambda captures the for loop's variable itself, not its value at that moment. The
            // copy ties each drawing to its own rider, whenever the lambda is run.
            var index = i;
            o.Sprite($"Gameplay/Race/rider_{i + 1}", New(96, 96, c => Rider(c, e, Riders[index], Hex(HelmetColors[index]))), PiecePpu);
        }
    }

    // ---- track ---------------------------------------------------------------------------

    // The road is 2.3 units wide on the 5.75-unit picture; lanes of 1 unit each either side of the centre.
    private static void Track(SKCanvas c, Emoji e)
    {
        // The fixed seed of the generator below makes the track come out the same on each run.
        // Tufts, flowers, asphalt, trees and blossoms share that one generator, so changing how
        // many numbers one step takes, or the order of the steps, moves everything scattered after
        // it.
        const float w = 736, h = 1280, ppu = TrackPpu;
        var cx = w / 2;
        var road = 1.15f * ppu;
        var rng = new Rng(2024);

        // Grass with mown stripes.
        using (var p = Vertical(new SKRect(0, 0, w, h), Hex("#7BE05A"), Hex("#45B83A"))) c.DrawRect(0, 0, w, h, p);
        Verge.Stripes(c, w, h);
        // Tufts and flowers, the road's shadow on the grass, then the asphalt with its grit.
        Verge.Tufts(c, rng, cx, road + 34, h, 70);
        Verge.Flowers(c, rng, cx, road + 40, h, 26);
        // Spans x from 220.8 to 515.2, and runs 10 pixels past the top and bottom so that the
        // road's ends fall outside the picture.
        var roadRect = new SKRect(cx - road, -10, cx + road, h + 10);
        Verge.Asphalt(c, rng, roadRect, h, 900);

        // Kerbs: red and white blocks along both edges.
        Verge.Kerbs(c, roadRect, h, 16, 6);
        // The dashed line between the two lanes.
        using (var dash = Fill(Hex("#FFE45C")))
        {
            // Dashes of 44 pixels with gaps of 36 repeat every 80, so the 1280-pixel height holds
            // exactly 16 periods, the last dash starting at y = 1210.
            for (var y = 10f; y < h; y += 80) c.DrawRoundRect(new SKRect(cx - 5, y, cx + 5, y + 44), 4, 4, dash);
        }

        // The start line, a little behind the cars' start (world y = -3.55): 5 - (-3.55) units from the top.
        var startY = (5 + 3.55f) * ppu;
        // The line is centred on startY = 8.55 * 128 = 1094.4. Its ends stop 14 pixels inside the
        // road's edges, leaving room for the kerbs.
        using (var p = Fill(SKColors.White)) c.DrawRect(roadRect.Left + 14, startY - 5, road * 2 - 28, 10, p);
        using (var p = Fill(SKColors.White.Alpha(0.85f)))
        {
            // Grid boxes behind each lane.
            foreach (var lane in new[] { -0.5f, 0.5f })
            {
                // Lane centres lie half a unit from the middle: 368 - 64 = 304 and 368 + 64 = 432.
                var lx = cx + lane * ppu;
                using var box = Stroke(SKColors.White.Alpha(0.8f), 5, SKStrokeCap.Butt);
                // Two separate strokes per lane, 88 pixels apart, with no crossbar: the start line
                // just above closes the box at the front.
                using var path = Path(b =>
                {
                    b.MoveTo(lx - 44, startY + 8);
                    b.LineTo(lx - 44, startY + 40);
                    b.MoveTo(lx + 44, startY + 8);
                    b.LineTo(lx + 44, startY + 40);
                });
                c.DrawPath(path, box);
            }
        }

        // Trees and bushes along the verges, clear of the road.
        var trees = new[] { "deciduous-tree", "evergreen-tree" };
        var shadowInk = Ink.Alpha(0.3f);
        // Seven rows of two, even i on the left and odd on the right. i / 2 is integer division,
        // so i = 4 and i = 5 both give row 2 and a base y of 60 + 2 * 178 = 416, before the random
        // shift.
        for (var i = 0; i < 14; i++)
        {
            var left = i % 2 == 0;
            var y = 60 + i / 2 * 178 + rng.Range(-24, 24);
            // The 62-pixel gap to the road and the 54-pixel gap to the picture's edge are both
            // larger than half the biggest tree size, 52.
            var x = left ? rng.Range(54, cx - road - 62) : rng.Range(cx + road + 62, w - 54);
            var size = rng.Range(74, 104);
            // The row number plus the side picks the kind, so the two trees of a row differ and
            // each side alternates on the way down.
            e.DrawShadowed(c, trees[(i / 2 + (left ? 0 : 1)) % 2], x, y, size, 6, 4, shadowInk);
        }
        // Four rows of two, with the sides swapped against the trees: odd i goes left. Blossoms
        // are smaller, so narrower margins of 50 and 40 pixels are enough.
        for (var i = 0; i < 8; i++)
        {
            var left = i % 2 == 1;
            var y = 150 + i / 2 * 300 + rng.Range(-30, 30);
            var x = left ? rng.Range(40, cx - road - 50) : rng.Range(cx + road + 50, w - 40);
            e.DrawShadowed(c, "blossom", x, y, rng.Range(36, 48), 3, 2, shadowInk);
        }
    }

    private static void FinishLine(SKCanvas c)
    {
        // The body below is 292 pixels wide, or 2.28 units, just under the road's 2.3. The uneven
        // margins leave more room at the bottom, where the shadow falls.
        const float w = 300, h = 44, sq = 14.5f;
        var body = new SKRect(4, 3, w - 4, h - 5);
        using (var s = Fill(Ink.Alpha(0.35f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 3), 6, 6, s);
        }
        using var clip = PathOf(RRect(body, 6));
        c.Save();
        // The squares overrun the body, and this clip trims them to its rounded outline.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var white = Fill(SKColors.White)) c.DrawRect(body, white);
        using (var black = Fill(Hex("#1B1B2A")))
        {
            // The extra sq in both limits makes the squares reach past the far edges. The body is
            // 36 pixels high, about two and a half squares, so the third row is cut.
            for (var row = 0; row * sq < body.Height + sq; row++)
                for (var col = 0; col * sq < body.Width + sq; col++)
                    if ((row + col) % 2 == 0) c.DrawRect(body.Left + col * sq, body.Top + row * sq, sq, sq, black);
        }
        // The clip has to be lifted before the rim, or the outer half of its 3-pixel stroke would
        // be lost.
        c.Restore();
        using var rim = Stroke(SKColors.White, 3);
        c.DrawRoundRect(RRect(body, 6), rim);
    }

    private static void Skid(SKCanvas c)
    {
        // Two tyre tracks with soft edges; the strip is stretched along the car's path.
        foreach (var x in new[] { 13f, 51f })
        {
            // The gradient runs only across the track, fading over the outer 30 percent on each
            // side. Every row of pixels is alike from top to bottom, so stretching along the
            // length distorts nothing and shows no ends.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(x - 9, 0), new SKPoint(x + 9, 0),
                    [SKColors.Black.Alpha(0), SKColors.Black.Alpha(0.8f), SKColors.Black.Alpha(0.8f), SKColors.Black.Alpha(0)], [0, 0.3f, 0.7f, 1], SKShaderTileMode.Clamp),
            };
            c.DrawRect(x - 9, 0, 18, 64, p);
        }
    }

    // ---- cars ----------------------------------------------------------------------------

    private static void CarShadow(SKCanvas c, SKRect r, float radius)
    {
        // Falls 8 pixels down and 2 to the right of the given shape. Callers draw it before
        // anything else, so that wheels and body cover it.
        using var s = Fill(Ink.Alpha(0.35f));
        s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 8, r.Right + 2, r.Bottom + 8), radius, radius, s);
    }

    private static void Wheel(SKCanvas c, float cx, float cy, float w, float h)
    {
        // cx and cy are the wheel's centre. Callers draw wheels before the shell, which hides
        // whatever part reaches under the body.
        var r = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using (var p = Fill(Hex("#22222E"))) c.DrawRoundRect(r, w * 0.35f, w * 0.35f, p);
        using (var p = Fill(SKColors.White.Alpha(0.18f)))
        {
            // Tread bars every 7 pixels; a 42-pixel wheel gets six, at 4, 11, 18, 25, 32 and 39
            // from its top.
            for (var y = r.Top + 4; y < r.Bottom - 2; y += 7) c.DrawRect(r.Left + 2, y, r.Width - 4, 2.5f, p);
        }
    }

    private static void Gloss(SKCanvas c, SKPath body)
    {
        // Opposite vertical offsets put light on the upper inside edge and shade on the lower one,
        // which makes the flat shell look rounded.
        Draw.InnerShadow(c, body, 0, 3, 2, SKColors.White.Alpha(0.5f));
        Draw.InnerShadow(c, body, 0, -4, 3, Ink.Alpha(0.35f));
    }

    /// <summary>An open go-kart: the rider sits in the hole in the middle.</summary>
    private static void Kart(SKCanvas c, SKColor body, SKColor trim)
    {
        const float w = 132, h = 212, cx = w / 2;
        var frame = new SKRect(22, 14, w - 22, h - 18);
        CarShadow(c, frame, 30);
        Wheel(c, 18, 54, 26, 42);
        Wheel(c, w - 18, 54, 26, 42);
        Wheel(c, 18, h - 52, 28, 46);
        Wheel(c, w - 18, h - 52, 28, 46);
        // Axles.
        using (var p = Fill(Hex("#3A3A48")))
        {
            c.DrawRect(18, 50, w - 36, 8, p);
            c.DrawRect(18, h - 56, w - 36, 8, p);
        }
        // The nose is 52 pixels wide at the top and flares to the frame's full 88 at y = 104.
        // Drawn after the axles, the shell leaves only their outer ends in view.
        using var shell = Path(b =>
        {
            b.MoveTo(cx - 26, frame.Top);
            b.LineTo(cx + 26, frame.Top);
            b.QuadTo(cx + 40, frame.Top + 40, frame.Right, frame.Top + 90);
            b.LineTo(frame.Right, frame.Bottom - 20);
            b.QuadTo(frame.Right, frame.Bottom, frame.Right - 20, frame.Bottom);
            b.LineTo(frame.Left + 20, frame.Bottom);
            b.QuadTo(frame.Left, frame.Bottom, frame.Left, frame.Bottom - 20);
            b.LineTo(frame.Left, frame.Top + 90);
            b.QuadTo(cx - 40, frame.Top + 40, cx - 26, frame.Top);
            b.Close();
        });
        using (var p = Vertical(frame, Mix(body, SKColors.White, 0.25f), body, Mix(body, trim, 0.6f))) c.DrawPath(shell, p);
        Gloss(c, shell);
        // Front bumper and nose number.
        using (var p = Fill(trim)) c.DrawRoundRect(new SKRect(cx - 34, frame.Top - 6, cx + 34, frame.Top + 6), 6, 6, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(cx, frame.Top + 36, 13, p);
        using (var p = Fill(trim)) c.DrawCircle(cx, frame.Top + 36, 8, p);
        // The seat the rider sits in.
        using (var p = Fill(Hex("#2A2438"))) c.DrawRoundRect(new SKRect(cx - 30, 92, cx + 30, 160), 22, 22, p);
        // The seat is 60 pixels wide and a rider's helmet 80 at the same scale, so a rider placed
        // over it covers its width.
        using (var p = Fill(Hex("#3F3754"))) c.DrawRoundRect(new SKRect(cx - 24, 130, cx + 24, 158), 12, 12, p);
        // Steering wheel.
        using (var p = Stroke(Hex("#1B1B26"), 6)) c.DrawLine(cx - 16, 86, cx + 16, 86, p);
        // Rear bumper.
        using (var p = Fill(trim)) c.DrawRoundRect(new SKRect(frame.Left + 6, frame.Bottom - 6, frame.Right - 6, frame.Bottom + 6), 6, 6, p);
    }

    /// <summary>A sports coupe seen from above, with racing stripes.</summary>
    private static void Coupe(SKCanvas c, SKColor body, SKColor trim, SKColor? stripe = null)
    {
        const float w = 140, h = 236, cx = w / 2;
        var r = new SKRect(16, 10, w - 16, h - 14);
        CarShadow(c, r, 34);
        Wheel(c, 18, 60, 20, 40);
        Wheel(c, w - 18, 60, 20, 40);
        Wheel(c, 18, h - 62, 20, 42);
        Wheel(c, w - 18, h - 62, 20, 42);
        using var shell = Path(b =>
        {
            b.MoveTo(cx, r.Top);
            b.CubicTo(r.Right - 8, r.Top, r.Right, r.Top + 20, r.Right, r.Top + 56);
            b.LineTo(r.Right - 2, r.Bottom - 30);
            b.CubicTo(r.Right - 2, r.Bottom - 4, r.Right - 14, r.Bottom, cx, r.Bottom);
            b.CubicTo(r.Left + 14, r.Bottom, r.Left + 2, r.Bottom - 4, r.Left + 2, r.Bottom - 30);
            b.LineTo(r.Left, r.Top + 56);
            b.CubicTo(r.Left, r.Top + 20, r.Left + 8, r.Top, cx, r.Top);
            b.Close();
        });
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
                [Mix(body, trim, 0.45f), Mix(body, SKColors.White, 0.2f), body, Mix(body, trim, 0.45f)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawPath(shell, p);
        }
        // Racing stripes down the middle.
        c.Save();
        // The stripes are plain rectangles over the full height; the clip cuts them to the curved
        // nose and tail.
        c.ClipPath(shell, SKClipOperation.Intersect, true);
        using (var p = Fill(stripe ?? SKColors.White.Alpha(0.95f)))
        {
            c.DrawRect(cx - 15, r.Top, 10, r.Height, p);
            c.DrawRect(cx + 5, r.Top, 10, r.Height, p);
        }
        c.Restore();
        // Windscreen, roof and rear window.
        using var glass = Path(b =>
        {
            b.MoveTo(cx - 40, 92);
            b.QuadTo(cx, 74, cx + 40, 92);
            b.LineTo(cx + 34, 118);
            b.QuadTo(cx, 110, cx - 34, 118);
            b.Close();
        });
        using (var p = Vertical(new SKRect(0, 74, w, 118), Hex("#BFE7FF"), Hex("#3F6FA8"))) c.DrawPath(glass, p);
        using (var p = Fill(Mix(body, trim, 0.3f))) c.DrawRoundRect(new SKRect(cx - 34, 118, cx + 34, 162), 10, 10, p);
        // The roof panel has just covered the stripes, so they are repeated over its 44 pixels at
        // the same x positions. The windows are left without them, which makes the glass look set
        // into the striped body.
        using (var p = Fill(stripe ?? SKColors.White.Alpha(0.95f)))
        {
            c.DrawRect(cx - 15, 118, 10, 44, p);
            c.DrawRect(cx + 5, 118, 10, 44, p);
        }
        using var rear = Path(b =>
        {
            b.MoveTo(cx - 32, 164);
            b.QuadTo(cx, 170, cx + 32, 164);
            b.LineTo(cx + 36, 184);
            b.QuadTo(cx, 192, cx - 36, 184);
            b.Close();
        });
        using (var p = Vertical(new SKRect(0, 164, w, 192), Hex("#3F6FA8"), Hex("#9FD0F5"))) c.DrawPath(rear, p);
        Gloss(c, shell);
        // Headlights and tail lights.
        using (var p = Fill(Hex("#FFF6B8")))
        {
            // Lights follow Gloss so that its edge shading does not tint them.
            c.DrawOval(cx - 34, r.Top + 14, 12, 6, p);
            c.DrawOval(cx + 34, r.Top + 14, 12, 6, p);
        }
        using (var p = Fill(Hex("#FF3040")))
        {
            c.DrawRoundRect(new SKRect(r.Left + 12, r.Bottom - 10, r.Left + 36, r.Bottom - 4), 3, 3, p);
            c.DrawRoundRect(new SKRect(r.Right - 36, r.Bottom - 10, r.Right - 12, r.Bottom - 4), 3, 3, p);
        }
    }

    /// <summary>An open-wheel racer: wings front and back, the driver's helmet in the cockpit.</summary>
    private static void Formula(SKCanvas c, SKColor body, SKColor trim)
    {
        const float w = 144, h = 256, cx = w / 2;
        var all = new SKRect(10, 10, w - 10, h - 12);
        // The shadow uses a narrower box than the wings and wheels, so it follows the body.
        CarShadow(c, new SKRect(30, 20, w - 30, h - 16), 24);
        Wheel(c, 22, 66, 28, 46);
        Wheel(c, w - 22, 66, 28, 46);
        Wheel(c, 22, h - 62, 32, 54);
        Wheel(c, w - 22, h - 62, 32, 54);
        // Wings.
        using (var p = Fill(trim))
        {
            c.DrawRoundRect(new SKRect(all.Left + 2, all.Top, all.Right - 2, all.Top + 16), 6, 6, p);
            c.DrawRoundRect(new SKRect(all.Left + 10, all.Bottom - 20, all.Right - 10, all.Bottom), 6, 6, p);
        }
        using (var p = Fill(SKColors.White.Alpha(0.9f))) c.DrawRect(all.Left + 14, all.Top + 5, all.Width - 28, 4, p);
        // Starts at y = 18 and ends at 234, overlapping the front wing (10 to 26) and the rear one
        // (224 to 244). Drawn after both, it joins them to the car without gaps.
        using var shell = Path(b =>
        {
            b.MoveTo(cx - 10, all.Top + 8);
            b.LineTo(cx + 10, all.Top + 8);
            b.LineTo(cx + 18, 100);
            b.QuadTo(cx + 40, 112, cx + 40, 140);
            b.LineTo(cx + 36, 210);
            b.QuadTo(cx + 30, 232, cx, 234);
            b.QuadTo(cx - 30, 232, cx - 36, 210);
            b.LineTo(cx - 40, 140);
            b.QuadTo(cx - 40, 112, cx - 18, 100);
            b.Close();
        });
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx - 40, 0), new SKPoint(cx + 40, 0),
                [Mix(body, trim, 0.5f), Mix(body, SKColors.White, 0.25f), body, Mix(body, trim, 0.5f)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawPath(shell, p);
        }
        Gloss(c, shell);
        // Nose stripe, cockpit and helmet.
        using (var p = Fill(SKColors.White.Alpha(0.9f))) c.DrawRect(cx - 4, all.Top + 12, 8, 88, p);
        using (var p = Fill(Hex("#24202F"))) c.DrawRoundRect(new SKRect(cx - 16, 118, cx + 16, 170), 14, 14, p);
        // The driver is part of the picture and keeps this yellow helmet in all paints, unlike the
        // kart, whose seat is left empty. The gradient's centre sits 4 pixels up and left of the
        // helmet's, as a highlight.
        using (var p = Radial(new SKPoint(cx - 4, 136), 18, [Hex("#FFF7C2"), Hex("#FFD23F"), Hex("#D9A000")])) c.DrawCircle(cx, 140, 13, p);
        using (var p = Fill(Hex("#2A3A66"))) c.DrawRoundRect(new SKRect(cx - 9, 130, cx + 9, 137), 3, 3, p);
        // Number plate.
        using (var p = Fill(SKColors.White)) c.DrawCircle(cx, 198, 11, p);
        using (var p = Fill(trim)) c.DrawCircle(cx, 198, 6, p);
    }

    /// <summary>An animal face in a round helmet, seen from above and a little in front.</summary>
    private static void Rider(SKCanvas c, Emoji e, string animal, SKColor helmet)
    {
        const float cx = 48, cy = 48;
        using (var s = Fill(Ink.Alpha(0.35f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawCircle(cx, cy + 4, 40, s);
        }
        using (var p = Radial(new SKPoint(cx - 10, cy - 14), 56, [SKColors.White, helmet, Mix(helmet, Ink, 0.25f)], [0, 0.5f, 1])) c.DrawCircle(cx, cy, 40, p);
        using (var p = Stroke(Mix(helmet, Ink, 0.35f), 3)) c.DrawCircle(cx, cy, 39, p);
        using var face = Circle(cx, cy + 4, 30);
        c.Save();
        // The animal is drawn 58 pixels large inside a circle 60 across, so corners and ears that
        // stick out are cut off and the face appears to look out of the helmet's opening.
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using (var p = Fill(Hex("#FFF4E0"))) c.DrawCircle(cx, cy + 4, 30, p);
        e.DrawFitted(c, animal, cx, cy + 6, 58, 2, 1.5f, Ink.Alpha(0.2f));
        // The visor stripe spans y = 10 to 20, above the face circle's top at 22, so it would
        // vanish if the clip were still active.
        c.Restore();
        // A visor stripe across the top of the helmet.
        using (var p = Fill(Hex("#2A3A66").Alpha(0.85f))) c.DrawRoundRect(new SKRect(cx - 22, cy - 38, cx + 22, cy - 28), 5, 5, p);
    }
}
