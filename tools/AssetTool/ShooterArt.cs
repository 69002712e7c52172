using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The space shooter's pictures under Sprites/Gameplay/Shooter/: the play area (deep space with nebulae, a
/// ringed planet and the force-field rails the bullets bounce off), a tiling layer of bright stars
/// for parallax, the two fighters of each stake level (nose up; the rival is turned round by the
/// game), the engine flame, the bolt, the muzzle flash, sparks, the explosion's fireball,
/// shockwave and debris, seven asteroids with their chips and dust, and the health cell. Effects
/// that the game tints (bolt, muzzle flash, cell) are drawn near white.
/// </summary>
public static class ShooterArt
{
    /// <summary>Play area: 128 pixels per world unit, as the other games' backdrops.</summary>
    private const float AreaPpu = 128;

    /// <summary>Ships, effects and rocks: 200 pixels per world unit.</summary>
    private const float PiecePpu = 200;

    /// <summary>The play area's picture spans world y from 5 (top) to -5, x from -2.875 to 2.875.</summary>
    private const float AreaW = 736, AreaH = 1280;

    /// <summary>World x of the force-field rails.</summary>
    private const float RailX = 2.75f;

    /// <summary>A ship's picture: 1.1 units square, its hull inside a 90-pixel circle round the centre.</summary>
    private const int ShipPx = 220;

    private const float Cx = ShipPx / 2f;

    private static readonly SKColor Ink = Hex("#0D1A4A");
    private static readonly SKColor Field = Hex("#3FE9FF");
    private static readonly SKColor GoldLight = Hex("#FFE98A"), Gold = Hex("#FFC928"), GoldDark = Hex("#B07A00");

    private static float Px(float worldX) => AreaW / 2 + worldX * AreaPpu;

    private static float Py(float worldY) => (5 - worldY) * AreaPpu;

    /// <summary>An asteroid's palette and its one special feature.</summary>
    private sealed record Rock(uint Seed, string Light, string Mid, string Dark, string Edge, int Craters, RockFeature Feature);

    private enum RockFeature { None, Rust, Ice, Cracks, Bands, Crystals }

    private static readonly Rock[] Rocks =
    [
        new(101, "#E2E4EA", "#A2A6B2", "#50546A", "#2E3144", 6, RockFeature.None),
        new(202, "#E2B68A", "#A8744E", "#573826", "#36221A", 5, RockFeature.None),
        new(303, "#FFA47E", "#C45A3E", "#652822", "#3E1614", 5, RockFeature.Rust),
        new(404, "#F0F6FF", "#AEBCF4", "#5C60B4", "#363A84", 3, RockFeature.Ice),
        new(505, "#7A7288", "#443C50", "#1E1A26", "#110E18", 3, RockFeature.Cracks),
        new(606, "#FFEBB8", "#DDB677", "#8F6C3C", "#5A4224", 4, RockFeature.Bands),
        new(707, "#CDE6B8", "#86AC82", "#3C5E48", "#243C2E", 4, RockFeature.Crystals),
    ];

    public static void Build(Output o)
    {
        o.Sprite("Gameplay/Shooter/shooter_backdrop", New((int)AreaW, (int)AreaH, Backdrop), AreaPpu);
        o.Sprite("Gameplay/Shooter/shooter_stars", New((int)AreaW, (int)AreaH, StarLayer), AreaPpu);
        for (var level = 1; level <= 4; level++)
        {
            var l = level;
            o.Sprite($"Gameplay/Shooter/shooter_ship_{level}", New(ShipPx, ShipPx, c => Hero(c, l)), PiecePpu);
            o.Sprite($"Gameplay/Shooter/shooter_rival_{level}", New(ShipPx, ShipPx, c => Rival(c, l)), PiecePpu);
        }
        o.Sprite("Gameplay/Shooter/shooter_flame", New(64, 120, Flame), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_bullet", New(36, 96, Bullet), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_muzzle", New(96, 96, Muzzle), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_spark", New(64, 64, Spark), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_fireball", New(256, 256, Fireball), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_shockwave", New(256, 256, Shockwave), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_debris", New(48, 48, Debris), PiecePpu);
        for (var i = 0; i < Rocks.Length; i++)
        {
            var rock = Rocks[i];
            o.Sprite($"Gameplay/Shooter/asteroid_{i + 1}", New(200, 200, c => Asteroid(c, rock)), PiecePpu);
        }
        o.Sprite("Gameplay/Shooter/shooter_rock_chip", New(40, 40, RockChip), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_dust", New(128, 128, Dust), PiecePpu);
        o.Sprite("Gameplay/Shooter/shooter_cell", New(28, 28, Cell), PiecePpu);
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>A painted hull part: its fill, a gloss on the top-left edge, a shade on the bottom-right one and an outline.</summary>
    private static void Solid(SKCanvas c, SKPath shape, SKPaint fill, SKColor outline, float gloss = 0.6f, float width = 2.6f)
    {
        c.DrawPath(shape, fill);
        InnerShadow(c, shape, 2.5f, 3.5f, 2.5f, SKColors.White.Alpha(gloss));
        InnerShadow(c, shape, -3, -4, 3, Ink.Alpha(0.3f));
        using var rim = Stroke(outline, width);
        c.DrawPath(shape, rim);
    }

    /// <summary>A gradient down and to the right across a ship's picture, so every part is lit from the top left.</summary>
    private static SKPaint ShipLight(params SKColor[] colors) => Linear(new SKPoint(40, 20), new SKPoint(180, 200), colors);

    // ---- the play area -------------------------------------------------------------------

    private static void Backdrop(SKCanvas c)
    {
        var rng = new Rng(4004);
        var all = new SKRect(0, 0, AreaW, AreaH);
        using (var p = Vertical(all, [Hex("#0B1345"), Hex("#15205E"), Hex("#1F1C66"), Hex("#2D1A60")], [0, 0.35f, 0.7f, 1])) c.DrawRect(all, p);

        // Nebulae in the middle band: faint magenta, teal and violet glows, added like light.
        Nebula(c, rng, Px(-1.1f), Py(1.1f), 250, 150, Hex("#FF4FC8"), 0.075f);
        Nebula(c, rng, Px(1.2f), Py(-0.9f), 260, 160, Hex("#2EE6D6"), 0.07f);
        Nebula(c, rng, Px(0.2f), Py(0.1f), 220, 120, Hex("#8C6BFF"), 0.05f);
        Nebula(c, rng, Px(-1.6f), Py(-2.6f), 160, 110, Hex("#3FA8FF"), 0.05f);

        // Far stars: many small points, a few with a halo; dimmer over the middle where the play is.
        SKColor[] tints = [SKColors.White, Hex("#CFE3FF"), Hex("#FFEBC8"), Hex("#E2D2FF")];
        for (var i = 0; i < 430; i++)
        {
            var x = rng.Range(0, AreaW);
            var y = rng.Range(0, AreaH);
            var t = rng.Next();
            var r = 0.5f + 1.3f * t * t * t;
            var a = rng.Range(0.25f, 0.95f) * (MathF.Abs(x - AreaW / 2) < 2.3f * AreaPpu ? 0.8f : 1f);
            var tint = tints[(int)(rng.Next() * tints.Length)];
            if (r > 1.2f) Glow(c, x, y, r * 4.5f, tint.Alpha(a * 0.25f));
            using var p = Fill(tint.Alpha(a));
            c.DrawCircle(x, y, r, p);
        }

        Planet(c, 748, Py(-2.2f), 118);
        Moon(c, Px(-2.45f), Py(2.45f), 26);

        // A gentle vignette at the top and bottom, where the ships sit, so they stand out.
        using (var p = Vertical(all, [Hex("#050A2A").Alpha(0.35f), Hex("#050A2A").Alpha(0), Hex("#050A2A").Alpha(0), Hex("#10082A").Alpha(0.35f)], [0, 0.18f, 0.82f, 1]))
            c.DrawRect(all, p);

        Rail(c, Px(-RailX), -1);
        Rail(c, Px(RailX), 1);
    }

    private static void Nebula(SKCanvas c, Rng rng, float cx, float cy, float rx, float ry, SKColor color, float alpha)
    {
        for (var i = 0; i < 14; i++)
        {
            var x = cx + rng.Signed() * rx * 0.6f;
            var y = cy + rng.Signed() * ry * 0.6f;
            var r = rng.Range(0.35f, 0.7f) * rx;
            using var p = Radial(new SKPoint(x, y), r, [color.Alpha(alpha * rng.Range(0.6f, 1.2f)), color.Alpha(0)]);
            p.BlendMode = SKBlendMode.Screen;
            c.Save();
            // Squash each puff a little so the cloud is wider than tall.
            c.Translate(x, y);
            c.Scale(1, ry / rx * 1.3f);
            c.Translate(-x, -y);
            c.DrawCircle(x, y, r, p);
            c.Restore();
        }
    }

    /// <summary>A dusky ringed planet, lit from the top left, mostly beyond the right edge.</summary>
    private static void Planet(SKCanvas c, float cx, float cy, float r)
    {
        const float tilt = -18;
        void Ring(bool front)
        {
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(tilt);
            c.ClipRect(front ? new SKRect(-400, 0, 400, 400) : new SKRect(-400, -400, 400, 0), SKClipOperation.Intersect, true);
            foreach (var (rr, w, color) in new[] { (1.95f, 7f, Hex("#E8C8FF").Alpha(0.28f)), (1.78f, 10f, Hex("#FFD8C0").Alpha(0.32f)), (1.58f, 5f, Hex("#C8B8FF").Alpha(0.22f)) })
            {
                using var p = Stroke(color, w);
                c.DrawOval(0, 0, r * rr, r * rr * 0.26f, p);
            }
            c.Restore();
        }
        Ring(front: false);
        using (var halo = Radial(new SKPoint(cx, cy), r * 1.25f, [Hex("#B48CFF").Alpha(0.25f), Hex("#B48CFF").Alpha(0.25f), Hex("#B48CFF").Alpha(0)], [0, 0.8f, 1]))
            c.DrawCircle(cx, cy, r * 1.25f, halo);
        using var disc = Circle(cx, cy, r);
        using (var p = Radial(new SKPoint(cx - r * 0.45f, cy - r * 0.5f), r * 1.7f, [Hex("#E8B4D4"), Hex("#A672BE"), Hex("#52388A"), Hex("#261C56")], [0, 0.35f, 0.7f, 1]))
            c.DrawPath(disc, p);
        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        c.Translate(cx, cy);
        c.RotateDegrees(tilt);
        foreach (var (y, h, a) in new[] { (-0.55f, 0.12f, 0.16f), (-0.2f, 0.08f, 0.12f), (0.12f, 0.16f, 0.14f), (0.5f, 0.1f, 0.12f) })
        {
            using var band = Soft(Hex("#3A2470").Alpha(a), 3);
            c.DrawRect(-r * 1.2f, y * r, r * 2.4f, h * r, band);
        }
        c.Restore();
        InnerShadow(c, disc, -r * 0.22f, -r * 0.2f, r * 0.14f, Hex("#140C3A").Alpha(0.6f));
        Ring(front: true);
    }

    private static void Moon(SKCanvas c, float cx, float cy, float r)
    {
        Glow(c, cx, cy, r * 1.8f, Hex("#9FC8FF").Alpha(0.18f), 0.5f);
        using var disc = Circle(cx, cy, r);
        using (var p = Radial(new SKPoint(cx - r * 0.4f, cy - r * 0.45f), r * 1.8f, [Hex("#E6EEFF"), Hex("#8E9AC8"), Hex("#3A4278")], [0, 0.5f, 1])) c.DrawPath(disc, p);
        foreach (var (dx, dy, cr) in new[] { (-0.3f, 0.1f, 0.22f), (0.25f, -0.3f, 0.14f), (0.2f, 0.38f, 0.12f) })
        {
            using var p = Fill(Hex("#4A5488").Alpha(0.35f));
            c.DrawCircle(cx + dx * r, cy + dy * r, cr * r, p);
        }
        InnerShadow(c, disc, -r * 0.25f, -r * 0.2f, r * 0.15f, Hex("#140C3A").Alpha(0.55f));
    }

    /// <summary>
    /// A force-field rail at pixel column <paramref name="x"/>: a bright cyan line with a soft glow and
    /// two faint strands twisting round it, emitter nodes every 1.5 units, and a faint haze on the
    /// outer side (<paramref name="outward"/> is -1 for the left rail, 1 for the right).
    /// </summary>
    private static void Rail(SKCanvas c, float x, int outward)
    {
        var outer = outward < 0 ? new SKRect(0, 0, x, AreaH) : new SKRect(x, 0, AreaW, AreaH);
        using (var p = Fill(Field.Alpha(0.07f))) c.DrawRect(outer, p);
        // The field's light spilling inwards.
        var inner = x - outward * 40;
        using (var p = Linear(new SKPoint(x, 0), new SKPoint(inner, 0), [Field.Alpha(0.14f), Field.Alpha(0)])) c.DrawRect(MathF.Min(x, inner), 0, 40, AreaH, p);
        using (var p = SoftStroke(Field.Alpha(0.4f), 14, 8)) c.DrawLine(x, -30, x, AreaH + 30, p);
        using (var p = SoftStroke(Field.Alpha(0.75f), 5, 2.5f)) c.DrawLine(x, -30, x, AreaH + 30, p);
        foreach (var phase in new[] { 0f, MathF.PI })
        {
            using var strand = Path(b =>
            {
                for (var y = -8f; y <= AreaH + 8; y += 4)
                {
                    var sx = x + 3.4f * MathF.Sin(y / 46f * MathF.PI + phase);
                    if (y < 0) b.MoveTo(sx, y);
                    else b.LineTo(sx, y);
                }
            });
            using var p = Stroke(Hex("#A8F8FF").Alpha(0.55f), 1.4f);
            c.DrawPath(strand, p);
        }
        using (var p = Stroke(Hex("#F0FFFF"), 2.2f)) c.DrawLine(x, -10, x, AreaH + 10, p);

        for (var wy = -4.5f; wy <= 4.51f; wy += 1.5f) Emitter(c, x, Py(wy), outward);
    }

    private static void Emitter(SKCanvas c, float x, float y, int outward)
    {
        // An arm from the picture's edge holds the node.
        var edge = outward < 0 ? 0 : AreaW;
        var arm = new SKRect(MathF.Min(edge, x), y - 5, MathF.Max(edge, x), y + 5);
        using (var p = Vertical(arm, Hex("#5C6CA8"), Hex("#24305E"))) c.DrawRect(arm, p);
        var body = new SKRect(x - 8, y - 17, x + 8, y + 17);
        var rr = RRect(body, 7);
        using var shape = PathOf(rr);
        Shadow(c, shape, 0, 2, 3, Hex("#02041A").Alpha(0.5f));
        using (var p = Linear(new SKPoint(body.Left, body.Top), new SKPoint(body.Right, body.Bottom), [Hex("#8C9CD8"), Hex("#3A4A88"), Hex("#1C2452")]))
            c.DrawRoundRect(rr, p);
        InnerShadow(c, shape, 1.5f, 2, 1.5f, SKColors.White.Alpha(0.5f));
        using (var rim = Stroke(Hex("#0A0F30"), 1.6f)) c.DrawRoundRect(rr, rim);
        Glow(c, x, y, 16, Field.Alpha(0.55f), 0.2f);
        using (var p = Fill(Hex("#F4FFFF"))) c.DrawCircle(x, y, 4, p);
        using (var p = Fill(Hex("#BFF8FF"))) { c.DrawCircle(x, y - 11, 1.8f, p); c.DrawCircle(x, y + 11, 1.8f, p); }
    }

    /// <summary>
    /// Near stars over the backdrop: bright points, some with four-pointed glints, and a few faint
    /// streaks. Every star near the top or bottom edge is drawn again one picture-height away, so the
    /// layer tiles when it scrolls.
    /// </summary>
    private static void StarLayer(SKCanvas c)
    {
        var rng = new Rng(4242);
        SKColor[] tints = [SKColors.White, Hex("#D4EAFF"), Hex("#FFF0CC"), Hex("#EAD8FF")];
        void Wrapped(Action draw)
        {
            foreach (var dy in new[] { -AreaH, 0f, AreaH })
            {
                c.Save();
                c.Translate(0, dy);
                draw();
                c.Restore();
            }
        }
        for (var i = 0; i < 6; i++)
        {
            var x = rng.Range(40, AreaW - 40);
            var y = rng.Range(0, AreaH);
            var len = rng.Range(50, 110);
            var a = rng.Range(0.18f, 0.32f);
            Wrapped(() =>
            {
                using var p = Linear(new SKPoint(x, y - len / 2), new SKPoint(x, y + len / 2), [Hex("#CFE6FF").Alpha(0), Hex("#CFE6FF").Alpha(a), Hex("#CFE6FF").Alpha(0)]);
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = 1.6f;
                p.StrokeCap = SKStrokeCap.Round;
                c.DrawLine(x, y - len / 2, x, y + len / 2, p);
            });
        }
        for (var i = 0; i < 44; i++)
        {
            var x = rng.Range(30, AreaW - 30);
            var y = rng.Range(0, AreaH);
            var tint = tints[(int)(rng.Next() * tints.Length)];
            var glint = rng.Next() < 0.35f;
            var r = glint ? rng.Range(7, 14) : rng.Range(1.4f, 2.6f);
            var a = rng.Range(0.7f, 1f);
            Wrapped(() =>
            {
                if (glint)
                {
                    Glow(c, x, y, r * 1.4f, tint.Alpha(a * 0.35f));
                    using var star = Backgrounds.Sparkle(x, y, r);
                    using var p = Fill(tint.Alpha(a));
                    c.DrawPath(star, p);
                    using var core = Fill(SKColors.White);
                    c.DrawCircle(x, y, 1.6f, core);
                }
                else
                {
                    Glow(c, x, y, r * 4, tint.Alpha(a * 0.3f));
                    using var p = Fill(tint.Alpha(a));
                    c.DrawCircle(x, y, r, p);
                }
            });
        }
    }

    // ---- the hero's ship -------------------------------------------------------------------

    /// <summary>
    /// The hero's fighter, nose up: a white fuselage with a blue nose cap and a glass cockpit, swept
    /// blue wings and one engine whose nozzle ends at y = 188. Level 2 adds wing-tip fins with
    /// lights, level 3 a cannon at each wing tip, level 4 larger wings and gold trim.
    /// </summary>
    private static void Hero(SKCanvas c, int level)
    {
        var grand = level >= 4;
        var span = level switch { 1 => 60f, 2 => 64f, 3 => 64f, _ => 76f };
        var tipTop = level switch { 1 => 126f, 2 => 122f, 3 => 122f, _ => 114f };
        var tipBottom = tipTop + 20;

        using var wings = Symmetric(Cx, b =>
        {
            b.MoveTo(Cx, 80);
            b.LineTo(Cx + 20, 80);
            b.CubicTo(Cx + 32, 92, Cx + span - 16, tipTop - 10, Cx + span - 2, tipTop);
            b.QuadTo(Cx + span + 3, tipTop + 2, Cx + span + 2, (tipTop + tipBottom) / 2);
            b.QuadTo(Cx + span + 1, tipBottom, Cx + span - 6, tipBottom + 1);
            b.CubicTo(Cx + span - 22, tipBottom + 3, Cx + 34, 166, Cx + 18, 172);
            b.LineTo(Cx, 172);
            b.Close();
        });
        using (var p = ShipLight(Hex("#8FD8FF"), Hex("#3C8EF6"), Hex("#1A48B4"))) Solid(c, wings, p, Ink.Alpha(0.75f));
        c.Save();
        c.ClipPath(wings, SKClipOperation.Intersect, true);
        if (level >= 2)
        {
            // A cyan light strip just behind each leading edge.
            foreach (var side in new[] { -1f, 1f })
            {
                using var strip = Path(b =>
                {
                    b.MoveTo(Cx + side * 22, 96);
                    b.CubicTo(Cx + side * 32, 106, Cx + side * (span - 18), tipTop - 2, Cx + side * (span - 4), tipTop + 7);
                });
                using (var glow = SoftStroke(Field.Alpha(0.6f), 6, 2)) c.DrawPath(strip, glow);
                using (var p = Stroke(Hex("#D8FCFF"), 2.2f)) c.DrawPath(strip, p);
            }
        }
        // Panel lines.
        foreach (var side in new[] { -1f, 1f })
        {
            using var line = Stroke(Ink.Alpha(0.25f), 1.6f);
            c.DrawLine(Cx + side * 30, 156, Cx + side * (span - 10), tipBottom - 4, line);
        }
        if (grand)
        {
            using var trim = Stroke(Gold, 7);
            c.DrawPath(wings, trim);
            foreach (var side in new[] { -1f, 1f })
            {
                using var chevron = Path(b =>
                {
                    var x = Cx + side * 46;
                    b.MoveTo(x - 7, 142);
                    b.LineTo(x, 134);
                    b.LineTo(x + 7, 142);
                });
                using var p = Stroke(GoldLight, 3.5f);
                c.DrawPath(chevron, p);
            }
        }
        c.Restore();
        if (grand)
        {
            using var rim = Stroke(GoldDark, 2);
            c.DrawPath(wings, rim);
        }

        if (level == 2) foreach (var side in new[] { -1f, 1f }) TipFin(c, Cx + side * (span - 1), tipTop - 14, tipBottom + 6, Hex("#FFFFFF"), Hex("#B8CCEE"), Field);
        if (level >= 3)
        {
            var gunX = grand ? 72 : span - 1;
            foreach (var side in new[] { -1f, 1f })
                Cannon(c, Cx + side * gunX, grand ? 68 : 62, tipBottom + 6, Hex("#EEF4FF"), Hex("#7F90B8"), Field, grand);
        }

        Nozzle(c, Hex("#8A9AC8"), Hex("#2C3560"), Hex("#9FF0FF"));

        using var hull = Symmetric(Cx, b =>
        {
            b.MoveTo(Cx, 14);
            b.CubicTo(Cx + 7, 14.5f, Cx + 30, 52, Cx + 30, 98);
            b.CubicTo(Cx + 30, 134, Cx + 24, 160, Cx + 17, 176);
            b.LineTo(Cx, 176);
            b.Close();
        });
        using (var p = ShipLight(SKColors.White, Hex("#E2EEFF"), Hex("#98B4E4"))) c.DrawPath(hull, p);
        c.Save();
        c.ClipPath(hull, SKClipOperation.Intersect, true);
        // The nose cap and a stripe down the spine behind the cockpit.
        using (var p = ShipLight(Hex("#6FC4FF"), Hex("#2A6BE0"))) c.DrawOval(Cx, 18, 40, 30, p);
        using (var p = Fill(Hex("#2F78EA"))) c.DrawRoundRect(new SKRect(Cx - 4, 118, Cx + 4, 168), 4, 4, p);
        if (grand)
        {
            using var p = Fill(Gold);
            c.DrawRect(Cx - 30, 46, 60, 4, p);
            c.DrawRect(Cx - 30, 150, 60, 4, p);
        }
        // Side vents.
        foreach (var side in new[] { -1f, 1f })
        {
            using var p = Fill(Hex("#23346E").Alpha(0.8f));
            c.DrawRoundRect(new SKRect(Cx + side * 21 - 3, 124, Cx + side * 21 + 3, 150), 3, 3, p);
        }
        c.Restore();
        InnerShadow(c, hull, 2.5f, 3.5f, 2.5f, SKColors.White.Alpha(0.7f));
        InnerShadow(c, hull, -3, -4, 3, Ink.Alpha(0.3f));
        using (var rim = Stroke(Ink.Alpha(0.75f), 2.6f)) c.DrawPath(hull, rim);

        Cockpit(c, 54, 116, 16, Hex("#D4FAFF"), Hex("#2BB6F2"), Hex("#0B3488"), grand ? Gold : Hex("#C8D8F4"));
    }

    /// <summary>A glass canopy from y0 to y1, widest (half-width w) just below its middle, in a frame.</summary>
    private static void Cockpit(SKCanvas c, float y0, float y1, float w, SKColor light, SKColor mid, SKColor dark, SKColor frame)
    {
        var h = y1 - y0;
        using var glass = Symmetric(Cx, b =>
        {
            b.MoveTo(Cx, y0);
            b.CubicTo(Cx + w * 0.7f, y0 + 1, Cx + w, y0 + h * 0.3f, Cx + w, y0 + h * 0.62f);
            b.CubicTo(Cx + w, y0 + h * 0.9f, Cx + w * 0.6f, y1, Cx, y1);
            b.Close();
        });
        using (var f = Stroke(frame, 6)) c.DrawPath(glass, f);
        using (var f = Stroke(Ink.Alpha(0.6f), 1.4f))
        {
            // The frame's outer edge.
            c.Save();
            c.Translate(Cx, y0 + h / 2);
            var s = (w + 3) / w;
            c.Scale(s, (h / 2 + 3) / (h / 2));
            c.Translate(-Cx, -(y0 + h / 2));
            c.DrawPath(glass, f);
            c.Restore();
        }
        using (var p = Linear(new SKPoint(Cx - w, y0), new SKPoint(Cx + w, y1), [light, mid, dark], [0, 0.45f, 1])) c.DrawPath(glass, p);
        InnerShadow(c, glass, -2, -3, 2.5f, dark.Alpha(0.6f));
        // Reflections: a long streak on the upper left and a small dot.
        using (var streak = Path(b =>
        {
            b.MoveTo(Cx - w * 0.45f, y0 + h * 0.22f);
            b.QuadTo(Cx - w * 0.75f, y0 + h * 0.45f, Cx - w * 0.6f, y0 + h * 0.7f);
        }))
        using (var p = Stroke(SKColors.White.Alpha(0.85f), 3.5f))
        {
            c.DrawPath(streak, p);
        }
        using (var p = Fill(SKColors.White.Alpha(0.8f))) c.DrawCircle(Cx + w * 0.1f, y0 + h * 0.2f, 2.2f, p);
    }

    /// <summary>The engine's nozzle at the bottom centre, from y = 164 to 188, with a glowing throat.</summary>
    private static void Nozzle(SKCanvas c, SKColor light, SKColor dark, SKColor hot)
    {
        using var shape = Path(b =>
        {
            b.MoveTo(Cx - 17, 164);
            b.LineTo(Cx + 17, 164);
            b.LineTo(Cx + 14, 186);
            b.QuadTo(Cx + 14, 188, Cx + 12, 188);
            b.LineTo(Cx - 12, 188);
            b.QuadTo(Cx - 14, 188, Cx - 14, 186);
            b.Close();
        });
        using (var p = Linear(new SKPoint(Cx - 17, 0), new SKPoint(Cx + 17, 0), [light, Mix(light, dark, 0.4f), dark])) Solid(c, shape, p, Ink.Alpha(0.8f), 0.4f, 2.2f);
        using (var ribs = Stroke(Ink.Alpha(0.35f), 1.5f))
        {
            c.DrawLine(Cx - 15, 172, Cx + 15, 172, ribs);
            c.DrawLine(Cx - 14.5f, 179, Cx + 14.5f, 179, ribs);
        }
        using (var p = Soft(hot.Alpha(0.9f), 1.5f)) c.DrawOval(Cx, 186, 10, 2.2f, p);
    }

    /// <summary>A slim fin standing on a wing tip, with a light at its front.</summary>
    private static void TipFin(SKCanvas c, float x, float top, float bottom, SKColor light, SKColor dark, SKColor lamp)
    {
        var r = new SKRect(x - 5, top, x + 5, bottom);
        var rr = RRect(r, 5);
        using var shape = PathOf(rr);
        using (var p = Linear(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), [light, dark])) Solid(c, shape, p, Ink.Alpha(0.75f), 0.5f, 2.2f);
        Glow(c, x, top + 6, 9, lamp.Alpha(0.7f), 0.2f);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(x, top + 6, 2.6f, dot);
    }

    /// <summary>A wing-tip cannon pointing up: a housing from mid to bottom, a barrel up to top, a glowing muzzle.</summary>
    private static void Cannon(SKCanvas c, float x, float top, float bottom, SKColor light, SKColor dark, SKColor muzzle, bool gold)
    {
        var housing = new SKRect(x - 8, top + 26, x + 8, bottom);
        var hr = RRect(housing, 7);
        using var hshape = PathOf(hr);
        var barrel = new SKRect(x - 4.5f, top, x + 4.5f, top + 32);
        var br = RRect(barrel, 3);
        using var bshape = PathOf(br);
        using (var p = Linear(new SKPoint(barrel.Left, 0), new SKPoint(barrel.Right, 0), [Hex("#D8E2F4"), Hex("#6A7898"), Hex("#323C5C")])) Solid(c, bshape, p, Ink.Alpha(0.8f), 0.5f, 2);
        using (var p = Fill(gold ? Gold : Hex("#9AA8C8"))) c.DrawRect(barrel.Left, top + 10, barrel.Width, 3.5f, p);
        using (var p = Linear(new SKPoint(housing.Left, housing.Top), new SKPoint(housing.Right, housing.Bottom), [light, dark])) Solid(c, hshape, p, Ink.Alpha(0.8f), 0.5f, 2.2f);
        if (gold)
        {
            using var p = Fill(Gold);
            c.DrawRect(housing.Left + 1, housing.Top + 6, housing.Width - 2, 3, p);
        }
        // The muzzle: a thick ring with an energy glow inside.
        using (var ring = Linear(new SKPoint(x - 6, 0), new SKPoint(x + 6, 0), [Hex("#F4F8FF"), Hex("#5A6888")]))
            c.DrawRoundRect(new SKRect(x - 6, top - 1, x + 6, top + 6), 3, 3, ring);
        using (var rim = Stroke(Ink.Alpha(0.8f), 1.6f)) c.DrawRoundRect(new SKRect(x - 6, top - 1, x + 6, top + 6), 3, 3, rim);
        Glow(c, x, top + 2.5f, 8, muzzle.Alpha(0.7f), 0.25f);
        using var hole = Fill(Mix(muzzle, SKColors.White, 0.5f));
        c.DrawOval(x, top + 2.5f, 3, 1.6f, hole);
    }

    // ---- the rival's ship ------------------------------------------------------------------

    /// <summary>
    /// The rival's fighter, nose up: a lime beetle-shell body over a saucer rim, a magenta glass dome
    /// under a frowning brow, and two claws sweeping forward. Level 2 adds glowing orbs at the claw
    /// tips, level 3 a gun on each claw's outer flank, level 4 larger claws and gold trim.
    /// </summary>
    private static void Rival(SKCanvas c, int level)
    {
        var grand = level >= 4;
        var span = level switch { 1 => 58f, 2 => 64f, 3 => 64f, _ => 72f };
        var tip = level switch { 1 => new SKPoint(44, 62), 2 => new SKPoint(50, 50), 3 => new SKPoint(50, 50), _ => new SKPoint(56, 44) };
        var magenta = Hex("#FF3FD2");

        using var claws = Symmetric(Cx, b =>
        {
            // A closed crescent on the right, away from the centre line; the mirror adds the left one.
            b.MoveTo(Cx + 26, 152);
            b.CubicTo(Cx + span + 8, 150, Cx + span + 6, tip.Y + 40, Cx + tip.X, tip.Y);
            b.CubicTo(Cx + tip.X - 8, tip.Y + 18, Cx + 38, 96, Cx + 24, 112);
            b.Close();
        });
        using (var p = ShipLight(Hex("#A8F25A"), Hex("#38B04A"), Hex("#105A32"))) Solid(c, claws, p, Hex("#0A2A1A").Alpha(0.8f));
        c.Save();
        c.ClipPath(claws, SKClipOperation.Intersect, true);
        foreach (var side in new[] { -1f, 1f })
        {
            // A magenta stripe along each claw's inner edge.
            using var stripe = Path(b =>
            {
                b.MoveTo(Cx + side * 30, 118);
                b.CubicTo(Cx + side * 42, 102, Cx + side * (tip.X - 6), tip.Y + 22, Cx + side * (tip.X - 1), tip.Y + 6);
            });
            using (var glow = SoftStroke(magenta.Alpha(0.55f), 7, 2)) c.DrawPath(stripe, glow);
            using (var p = Stroke(Hex("#FFB0F0"), 2.4f)) c.DrawPath(stripe, p);
        }
        if (grand)
        {
            using var trim = Stroke(Gold, 7);
            c.DrawPath(claws, trim);
        }
        c.Restore();
        if (grand)
        {
            using var rim = Stroke(GoldDark, 2);
            c.DrawPath(claws, rim);
        }
        if (level >= 2)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = Cx + side * (tip.X - 1.5f);
                var y = tip.Y + 7;
                Glow(c, x, y, 11, magenta.Alpha(0.75f), 0.2f);
                using var orb = Radial(new SKPoint(x - 1.5f, y - 1.5f), 5.5f, [SKColors.White, Hex("#FF9AE8"), magenta]);
                c.DrawCircle(x, y, 4.5f, orb);
            }
        }
        // The saucer rim over the claws' roots and behind the body, with a row of lights.
        var rimRx = level switch { 1 => 60f, 2 => 64f, 3 => 64f, _ => 70f };
        var disc = new SKRect(Cx - rimRx, 108, Cx + rimRx, 160);
        using var discShape = Path(b => b.AddOval(disc, SKPathDirection.Clockwise));
        using (var p = Vertical(disc, Hex("#7A4CD8"), Hex("#4A2498"), Hex("#241056"))) Solid(c, discShape, p, Hex("#120830").Alpha(0.8f), 0.45f);
        if (grand)
        {
            using var trim = Stroke(Gold, 3);
            c.DrawOval(disc.MidX, disc.MidY, rimRx - 4, disc.Height / 2 - 4, trim);
        }
        for (var i = 0; i < 4; i++)
        {
            // Lights along the rim's visible ends, four a side.
            foreach (var side in new[] { -1f, 1f })
            {
                var a = (-12 + i * 22) * MathF.PI / 180;
                var x = Cx + side * (rimRx - 6) * MathF.Cos(a);
                var y = disc.MidY + (disc.Height / 2 - 6) * MathF.Sin(a);
                Glow(c, x, y, 7, Hex("#C8FF5A").Alpha(0.8f), 0.2f);
                using var dot = Fill(Hex("#F4FFD0"));
                c.DrawCircle(x, y, 2.4f, dot);
            }
        }

        if (level >= 3)
        {
            foreach (var side in new[] { -1f, 1f })
                Cannon(c, Cx + side * (span + 1), grand ? 76 : 72, 140, Hex("#D6F5B0"), Hex("#3E7A48"), magenta, grand);
        }

        Nozzle(c, Hex("#8FB894"), Hex("#1E3A2A"), Hex("#FFB0F0"));

        using var body = Symmetric(Cx, b =>
        {
            b.MoveTo(Cx, 16);
            b.CubicTo(Cx + 8, 16, Cx + 30, 50, Cx + 31, 98);
            b.CubicTo(Cx + 32, 138, Cx + 22, 170, Cx, 172);
            b.Close();
        });
        using (var p = ShipLight(Hex("#E4FF7A"), Hex("#8EE03C"), Hex("#2E9A3E"), Hex("#14602E"))) c.DrawPath(body, p);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Shell plates: a seam down the back and two ridges.
        using (var seam = Stroke(Hex("#14602E").Alpha(0.55f), 2)) c.DrawLine(Cx, 124, Cx, 176, seam);
        foreach (var side in new[] { -1f, 1f })
        {
            using var ridge = Path(b =>
            {
                b.MoveTo(Cx + side * 11, 40);
                b.QuadTo(Cx + side * 25, 90, Cx + side * 20, 150);
            });
            using var p = Stroke(Hex("#F6FFB8").Alpha(0.45f), 2.5f);
            c.DrawPath(ridge, p);
        }
        if (grand)
        {
            using var p = Fill(Gold);
            c.DrawRect(Cx - 40, 138, 80, 4, p);
        }
        c.Restore();
        InnerShadow(c, body, 2.5f, 3.5f, 2.5f, SKColors.White.Alpha(0.6f));
        InnerShadow(c, body, -3, -4, 3, Hex("#0A2A1A").Alpha(0.35f));
        using (var rim = Stroke(Hex("#0A2A1A").Alpha(0.8f), 2.6f)) c.DrawPath(body, rim);

        // The dome, then a brow over it that makes the ship frown.
        var dome = new SKPoint(Cx, 98);
        using var domeShape = Circle(dome.X, dome.Y, 20);
        using (var f = Stroke(grand ? Gold : Hex("#3A1A6E"), 5)) c.DrawPath(domeShape, f);
        using (var p = Radial(new SKPoint(dome.X - 7, dome.Y - 8), 30, [Hex("#FFD6F6"), Hex("#F050D0"), Hex("#7A1AA8"), Hex("#3A0A60")], [0, 0.3f, 0.7f, 1])) c.DrawPath(domeShape, p);
        InnerShadow(c, domeShape, -2, -3, 2.5f, Hex("#2A0650").Alpha(0.6f));
        Glow(c, dome.X, dome.Y + 4, 10, Hex("#FFE0FA").Alpha(0.5f));
        using (var streak = Path(b =>
        {
            b.MoveTo(dome.X - 12, dome.Y - 2);
            b.QuadTo(dome.X - 11, dome.Y - 11, dome.X - 3, dome.Y - 14);
        }))
        using (var p = Stroke(SKColors.White.Alpha(0.85f), 3.5f))
        {
            c.DrawPath(streak, p);
        }
        using var brow = Path(b =>
        {
            b.MoveTo(Cx - 25, 72);
            b.QuadTo(Cx - 10, 80, Cx, 86);
            b.QuadTo(Cx + 10, 80, Cx + 25, 72);
        });
        using (var p = Stroke(Hex("#0A2A1A").Alpha(0.85f), 9.5f)) c.DrawPath(brow, p);
        using (var p = Stroke(grand ? Gold : Hex("#B8F04A"), 6)) c.DrawPath(brow, p);
        // Three little lights on the snout.
        foreach (var (x, y) in new[] { (Cx, 40f), (Cx - 8, 54f), (Cx + 8, 54f) })
        {
            Glow(c, x, y, 6, magenta.Alpha(0.7f), 0.2f);
            using var dot = Fill(Hex("#FFD0F4"));
            c.DrawCircle(x, y, 2.2f, dot);
        }
    }

    // ---- engine and weapons ---------------------------------------------------------------

    /// <summary>The engine flame, hanging down from its top edge: white-hot, yellow, orange, then nothing.</summary>
    private static void Flame(SKCanvas c)
    {
        const float cx = 32;
        SKPath Tongue(float halfTop, float tip) => Symmetric(cx, b =>
        {
            b.MoveTo(cx, 0);
            b.LineTo(cx + halfTop, 0);
            b.CubicTo(cx + halfTop * 1.1f, tip * 0.3f, cx + halfTop * 0.55f, tip * 0.75f, cx, tip);
            b.Close();
        });
        using (var outer = Tongue(20, 116))
        {
            using (var glow = Soft(Hex("#FF8A2A").Alpha(0.55f), 6)) c.DrawPath(outer, glow);
            using var p = Vertical(new SKRect(0, 0, 64, 116), [Hex("#FFC23A"), Hex("#FF7A1E").Alpha(0.85f), Hex("#FF4A1A").Alpha(0)], [0, 0.45f, 1]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawPath(outer, p);
        }
        using (var mid = Tongue(13, 78))
        {
            using var p = Vertical(new SKRect(0, 0, 64, 78), [Hex("#FFF6B0"), Hex("#FFD040").Alpha(0.9f), Hex("#FFB030").Alpha(0)], [0, 0.5f, 1]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawPath(mid, p);
        }
        using (var core = Tongue(7, 40))
        {
            using var p = Vertical(new SKRect(0, 0, 64, 40), [SKColors.White, SKColors.White.Alpha(0.9f), Hex("#FFF8D0").Alpha(0)], [0, 0.5f, 1]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawPath(core, p);
        }
    }

    /// <summary>The bolt, pointing up: a white capsule in a soft light glow, its tail a little dimmer.</summary>
    private static void Bullet(SKCanvas c)
    {
        const float cx = 18;
        using (var glow = Soft(Hex("#E8EEF6").Alpha(0.5f), 5)) c.DrawRoundRect(new SKRect(cx - 9, 10, cx + 9, 86), 9, 9, glow);
        using (var halo = Soft(SKColors.White.Alpha(0.55f), 2.5f)) c.DrawRoundRect(new SKRect(cx - 6.5f, 14, cx + 6.5f, 82), 6.5f, 6.5f, halo);
        var core = new SKRect(cx - 4.5f, 16, cx + 4.5f, 80);
        using (var p = Vertical(core, [SKColors.White, SKColors.White, Hex("#E4E8EE")], [0, 0.45f, 1])) c.DrawRoundRect(core, 4.5f, 4.5f, p);
        using (var tipGlow = Radial(new SKPoint(cx, 22), 8, [SKColors.White.Alpha(0.5f), SKColors.White.Alpha(0)])) c.DrawCircle(cx, 22, 8, tipGlow);
    }

    /// <summary>The muzzle flash from above: a seven-rayed burst round a white core, in a pale glow.</summary>
    private static void Muzzle(SKCanvas c)
    {
        const float cx = 48, cy = 48;
        var rng = new Rng(808);
        Glow(c, cx, cy, 44, Hex("#FFF6D8").Alpha(0.5f), 0.1f);
        using var rays = Path(b =>
        {
            const int n = 7;
            for (var i = 0; i < n; i++)
            {
                var a = (i + rng.Range(-0.12f, 0.12f)) * 2 * MathF.PI / n - MathF.PI / 2;
                var len = (i % 2 == 0 ? 40 : 31) + rng.Range(-3, 3);
                var w = rng.Range(0.3f, 0.38f);
                // A kite: wide near the core, tapering to a point.
                b.MoveTo(cx, cy);
                b.LineTo(cx + 13 * MathF.Cos(a - w), cy + 13 * MathF.Sin(a - w));
                b.LineTo(cx + len * MathF.Cos(a), cy + len * MathF.Sin(a));
                b.LineTo(cx + 13 * MathF.Cos(a + w), cy + 13 * MathF.Sin(a + w));
                b.Close();
            }
        });
        using (var glow = Soft(Hex("#FFF0B8").Alpha(0.8f), 3)) c.DrawPath(rays, glow);
        using (var p = Radial(new SKPoint(cx, cy), 42, [SKColors.White, Hex("#FFFBEA"), Hex("#FFF2C4")], [0, 0.4f, 1])) c.DrawPath(rays, p);
        Glow(c, cx, cy, 18, SKColors.White, 0.45f);
    }

    /// <summary>A hit spark: a white four-pointed star and a smaller diagonal one in an orange glow.</summary>
    private static void Spark(SKCanvas c)
    {
        const float cx = 32, cy = 32;
        Glow(c, cx, cy, 30, Hex("#FF9A30").Alpha(0.7f), 0.1f);
        c.Save();
        c.RotateDegrees(45, cx, cy);
        using (var small = Backgrounds.Sparkle(cx, cy, 15))
        using (var p = Fill(Hex("#FFE4A0").Alpha(0.85f)))
        {
            c.DrawPath(small, p);
        }
        c.Restore();
        using (var star = Backgrounds.Sparkle(cx, cy, 29))
        {
            using (var glow = Soft(Hex("#FFC060").Alpha(0.9f), 2)) c.DrawPath(star, glow);
            using var p = Radial(new SKPoint(cx, cy), 28, [SKColors.White, SKColors.White, Hex("#FFE8A8")], [0, 0.4f, 1]);
            c.DrawPath(star, p);
        }
        Glow(c, cx, cy, 9, SKColors.White, 0.5f);
    }

    // ---- the explosion -----------------------------------------------------------------------

    /// <summary>
    /// One ring of the fireball: a core disc and puffs round it, each puff a ball lit from the top left
    /// (lighter there, its own colour in the middle, fading out at its edge), so the rim billows.
    /// </summary>
    private static void Billow(SKCanvas c, Rng rng, float cx, float cy, float reach, float puffMin, float puffMax, int n, SKColor lit, SKColor body, float alpha)
    {
        var coreR = reach - puffMax * 0.6f;
        using (var core = Radial(new SKPoint(cx - coreR * 0.25f, cy - coreR * 0.25f), coreR * 1.25f, [lit.Alpha(alpha), body.Alpha(alpha), body.Alpha(alpha * 0.9f), body.Alpha(0)], [0, 0.5f, 0.8f, 1]))
            c.DrawCircle(cx, cy, coreR * 1.25f, core);
        var turn = rng.Next();
        for (var i = 0; i < n; i++)
        {
            var a = (i + turn + rng.Range(-0.3f, 0.3f)) * 2 * MathF.PI / n;
            var r = rng.Range(puffMin, puffMax);
            var d = reach - r * rng.Range(0.8f, 1.05f);
            var x = cx + d * MathF.Cos(a);
            var y = cy + d * MathF.Sin(a);
            using var p = Radial(new SKPoint(x - r * 0.2f, y - r * 0.2f), r * 1.2f, [Mix(lit, body, 0.35f).Alpha(alpha), body.Alpha(alpha), body.Alpha(alpha * 0.85f), body.Alpha(0)], [0, 0.5f, 0.8f, 1]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawCircle(x, y, r * 1.2f, p);
        }
    }

    private static void Fireball(SKCanvas c)
    {
        const float cx = 128, cy = 128;
        var rng = new Rng(9090);
        // Smoke outside, then ever hotter layers, each a little up and left of the last.
        Billow(c, rng, cx + 2, cy + 3, 110, 24, 32, 17, Hex("#7A4030"), Hex("#42201A"), 0.75f);
        Billow(c, rng, cx, cy, 88, 22, 28, 14, Hex("#F25A30"), Hex("#BE2A1A"), 1f);
        Billow(c, rng, cx - 3, cy - 3, 68, 19, 24, 12, Hex("#FFB040"), Hex("#F26C1E"), 1f);
        Billow(c, rng, cx - 6, cy - 6, 48, 15, 20, 10, Hex("#FFF0A0"), Hex("#FFB42E"), 1f);
        Glow(c, cx - 9, cy - 9, 34, Hex("#FFF8DC"), 0.35f);
        Glow(c, cx - 9, cy - 9, 15, SKColors.White, 0.5f);
    }

    /// <summary>A thin white ring with a cyan glow outside it and an orange one inside.</summary>
    private static void Shockwave(SKCanvas c)
    {
        const float cx = 128, cy = 128, r = 100;
        using (var p = SoftStroke(Hex("#5EE6FF").Alpha(0.55f), 12, 5)) c.DrawCircle(cx, cy, r + 3, p);
        using (var p = SoftStroke(Hex("#FFC078").Alpha(0.6f), 8, 4)) c.DrawCircle(cx, cy, r - 5, p);
        using (var p = SoftStroke(SKColors.White.Alpha(0.8f), 6, 2)) c.DrawCircle(cx, cy, r, p);
        using (var p = Stroke(SKColors.White, 3)) c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>A small metal shard, lit from the top left, glowing orange along its torn edge.</summary>
    private static void Debris(SKCanvas c)
    {
        using var shard = Path(b =>
        {
            b.MoveTo(9, 28);
            b.LineTo(19, 8);
            b.LineTo(40, 15);
            b.LineTo(36, 31);
            b.LineTo(22, 40);
            b.Close();
        });
        using (var torn = Path(b =>
        {
            b.MoveTo(36, 31);
            b.LineTo(22, 40);
            b.LineTo(9, 28);
        }))
        {
            using (var glow = SoftStroke(Hex("#FF7A1A").Alpha(0.9f), 6, 2.5f)) c.DrawPath(torn, glow);
            using (var p = Linear(new SKPoint(12, 10), new SKPoint(38, 38), [Hex("#DDE6F4"), Hex("#8696B4"), Hex("#465270")])) c.DrawPath(shard, p);
            using (var facet = Fill(SKColors.White.Alpha(0.35f)))
            using (var f = Path(b =>
            {
                b.MoveTo(19, 8);
                b.LineTo(40, 15);
                b.LineTo(26, 23);
                b.Close();
            }))
            {
                c.DrawPath(f, facet);
            }
            using (var rim = Stroke(Hex("#1E2640").Alpha(0.8f), 1.6f)) c.DrawPath(shard, rim);
            using (var hot = Stroke(Hex("#FFB050"), 2.4f)) c.DrawPath(torn, hot);
            using (var white = Stroke(Hex("#FFF0C0"), 1)) c.DrawPath(torn, white);
        }
    }

    // ---- asteroids ---------------------------------------------------------------------------

    private static void Asteroid(SKCanvas c, Rock rock)
    {
        const float cx = 100, cy = 100;
        var rng = new Rng(rock.Seed);
        SKColor light = Hex(rock.Light), mid = Hex(rock.Mid), dark = Hex(rock.Dark), edge = Hex(rock.Edge);
        using var shape = SmoothLoop(RockOutline(rng, cx, cy, 78, 89, 44));

        using (var p = Radial(new SKPoint(cx - 30, cy - 34), 150, [light, mid, dark], [0, 0.42f, 1])) c.DrawPath(shape, p);
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);

        // Mottling and grit.
        for (var i = 0; i < 46; i++)
        {
            var x = cx + rng.Signed() * 84;
            var y = cy + rng.Signed() * 84;
            using var p = Soft((rng.Next() < 0.5f ? light : dark).Alpha(rng.Range(0.08f, 0.18f)), 3);
            c.DrawOval(x, y, rng.Range(5, 15), rng.Range(4, 11), p);
        }
        for (var i = 0; i < 110; i++)
        {
            using var p = Fill((rng.Next() < 0.6f ? dark : light).Alpha(rng.Range(0.18f, 0.35f)));
            c.DrawCircle(cx + rng.Signed() * 86, cy + rng.Signed() * 86, rng.Range(0.7f, 1.6f), p);
        }

        if (rock.Feature == RockFeature.Bands)
        {
            // Layers of sediment curving across the rock.
            for (var i = 0; i < 5; i++)
            {
                var y0 = cy - 70 + i * 32 + rng.Range(-6, 6);
                using var band = Path(b =>
                {
                    b.MoveTo(cx - 100, y0 + 16);
                    b.CubicTo(cx - 40, y0 - 8, cx + 30, y0 + 18, cx + 100, y0 - 10);
                });
                using var p = SoftStroke((i % 2 == 0 ? light : dark).Alpha(0.22f), rng.Range(7, 13), 2.5f);
                c.DrawPath(band, p);
            }
        }
        if (rock.Feature == RockFeature.Rust)
        {
            for (var i = 0; i < 7; i++)
            {
                using var p = Soft((i % 3 == 0 ? Hex("#FFC07A") : Hex("#7A2A1A")).Alpha(0.3f), 4);
                c.DrawOval(cx + rng.Signed() * 55, cy + rng.Signed() * 55, rng.Range(8, 18), rng.Range(6, 12), p);
            }
        }

        var craters = new List<(float X, float Y, float R)>();
        for (var tries = 0; craters.Count < rock.Craters && tries < 200; tries++)
        {
            var r = rng.Range(7, 21);
            var a = rng.Next() * 2 * MathF.PI;
            var d = rng.Range(0, 66 - r);
            var x = cx + d * MathF.Cos(a);
            var y = cy + d * MathF.Sin(a);
            if (craters.Any(k => MathF.Sqrt((k.X - x) * (k.X - x) + (k.Y - y) * (k.Y - y)) < k.R + r + 4)) continue;
            craters.Add((x, y, r));
        }
        foreach (var (x, y, r) in craters) Crater(c, cx, cy, x, y, r, light, dark, rock.Feature == RockFeature.Cracks);

        switch (rock.Feature)
        {
            case RockFeature.Ice:
                Ice(c, rng, cx, cy);
                break;
            case RockFeature.Cracks:
                // Cracks running out from near the middle in three directions.
                for (var i = 0; i < 3; i++)
                {
                    var heading = (i + rng.Range(-0.2f, 0.2f)) * 2 * MathF.PI / 3;
                    Crack(c, rng, cx + 10 * MathF.Cos(heading), cy + 10 * MathF.Sin(heading), heading, 6);
                }
                break;
            case RockFeature.Crystals:
                for (var i = 0; i < 5; i++)
                {
                    var a = rng.Next() * 2 * MathF.PI;
                    var d = rng.Range(10, 62);
                    Crystal(c, rng, cx + d * MathF.Cos(a), cy + d * MathF.Sin(a));
                }
                break;
        }

        // The side away from the light falls into shadow.
        using (var p = Radial(new SKPoint(cx - 36, cy - 40), 176, [dark.Alpha(0), dark.Alpha(0), edge.Alpha(0.55f)], [0, 0.55f, 1])) c.DrawRect(0, 0, 200, 200, p);
        c.Restore();
        InnerShadow(c, shape, 4, 4.5f, 3, light.Alpha(0.6f));
        InnerShadow(c, shape, -4, -5, 4, edge.Alpha(0.45f));
        using (var rim = Stroke(edge.Alpha(0.9f), 2.6f)) c.DrawPath(shape, rim);
    }

    /// <summary>
    /// A crater at (x, y) on a rock centred on (cx, cy): squashed towards the rock's edge as on a ball,
    /// its top-left inner wall in shadow, its bottom-right one lit, its rim catching the light on the top left.
    /// </summary>
    private static void Crater(SKCanvas c, float cx, float cy, float x, float y, float r, SKColor light, SKColor dark, bool glowing)
    {
        var dx = x - cx;
        var dy = y - cy;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var squash = MathF.Sqrt(MathF.Max(0.25f, 1 - d / 88f * (d / 88f)));
        using var oval = Path(b => b.AddOval(new SKRect(x - r * squash, y - r, x + r * squash, y + r), SKPathDirection.Clockwise));
        var turn = SKMatrix.CreateRotation(MathF.Atan2(dy, dx), x, y);
        using var crater = Path(b => b.AddPath(oval, in turn, SKPathAddMode.Append));
        using (var p = Linear(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r), [light.Alpha(0.75f), dark.Alpha(0.6f)]))
        {
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = 3.2f;
            c.Save();
            c.Translate(-0.8f, -0.8f);
            c.DrawPath(crater, p);
            c.Restore();
        }
        using (var p = Fill(dark.Alpha(0.3f))) c.DrawPath(crater, p);
        InnerShadow(c, crater, r * 0.3f, r * 0.34f, r * 0.18f, dark.Alpha(0.75f));
        InnerShadow(c, crater, -r * 0.18f, -r * 0.2f, r * 0.14f, light.Alpha(0.45f));
        if (glowing)
        {
            c.Save();
            c.ClipPath(crater, SKClipOperation.Intersect, true);
            Glow(c, x + r * 0.2f, y + r * 0.2f, r, Hex("#FF7A1A").Alpha(0.5f));
            c.Restore();
        }
    }

    /// <summary>Frost on the ice rock: pale crystal facets, glittering specks and two sparkles on the lit side.</summary>
    private static void Ice(SKCanvas c, Rng rng, float cx, float cy)
    {
        for (var i = 0; i < 7; i++)
        {
            var x = cx + rng.Signed() * 60;
            var y = cy + rng.Signed() * 60;
            var s = rng.Range(10, 20);
            using var facet = Path(b =>
            {
                b.MoveTo(x, y - s);
                b.LineTo(x + s * 0.7f, y + s * 0.2f);
                b.LineTo(x - s * 0.3f, y + s * 0.6f);
                b.Close();
            });
            using var p = Soft(SKColors.White.Alpha(rng.Range(0.12f, 0.22f)), 1.2f);
            c.DrawPath(facet, p);
            using var edge = Stroke(SKColors.White.Alpha(0.35f), 1);
            c.DrawLine(x, y - s, x + s * 0.7f, y + s * 0.2f, edge);
        }
        for (var i = 0; i < 40; i++)
        {
            using var p = Fill(SKColors.White.Alpha(rng.Range(0.4f, 0.8f)));
            c.DrawCircle(cx + rng.Signed() * 70, cy + rng.Signed() * 70, rng.Range(0.6f, 1.4f), p);
        }
        foreach (var (x, y, r) in new[] { (cx - 34, cy - 40, 9f), (cx - 10, cy - 58, 6f) })
        {
            Glow(c, x, y, r * 1.3f, SKColors.White.Alpha(0.5f));
            using var star = Backgrounds.Sparkle(x, y, r);
            using var p = Fill(SKColors.White);
            c.DrawPath(star, p);
        }
    }

    /// <summary>A glowing crack: a jagged walk of short segments in an orange glow, branching once.</summary>
    private static void Crack(SKCanvas c, Rng rng, float x, float y, float heading, int steps)
    {
        var points = new List<SKPoint> { new(x, y) };
        for (var i = 0; i < steps; i++)
        {
            heading += rng.Range(-0.5f, 0.5f);
            var len = rng.Range(8, 13);
            x += len * MathF.Cos(heading);
            y += len * MathF.Sin(heading);
            points.Add(new SKPoint(x, y));
        }
        using var path = Path(b =>
        {
            b.MoveTo(points[0]);
            foreach (var p in points.Skip(1)) b.LineTo(p);
        });
        using (var glow = SoftStroke(Hex("#FF6A10").Alpha(0.85f), 7, 3)) c.DrawPath(path, glow);
        using (var hot = Stroke(Hex("#FFB030"), 3)) c.DrawPath(path, hot);
        using (var core = Stroke(Hex("#FFF2B0"), 1.2f)) c.DrawPath(path, core);
        if (steps > 4)
        {
            var fork = points[steps / 2];
            Crack(c, rng, fork.X, fork.Y, heading + rng.Range(0.8f, 1.4f) * (rng.Next() < 0.5f ? -1 : 1), steps / 2);
        }
    }

    /// <summary>A cluster of green mineral crystals poking out of the rock.</summary>
    private static void Crystal(SKCanvas c, Rng rng, float x, float y)
    {
        var count = 2 + (int)(rng.Next() * 2);
        for (var i = 0; i < count; i++)
        {
            var a = -MathF.PI / 2 + rng.Range(-0.9f, 0.9f);
            var len = rng.Range(9, 16);
            var w = rng.Range(3, 4.5f);
            var tx = x + len * MathF.Cos(a);
            var ty = y + len * MathF.Sin(a);
            var nx = -MathF.Sin(a) * w;
            var ny = MathF.Cos(a) * w;
            using var gem = Path(b =>
            {
                b.MoveTo(x + nx, y + ny);
                b.LineTo(tx - MathF.Cos(a) * w * 0.8f + nx, ty - MathF.Sin(a) * w * 0.8f + ny);
                b.LineTo(tx, ty);
                b.LineTo(tx - MathF.Cos(a) * w * 0.8f - nx, ty - MathF.Sin(a) * w * 0.8f - ny);
                b.LineTo(x - nx, y - ny);
                b.Close();
            });
            using (var glow = Soft(Hex("#6CFFB0").Alpha(0.45f), 3)) c.DrawPath(gem, glow);
            using (var p = Linear(new SKPoint(x - w, ty), new SKPoint(x + w, y), [Hex("#D8FFE8"), Hex("#3CE08A"), Hex("#107A50")])) c.DrawPath(gem, p);
            using (var rim = Stroke(Hex("#0A4A30").Alpha(0.7f), 1)) c.DrawPath(gem, rim);
            using var hi = Stroke(SKColors.White.Alpha(0.8f), 1.2f);
            c.DrawLine(x + nx * 0.3f, y + ny * 0.3f, tx, ty, hi);
        }
    }

    private static void RockChip(SKCanvas c)
    {
        var rng = new Rng(1313);
        var pts = new List<SKPoint>();
        for (var i = 0; i < 7; i++)
        {
            var a = (i + rng.Range(-0.25f, 0.25f)) * 2 * MathF.PI / 7;
            var r = rng.Range(12, 16.5f);
            pts.Add(new SKPoint(20 + r * MathF.Cos(a), 20 + r * MathF.Sin(a)));
        }
        using var chip = Path(b => b.AddPoly(pts.ToArray(), true));
        using (var p = Radial(new SKPoint(13, 12), 30, [Hex("#D2C6B8"), Hex("#968676"), Hex("#54483E")], [0, 0.45f, 1])) c.DrawPath(chip, p);
        using (var facet = Fill(SKColors.White.Alpha(0.25f)))
        using (var f = Path(b =>
        {
            b.MoveTo(pts[4]);
            b.LineTo(pts[5]);
            b.LineTo(20, 20);
            b.Close();
        }))
        {
            c.DrawPath(f, facet);
        }
        InnerShadow(c, chip, -2, -2.5f, 2, Hex("#2E261F").Alpha(0.45f));
        using (var rim = Stroke(Hex("#3A3028").Alpha(0.9f), 1.6f)) c.DrawPath(chip, rim);
    }

    /// <summary>A soft puff of warm grey dust, fading out well inside the picture's edge.</summary>
    private static void Dust(SKCanvas c)
    {
        var rng = new Rng(1414);
        Glow(c, 64, 64, 56, Hex("#A89888").Alpha(0.28f), 0.2f);
        for (var i = 0; i < 11; i++)
        {
            var a = (i + rng.Range(-0.3f, 0.3f)) * 2 * MathF.PI / 11;
            var d = rng.Range(16, 26);
            var r = rng.Range(14, 22);
            var x = 64 + d * MathF.Cos(a);
            var y = 64 + d * MathF.Sin(a);
            // Each puff lit a little from the top left.
            using var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f,
                [Hex("#DCCFC0").Alpha(0.42f), Hex("#B4A494").Alpha(0.3f), Hex("#9A8A7C").Alpha(0)], [0, 0.5f, 1]);
            c.DrawCircle(x, y, r * 1.3f, p);
        }
        using (var p = Radial(new SKPoint(58, 58), 30, [Hex("#E0D4C6").Alpha(0.4f), Hex("#C0B0A0").Alpha(0)])) c.DrawCircle(58, 58, 30, p);
    }

    /// <summary>A health cell: a white rounded square, faintly grey at the bottom, with a bright gloss at the top.</summary>
    private static void Cell(SKCanvas c)
    {
        var body = new SKRect(3, 3, 25, 25);
        using (var p = Vertical(body, SKColors.White, Hex("#E6EAF0"), Hex("#C8CED8"))) c.DrawRoundRect(body, 6, 6, p);
        using (var p = Vertical(new SKRect(6, 5, 22, 13), SKColors.White, SKColors.White.Alpha(0.6f))) c.DrawRoundRect(new SKRect(6, 5.5f, 22, 12.5f), 3.5f, 3.5f, p);
        using (var rim = Stroke(Hex("#AEB6C4"), 1.2f)) c.DrawRoundRect(body, 6, 6, rim);
    }
}
