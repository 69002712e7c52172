using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The tug of war's pictures under Sprites/Gameplay/TugOfWar/: the track (grass, one road with kerbs, a
/// centre line and a finish zone at each end in its player's colour: the local player's at the
/// top, the opponent's at the bottom), the rope that ties the two cars, the ribbon on its middle,
/// the dust a pulling car kicks up and the glow of a reached zone. The cars are the race's.
/// </summary>
public static class TugArt
{
    /// <summary>The track: 128 pixels per world unit, like the race's.</summary>
    private const float TrackPpu = 128;

    /// <summary>Rope, ribbon and dust: 200 pixels per world unit, like the cars.</summary>
    private const float PiecePpu = 200;

    /// <summary>Height of either finish line from the track's centre, in world units (the pair's templates and the track's zones use it too).</summary>
    public const float FinishHeight = 2.5f;

    /// <summary>Half the road's width in world units: the pair's cars are 0.72 wide.</summary>
    private const float RoadHalf = 0.72f;

    private static readonly SKColor Ink = Hex("#1E0F46");

    /// <summary>The two ends, in the colours of the match screen's labels: "You" is purple, the opponent red.</summary>
    private static readonly SKColor LocalColor = Hex("#5B3FD9");
    private static readonly SKColor OtherColor = Hex("#E0475B");

    public static IEnumerable<(string Path, string[] Emoji)> Provenance()
    {
        yield return ("Gameplay/TugOfWar/tug_track", ["deciduous-tree", "evergreen-tree", "blossom"]);
    }

    public static void Build(Emoji e, Output o)
    {
        o.Sprite("Gameplay/TugOfWar/tug_track", New(736, 1280, c => Track(c, e)), TrackPpu);
        o.Sprite("Gameplay/TugOfWar/tug_rope", New(24, 200, Rope), PiecePpu);
        o.Sprite("Gameplay/TugOfWar/tug_ribbon", New(112, 96, Ribbon), PiecePpu);
        o.Sprite("Gameplay/TugOfWar/tug_dust", New(72, 72, Dust), PiecePpu);
        o.Sprite("Gameplay/TugOfWar/tug_glow", New(240, 320, Glow), TrackPpu);
    }

    // ---- track ---------------------------------------------------------------------------

    /// <summary>Pixel row of a world height on the 10-unit-tall track picture.</summary>
    private static float Row(float y) => (5 - y) * TrackPpu;

    private static void Track(SKCanvas c, Emoji e)
    {
        const float w = 736, h = 1280, ppu = TrackPpu;
        var cx = w / 2;
        var road = RoadHalf * ppu;
        var rng = new Rng(2025);

        // Grass with mown stripes, a little warmer than the race's.
        using (var p = Vertical(new SKRect(0, 0, w, h), Hex("#86E35E"), Hex("#4CBB3E"), Hex("#86E35E"))) c.DrawRect(0, 0, w, h, p);
        Verge.Stripes(c, w, h);
        // Where the two labels and the leave button sit: kept clear of trees so nothing peeks out.
        var keepClear = new[]
        {
            new SKRect(40, Row(1.76f) - 60, cx - road - 10, Row(1.76f) + 60),
            new SKRect(cx + road + 10, Row(-1.76f) - 60, w - 40, Row(-1.76f) + 60),
            new SKRect(0, 0, 150, 140),
        };
        Verge.Tufts(c, rng, cx, road + 40, h, 70);
        Verge.Flowers(c, rng, cx, road + 46, h, 24);

        // The road's shadow, then the asphalt with its grit.
        var roadRect = new SKRect(cx - road, -10, cx + road, h + 10);
        Verge.Asphalt(c, rng, roadRect, h, 700);

        // Each finish zone: the road beyond the line in its player's colour, strongest at the
        // line, with chevrons pointing out toward that player.
        Zone(c, roadRect, Row(FinishHeight), 0, LocalColor);
        Zone(c, roadRect, Row(-FinishHeight), h, OtherColor);

        // Kerbs along both edges and the white edge lines.
        const float kerb = 16;
        Verge.Kerbs(c, roadRect, h, kerb, 5);
        // Half-unit marks between the lines, so a pull reads as distance covered.
        using (var tick = Fill(SKColors.White.Alpha(0.55f)))
        {
            for (var y = -FinishHeight + 0.5f; y < FinishHeight - 0.01f; y += 0.5f)
            {
                if (MathF.Abs(y) < 0.01f) continue;
                var r = Row(y);
                c.DrawRoundRect(new SKRect(roadRect.Left + 18, r - 3, roadRect.Left + 40, r + 3), 3, 3, tick);
                c.DrawRoundRect(new SKRect(roadRect.Right - 40, r - 3, roadRect.Right - 18, r + 3), 3, 3, tick);
            }
        }

        // The centre line, where the ribbon starts.
        var mid0 = Row(0);
        using (var p = Fill(SKColors.White.Alpha(0.95f))) c.DrawRect(roadRect.Left + 14, mid0 - 5, road * 2 - 28, 10, p);
        using (var ring = Stroke(SKColors.White.Alpha(0.95f), 6)) c.DrawCircle(cx, mid0, 30, ring);

        // The two finish lines, chequered in each player's colour, with a pennant at each end.
        FinishLine(c, roadRect, Row(FinishHeight), LocalColor, kerb);
        FinishLine(c, roadRect, Row(-FinishHeight), OtherColor, kerb);
        // The pennants stand beyond the line, in the zone's own stretch of verge: the top ones on
        // the line, the bottom ones below it, clear of the labels between the lines.
        foreach (var (foot, color) in new[] { (Row(FinishHeight), LocalColor), (Row(-FinishHeight) + 84, OtherColor) })
        {
            Pennant(c, roadRect.Left - kerb - 26, foot, color, mirror: true);
            Pennant(c, roadRect.Right + kerb + 26, foot, color, mirror: false);
        }

        // Trees and bushes along the verges, clear of the road, the labels and the leave button.
        var trees = new[] { "deciduous-tree", "evergreen-tree" };
        var shadowInk = Ink.Alpha(0.3f);
        for (var i = 0; i < 16; i++)
        {
            var left = i % 2 == 0;
            var y = 50 + i / 2 * 160 + rng.Range(-24, 24);
            var x = left ? rng.Range(52, cx - road - 80) : rng.Range(cx + road + 80, w - 52);
            var size = rng.Range(74, 100);
            if (keepClear.Any(k => k.IntersectsWith(new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2)))) continue;
            e.DrawShadowed(c, trees[(i / 2 + (left ? 0 : 1)) % 2], x, y, size, 6, 4, shadowInk);
        }
        for (var i = 0; i < 10; i++)
        {
            var left = i % 2 == 1;
            var y = 120 + i / 2 * 250 + rng.Range(-30, 30);
            var x = left ? rng.Range(40, cx - road - 60) : rng.Range(cx + road + 60, w - 40);
            if (keepClear.Any(k => k.Contains(x, y))) continue;
            e.DrawShadowed(c, "blossom", x, y, rng.Range(36, 48), 3, 2, shadowInk);
        }
    }

    /// <summary>The road from the line at <paramref name="lineRow"/> to the picture's edge at <paramref name="edgeRow"/>, tinted.</summary>
    private static void Zone(SKCanvas c, SKRect road, float lineRow, float edgeRow, SKColor color)
    {
        var top = MathF.Min(lineRow, edgeRow);
        var bottom = MathF.Max(lineRow, edgeRow);
        var rect = new SKRect(road.Left, top, road.Right, bottom);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, lineRow), new SKPoint(0, edgeRow),
                [color.Alpha(0.78f), color.Alpha(0.5f)], null, SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(rect, p);
        }
        // Chevrons pointing from the line toward the edge: this way is that player's.
        var outward = edgeRow < lineRow ? -1f : 1f;
        using var chevron = Stroke(SKColors.White.Alpha(0.6f), 12);
        var cx = road.MidX;
        for (var k = 0; k < 3; k++)
        {
            var tip = lineRow + outward * (70 + k * 78);
            using var path = Path(b =>
            {
                b.MoveTo(cx - 38, tip - outward * 30);
                b.LineTo(cx, tip);
                b.LineTo(cx + 38, tip - outward * 30);
            });
            c.DrawPath(path, chevron);
        }
    }

    private static void FinishLine(SKCanvas c, SKRect road, float row, SKColor color, float kerb)
    {
        const float sq = 13f;
        var body = new SKRect(road.Left - kerb - 2, row - 14, road.Right + kerb + 2, row + 14);
        using (var s = Fill(Ink.Alpha(0.35f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 4, body.Right, body.Bottom + 4), 7, 7, s);
        }
        using var clip = PathOf(RRect(body, 7));
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var white = Fill(SKColors.White)) c.DrawRect(body, white);
        using (var ink = Fill(color))
        {
            for (var r = 0; r * sq < body.Height + sq; r++)
                for (var col = 0; col * sq < body.Width + sq; col++)
                    if ((r + col) % 2 == 0) c.DrawRect(body.Left + col * sq, body.Top + r * sq, sq, sq, ink);
        }
        c.Restore();
        using var rim = Stroke(SKColors.White, 3);
        c.DrawRoundRect(RRect(body, 7), rim);
    }

    /// <summary>A flag on a pole standing on the line's end, its cloth in the zone's colour, waving outward.</summary>
    private static void Pennant(SKCanvas c, float x, float row, SKColor color, bool mirror)
    {
        var dir = mirror ? -1f : 1f;
        using (var s = Fill(Ink.Alpha(0.3f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawOval(x, row + 4, 12, 5, s);
        }
        using (var pole = Stroke(Hex("#5A4632"), 5)) c.DrawLine(x, row + 2, x, row - 70, pole);
        using (var knob = Fill(Hex("#FFD23F"))) c.DrawCircle(x, row - 72, 5, knob);
        using var cloth = Path(b =>
        {
            b.MoveTo(x, row - 66);
            b.QuadTo(x + dir * 26, row - 74, x + dir * 50, row - 56);
            b.QuadTo(x + dir * 26, row - 44, x, row - 36);
            b.Close();
        });
        using (var p = Vertical(new SKRect(0, row - 74, 0, row - 36), Mix(color, SKColors.White, 0.3f), color)) c.DrawPath(cloth, p);
        using (var edge = Stroke(Mix(color, Ink, 0.35f), 2)) c.DrawPath(cloth, edge);
    }

    // ---- pieces ----------------------------------------------------------------------------

    /// <summary>A twisted rope, running down the picture: braided strands over a tan core.</summary>
    private static void Rope(SKCanvas c)
    {
        const float w = 24, h = 200;
        var body = new SKRect(3, 0, w - 3, h);
        using (var s = Fill(Ink.Alpha(0.3f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.DrawRect(new SKRect(body.Left + 1, body.Top, body.Right + 1, body.Bottom), s);
        }
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0),
                [Hex("#B07A34"), Hex("#E8BE78"), Hex("#C8924A"), Hex("#946226")], [0, 0.35f, 0.65f, 1], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(body, p);
        }
        c.Save();
        c.ClipRect(body);
        using (var strand = Stroke(Hex("#7A4E1C").Alpha(0.75f), 3, SKStrokeCap.Butt))
        {
            for (var y = -20f; y < h + 20; y += 10) c.DrawLine(body.Left, y + 8, body.Right, y, strand);
        }
        using (var shine = Stroke(SKColors.White.Alpha(0.35f), 1.5f, SKStrokeCap.Butt))
        {
            for (var y = -20f; y < h + 20; y += 10) c.DrawLine(body.Left + 4, y + 5, body.Right - 6, y + 1, shine);
        }
        c.Restore();
    }

    /// <summary>The ribbon tied on the middle of the rope: a yellow bow whose knot marks the pair's height.</summary>
    private static void Ribbon(SKCanvas c)
    {
        const float w = 112, h = 96, cx = w / 2, cy = 44;
        var gold = Hex("#FFD23F");
        var deep = Hex("#E08A00");
        using (var s = Fill(Ink.Alpha(0.3f)))
        {
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawOval(cx, cy + 8, 44, 20, s);
        }
        // Two tails hanging down, then the two loops.
        foreach (var side in new[] { -1f, 1f })
        {
            using var tail = Path(b =>
            {
                b.MoveTo(cx + side * 4, cy + 4);
                b.LineTo(cx + side * 24, h - 6);
                b.LineTo(cx + side * 12, h - 14);
                b.LineTo(cx + side * 2, h - 4);
                b.Close();
            });
            using (var p = Fill(deep)) c.DrawPath(tail, p);
            using var loop = Path(b =>
            {
                b.MoveTo(cx, cy);
                b.CubicTo(cx + side * 20, cy - 34, cx + side * 52, cy - 28, cx + side * 50, cy);
                b.CubicTo(cx + side * 52, cy + 28, cx + side * 20, cy + 30, cx, cy);
                b.Close();
            });
            using (var p = Radial(new SKPoint(cx + side * 30, cy - 10), 40, [Mix(gold, SKColors.White, 0.5f), gold, deep])) c.DrawPath(loop, p);
            using (var edge = Stroke(Mix(deep, Ink, 0.3f), 2.5f)) c.DrawPath(loop, edge);
            using (var fold = Stroke(deep.Alpha(0.8f), 3)) c.DrawLine(cx + side * 8, cy, cx + side * 34, cy, fold);
        }
        using (var p = Radial(new SKPoint(cx - 3, cy - 4), 16, [Mix(gold, SKColors.White, 0.6f), gold, deep])) c.DrawCircle(cx, cy, 13, p);
        using (var edge = Stroke(Mix(deep, Ink, 0.3f), 2.5f)) c.DrawCircle(cx, cy, 13, edge);
    }

    /// <summary>A soft puff of dust: a few overlapping blurred circles, pale and warm.</summary>
    private static void Dust(SKCanvas c)
    {
        var puffs = new (float X, float Y, float R)[] { (36, 40, 20), (22, 34, 14), (50, 32, 15), (38, 24, 13) };
        foreach (var (x, y, r) in puffs)
        {
            using var p = Radial(new SKPoint(x - 3, y - 4), r * 1.2f, [Hex("#FFF7E8"), Hex("#E9D8BC"), Hex("#E9D8BC").Alpha(0)], [0, 0.6f, 1]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.DrawCircle(x, y, r, p);
        }
    }

    /// <summary>A reached zone's glow: white, brightest along its bottom edge (the line) and fading up; tinted and flipped by the piece that shows it.</summary>
    private static void Glow(SKCanvas c)
    {
        const float w = 240, h = 320;
        var r = new SKRect(12, 12, w - 12, h);
        using var p = Vertical(r, [SKColors.White.Alpha(0), SKColors.White.Alpha(0.55f), SKColors.White], [0, 0.6f, 1]);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawRoundRect(RRect(r, 24), p);
    }
}
