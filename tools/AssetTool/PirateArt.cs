/*
 * Draws fourteen pictures in code and hands each to an Output, which saves it as a PNG and records
 * its size and scale for the sprite manifest. Build is the way in: it gives New a drawing method
 * for each picture, and that method puts its scene together on one canvas from shared helpers such
 * as Surf, SandPatch, Stone and Palm. Later strokes cover earlier ones, so the order of calls is
 * the depth order. A picture that uses chance makes its own Rng from a fixed seed and passes it
 * down to its helpers, so one draw more or less shifts the random details after it in that picture
 * and leaves the other pictures alone.
 */
using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The pirate race's pictures under Sprites/Gameplay/PirateRace/: the sea seen from above with a beach down each
/// side (the walls), three palm islands, three sea rocks, a long reef, a floating barrel, the treasure
/// island the ships race to, the little ship (bow up, a pale disc on its sail for the avatar), its
/// wake, the splash of a bump and a ripple ring. All drawn here, lit from the top left.
/// </summary>
public static class PirateArt
{
    /// <summary>Play area: 128 pixels per world unit, as the other games' backdrops.</summary>
    private const float AreaPpu = 128;

    /// <summary>Islands, rocks, the ship and effects: 200 pixels per world unit.</summary>
    private const float PiecePpu = 200;

    /// <summary>The sea's picture spans world y from 5 (top) to -5, x from -2.875 to 2.875.</summary>
    private const float AreaW = 736, AreaH = 1280;

    /// <summary>The beach's edge, in pixels from each side of the sea's picture (world |x| = 2.55).</summary>
    private const float ShoreIn = AreaW / 2 - 2.55f * AreaPpu;

    /// <summary>
    /// Dark blue for shadows on water and stone, used with a low alpha; coral and gem outlines mix
    /// some of it into their own dark colour, which ties them to the sea's hue.
    /// </summary>
    private static readonly SKColor Ink = Hex("#0B3556");
    private static readonly SKColor Foam = Hex("#FFFFFF");
    private static readonly SKColor Shallow = Hex("#8FF2E6");
    /// <summary>
    /// SandEdge does more than outline sand: it also colours the dark grains, the shadows under
    /// grass, shells and starfish, and the footsteps, so changing it shifts all of these together.
    /// </summary>
    private static readonly SKColor SandLight = Hex("#FFF3CE"), Sand = Hex("#F8DA98"), SandDark = Hex("#E2B26A"), WetSand = Hex("#CF9F5E"), SandEdge = Hex("#9A6A34");
    private static readonly SKColor LeafLight = Hex("#9BE862"), Leaf = Hex("#4DBB3C"), LeafDark = Hex("#2A8430"), LeafEdge = Hex("#1B5A24");
    private static readonly SKColor GrassLight = Hex("#DDF58A"), GrassMid = Hex("#A6DC5C"), GrassDark = Hex("#6CB444"), GrassEdge = Hex("#3F7E2C");
    private static readonly SKColor GoldLight = Hex("#FFF0A0"), Gold = Hex("#FFC928"), GoldDark = Hex("#B37A00");

    /// <summary>A stone's palette: lit face, body, shade and outline.</summary>
    private sealed record StoneLook(string Light, string Mid, string Dark, string Edge);

    /// <summary>
    /// The looks hold hex strings, which Stone parses with Hex on each call; a malformed colour
    /// therefore shows up only when a stone with that look is drawn.
    /// </summary>
    private static readonly StoneLook Granite = new("#EEF0F2", "#A9B0B8", "#5E6670", "#363C46");
    private static readonly StoneLook Sandstone = new("#F2D2AE", "#B98D66", "#6E4E36", "#43301F");
    private static readonly StoneLook Slate = new("#C6D2E0", "#7A889C", "#3E4A5E", "#232B3A");

    /// <summary>
    /// Each Sprite call writes the PNG, adds a manifest entry and disposes the bitmap, so a bitmap
    /// made by New must not be used again afterwards. The manifest itself is not written here; that
    /// takes a later call to MergeManifest or WriteManifest on the same Output. The pictures don't
    /// depend on each other, so these calls can be reordered.
    /// </summary>
    public static void Build(Output o)
    {
        // 736 by 1280 pixels at 128 per unit gives 5.75 by 10 world units. The shore's position is
        // worked out from the same constants, so a new size moves the beaches with it.
        o.Sprite("Gameplay/PirateRace/pirate_sea", New((int)AreaW, (int)AreaH, Sea), AreaPpu);
        for (var i = 1; i <= 3; i++)
        {
            // A for loop has a single i that its lambdas would share, so each round copies it; the
            // drawing then sees its own variant number whenever the lambda runs.
            var n = i;
            o.Sprite($"Gameplay/PirateRace/pirate_island_{i}", New(256, 256, c => Island(c, n)), PiecePpu);
        }
        for (var i = 1; i <= 3; i++)
        {
            var n = i;
            // 160 pixels at 200 per unit make a rock picture 0.8 units wide, surf included; the
            // stone itself is smaller than that.
            o.Sprite($"Gameplay/PirateRace/pirate_rock_{i}", New(160, 160, c => SeaRock(c, n)), PiecePpu);
        }
        o.Sprite("Gameplay/PirateRace/pirate_reef", New(512, 128, Reef), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_barrel", New(96, 96, Barrel), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_goal", New(320, 320, Goal), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_ship", New(200, 280, Ship), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_wake", New(96, 256, Wake), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_splash", New(160, 160, Splash), PiecePpu);
        o.Sprite("Gameplay/PirateRace/pirate_ripple", New(128, 128, Ripple), PiecePpu);
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>
    /// A ring of outline points pushed out along the outline's normal by <paramref name="d"/>, plus a
    /// wobble of <paramref name="waves"/> bumps round the ring, for the shallows and foam round a shape.
    /// </summary>
    private static List<SKPoint> Grow(IReadOnlyList<SKPoint> pts, float d, float wobble = 0, float waves = 0, float phase = 0)
    {
        // The shoelace sum gives twice the signed area, and its sign tells which way the points
        // run. The square (0,0), (1,0), (1,1), (0,1) gives 2, so sign is 1. Without this, an
        // outline listed the other way round would shrink instead of grow.
        var n = pts.Count;
        var area = 0f;
        for (var i = 0; i < n; i++) area += pts[i].X * pts[(i + 1) % n].Y - pts[(i + 1) % n].X * pts[i].Y;
        var sign = area > 0 ? 1 : -1;
        var grown = new List<SKPoint>(n);
        for (var i = 0; i < n; i++)
        {
            // Adding n before the remainder keeps the index from going negative at i = 0, where
            // the previous point is the last one.
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var tx = next.X - prev.X;
            var ty = next.Y - prev.Y;
            // The tangent runs from the previous point to the next. The floor avoids dividing by
            // zero when those two coincide; the offset is then zero and the point stays put.
            var len = MathF.Max(1e-3f, MathF.Sqrt(tx * tx + ty * ty));
            // The wobble closes on itself only when waves is a whole number, because the sine must
            // be back at its start after n points. Surf passes 9.
            var k = d + wobble * MathF.Sin(waves * 2 * MathF.PI * i / n + phase);
            // Turning the tangent by a quarter gives the normal. In the unit square, corner (1,0)
            // has tangent (1,1), so it moves by (+0.71, -0.71) times k, away from the middle. A
            // negative d would move points inwards.
            grown.Add(new SKPoint(pts[i].X + sign * ty / len * k, pts[i].Y - sign * tx / len * k));
        }
        return grown;
    }

    /// <summary>
    /// The water round a shape seen from above: a soft turquoise shallow, a blurred band of foam hugging
    /// the edge and a crisp broken foam line a little further out, with a few bubbles.
    /// </summary>
    private static void Surf(SKCanvas c, Rng rng, IReadOnlyList<SKPoint> edge, float shallow, float foam, float scale = 1)
    {
        using (var halo = SmoothLoop(Grow(edge, shallow * 0.6f)))
        using (var p = Soft(Shallow.Alpha(0.75f), shallow * 0.4f))
            c.DrawPath(halo, p);
        using (var band = SmoothLoop(Grow(edge, foam * 0.45f)))
        using (var p = Soft(Foam.Alpha(0.75f), 2.2f * scale))
            c.DrawPath(band, p);
        // A random phase turns the nine bumps of the foam line, so shapes with alike outlines
        // don't get the same line.
        using (var line = SmoothLoop(Grow(edge, foam, 1.6f * scale, 9, rng.Next() * 6.28f)))
        using (var p = Stroke(Foam.Alpha(0.95f), 2.4f * scale))
        {
            // The four lengths are dash, gap, dash, gap, 64 px in all at scale 1. The random
            // offset starts the pattern somewhere else on each shape.
            p.PathEffect = SKPathEffect.CreateDash([34 * scale, 9 * scale, 14 * scale, 7 * scale], rng.Range(0, 60));
            c.DrawPath(line, p);
        }
        // Bubbles sit 4 scaled pixels beyond the foam line. Only every second outline point is a
        // candidate, and more than half of those are skipped, so an outline with more points gets
        // more bubbles.
        var outer = Grow(edge, foam + 4 * scale);
        for (var i = 0; i < outer.Count; i += 2)
        {
            if (rng.Next() < 0.55f) continue;
            using var p = Fill(Foam.Alpha(rng.Range(0.55f, 0.9f)));
            c.DrawCircle(outer[i].X + rng.Signed() * 2, outer[i].Y + rng.Signed() * 2, rng.Range(1.0f, 2.2f) * scale, p);
        }
    }

    /// <summary>Sandy ground: a warm gradient lit from the top left, grains, a wet rim and a thin dark edge.</summary>
    private static void SandPatch(SKCanvas c, Rng rng, SKPath land, float grains)
    {
        // The light spot sits 35% across and 30% down the bounding box, and the radius follows the
        // longer side, so the shading fits a round island and the long reef alike.
        var b = land.Bounds;
        using (var p = Radial(new SKPoint(b.Left + b.Width * 0.35f, b.Top + b.Height * 0.3f), MathF.Max(b.Width, b.Height) * 0.85f, [SandLight, Sand, SandDark], [0, 0.5f, 1]))
            c.DrawPath(land, p);
        // Grains are scattered over the whole bounding box; the clip keeps those in its corners
        // off the water. The count passed in is therefore the number tried, not the number seen.
        c.Save();
        c.ClipPath(land, SKClipOperation.Intersect, true);
        for (var i = 0; i < grains; i++)
        {
            using var p = Fill((rng.Next() < 0.7f ? SandEdge : SKColors.White).Alpha(rng.Range(0.12f, 0.3f)));
            c.DrawCircle(rng.Range(b.Left, b.Right), rng.Range(b.Top, b.Bottom), rng.Range(0.6f, 1.3f), p);
        }
        c.Restore();
        // The rim shades go over the grains, with the thin outline last so that it stays crisp.
        // The wet rim has no offset and is even all round, while the white one is shifted by (2,
        // 3) to suggest light from the top left.
        InnerShadow(c, land, 0, 0, 4.5f, WetSand.Alpha(0.9f));
        InnerShadow(c, land, 2, 3, 2, SKColors.White.Alpha(0.45f));
        using var rim = Stroke(SandEdge.Alpha(0.6f), 2);
        c.DrawPath(land, rim);
    }

    /// <summary>A grassy patch: green gradient, a darker rim, a few tufts.</summary>
    private static void Grass(SKCanvas c, Rng rng, SKPath patch)
    {
        var b = patch.Bounds;
        // The shadow comes before the fill, which hides all of it but the sliver that sticks out
        // at the lower right.
        Shadow(c, patch, 1.5f, 2.5f, 2, SandEdge.Alpha(0.35f));
        using (var p = Radial(new SKPoint(b.Left + b.Width * 0.35f, b.Top + b.Height * 0.3f), MathF.Max(b.Width, b.Height) * 0.8f, [GrassLight, GrassMid, GrassDark], [0, 0.55f, 1]))
            c.DrawPath(patch, p);
        c.Save();
        c.ClipPath(patch, SKClipOperation.Intersect, true);
        // The number of tufts follows the area of the bounding box: a 96 by 84 px patch gives
        // 67.2, so 68 tufts are tried. The clip cuts those that cross or miss the patch.
        for (var i = 0; i < b.Width * b.Height / 120; i++)
        {
            var x = rng.Range(b.Left, b.Right);
            var y = rng.Range(b.Top, b.Bottom);
            using var p = Stroke((rng.Next() < 0.5f ? GrassDark : GrassLight).Alpha(0.6f), 1.4f);
            // Two blades start 2 px apart at the foot and lean away from each other, making a
            // small V about 4 px high.
            c.DrawLine(x, y, x - 1.5f, y - 4, p);
            c.DrawLine(x + 2, y, x + 3.5f, y - 3.5f, p);
        }
        c.Restore();
        // A white shade offset towards the lower right and a dark one offset the other way make
        // the patch look raised, lit at the top left.
        InnerShadow(c, patch, 2, 3, 2, SKColors.White.Alpha(0.4f));
        InnerShadow(c, patch, -2, -3, 2.5f, GrassEdge.Alpha(0.45f));
        using var rim = Stroke(GrassEdge.Alpha(0.7f), 1.8f);
        c.DrawPath(patch, rim);
    }

    /// <summary>A round leafy bush: three or four overlapping puffs.</summary>
    private static void Bush(SKCanvas c, Rng rng, float x, float y, float r)
    {
        using var puffs = Path(b =>
        {
            // The middle circle has the full radius and three smaller ones sit 0.55 r away, so the
            // bush reaches at most 0.55 + 0.8 = 1.35 r from its centre. Leave that much room when
            // placing one.
            b.AddCircle(x, y, r);
            for (var i = 0; i < 3; i++)
            {
                var a = rng.Next() * 2 * MathF.PI;
                b.AddCircle(x + MathF.Cos(a) * r * 0.55f, y + MathF.Sin(a) * r * 0.55f, r * rng.Range(0.6f, 0.8f));
            }
        });
        // Simplify joins the circles into one outline; without it the rim stroke would show each
        // circle's edge inside the bush. It can return null, and then a copy is taken, because
        // puffs and shape are each disposed at the end of the method.
        using var shape = puffs.Simplify() ?? Path(b => b.AddPath(puffs, SKPathAddMode.Append));
        Shadow(c, shape, 2.5f, 3.5f, 2.5f, Ink.Alpha(0.3f));
        using (var p = Radial(new SKPoint(x - r * 0.4f, y - r * 0.5f), r * 2.2f, [LeafLight, Leaf, LeafDark], [0, 0.45f, 1])) c.DrawPath(shape, p);
        InnerShadow(c, shape, 1.5f, 2.5f, 1.5f, SKColors.White.Alpha(0.5f));
        using (var rim = Stroke(LeafEdge.Alpha(0.75f), 1.6f)) c.DrawPath(shape, rim);
        using var berry = Fill(Hex("#FF5A6A"));
        // The draw happens for each bush, berry or not, so the random sequence goes on alike in
        // both cases.
        if (rng.Next() < 0.5f) c.DrawCircle(x + r * 0.3f, y - r * 0.1f, 1.8f, berry);
    }

    /// <summary>A stone: lumpy outline, lit from the top left, a lighter top facet, a crack or two and a dark rim.</summary>
    private static void Stone(SKCanvas c, Rng rng, IReadOnlyList<SKPoint> pts, StoneLook look, float r, float outline = 2)
    {
        // The outline comes from pts alone; r only scales the shading, facet and cracks. Callers
        // pass a value near the outline's outer radius, such as 16 for an outline made with 12 and
        // 16, and a poor match puts the light in the wrong place.
        using var shape = SmoothLoop(pts);
        var b = shape.Bounds;
        // The middle of the bounding box serves as the centre, since a lumpy outline need not be
        // balanced round the point it was built from.
        var cx = b.MidX;
        var cy = b.MidY;
        Shadow(c, shape, 2, 3, 2.5f, Ink.Alpha(0.3f));
        using (var p = Radial(new SKPoint(cx - r * 0.4f, cy - r * 0.45f), r * 1.8f, [Hex(look.Light), Hex(look.Mid), Hex(look.Dark)], [0, 0.45f, 1]))
            c.DrawPath(shape, p);
        // The facet is the outline shrunk to 55% by 50% and moved up and left, so it repeats the
        // stone's own lumps. The clip holds it, its blur and the cracks inside the stone.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // The flat top catching the sun.
        using (var top = SmoothLoop(pts.Select(q => new SKPoint(cx - r * 0.18f + (q.X - cx) * 0.55f, cy - r * 0.2f + (q.Y - cy) * 0.5f)).ToList()))
        using (var p = Soft(Hex(look.Light).Alpha(0.45f), r * 0.08f))
            c.DrawPath(top, p);
        // Each crack starts 0.15 r from the centre and runs outwards in a random direction. Both
        // later points are measured from the start and turned by +0.4 and -0.1 radians, which
        // gives one kink, and it ends about 0.85 r out, short of the rim.
        for (var i = 0; i < 2; i++)
        {
            var a = rng.Next() * 2 * MathF.PI;
            var x0 = cx + MathF.Cos(a) * r * 0.15f;
            var y0 = cy + MathF.Sin(a) * r * 0.15f;
            using var crack = Path(pb =>
            {
                pb.MoveTo(x0, y0);
                pb.LineTo(x0 + MathF.Cos(a + 0.4f) * r * 0.35f, y0 + MathF.Sin(a + 0.4f) * r * 0.35f);
                pb.LineTo(x0 + MathF.Cos(a - 0.1f) * r * 0.7f, y0 + MathF.Sin(a - 0.1f) * r * 0.7f);
            });
            // The crack's width grows with the stone but never drops below 1 px: r = 56 gives 2.8,
            // while r = 8 would give 0.4 and is raised to 1.
            using var p = Stroke(Hex(look.Edge).Alpha(0.45f), MathF.Max(1, r * 0.05f));
            c.DrawPath(crack, p);
        }
        c.Restore();
        InnerShadow(c, shape, 2, 3, 2, SKColors.White.Alpha(0.5f));
        // A dark inner shade opposite the white one deepens the lower right side; the outline then
        // covers the edge of both.
        InnerShadow(c, shape, -2.5f, -3.5f, 3, Hex(look.Edge).Alpha(0.45f));
        using var rim = Stroke(Hex(look.Edge).Alpha(0.85f), outline);
        c.DrawPath(shape, rim);
    }

    /// <summary>
    /// A palm seen from above: the crown's shadow on the ground, a short leaning trunk from
    /// <paramref name="root"/> to <paramref name="crown"/>, feathery fronds round it and coconuts.
    /// </summary>
    private static void Palm(SKCanvas c, Rng rng, SKPoint root, SKPoint crown, float size, int count)
    {
        // The frond paths are kept because they are drawn three times: as shadow, as leaf and for
        // the midrib. The midrib loop disposes them, so nothing after it may use this list.
        var fronds = new List<SKPath>();
        var turn = rng.Next() * 2 * MathF.PI;
        for (var i = 0; i < count; i++)
        {
            // Fronds are spread evenly round the crown from a random start and then jittered. With
            // seven fronds the step is about 51 degrees and the jitter's factor 0.18 about 10, so
            // they look uneven without leaving a wide gap.
            var a = turn + i * 2 * MathF.PI / count + rng.Signed() * 0.18f;
            var len = size * rng.Range(0.88f, 1.05f);
            var w = len * 0.2f;
            var bend = len * 0.14f;
            using var local = Path(b =>
            {
                // A frond is drawn lying along the x axis from the origin, with its tip lowered by
                // bend, so one shape serves every direction. The two sides bulge by different
                // amounts, which keeps it from looking like a plain lens.
                b.MoveTo(0, 0);
                b.CubicTo(len * 0.25f, -w * 1.2f, len * 0.7f, -w * 1.0f + bend, len, bend);
                b.CubicTo(len * 0.7f, w * 0.7f + bend, len * 0.3f, w * 1.0f, 0, 0);
                b.Close();
            });
            // The frond turns about the origin first and then moves to the crown; the other way
            // round, the crown's position would be turned as well and the fronds would fly apart.
            var m = SKMatrix.CreateRotation(a).PostConcat(SKMatrix.CreateTranslation(crown.X, crown.Y));
            // The turned points are copied into a new path, since local is disposed at the end of
            // each round.
            fronds.Add(Path(b => b.AddPath(local, in m, SKPathAddMode.Append)));
        }

        // The crown's shadow falls down and to the right, away from the sun.
        using (var shade = Soft(Hex("#7A5020").Alpha(0.28f), 3))
        {
            c.Save();
            c.Translate(10, 12);
            // Each frond's shadow is drawn on its own with a see-through paint, so the shade adds
            // up where fronds overlap and is deepest near the crown.
            foreach (var f in fronds) c.DrawPath(f, shade);
            c.Restore();
        }

        // The trunk: tapering, ringed, lit on its left.
        var dx = crown.X - root.X;
        var dy = crown.Y - root.Y;
        // The floor of 1 keeps the divisions below valid when root and crown coincide. (nx, ny) is
        // the unit vector across the trunk: from (124,132) to (114,116) the length is 18.9 and the
        // vector about (0.85, -0.53).
        var tl = MathF.Max(1, MathF.Sqrt(dx * dx + dy * dy));
        float nx = -dy / tl, ny = dx / tl;
        // Both are half widths, measured from the trunk's middle line. At size 50 the trunk is 13
        // px wide at the root and 9 px at the crown.
        var w0 = size * 0.13f;
        var w1 = size * 0.09f;
        using (var trunk = Path(b =>
        {
            b.MoveTo(root.X + nx * w0, root.Y + ny * w0);
            b.LineTo(crown.X + nx * w1, crown.Y + ny * w1);
            b.LineTo(crown.X - nx * w1, crown.Y - ny * w1);
            b.LineTo(root.X - nx * w0, root.Y - ny * w0);
            b.Close();
        }))
        {
            using (var mound = Soft(SandEdge.Alpha(0.3f), 2)) c.DrawOval(root.X + 2, root.Y + 2, w0 * 1.4f, w0 * 0.9f, mound);
            using (var p = Linear(new SKPoint(root.X + nx * w0, root.Y + ny * w0), new SKPoint(root.X - nx * w0, root.Y - ny * w0), [Hex("#E0A868"), Hex("#A86A34"), Hex("#6E4020")]))
                c.DrawPath(trunk, p);
            c.Save();
            c.ClipPath(trunk, SKClipOperation.Intersect, true);
            using var ring = Stroke(Hex("#5A3216").Alpha(0.55f), 1.4f);
            // The rings sit at 0.12, 0.28 and so on up to 0.92 of the way, six in all. Each is
            // drawn wider than the trunk and trimmed by the clip, so the taper needs no sum of its
            // own.
            for (var t = 0.12f; t < 1; t += 0.16f)
            {
                var x = root.X + dx * t;
                var y = root.Y + dy * t;
                // One end is pulled 2 px back towards the root, which tilts the ring and makes the
                // trunk look round.
                c.DrawLine(x + nx * w0 * 1.2f - dx / tl * 2, y + ny * w0 * 1.2f - dy / tl * 2, x - nx * w0 * 1.2f, y - ny * w0 * 1.2f, ring);
            }
            c.Restore();
            using var edge = Stroke(Hex("#4A2A10").Alpha(0.7f), 1.4f);
            c.DrawPath(trunk, edge);
        }

        // Fronds come after the trunk and hide its upper end. Each one gets its fill, leaflets and
        // edge before the next, so a later frond overlaps an earlier one cleanly.
        foreach (var f in fronds)
        {
            var fb = f.Bounds;
            // The gradient is centred on the crown for all fronds and ends at 1.05 times the size,
            // the longest a frond can be, so they darken alike from crown to tip.
            using (var p = Radial(crown, size * 1.05f, [LeafLight, Leaf, LeafDark], [0.05f, 0.5f, 1])) c.DrawPath(f, p);
            c.Save();
            c.ClipPath(f, SKClipOperation.Intersect, true);
            // Leaflets: fine dark lines across the frond, and a pale midrib.
            using (var lines = Stroke(LeafEdge.Alpha(0.35f), 1.1f))
            {
                // The lines start anywhere in the frond's bounding box and the clip drops what
                // falls outside. A frond lying aslant has a larger box and so shows fewer of the
                // 40.
                for (var i = 0; i < 40; i++)
                {
                    var x = rng.Range(fb.Left, fb.Right);
                    var y = rng.Range(fb.Top, fb.Bottom);
                    var ax = x - crown.X;
                    var ay = y - crown.Y;
                    var al = MathF.Max(1, MathF.Sqrt(ax * ax + ay * ay));
                    // The stroke mixes 0.8 of the direction across the radius with 0.6 along it.
                    // Since 0.64 + 0.36 = 1, it is 6 px long and slants outwards like a feather's
                    // barbs.
                    c.DrawLine(x, y, x + (-ay / al * 0.8f + ax / al * 0.6f) * 6, y + (ax / al * 0.8f + ay / al * 0.6f) * 6, lines);
                }
            }
            c.Restore();
            using (var edge = Stroke(LeafEdge.Alpha(0.85f), 1.4f)) c.DrawPath(f, edge);
        }
        // Midribs over everything, then the coconuts in the middle.
        foreach (var f in fronds)
        {
            var fb = f.Bounds;
            // The tip isn't stored, so the corner of the bounding box farthest from the crown
            // stands in for it. That gives the frond's rough direction, which is enough for a thin
            // pale line.
            var far = new[] { new SKPoint(fb.Left, fb.Top), new SKPoint(fb.Right, fb.Top), new SKPoint(fb.Left, fb.Bottom), new SKPoint(fb.Right, fb.Bottom) }
                .OrderByDescending(q => (q.X - crown.X) * (q.X - crown.X) + (q.Y - crown.Y) * (q.Y - crown.Y)).First();
            var mid = new SKPoint((far.X + crown.X) / 2, (far.Y + crown.Y) / 2);
            using var rib = Stroke(Hex("#D8FF9E").Alpha(0.6f), 1.4f);
            // The rib runs 1.3 times the way to the midpoint, that is 65% of the way to that
            // corner, so it ends inside the leaf rather than at its tip.
            c.DrawLine(crown, new SKPoint(crown.X + (mid.X - crown.X) * 1.3f, crown.Y + (mid.Y - crown.Y) * 1.3f), rib);
            f.Dispose();
        }
        // Three nuts about 120 degrees apart, tied to the same random turn as the fronds. At size
        // 50 they sit 4 px from the crown with a radius of 3.75, so they touch and cover the point
        // where the ribs meet.
        for (var i = 0; i < 3; i++)
        {
            var a = turn + 0.5f + i * 2.1f;
            var x = crown.X + MathF.Cos(a) * size * 0.08f;
            var y = crown.Y + MathF.Sin(a) * size * 0.08f;
            var r = size * 0.075f;
            using (var p = Radial(new SKPoint(x - r * 0.4f, y - r * 0.4f), r * 1.6f, [Hex("#C08A50"), Hex("#7A4A22"), Hex("#4A2A12")])) c.DrawCircle(x, y, r, p);
            using var rim = Stroke(Hex("#3A1E0A").Alpha(0.8f), 1);
            c.DrawCircle(x, y, r, rim);
        }
    }

    /// <summary>A little orange starfish on the sand.</summary>
    private static void Starfish(SKCanvas c, float x, float y, float r, float turn)
    {
        using var star = Path(b =>
        {
            // Ten points 36 degrees apart alternate between the full radius and 0.45 of it, giving
            // five arms. Taking off a quarter turn makes the first arm point up when turn is 0.
            for (var i = 0; i < 10; i++)
            {
                var a = turn + i * MathF.PI / 5 - MathF.PI / 2;
                var rr = i % 2 == 0 ? r : r * 0.45f;
                var px = x + MathF.Cos(a) * rr;
                var py = y + MathF.Sin(a) * rr;
                if (i == 0) b.MoveTo(px, py);
                else b.LineTo(px, py);
            }
            b.Close();
        });
        // Filling and stroking with round joins blunts the sharp tips. The stroke adds 0.15 r all
        // round, so a starfish of radius 9 reaches about 10.4 px.
        using var round = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = r * 0.3f, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#FF8A4A") };
        Shadow(c, star, 1, 1.5f, 1, SandEdge.Alpha(0.4f));
        c.DrawPath(star, round);
        using var dots = Fill(Hex("#FFD0A0"));
        c.DrawCircle(x, y, r * 0.16f, dots);
    }

    /// <summary>A four-pointed glint with a soft halo.</summary>
    private static void Glint(SKCanvas c, float x, float y, float r, SKColor color)
    {
        Glow(c, x, y, r * 1.3f, color.Alpha(0.35f));
        using var star = Backgrounds.Sparkle(x, y, r);
        using var p = Fill(color);
        c.DrawPath(star, p);
        using var core = Fill(SKColors.White);
        // The white core is at least 1 px in radius, so small glints keep a bright middle: r = 5
        // would give only 0.7.
        c.DrawCircle(x, y, MathF.Max(1, r * 0.14f), core);
    }

    // ---- the sea -----------------------------------------------------------------------------

    /// <summary>Distance of the beach's edge from its side of the picture at pixel row y; side -1 is left, 1 right.</summary>
    private static float ShoreAt(float y, int side) => ShoreIn + 2.6f * MathF.Sin(y / 61f + side * 1.3f) + 1.4f * MathF.Sin(y / 23f + side * 0.7f + 2);

    /// <summary>A line down the picture following the beach's edge, <paramref name="d"/> pixels out into the water.</summary>
    private static SKPath ShoreLine(int side, float d, float wobble = 0, float period = 17, float phase = 0) => Path(b =>
    {
        // The line starts and ends 12 px outside the picture, so stroke ends and blur aren't seen
        // at the top and bottom. ShoreAt sways by at most 2.6 + 1.4 = 4 px round 41.6, so the
        // shore lies between 37.6 and 45.6 px from its side.
        for (var y = -12f; y <= AreaH + 12; y += 4)
        {
            // The period is in pixels per radian, so a full wave takes 2 pi times as much: the
            // default 17 repeats about every 107 px.
            var off = ShoreAt(y, side) + d + wobble * MathF.Sin(y / period + phase);
            var x = side < 0 ? off : AreaW - off;
            // Only the first step, y = -12, lies below -11; the next is -8. The test thus picks
            // out the point that must open the path.
            if (y < -11) b.MoveTo(x, y);
            else b.LineTo(x, y);
        }
    });

    /// <summary>
    /// Paints the sea from the bottom up: base colour, broad patches, shallows, wave crests, glints
    /// and then the beaches. The beaches come last because the shallows run right to the sides of
    /// the picture and the sand must cover them.
    /// </summary>
    private static void Sea(SKCanvas c)
    {
        var rng = new Rng(5150);
        var all = new SKRect(0, 0, AreaW, AreaH);
        using (var p = Vertical(all, [Hex("#46D8DE"), Hex("#2BC0DC"), Hex("#1FA2D6"), Hex("#1B84CB")], [0, 0.3f, 0.68f, 1])) c.DrawRect(all, p);

        // Broad patches of deeper and paler water so the sea is not flat.
        for (var i = 0; i < 12; i++)
        {
            var deep = rng.Next() < 0.5f;
            Glow(c, rng.Range(80, AreaW - 80), rng.Range(0, AreaH), rng.Range(120, 230), deep ? Hex("#0D5FA8").Alpha(0.09f) : Hex("#A0FAF2").Alpha(0.09f));
        }

        // Shallows along both beaches, with the light's ripples on the sandy bottom.
        foreach (var side in new[] { -1, 1 })
        {
            var edge = side < 0 ? ShoreIn : AreaW - ShoreIn;
            // Side is -1 on the left, so taking away side * 170 heads for the middle from either
            // shore: from 41.6 to 211.6 on the left and from 694.4 to 524.4 on the right.
            var inner = edge - side * 170;
            // The gradient fades out 170 px from the shore, but the rectangle also covers the
            // strip under the beach. On the left it spans 0 to 211.6 and on the right 524.4 to
            // 736, so no bare gap shows where the shoreline sways.
            using (var p = Linear(new SKPoint(edge, 0), new SKPoint(inner, 0), [Hex("#B4FFF0").Alpha(0.8f), Shallow.Alpha(0.45f), Shallow.Alpha(0)], [0, 0.3f, 1]))
                c.DrawRect(MathF.Min(edge, inner) - (side < 0 ? ShoreIn : 0), 0, 170 + ShoreIn, AreaH, p);
            // Each pair is a distance from the shore and an alpha, fainter further out. The
            // distance also feeds the period (44.6, 50 and 56.6) and the phase, so the three lines
            // drift against each other instead of running parallel.
            foreach (var (d, a) in new[] { (22f, 0.3f), (40f, 0.2f), (62f, 0.12f) })
            {
                using var line = ShoreLine(side, d, 4, 38 + d * 0.3f, d);
                using var p = Stroke(SKColors.White.Alpha(a), 2);
                c.DrawPath(line, p);
            }
        }

        // Wave crests: little arcs on a jittered grid, fainter in the middle where the racing is.
        var row = 0;
        // The row counter moves together with y. Odd rows start 56 px further right, half of the
        // 112 px step, so the crests are staggered like bricks: six places in an even row, five in
        // an odd one.
        for (var y = 30f; y < AreaH - 10; y += 62, row++)
        {
            for (var x = 92f + row % 2 * 56; x < AreaW - 80; x += 112)
            {
                // A skipped cell uses one random draw and a drawn one four, so changing this share
                // reshuffles all the crests that follow, and the glints and beaches too.
                if (rng.Next() < 0.22f) continue;
                var px = x + rng.Signed() * 22;
                var py = y + rng.Signed() * 12;
                var w = rng.Range(10, 16);
                // 0 in the middle of the picture and 1 at 300 px from it, giving alphas from 0.2
                // to 0.4. The clamp matters at the far right: column 652 with a jitter of 22 would
                // give 306 / 300.
                var edgeness = Math.Clamp(MathF.Abs(px - AreaW / 2) / 300f, 0, 1);
                var a = 0.2f + 0.2f * edgeness;
                Crest(c, px, py, w, a);
            }
        }

        // Sun glints on the water.
        for (var i = 0; i < 18; i++)
        {
            var nearSide = rng.Next() < 0.6f;
            // Glints near a side lie 60 to 170 px from it and the others in between, so the more
            // frequent ones stay out of the middle and all start clear of the sand.
            var x = nearSide ? (rng.Next() < 0.5f ? rng.Range(60, 170) : rng.Range(AreaW - 170, AreaW - 60)) : rng.Range(170, AreaW - 170);
            Glint(c, x, rng.Range(20, AreaH - 20), rng.Range(4, 8.5f), SKColors.White.Alpha(rng.Range(0.55f, 0.9f)));
        }

        // Both beaches draw from the same Rng, left first, so their grains, pebbles and shells
        // differ.
        foreach (var side in new[] { -1, 1 }) Beach(c, rng, side);
    }

    /// <summary>A wave mark: a short white swell-and-dip stroke with a faint shadow under it.</summary>
    private static void Crest(SKCanvas c, float x, float y, float w, float alpha)
    {
        using var arc = Path(b =>
        {
            // The stroke rises left of the middle, crosses the base line just right of it and dips
            // before its end, all within w either side of x.
            b.MoveTo(x - w, y + 1);
            b.CubicTo(x - w * 0.6f, y - w * 0.5f, x - w * 0.15f, y - w * 0.45f, x + w * 0.1f, y);
            b.CubicTo(x + w * 0.3f, y + w * 0.3f, x + w * 0.7f, y + w * 0.25f, x + w, y - w * 0.1f);
        });
        // The shadow is the same curve moved down 2.5 px and drawn first. Its alpha follows the
        // crest's, so faint crests have faint shadows.
        c.Save();
        c.Translate(0, 2.5f);
        using (var shade = Stroke(Ink.Alpha(alpha * 0.35f), 2.6f)) c.DrawPath(arc, shade);
        c.Restore();
        using var p = Stroke(SKColors.White.Alpha(alpha), 2.6f);
        c.DrawPath(arc, p);
    }

    /// <summary>
    /// A beach down one side (the play area's wall): dry sand lighter towards the picture's edge, a
    /// darker wet band and a thin edge at the water line, surf just off it, and a few pebbles and shells.
    /// </summary>
    private static void Beach(SKCanvas c, Rng rng, int side)
    {
        // The picture's own side closes the sand shape; everything below is measured from there,
        // mirrored for the right-hand beach.
        var outer = side < 0 ? 0f : AreaW;
        using var sand = Path(b =>
        {
            b.MoveTo(outer, -12);
            // These are the heights ShoreLine uses as well, so the sand's border and the edge path
            // made below coincide. If the step changed in only one of them, the wet band and the
            // outline could stray from the sand.
            for (var y = -12f; y <= AreaH + 12; y += 4)
            {
                var off = ShoreAt(y, side);
                b.LineTo(side < 0 ? off : AreaW - off, y);
            }
            b.LineTo(outer, AreaH + 12);
            b.Close();
        });
        using var edge = ShoreLine(side, 0);

        // Surf: a blurred band of foam and a crisp broken line, then bubbles.
        using (var band = ShoreLine(side, 5, 1.2f, 29, 1))
        using (var p = SoftStroke(Foam.Alpha(0.65f), 9, 2.5f))
            c.DrawPath(band, p);
        // The side is used as the phase, so the foam lines of the two beaches are not mirror
        // images. The dash pattern is 82 px long and starts at a random place within it.
        using (var line = ShoreLine(side, 9, 2.4f, 15, side))
        using (var p = Stroke(Foam.Alpha(0.95f), 2.6f))
        {
            p.PathEffect = SKPathEffect.CreateDash([46, 10, 18, 8], rng.Range(0, 80));
            c.DrawPath(line, p);
        }
        // The step is drawn anew each round, 6 to 16 px, so the bubbles are unevenly spaced; they
        // lie 12 to 19 px off the shore, beyond the foam line.
        for (var y = 4f; y < AreaH; y += rng.Range(6, 16))
        {
            var off = ShoreAt(y, side) + rng.Range(12, 19);
            using var p = Fill(Foam.Alpha(rng.Range(0.5f, 0.85f)));
            c.DrawCircle(side < 0 ? off : AreaW - off, y, rng.Range(0.9f, 2f), p);
        }

        // The sand is painted over the surf and hides the part of the foam that spreads inland.
        // Only foam on the water side of the edge remains.
        using (var p = Linear(new SKPoint(outer, 0), new SKPoint(side < 0 ? ShoreIn : AreaW - ShoreIn, 0), [SandLight, Sand]))
            c.DrawPath(sand, p);
        // Everything up to the matching Restore stays on the sand. Grains are spread over the
        // average width of 41.6 px, so where the shore draws in to 37.6 the outer ones are cut
        // off.
        c.Save();
        c.ClipPath(sand, SKClipOperation.Intersect, true);
        for (var i = 0; i < 900; i++)
        {
            var d = rng.Range(0, ShoreIn);
            using var p = Fill((rng.Next() < 0.7f ? SandEdge : SKColors.White).Alpha(rng.Range(0.12f, 0.3f)));
            c.DrawCircle(side < 0 ? d : AreaW - d, rng.Range(0, AreaH), rng.Range(0.6f, 1.3f), p);
        }
        // Ripples left in the sand by the wind.
        for (var y = 20f; y < AreaH; y += rng.Range(40, 80))
        {
            // At most 21.6 px from the side, so with its half width of 7 a ripple ends at 28.6.
            // That is just where the wet band begins when the shore is at its narrowest: 37.6 less
            // half of 18.
            var d = rng.Range(6, ShoreIn - 20);
            var x = side < 0 ? d : AreaW - d;
            using var p = Stroke(SandDark.Alpha(0.4f), 1.4f);
            // Angles run clockwise from the right, so 140 degrees from 200 trace the upper part of
            // the oval: a low hump.
            c.DrawArc(new SKRect(x - 7, y - 3, x + 7, y + 3), 200, 140, false, p);
        }
        // The stroke is centred on the edge and the clip removes its outer half, leaving about 9
        // px of wet sand.
        using (var wet = SoftStroke(WetSand.Alpha(0.85f), 18, 2)) c.DrawPath(edge, wet);
        using (var shine = SoftStroke(SKColors.White.Alpha(0.35f), 2, 0.8f))
        {
            c.Save();
            // The shift is -5.5 on the left and +5.5 on the right, towards the land in both cases,
            // so the shine lies on the wet band.
            c.Translate(side * 5.5f, 0);
            c.DrawPath(edge, shine);
            c.Restore();
        }
        // Pebbles and shells above the wet band.
        for (var y = 30f; y < AreaH; y += rng.Range(55, 120))
        {
            // Stays 16 px or more short of the shore's average line, which puts pebbles and shells
            // on the drier sand.
            var d = rng.Range(8, ShoreIn - 16);
            var x = side < 0 ? d : AreaW - d;
            if (rng.Next() < 0.55f)
            {
                var rx = rng.Range(2.5f, 4.5f);
                using (var s = Soft(SandEdge.Alpha(0.4f), 1)) c.DrawOval(x + 1, y + 1.5f, rx, rx * 0.75f, s);
                using (var p = Radial(new SKPoint(x - rx * 0.4f, y - rx * 0.4f), rx * 1.8f, [Hex("#E6E8EA"), Hex("#9AA2AA")])) c.DrawOval(x, y, rx, rx * 0.75f, p);
            }
            else
            {
                // Shells on the right-hand beach get an extra half turn, so the two beaches don't
                // show them all facing the same way.
                Shell(c, x, y, rng.Range(4, 6), rng.Signed() * 0.6f + (side < 0 ? 0 : MathF.PI));
            }
        }
        c.Restore();
        // Drawn after the clip is lifted, so the line keeps its full width on both sides of the
        // edge; it covers the join between sand and foam.
        using (var line = Stroke(SandEdge.Alpha(0.55f), 1.8f)) c.DrawPath(edge, line);
    }

    /// <summary>A scallop shell: a pink fan with ribs.</summary>
    private static void Shell(SKCanvas c, float x, float y, float r, float turn)
    {
        // The canvas is moved and turned, so the fan is drawn round the origin with its hinge at
        // the bottom and its curve at the top. The Restore at the end undoes this for the caller.
        c.Save();
        c.Translate(x, y);
        c.RotateRadians(turn);
        using var fan = Path(b =>
        {
            b.MoveTo(0, r * 0.5f);
            b.CubicTo(-r * 1.3f, 0, -r * 0.8f, -r * 1.1f, 0, -r);
            b.CubicTo(r * 0.8f, -r * 1.1f, r * 1.3f, 0, 0, r * 0.5f);
            b.Close();
        });
        Shadow(c, fan, 0.8f, 1.2f, 0.8f, SandEdge.Alpha(0.4f));
        using (var p = Radial(new SKPoint(0, -r * 0.5f), r * 1.4f, [Hex("#FFE6EE"), Hex("#FFA8C0")])) c.DrawPath(fan, p);
        using var rib = Stroke(Hex("#E07090").Alpha(0.7f), 0.8f);
        // Five ribs spread from a point near the hinge to between -0.76 r and 0.76 r, stopping
        // short of the fan's curved edge.
        for (var i = -2; i <= 2; i++) c.DrawLine(0, r * 0.45f, i * r * 0.38f, -r * 0.85f, rib);
        c.Restore();
    }

    // ---- islands -----------------------------------------------------------------------------

    private static void Island(SKCanvas c, int variant)
    {
        const float cx = 128, cy = 128;
        // Each variant has its own seed (6137, 6174 and 6211), so editing one island's draws
        // leaves the other two as they are.
        var rng = new Rng((uint)(6100 + variant * 37));
        List<SKPoint> land;
        switch (variant)
        {
            case 1:
                land = RockOutline(rng, cx, cy, 80, 95, 40);
                break;
            // The outline is made round the origin because Rotate expects points relative to the
            // centre. It is flattened to 70% before turning, so the long axis follows the lean;
            // with y pointing down, -0.5 radians raises the right-hand end.
            case 2:
                // Long and leaning, with a palm at each end.
                land = RockOutline(rng, 0, 0, 86, 96, 40)
                    .Select(q => Rotate(new SKPoint(q.X, q.Y * 0.7f), -0.5f, cx, cy)).ToList();
                break;
            default:
                land = RockOutline(rng, cx, cy, 84, 95, 40);
                break;
        }
        // Surf first, then sand from the same outline, so the foam hugs the shore and the sand
        // hides the surf's inner part.
        Surf(c, rng, land, 26, 11);
        using var shape = SmoothLoop(land);
        SandPatch(c, rng, shape, 260);

        // In each variant the palms come last: their fronds and shadow spread over the bushes,
        // grass and stones near them. Moving a call changes both what covers what and the random
        // draws of the calls after it.
        switch (variant)
        {
            case 1:
                {
                    Bush(c, rng, cx + 40, cy - 44, 11);
                    Bush(c, rng, cx + 54, cy - 24, 8);
                    Stone(c, rng, RockOutline(rng, cx + 48, cy + 40, 12, 16, 18), Granite, 16);
                    Stone(c, rng, RockOutline(rng, cx + 64, cy + 22, 6, 8, 14), Granite, 8, 1.5f);
                    Starfish(c, cx - 46, cy + 52, 9, 0.3f);
                    Shell(c, cx + 18, cy + 66, 5, 0.4f);
                    Palm(c, rng, new SKPoint(cx - 4, cy + 4), new SKPoint(cx - 14, cy - 12), 50, 7);
                    break;
                }
            case 2:
                {
                    // The palm spots are given along the island's long axis and turned with it:
                    // (-44, 0) lands near (89, 149) and (46, 4) near (170, 110), so they stay on
                    // the sand if the same lean is used throughout.
                    var a = Rotate(new SKPoint(-44, 0), -0.5f, cx, cy);
                    var b = Rotate(new SKPoint(46, 4), -0.5f, cx, cy);
                    // The grass is stretched 1.35 times lengthways and flattened to 70% before the
                    // same turn, so its long axis matches the island's.
                    using (var patch = SmoothLoop(RockOutline(rng, 0, 0, 40, 48, 24).Select(q => Rotate(new SKPoint(q.X * 1.35f, q.Y * 0.7f), -0.5f, cx, cy)).ToList()))
                        Grass(c, rng, patch);
                    Bush(c, rng, cx + 6, cy + 4, 12);
                    Stone(c, rng, RockOutline(rng, cx - 18, cy + 44, 9, 12, 16), Sandstone, 12, 1.6f);
                    Shell(c, cx + 38, cy + 34, 5, -0.6f);
                    Palm(c, rng, new SKPoint(a.X + 4, a.Y + 4), new SKPoint(a.X - 6, a.Y - 8), 42, 6);
                    Palm(c, rng, new SKPoint(b.X - 2, b.Y + 6), new SKPoint(b.X + 6, b.Y - 6), 40, 6);
                    break;
                }
            // Serves variant 3, and would also take any other number, as the default in the first
            // switch does; the two switches must agree on which variants have a case of their own.
            default:
                {
                    using (var patch = SmoothLoop(RockOutline(rng, cx + 22, cy + 8, 44, 54, 28))) Grass(c, rng, patch);
                    Bush(c, rng, cx + 40, cy + 24, 14);
                    Bush(c, rng, cx + 12, cy + 40, 11);
                    Bush(c, rng, cx + 42, cy - 14, 10);
                    Stone(c, rng, RockOutline(rng, cx - 60, cy + 34, 11, 15, 18), Slate, 15);
                    Stone(c, rng, RockOutline(rng, cx + 62, cy + 48, 8, 10, 14), Slate, 10, 1.6f);
                    Starfish(c, cx + 66, cy - 40, 7, 1.1f);
                    Palm(c, rng, new SKPoint(cx - 26, cy - 14), new SKPoint(cx - 36, cy - 28), 44, 7);
                    break;
                }
        }
    }

    /// <summary>
    /// Turns a point given relative to the origin and then moves it by (cx, cy). A point already in
    /// picture coordinates would be swung far away. Since y points down, a positive angle turns
    /// clockwise on screen.
    /// </summary>
    private static SKPoint Rotate(SKPoint p, float angle, float cx, float cy)
    {
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        return new SKPoint(cx + p.X * cos - p.Y * sin, cy + p.X * sin + p.Y * cos);
    }

    // ---- rocks, reef, barrel -----------------------------------------------------------------

    private static void SeaRock(SKCanvas c, int variant)
    {
        const float cx = 80, cy = 80;
        // Seeds 6553, 6606 and 6659, apart from those of the islands, keep each rock's shape
        // independent of the others.
        var rng = new Rng((uint)(6500 + variant * 53));
        switch (variant)
        {
            case 1:
                {
                    var pts = RockOutline(rng, cx, cy, 50, 58, 30);
                    // One outline goes to Surf, Stone and Weed, so foam, rock and weed line up;
                    // the weed has to follow the stone, which would cover it.
                    Surf(c, rng, pts, 14, 7, 0.8f);
                    Stone(c, rng, pts, Granite, 56, 2.4f);
                    Weed(c, rng, pts);
                    break;
                }
            case 2:
                {
                    // Two brown boulders leaning together.
                    var big = RockOutline(rng, cx - 10, cy + 6, 38, 46, 28);
                    var small = RockOutline(rng, cx + 26, cy - 20, 24, 30, 22);
                    // A third outline, never drawn as stone, serves only as the surf's edge. It
                    // encloses both boulders, so one band of foam runs round the pair instead of
                    // two that cross.
                    var hull = RockOutline(rng, cx, cy, 54, 58, 30);
                    Surf(c, rng, hull, 13, 7, 0.8f);
                    // The small boulder goes first, so the big one overlaps it and seems to stand
                    // in front.
                    Stone(c, rng, small, Sandstone, 28, 2.2f);
                    Stone(c, rng, big, Sandstone, 44, 2.4f);
                    Weed(c, rng, big);
                    break;
                }
            default:
                {
                    // A jagged slate rock with barnacles.
                    var pts = RockOutline(rng, cx, cy, 44, 58, 9);
                    Surf(c, rng, pts, 14, 7, 0.8f);
                    Stone(c, rng, pts, Slate, 54, 2.4f);
                    for (var i = 0; i < 9; i++)
                    {
                        var a = rng.Next() * 2 * MathF.PI;
                        // Barnacles aren't clipped, so the distance must keep them on the stone:
                        // 30 px plus a radius of 3.6 stays well inside the outline made with 44
                        // and 58.
                        var d = rng.Range(8, 30);
                        var x = cx + MathF.Cos(a) * d;
                        var y = cy + MathF.Sin(a) * d;
                        var r = rng.Range(2, 3.6f);
                        using (var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.5f, [Hex("#FFFFFF"), Hex("#C8CED8")])) c.DrawCircle(x, y, r, p);
                        using var hole = Fill(Hex("#3E4A5E").Alpha(0.8f));
                        c.DrawCircle(x, y, r * 0.35f, hole);
                    }
                    Weed(c, rng, pts);
                    break;
                }
        }
    }

    /// <summary>Green weed at the waterline on the shaded (lower right) side of a rock.</summary>
    private static void Weed(SKCanvas c, Rng rng, IReadOnlyList<SKPoint> pts)
    {
        using var shape = SmoothLoop(pts);
        var b = shape.Bounds;
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        foreach (var q in pts)
        {
            // Adding the x and y offsets measures how far a point lies towards the lower right.
            // For a rock 110 px wide the sum must reach 16.5: (39, 39) passes, (-39, 39) gives 0
            // and is skipped. Points that fail this test use no random draw, because the second
            // test is then not run.
            if ((q.X - b.MidX) + (q.Y - b.MidY) < b.Width * 0.15f || rng.Next() < 0.3f) continue;
            using var p = Soft(Hex("#5FBF4A").Alpha(0.75f), 1.2f);
            // Each blob is pulled 6% towards the middle and cut by the clip at the outline, so the
            // weed seems to cling to the waterline from inside.
            c.DrawCircle(q.X + (b.MidX - q.X) * 0.06f, q.Y + (b.MidY - q.Y) * 0.06f, rng.Range(3, 5.5f), p);
        }
        c.Restore();
    }

    /// <summary>
    /// Builds the reef as one long sandbar and then sets stones, corals and a starfish along it
    /// from left to right, so where two touch the right-hand one lies on top.
    /// </summary>
    private static void Reef(SKCanvas c)
    {
        const float cx = 256, cy = 64, a = 226, h = 36;
        var rng = new Rng(6800);
        // A long sandbar: a rounded box with a lumpy top and bottom edge.
        var pts = new List<SKPoint>();
        const int n = 96;
        for (var i = 0; i < n; i++)
        {
            var t = i * 2 * MathF.PI / n;
            var cos = MathF.Cos(t);
            var sin = MathF.Sin(t);
            // Powers below 1 swell a plain ellipse towards a box. At 45 degrees x is 0.89 of the
            // half length and y 0.81 of the half height, against 0.71 for an ellipse. Abs is
            // needed because a negative number to a fractional power is NaN; Sign puts the side
            // back.
            var x = cx + a * MathF.Sign(cos) * MathF.Pow(MathF.Abs(cos), 0.35f);
            var y = cy + h * MathF.Sign(sin) * MathF.Pow(MathF.Abs(sin), 0.6f);
            // Two sines of x give lumps of up to 5.5 px. The extra phase for the lower edge keeps
            // the two long edges from bulging at the same places.
            var lump = 3.5f * MathF.Sin(x / 31f + (sin > 0 ? 2 : 0)) + 2f * MathF.Sin(x / 11f);
            // Multiplying by the sine fades the lumps out at the two ends, where top and bottom
            // meet, so the outline stays free of a step there.
            y += MathF.Sign(sin) * lump * MathF.Abs(sin);
            pts.Add(new SKPoint(x, y));
        }
        Surf(c, rng, pts, 16, 8, 0.85f);
        using var bar = SmoothLoop(pts);
        SandPatch(c, rng, bar, 420);

        // Rocks and coral along the bar.
        c.Save();
        // The clip holds only the wet tint. It is lifted before the stones and corals, which may
        // stand out over the sand's edge.
        c.ClipPath(bar, SKClipOperation.Intersect, true);
        using (var wet = Soft(Hex("#6FD8D0").Alpha(0.35f), 6)) c.DrawRoundRect(new SKRect(40, cy - 6, 472, cy + 10), 10, 10, wet);
        c.Restore();
        Stone(c, rng, RockOutline(rng, 52, cy - 4, 17, 22, 20), Granite, 22);
        Stone(c, rng, RockOutline(rng, 78, cy + 16, 8, 11, 16), Granite, 11, 1.6f);
        Coral(c, rng, 118, cy - 8, 20, Hex("#FF7FA2"), Hex("#C8406A"));
        Brain(c, 160, cy + 12, 13, Hex("#FFB25A"), Hex("#C8701E"));
        Stone(c, rng, RockOutline(rng, 208, cy - 6, 15, 20, 20), Slate, 20);
        Coral(c, rng, 250, cy + 8, 22, Hex("#B58CFF"), Hex("#6E48C8"));
        Starfish(c, 288, cy - 16, 8, 0.5f);
        Brain(c, 318, cy + 4, 15, Hex("#FF8A9A"), Hex("#C04A5E"));
        Coral(c, rng, 362, cy - 6, 19, Hex("#FFB25A"), Hex("#C8701E"));
        Stone(c, rng, RockOutline(rng, 412, cy + 4, 18, 23, 20), Sandstone, 23);
        Stone(c, rng, RockOutline(rng, 446, cy - 14, 8, 11, 16), Sandstone, 11, 1.6f);
        Coral(c, rng, 458, cy + 14, 13, Hex("#FF7FA2"), Hex("#C8406A"));
    }

    /// <summary>A branching coral seen from above: forked branches spreading from a root, round tips.</summary>
    private static void Coral(SKCanvas c, Rng rng, float x, float y, float r, SKColor light, SKColor dark)
    {
        // The branches are collected first and painted in several passes, because each pass must
        // cover the whole coral before the next begins.
        var branches = new List<(SKPoint A, SKPoint B, float W)>();
        // Adds one segment and then two forks from its end, each 0.7 as long and 0.75 as thick.
        // Depth 2 gives 1 + 2 + 4 = 7 segments, so the five arms make 35. Along an arm the lengths
        // add up to about 0.92 r, which keeps the coral near the given radius.
        void Branch(SKPoint from, float angle, float len, float w, int depth)
        {
            var to = new SKPoint(from.X + MathF.Cos(angle) * len, from.Y + MathF.Sin(angle) * len);
            branches.Add((from, to, w));
            // Ends the recursion after the segment has been added, so a depth of 0 still draws
            // one.
            if (depth == 0) return;
            Branch(to, angle - rng.Range(0.35f, 0.6f), len * 0.7f, w * 0.75f, depth - 1);
            Branch(to, angle + rng.Range(0.35f, 0.6f), len * 0.7f, w * 0.75f, depth - 1);
        }
        for (var i = 0; i < 5; i++) Branch(new SKPoint(x, y), i * 2 * MathF.PI / 5 + rng.Signed() * 0.3f, r * 0.42f, r * 0.26f, 2);
        using (var shade = Stroke(Ink.Alpha(0.25f), 1))
        {
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            // One paint serves all the branches and has its width reset for each, as in the passes
            // below. The shadow is 2 px wider than the branch and moved down and to the right.
            foreach (var (p0, p1, w) in branches) { shade.StrokeWidth = w + 2; c.DrawLine(p0.X + 1.5f, p0.Y + 2, p1.X + 1.5f, p1.Y + 2, shade); }
        }
        // The dark outline is 2.4 px wider than the body, so 1.2 px shows on each side. Painting
        // all outlines before any body keeps dark lines from cutting across the forks.
        using (var edge = Stroke(Mix(dark, Ink, 0.3f), 1))
            foreach (var (p0, p1, w) in branches) { edge.StrokeWidth = w + 2.4f; c.DrawLine(p0, p1, edge); }
        using (var body = Stroke(dark, 1))
            foreach (var (p0, p1, w) in branches) { body.StrokeWidth = w; c.DrawLine(p0, p1, body); }
        // The light stroke is 0.55 of the width and moved up and left by 0.15 of it, so it stays
        // inside the body and leaves the shaded side dark.
        using (var hi = Stroke(light, 1))
            foreach (var (p0, p1, w) in branches) { hi.StrokeWidth = w * 0.55f; c.DrawLine(p0.X - w * 0.15f, p0.Y - w * 0.15f, p1.X - w * 0.15f, p1.Y - w * 0.15f, hi); }
        using var tip = Fill(Mix(light, SKColors.White, 0.5f));
        // A dot goes on the end of each segment, forks included, which hides the joints as well as
        // rounding off the tips.
        foreach (var (_, p1, w) in branches) c.DrawCircle(p1.X - w * 0.12f, p1.Y - w * 0.12f, w * 0.3f, tip);
    }

    /// <summary>A brain coral: a round dome with winding grooves.</summary>
    private static void Brain(SKCanvas c, float x, float y, float r, SKColor light, SKColor dark)
    {
        using var dome = Circle(x, y, r);
        Shadow(c, dome, 1.5f, 2.5f, 2, Ink.Alpha(0.3f));
        using (var p = Radial(new SKPoint(x - r * 0.4f, y - r * 0.45f), r * 1.7f, [Mix(light, SKColors.White, 0.4f), light, dark], [0, 0.45f, 1])) c.DrawPath(dome, p);
        c.Save();
        c.ClipPath(dome, SKClipOperation.Intersect, true);
        using var groove = Stroke(dark.Alpha(0.7f), 1.3f);
        // Five grooves lie 0.36 r apart, about 4.7 px at r = 13. They run the dome's full width
        // and the clip trims them to the circle; k in the sine shifts each one so that they don't
        // run parallel.
        for (var k = -2; k <= 2; k++)
        {
            using var wave = Path(b =>
            {
                for (var t = -r; t <= r; t += 2)
                {
                    var py = y + k * r * 0.36f + 2.2f * MathF.Sin(t / 2.6f + k);
                    // True only for the first step, where t is exactly -r; that point opens the
                    // path.
                    if (t <= -r) b.MoveTo(x + t, py);
                    else b.LineTo(x + t, py);
                }
            });
            c.DrawPath(wave, groove);
        }
        c.Restore();
        using var rim = Stroke(Mix(dark, Ink, 0.35f), 1.5f);
        c.DrawPath(dome, rim);
    }

    /// <summary>A wooden barrel lying on its side in the water, turned a little, with iron hoops and a ring of foam.</summary>
    private static void Barrel(SKCanvas c)
    {
        const float cx = 48, cy = 48;
        var rng = new Rng(6900);
        // Foam and a dark patch of wet round the barrel (outside its 36 px).
        c.Save();
        // From here the origin is the barrel's middle and the x axis runs along it, so all shapes
        // below are drawn as if it lay level. The Restore at the end of the method undoes both the
        // move and the turn.
        c.Translate(cx, cy);
        c.RotateDegrees(-28);
        using (var p = Soft(Shallow.Alpha(0.6f), 4)) c.DrawOval(0, 0, 40, 29, p);
        using (var p = SoftStroke(Foam.Alpha(0.75f), 5, 1.8f)) c.DrawOval(0, 0, 37, 25, p);
        using (var p = Stroke(Foam.Alpha(0.95f), 1.8f))
        {
            p.PathEffect = SKPathEffect.CreateDash([16, 6, 8, 5], 3);
            c.DrawOval(0, 0, 41, 29, p);
        }
        for (var i = 0; i < 10; i++)
        {
            var a = rng.Next() * 2 * MathF.PI;
            using var p = Fill(Foam.Alpha(0.85f));
            // The bubbles follow an ellipse of 43 by 31, just outside the dashed foam line of 41
            // by 29.
            c.DrawCircle(MathF.Cos(a) * 43, MathF.Sin(a) * 31, rng.Range(0.9f, 1.8f), p);
        }

        using var body = Path(b =>
        {
            // The ends are 28 px high and the belly swells to about 39 px at the middle; the
            // curves pull towards 21.5 but don't reach it.
            b.MoveTo(-29, -14);
            b.CubicTo(-12, -21.5f, 12, -21.5f, 29, -14);
            b.QuadTo(32, 0, 29, 14);
            b.CubicTo(12, 21.5f, -12, 21.5f, -29, 14);
            b.QuadTo(-32, 0, -29, -14);
            b.Close();
        });
        Shadow(c, body, 2, 3, 2.5f, Ink.Alpha(0.35f));
        using (var p = Linear(new SKPoint(0, -20), new SKPoint(0, 20), [Hex("#E8A868"), Hex("#B8743A"), Hex("#7A4420")], [0, 0.45f, 1])) c.DrawPath(body, p);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Staves running along the barrel, curved with its belly.
        using (var stave = Stroke(Hex("#5A3012").Alpha(0.5f), 1.1f))
        {
            // Each number places a stave as a fraction of the half height. The curve starts at 14
            // k, the barrel's end, and bows towards 22.6 k, so staves further from the middle bend
            // more, as the belly does.
            foreach (var k in new[] { -0.62f, -0.24f, 0.14f, 0.52f })
            {
                using var line = Path(b =>
                {
                    b.MoveTo(-32, 14 * k);
                    b.QuadTo(0, 21.5f * k * 1.05f, 32, 14 * k);
                });
                c.DrawPath(line, stave);
            }
        }
        // The water wets its lower side.
        using (var wet = Linear(new SKPoint(0, 6), new SKPoint(0, 22), [Hex("#1E6AA0").Alpha(0), Hex("#1E6AA0").Alpha(0.45f)])) c.DrawRect(-34, 6, 68, 18, wet);
        c.Restore();
        foreach (var hx in new[] { -17f, 17f })
        {
            using var hoop = Path(b =>
            {
                // The hoop's middle bulges 2 px to the right of its ends, which suggests a round
                // body. It is drawn from -21 to 21, beyond the belly, and clipped to the barrel's
                // outline.
                b.MoveTo(hx - 2.5f, -21);
                b.QuadTo(hx + 1.5f, 0, hx - 2.5f, 21);
            });
            c.Save();
            c.ClipPath(body, SKClipOperation.Intersect, true);
            using (var p = Stroke(Hex("#3A3E48"), 6, SKStrokeCap.Butt)) c.DrawPath(hoop, p);
            // The narrow light stroke, moved 1 px to the left, leaves the dark one showing on both
            // sides as the hoop's edges.
            using (var p = Stroke(Hex("#A8B0BE"), 2.2f, SKStrokeCap.Butt)) { c.Save(); c.Translate(-1, 0); c.DrawPath(hoop, p); c.Restore(); }
            c.Restore();
        }
        // The lid at each end, just showing.
        foreach (var side in new[] { -1f, 1f })
        {
            using var p = Fill(Hex("#5A3012").Alpha(0.6f));
            c.DrawOval(side * 28.5f, 0, 2.2f, 12, p);
        }
        InnerShadow(c, body, 1.5f, 2.5f, 1.5f, SKColors.White.Alpha(0.45f));
        using (var rim = Stroke(Hex("#3A1C0A").Alpha(0.9f), 1.8f)) c.DrawPath(body, rim);
        c.Restore();
    }

    // ---- the treasure island -----------------------------------------------------------------

    private static void Goal(SKCanvas c)
    {
        const float cx = 160, cy = 160;
        // The seed fixes the grains, grass, bushes and coins; the island's outline below uses no
        // chance, so its shape doesn't depend on the seed.
        var rng = new Rng(7000);
        // A squarish island (the goal's box collider is 260 x 220 px): a superellipse with gentle lumps.
        var land = new List<SKPoint>();
        const int n = 72;
        for (var i = 0; i < n; i++)
        {
            var t = i * 2 * MathF.PI / n;
            var cos = MathF.Cos(t);
            var sin = MathF.Sin(t);
            // Both sines only take away, so the factor runs from 0.89 to 1 and the land never
            // reaches beyond 124 by 104 px from the centre. Whole numbers of waves, 3 and 7, make
            // the ring meet itself without a step.
            var lump = 1 - 0.035f * (1 + MathF.Sin(3 * t + 0.7f)) - 0.02f * (1 + MathF.Sin(7 * t + 2));
            // The same box-like rounding as the reef, with Abs and Sign guarding the fractional
            // power. Using 0.55 for both axes puts the 45 degree point at 0.83 of each half size.
            land.Add(new SKPoint(cx + 124 * lump * MathF.Sign(cos) * MathF.Pow(MathF.Abs(cos), 0.55f),
                cy + 104 * lump * MathF.Sign(sin) * MathF.Pow(MathF.Abs(sin), 0.55f)));
        }
        Surf(c, rng, land, 26, 11);
        using var shape = SmoothLoop(land);
        SandPatch(c, rng, shape, 520);

        using (var patch = SmoothLoop(RockOutline(rng, cx - 74, cy - 62, 34, 48, 26))) Grass(c, rng, patch);
        Bush(c, rng, cx - 40, cy - 80, 12);
        Bush(c, rng, cx - 104, cy - 30, 11);

        // Footsteps in the sand from the beach to the X.
        using (var trail = Path(b =>
        {
            // The trail starts at the lower shore and ends at (120, 216), just right of the X,
            // whose centre is (98, 212) and whose arms reach 20 px.
            b.MoveTo(cx + 40, cy + 92);
            b.CubicTo(cx + 10, cy + 86, cx - 6, cy + 62, cx - 40, cy + 56);
        }))
        using (var p = Stroke(SandEdge.Alpha(0.45f), 3))
        {
            p.PathEffect = SKPathEffect.CreateDash([4, 7], 0);
            c.DrawPath(trail, p);
        }
        XMark(c, cx - 62, cy + 52, 20);

        Stone(c, rng, RockOutline(rng, cx + 104, cy + 62, 10, 14, 18), Granite, 14);
        Stone(c, rng, RockOutline(rng, cx + 88, cy + 80, 6, 8, 14), Granite, 8, 1.5f);
        Starfish(c, cx + 96, cy - 74, 8, 0.2f);
        Shell(c, cx - 100, cy + 70, 5, 0.5f);

        // The chest is drawn before the palm and the glints, so the glints sparkle on top of its
        // gold. It draws its coins from the shared Rng, so changing their number also changes the
        // palm's fronds.
        Chest(c, rng, cx + 28, cy + 2);
        Palm(c, rng, new SKPoint(cx - 62, cy - 42), new SKPoint(cx - 72, cy - 58), 48, 7);

        Glint(c, cx + 6, cy - 36, 8, GoldLight);
        Glint(c, cx + 64, cy - 30, 6, SKColors.White);
        Glint(c, cx + 22, cy - 50, 5, SKColors.White);
        Glint(c, cx + 76, cy + 44, 5, GoldLight);
    }

    /// <summary>A red X painted on the sand: two slightly bent brush strokes over a dark edge.</summary>
    private static void XMark(SKCanvas c, float x, float y, float r)
    {
        // Both strokes belong to one path, so each pass paints the whole cross at once. With two
        // paths, the dark edge of the second would cut across the red of the first.
        using var cross = Path(b =>
        {
            b.MoveTo(x - r, y - r * 0.9f);
            b.QuadTo(x + r * 0.1f, y - r * 0.1f, x + r, y + r * 0.95f);
            b.MoveTo(x + r * 0.95f, y - r);
            b.QuadTo(x - r * 0.05f, y + r * 0.1f, x - r * 0.9f, y + r);
        });
        using (var s = SoftStroke(SandEdge.Alpha(0.4f), 12, 1.5f)) { c.Save(); c.Translate(1, 2); c.DrawPath(cross, s); c.Restore(); }
        // The dark stroke is 3.5 px wider than the red one above it, which leaves an edge of 1.75
        // px on each side.
        using (var p = Stroke(Hex("#8E1420"), 11.5f)) c.DrawPath(cross, p);
        using (var p = Stroke(Hex("#EE3440"), 8)) c.DrawPath(cross, p);
        using (var p = Stroke(Hex("#FF8A8A").Alpha(0.8f), 2.4f)) { c.Save(); c.Translate(-1.2f, -1.6f); c.DrawPath(cross, p); c.Restore(); }
    }

    /// <summary>
    /// An open treasure chest seen from the front and above: the lid standing open behind, the box's
    /// front with gold bands and a lock, heaped gold coins and gems, and a few coins spilled on the sand.
    /// </summary>
    private static void Chest(SKCanvas c, Rng rng, float x, float y)
    {
        const float hw = 40;
        var woodEdge = Hex("#3E1E0A");
        // The chest is painted from back to front: ground shadow, lid, mouth, coins and gems,
        // front, lock and spilled coins. Each part hides the lower edge of the one behind it.
        using (var s = Soft(Hex("#6A4A1A").Alpha(0.4f), 4)) c.DrawOval(x + 6, y + 30, hw + 8, 14, s);

        // The lid, open: its inside faces us.
        var lid = new SKRect(x - hw, y - 50, x + hw, y - 16);
        var lidR = RRect(lid, 14, 3);
        using (var lidPath = PathOf(lidR))
        {
            using (var p = Vertical(lid, Hex("#B0602E"), Hex("#6E3416"))) c.DrawPath(lidPath, p);
            c.Save();
            c.ClipPath(lidPath, SKClipOperation.Intersect, true);
            // The dark inside reaches 4 px below the lid and the clip cuts it there, so wood shows
            // as a frame on the top and sides but not at the bottom.
            using (var inner = Vertical(lid, Hex("#5A2410"), Hex("#8A3E1A"))) c.DrawRoundRect(new SKRect(lid.Left + 6, lid.Top + 6, lid.Right - 6, lid.Bottom + 4), 8, 8, inner);
            using (var band = Fill(Gold)) { c.DrawRect(x - hw * 0.55f - 4, lid.Top, 8, lid.Height, band); c.DrawRect(x + hw * 0.55f - 4, lid.Top, 8, lid.Height, band); }
            c.Restore();
            InnerShadow(c, lidPath, 1.5f, 2, 1.5f, SKColors.White.Alpha(0.4f));
            using var rim = Stroke(woodEdge, 2);
            c.DrawPath(lidPath, rim);
        }

        // The box's mouth full of coins.
        var mouth = new SKRect(x - hw, y - 22, x + hw, y - 2);
        using (var p = Vertical(mouth, Hex("#FFE27A"), Hex("#D89A10"))) c.DrawRoundRect(mouth, 4, 4, p);
        // The coins are gathered before drawing because they have to be sorted first. They lie
        // from 6 to 30 px above y and at least 7 px inside the sides.
        var coins = new List<(float X, float Y)>();
        for (var i = 0; i < 26; i++) coins.Add((x + rng.Range(-hw + 7, hw - 7), y - 6 - rng.Range(0, 24) * (1 - MathF.Abs(rng.Signed()) * 0.3f)));
        // Drawing from the top down lets the lower, nearer coins overlap the ones behind, which
        // makes a heap.
        foreach (var (cxn, cyn) in coins.OrderBy(k => k.Y)) Coin(c, cxn, cyn, 7.5f);
        Gem(c, x - 18, y - 22, 6.5f, Hex("#FF5A78"), Hex("#B01A3E"));
        Gem(c, x + 14, y - 26, 6, Hex("#5AD8FF"), Hex("#1A6AC8"));
        Gem(c, x + 30, y - 14, 5, Hex("#7CF07A"), Hex("#1E9A3E"));

        // The box's front.
        var front = new SKRect(x - hw - 2, y - 4, x + hw + 2, y + 34);
        var frontR = RRect(front, 3, 6);
        using (var fp = PathOf(frontR))
        {
            using (var p = Vertical(front, Hex("#C8743A"), Hex("#8A4420"))) c.DrawPath(fp, p);
            c.Save();
            c.ClipPath(fp, SKClipOperation.Intersect, true);
            using (var plank = Stroke(Hex("#5A2A10").Alpha(0.5f), 1.2f)) { c.DrawLine(front.Left, y + 9, front.Right, y + 9, plank); c.DrawLine(front.Left, y + 22, front.Right, y + 22, plank); }
            using (var band = Vertical(front, GoldLight, Gold, GoldDark))
            {
                c.DrawRect(front.Left, front.Top, front.Width, 5, band);
                // The two bands use the same offset of 0.55 hw, 22 px, as those on the lid, so
                // they line up; change both places together.
                c.DrawRect(x - hw * 0.55f - 4, front.Top, 8, front.Height, band);
                c.DrawRect(x + hw * 0.55f - 4, front.Top, 8, front.Height, band);
            }
            c.Restore();
            InnerShadow(c, fp, 1.5f, 2, 1.5f, SKColors.White.Alpha(0.35f));
            InnerShadow(c, fp, -1.5f, -3, 2.5f, woodEdge.Alpha(0.45f));
            using var rim = Stroke(woodEdge, 2);
            c.DrawPath(fp, rim);
        }
        // The lock.
        var lockR = RRect(new SKRect(x - 7, y + 2, x + 7, y + 18), 3);
        using (var p = Vertical(lockR.Rect, GoldLight, GoldDark)) c.DrawRoundRect(lockR, p);
        using (var p = Stroke(Hex("#7A4A00"), 1.3f)) c.DrawRoundRect(lockR, p);
        using (var p = Fill(Hex("#3A2000"))) { c.DrawCircle(x, y + 8, 2.2f, p); c.DrawRect(x - 1, y + 9, 2, 5, p); }

        // Coins spilled in front.
        foreach (var (dx, dy) in new[] { (-hw - 10f, 30f), (-hw + 2f, 40f), (hw + 12f, 34f), (hw + 2f, 44f), (-8f, 46f) }) Coin(c, x + dx, y + dy, 7f, flat: true);
    }

    /// <summary>A gold coin, seen a little from above (an ellipse) or lying flat on the ground.</summary>
    private static void Coin(SKCanvas c, float x, float y, float r, bool flat = false)
    {
        // The height of the ellipse sets the tilt: a heaped coin of radius 7.5 is 6 px from centre
        // to top, and a flat one of radius 7 is about 4.3. The ring and the highlight are scaled
        // from the same two radii.
        var ry = flat ? r * 0.62f : r * 0.8f;
        using (var s = Soft(Hex("#6A4A00").Alpha(0.35f), 1.2f)) c.DrawOval(x + 1, y + 1.5f, r, ry, s);
        using (var p = Radial(new SKPoint(x - r * 0.4f, y - ry * 0.5f), r * 1.8f, [GoldLight, Gold, GoldDark], [0, 0.45f, 1])) c.DrawOval(x, y, r, ry, p);
        using (var p = Stroke(Hex("#8A5A00"), 1.1f)) c.DrawOval(x, y, r, ry, p);
        using (var p = Stroke(Hex("#C88A00").Alpha(0.8f), 1)) c.DrawOval(x, y, r * 0.6f, ry * 0.6f, p);
        using (var p = Fill(SKColors.White.Alpha(0.75f))) c.DrawOval(x - r * 0.35f, y - ry * 0.4f, r * 0.25f, ry * 0.18f, p);
    }

    /// <summary>A cut gem: a rhombus with a lit top facet.</summary>
    private static void Gem(SKCanvas c, float x, float y, float r, SKColor light, SKColor dark)
    {
        using var gem = Path(b =>
        {
            // Four corners, with the widest points 0.2 r above the centre, so the lower part is
            // longer and comes to a deeper point.
            b.MoveTo(x, y - r);
            b.LineTo(x + r * 0.9f, y - r * 0.2f);
            b.LineTo(x, y + r);
            b.LineTo(x - r * 0.9f, y - r * 0.2f);
            b.Close();
        });
        Shadow(c, gem, 1, 1.5f, 1, Hex("#6A4A00").Alpha(0.4f));
        using (var p = Linear(new SKPoint(x - r, y - r), new SKPoint(x + r, y + r), [Mix(light, SKColors.White, 0.5f), light, dark])) c.DrawPath(gem, p);
        using (var p = Fill(SKColors.White.Alpha(0.6f)))
        using (var facet = Path(b =>
        {
            // The facet's base lies at the same height as the gem's widest points, so it reads as
            // the upper cut face.
            b.MoveTo(x, y - r * 0.75f);
            b.LineTo(x + r * 0.45f, y - r * 0.2f);
            b.LineTo(x - r * 0.45f, y - r * 0.2f);
            b.Close();
        }))
        {
            c.DrawPath(facet, p);
        }
        using var rim = Stroke(Mix(dark, Ink, 0.4f), 1.1f);
        c.DrawPath(gem, rim);
    }

    // ---- the ship ----------------------------------------------------------------------------

    private const float ShipCx = 100;

    /// <summary>
    /// The player's ship from above, bow up: a wooden hull (widest, about 80 px from the centre, a
    /// little below the middle) with a planked deck and a rail, a raised stern deck with the wheel and a
    /// lantern, a fore sail with a red pennant on its mast, and the big main sail across the middle with
    /// a pale disc at the picture's centre where the avatar goes.
    /// </summary>
    private static void Ship(SKCanvas c)
    {
        const float cx = ShipCx;
        // Only the right half is traced, bow to stern and back up the middle line; Symmetric gets
        // the axis cx for the other half. At y = 130 the hull is 77 px from the axis, and the rail
        // posts and ropes below are placed to suit this outline.
        using var hull = Symmetric(cx, b =>
        {
            b.MoveTo(cx, 10);
            b.CubicTo(cx + 12, 12, cx + 68, 62, cx + 77, 130);
            b.CubicTo(cx + 82, 168, cx + 70, 220, cx + 46, 252);
            b.QuadTo(cx + 36, 266, cx, 267);
            b.LineTo(cx, 10);
            b.Close();
        });
        var wood = Hex("#3A1C0A");

        // Water pushed aside at the bow, and the hull's shadow in the water.
        c.Save();
        // Limits the foam to the top 120 rows, so it shows at the bow and not along the sides. The
        // hull is painted over it later and hides its inner half.
        c.ClipRect(new SKRect(0, 0, 200, 120));
        using (var p = SoftStroke(Foam.Alpha(0.7f), 9, 2.5f)) c.DrawPath(hull, p);
        c.Restore();
        Shadow(c, hull, 3, 6, 5, Ink.Alpha(0.35f));

        // The deck's planks, running bow to stern.
        using (var p = Linear(new SKPoint(40, 20), new SKPoint(170, 260), [Hex("#F2C48A"), Hex("#D9A064"), Hex("#B87A44")])) c.DrawPath(hull, p);
        c.Save();
        c.ClipPath(hull, SKClipOperation.Intersect, true);
        using (var seam = Stroke(Hex("#7A4520").Alpha(0.35f), 1.2f, SKStrokeCap.Butt))
        {
            // Fifteen seams 11 px apart, laid out evenly about the middle; the clip cuts them to
            // the hull's shape.
            for (var x = cx - 77; x <= cx + 77; x += 11)
            {
                c.DrawLine(x, 0, x, 280, seam);
                // Butt joints, staggered from plank to plank.
                var off = (int)((x - cx + 77) / 11) % 3 * 26;
                for (var y = 30f + off; y < 280; y += 78) c.DrawLine(x, y, x + 11, y, seam);
            }
        }
        // The raised stern deck.
        var stern = new SKRect(0, 226, 200, 280);
        // Covers the planks from y = 226 down, so the stern has its own seams, running crosswise.
        // The shadow and the two edge strips that follow make it look a step higher.
        using (var p = Vertical(stern, Hex("#E2A86A"), Hex("#B0713C"))) c.DrawRect(stern, p);
        using (var seam = Stroke(Hex("#7A4520").Alpha(0.35f), 1.2f, SKStrokeCap.Butt))
            for (var y = 236f; y < 270; y += 10) c.DrawLine(0, y, 200, y, seam);
        using (var s = Soft(wood.Alpha(0.45f), 2)) c.DrawRect(0, 226, 200, 5, s);
        using (var edge = Fill(Hex("#7A4218"))) c.DrawRect(0, 223, 200, 4, edge);
        using (var edge = Fill(Hex("#F6CC90"))) c.DrawRect(0, 222, 200, 1.5f, edge);
        // The rail round the deck: a dark band inside the outline with a lit inner edge.
        using (var p = Stroke(Hex("#F6D4A0").Alpha(0.8f), 24)) c.DrawPath(hull, p);
        // Inside the clip only the inner half of each stroke shows: 12 px pale, 10 px brown and 6
        // px of gradient. The 2 px of pale left uncovered is the rail's lit edge, so the widths
        // must shrink in this order.
        using (var p = Stroke(Hex("#8A4A22"), 20)) c.DrawPath(hull, p);
        using (var p = Linear(new SKPoint(30, 20), new SKPoint(170, 260), [Hex("#B8683A").Alpha(0.9f), Hex("#6A3414").Alpha(0.6f)]))
        {
            // The gradient paint is switched to stroking, since a fill would cover the whole deck.
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = 12;
            c.DrawPath(hull, p);
        }
        c.Restore();
        InnerShadow(c, hull, 2, 3, 2, SKColors.White.Alpha(0.45f));
        using (var rim = Stroke(wood, 2.6f)) c.DrawPath(hull, rim);
        // Rail posts along the gunwale.
        using (var dot = Fill(Hex("#F0C088").Alpha(0.8f)))
        {
            foreach (var (px, py) in new[] { (28f, 130f), (30f, 170f), (38f, 206f), (40f, 96f) })
            {
                c.DrawCircle(px, py, 1.8f, dot);
                // 200 - px mirrors the post about the axis at 100; the pairs list the left side
                // only.
                c.DrawCircle(200 - px, py, 1.8f, dot);
            }
        }

        // Cannons poking over the rail on both sides behind the main sail.
        foreach (var side in new[] { -1f, 1f }) Cannon(c, cx + side * 44, 214, side);

        // The wheel and the stern lantern.
        using (var p = Stroke(Hex("#5A2E10"), 2.2f))
        {
            // Four lines through the centre, 45 degrees apart, make eight spokes. They reach 13
            // px, past the ring's 9.5, and the ends serve as handles.
            for (var i = 0; i < 4; i++)
            {
                var a = i * MathF.PI / 4;
                c.DrawLine(cx + MathF.Cos(a) * 13, 244 + MathF.Sin(a) * 13, cx - MathF.Cos(a) * 13, 244 - MathF.Sin(a) * 13, p);
            }
        }
        using (var p = Stroke(Hex("#6A3614"), 3.2f)) c.DrawCircle(cx, 244, 9.5f, p);
        using (var p = Stroke(Hex("#D8985A"), 1.2f)) c.DrawCircle(cx - 0.5f, 243.5f, 9.5f, p);
        using (var p = Fill(Gold)) c.DrawCircle(cx, 244, 3, p);
        Glow(c, cx, 262, 10, Hex("#FFE27A").Alpha(0.6f));
        using (var p = Fill(Hex("#FFF4C0"))) c.DrawCircle(cx, 262, 3.4f, p);
        using (var p = Stroke(Hex("#3A2000"), 1.2f)) c.DrawCircle(cx, 262, 3.4f, p);

        // Rigging from the main yard to the foremast and from the fore yard to the bow.
        using (var rope = Stroke(Hex("#5A4030").Alpha(0.8f), 1.2f))
        {
            // The ropes are drawn before the sails, which cover the parts that pass beneath them.
            c.DrawLine(cx - 38, 50, cx, 14, rope);
            c.DrawLine(cx + 38, 50, cx, 14, rope);
            c.DrawLine(cx - 60, 88, cx, 52, rope);
            c.DrawLine(cx + 60, 88, cx, 52, rope);
        }
        // The bowsprit.
        using (var p = Stroke(Hex("#6A3614"), 4.5f)) c.DrawLine(cx, 34, cx, 5, p);
        using (var p = Stroke(Hex("#C08050"), 1.4f)) c.DrawLine(cx - 1, 32, cx - 1, 7, p);

        // The fore sail comes first, then the main sail. The pennant has to be last: it starts at
        // y = 56 on the fore mast and trails back to about y = 100, over the main sail's head at
        // 82.
        Sail(c, 48, 50, 74, 36, 30, disc: false);
        Sail(c, 82, 88, 204, 64, 56, disc: true);
        Pennant(c, cx, 56);
    }

    /// <summary>A small iron cannon on the deck, its muzzle at the rail on one side.</summary>
    private static void Cannon(SKCanvas c, float x, float y, float side)
    {
        var carriage = new SKRect(x - 8, y - 6.5f, x + 8, y + 6.5f);
        using (var s = Soft(Hex("#3A1C0A").Alpha(0.4f), 1.5f)) c.DrawRoundRect(new SKRect(carriage.Left + 1, carriage.Top + 2, carriage.Right + 1, carriage.Bottom + 2), 3, 3, s);
        using (var p = Vertical(carriage, Hex("#A8683A"), Hex("#6A3A18"))) c.DrawRoundRect(carriage, 3, 3, p);
        using (var p = Stroke(Hex("#3A1C0A"), 1.2f)) c.DrawRoundRect(carriage, 3, 3, p);
        // Side is -1 or 1 and flips the barrel outwards: from 4 px inside the carriage's middle to
        // 17 px beyond it, so the muzzle lies nearest the rail on either side.
        var x0 = x - side * 4;
        var x1 = x + side * 17;
        using (var p = Linear(new SKPoint(0, y - 5), new SKPoint(0, y + 5), [Hex("#8A94A8"), Hex("#3A404E"), Hex("#1A1E28")]))
        {
            // The gradient runs from top to bottom of the barrel, and stroking a single 8 px line
            // with it gives a round, shaded tube with a rounded back end.
            p.Style = SKPaintStyle.Stroke;
            p.StrokeWidth = 8;
            p.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(x0, y, x1, y, p);
        }
        using (var p = Stroke(Hex("#2A2E38"), 2.4f, SKStrokeCap.Butt)) c.DrawLine(x1 - side * 1, y - 5, x1 - side * 1, y + 5, p);
        using (var p = Fill(Hex("#14161C"))) c.DrawCircle(x1, y, 2.6f, p);
        using (var p = Stroke(Hex("#C8D0DC").Alpha(0.7f), 1.4f)) c.DrawLine(x0, y - 2.4f, x1 - side * 2, y - 2.4f, p);
    }

    /// <summary>
    /// A square sail from above, bellied forward: its yard along the top, cloth down to a rounded foot,
    /// seams and shading; the main one carries a pale disc centred on the picture for the avatar.
    /// </summary>
    private static void Sail(SKCanvas c, float top, float yard, float foot, float halfTop, float halfFoot, bool disc)
    {
        const float cx = ShipCx;
        // Most shapes in the sail are scaled by this height, 122 px for the main sail and 26 for
        // the fore sail, so one drawing serves both.
        var depth = foot - top;
        using var cloth = Symmetric(cx, b =>
        {
            // The right half of the sail: the head curves from top at the middle down to just
            // below yard at the corner, and the foot from there back to the axis, which gives the
            // bellied look.
            b.MoveTo(cx, top);
            b.QuadTo(cx + halfTop * 0.6f, top, cx + halfTop, yard + 2);
            b.CubicTo(cx + halfTop + 4, yard + depth * 0.35f, cx + halfFoot + 4, foot - depth * 0.25f, cx + halfFoot, foot - depth * 0.12f);
            b.QuadTo(cx + halfFoot * 0.6f, foot, cx, foot);
            b.LineTo(cx, top);
            b.Close();
        });
        Shadow(c, cloth, 3, 6, 5, Hex("#3A1C0A").Alpha(0.4f));
        using (var p = Radial(new SKPoint(cx - halfTop * 0.3f, top + depth * 0.35f), MathF.Max(halfTop, depth) * 1.35f, [SKColors.White, Hex("#F4F7FA"), Hex("#C8D4E2")], [0, 0.55f, 1]))
            c.DrawPath(cloth, p);
        c.Save();
        c.ClipPath(cloth, SKClipOperation.Intersect, true);
        // Vertical seams between the cloths, bowed with the wind, and a reinforced foot.
        using (var seam = Stroke(Hex("#A8B8CC").Alpha(0.6f), 1.3f))
        {
            for (var k = -2; k <= 2; k++)
            {
                // The main sail leaves out its middle seam, which would run straight into the
                // avatar's disc; the fore sail keeps all five.
                if (k == 0 && disc) continue;
                // The seams stand 0.36 of the half width apart, 23 px on the main sail. They start
                // and end 4 px outside the cloth so that the clip, not the line's end, finishes
                // them.
                var sx = cx + k * halfTop * 0.36f;
                using var line = Path(b =>
                {
                    b.MoveTo(sx, top - 4);
                    b.QuadTo(sx + k * 3, (top + foot) / 2, sx - k * 2, foot + 4);
                });
                c.DrawPath(line, seam);
            }
        }
        using (var foot2 = Stroke(Hex("#C8D4E2"), 5))
        {
            c.Save();
            c.Translate(0, -4);
            using var band = Path(b =>
            {
                b.MoveTo(cx - halfFoot - 10, foot - depth * 0.2f);
                b.QuadTo(cx, foot + depth * 0.06f, cx + halfFoot + 10, foot - depth * 0.2f);
            });
            c.DrawPath(band, foot2);
            c.Restore();
        }
        c.Restore();
        InnerShadow(c, cloth, 0, 3, 2, SKColors.White.Alpha(0.8f));
        InnerShadow(c, cloth, -2, -4, 4, Hex("#7A8CA6").Alpha(0.35f));
        using (var rim = Stroke(Hex("#4E5E74").Alpha(0.85f), 2)) c.DrawPath(cloth, rim);

        // The yard: a spar along the sail's head.
        using var spar = Path(b =>
        {
            // The spar sticks out 5 px past the cloth on each side. Its control point lies above
            // the head, so on the main sail the curve's middle comes to about y = 84, close to the
            // sail's top at 82.
            b.MoveTo(cx - halfTop - 5, yard + 3);
            b.QuadTo(cx, top - (yard - top) * 0.9f, cx + halfTop + 5, yard + 3);
        });
        using (var p = Stroke(Hex("#3A1C0A"), 7.5f)) c.DrawPath(spar, p);
        using (var p = Stroke(Hex("#A8683A"), 5)) c.DrawPath(spar, p);
        using (var p = Stroke(Hex("#E0A870"), 1.5f)) { c.Save(); c.Translate(0, -1); c.DrawPath(spar, p); c.Restore(); }

        if (disc)
        {
            // The centre is the middle of the 200 by 280 picture and doesn't follow the arguments.
            // The disc spans y from 85 to 195 and the main sail 82 to 204, so moving or shortening
            // that sail needs a check here.
            const float cy = 140, r = 55;
            using var d = Circle(cx, cy, r);
            using (var p = Radial(new SKPoint(cx - 16, cy - 20), r * 1.6f, [Hex("#FFFBEE"), Hex("#FFF1D2"), Hex("#F2DDB0")], [0, 0.6f, 1])) c.DrawPath(d, p);
            InnerShadow(c, d, -1, -2, 2, Hex("#C8A060").Alpha(0.35f));
            using (var p = Stroke(Hex("#D8B070"), 3)) c.DrawCircle(cx, cy, r - 1.5f, p);
            using (var p = Stroke(Hex("#8A6030").Alpha(0.6f), 1.2f)) c.DrawCircle(cx, cy, r, p);
        }
        else
        {
            // The foremast's cap seen from above.
            using (var p = Radial(new SKPoint(cx - 1.5f, top + 10), 6, [Hex("#C8885A"), Hex("#5A2E10")])) c.DrawCircle(cx, top + 8, 4.5f, p);
            using var rim = Stroke(Hex("#2A1406"), 1.2f);
            c.DrawCircle(cx, top + 8, 4.5f, rim);
        }
    }

    /// <summary>A red pennant streaming back from the foremast's top, rippling.</summary>
    private static void Pennant(SKCanvas c, float x, float y)
    {
        c.Save();
        // Scaling about (x, y) keeps the root on the mast while the flag grows: its 34 px length
        // becomes about 44.
        c.Scale(1.3f, 1.3f, x, y);
        using var flag = Path(b =>
        {
            b.MoveTo(x - 5, y);
            b.CubicTo(x - 2, y + 10, x + 12, y + 14, x + 8, y + 24);
            b.QuadTo(x + 6, y + 30, x + 14, y + 34);
            b.CubicTo(x + 6, y + 30, x + 6, y + 26, x + 2, y + 22);
            b.CubicTo(x - 2, y + 16, x + 8, y + 8, x + 5, y);
            b.Close();
        });
        Shadow(c, flag, 3, 5, 2.5f, Hex("#3A1C0A").Alpha(0.35f));
        using (var p = Linear(new SKPoint(x - 5, y), new SKPoint(x + 14, y + 34), [Hex("#FF7A7A"), Hex("#EE3440"), Hex("#A81A2A")])) c.DrawPath(flag, p);
        InnerShadow(c, flag, 1, 1.5f, 1, SKColors.White.Alpha(0.5f));
        using (var rim = Stroke(Hex("#6A0A14"), 1.3f)) c.DrawPath(flag, rim);
        // At 1.3 times its size the knob has a radius of 5.2 px and covers the mast cap of 4.5
        // that the fore sail drew at the same spot.
        using (var p = Radial(new SKPoint(x - 1.5f, y - 1.5f), 6, [Hex("#FFE98A"), Hex("#B07A00")])) c.DrawCircle(x, y, 4, p);
        using (var knob = Stroke(Hex("#5A3A00"), 1)) c.DrawCircle(x, y, 4, knob);
        c.Restore();
    }

    // ---- effects -----------------------------------------------------------------------------

    /// <summary>
    /// The wake behind the stern: churned white water as wide as the picture at the top, where it meets
    /// the ship, narrowing and fading to nothing at the bottom, with two foam lines closing in a V.
    /// </summary>
    private static void Wake(SKCanvas c)
    {
        const float w = 96, h = 256, cx = w / 2;
        var rng = new Rng(7200);
        // The wake is drawn into a layer of its own, because the fade at the end works on
        // everything already there. The last Restore puts the faded layer on the picture.
        c.SaveLayer(null);
        using (var trail = Path(b =>
        {
            b.MoveTo(4, 0);
            b.CubicTo(10, h * 0.35f, cx - 10, h * 0.75f, cx - 4, h);
            b.LineTo(cx + 4, h);
            b.CubicTo(cx + 10, h * 0.75f, w - 10, h * 0.35f, w - 4, 0);
            b.Close();
        }))
        {
            using (var p = Soft(Hex("#D8FAFF").Alpha(0.5f), 4)) c.DrawPath(trail, p);
            c.Save();
            c.ClipPath(trail, SKClipOperation.Intersect, true);
            // Churn: bubbles and streaks, thickest near the stern.
            for (var i = 0; i < 150; i++)
            {
                var t = rng.Next();
                // Squaring t crowds the bubbles near the stern: half of the range of t lies within
                // the top 64 of 256 px.
                var y = t * t * h;
                // The half width shrinks in a straight line from 44 px at the stern to 4 at the
                // bottom, close to the trail's own shape; the clip trims what still sticks out.
                var half = (1 - y / h) * (cx - 8) + 4;
                var x = cx + rng.Signed() * half;
                using var p = Fill(SKColors.White.Alpha(rng.Range(0.45f, 0.9f)));
                c.DrawCircle(x, y, rng.Range(1, 3.4f) * (1 - 0.5f * y / h), p);
            }
            for (var i = 0; i < 10; i++)
            {
                var x = cx + rng.Signed() * 20;
                var y = rng.Range(0, h * 0.5f);
                using var p = Stroke(SKColors.White.Alpha(0.6f), 2);
                c.DrawLine(x, y, x + rng.Signed() * 3, y + rng.Range(14, 30), p);
            }
            c.Restore();
        }
        // The two lines of the V, tapering as they go.
        foreach (var side in new[] { -1f, 1f })
        {
            var prev = new SKPoint(cx + side * (cx - 5), 0);
            // The line is made of 24 short pieces because a stroke has one width along its length.
            // The width falls from about 6.3 to 1.6 px as the line closes from 43 px off the axis
            // to about 5, with a small sway.
            for (var i = 1; i <= 24; i++)
            {
                var t = i / 24f;
                var y = t * h;
                var x = cx + side * ((cx - 5) * (1 - t * 0.88f) + 1.8f * MathF.Sin(t * 22 + side));
                var p1 = new SKPoint(x, y);
                using var p = Stroke(SKColors.White.Alpha(0.95f), 6.5f * (1 - t * 0.75f));
                c.DrawLine(prev, p1, p);
                prev = p1;
            }
        }
        // Fade along the length: full at the stern, gone at the bottom.
        using (var fade = Vertical(new SKRect(0, 0, w, h), [SKColors.White, SKColors.White.Alpha(0.85f), SKColors.White.Alpha(0)], [0, 0.25f, 1]))
        {
            // DstIn keeps what is already drawn and multiplies it by the gradient's alpha; the
            // gradient's white is never seen. At the bottom the alpha is 0, so the wake ends
            // without an edge.
            fade.BlendMode = SKBlendMode.DstIn;
            c.DrawRect(0, 0, w, h, fade);
        }
        c.Restore();
    }

    /// <summary>A splash ring for a bump: light blue water and white spray round an empty middle, droplets flying out.</summary>
    private static void Splash(SKCanvas c)
    {
        const float cx = 80, cy = 80;
        var rng = new Rng(7300);
        var outer = RockOutline(rng, cx, cy, 54, 64, 24);
        using var edge = SmoothLoop(outer);
        using var ring = Path(b =>
        {
            // With the even-odd rule the circle inside the outline becomes a hole, whichever way
            // the two shapes are wound. This keeps the middle empty.
            b.FillType = SKPathFillType.EvenOdd;
            b.AddPath(edge, SKPathAddMode.Append);
            b.AddCircle(cx, cy, 36);
        });
        // The stops are fractions of 66 px: clear up to 33, pale blue at about 41, nearly white at
        // 53 and white at the rim. The colour thus starts from nothing just inside the hole's edge
        // at 36.
        using (var p = Radial(new SKPoint(cx, cy), 66, [Hex("#9FE6FF").Alpha(0), Hex("#9FE6FF").Alpha(0.55f), Hex("#DDF7FF").Alpha(0.95f), SKColors.White], [0.5f, 0.62f, 0.8f, 1]))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            c.DrawPath(ring, p);
        }
        using (var p = Stroke(Hex("#6CC8F0").Alpha(0.8f), 2)) c.DrawPath(edge, p);
        // Spray: teardrops flying outwards, and loose drops.
        for (var i = 0; i < 12; i++)
        {
            var a = i * 2 * MathF.PI / 12 + rng.Signed() * 0.15f;
            // A drop ends at most 62 + 13 = 75 px from the centre, and a loose one at 74 + 2.6, so
            // both stay inside the picture's half width of 80.
            var d0 = rng.Range(56, 62);
            var d1 = d0 + rng.Range(7, 13);
            var r = rng.Range(2.6f, 4f);
            c.Save();
            c.Translate(cx, cy);
            // The canvas is turned so that the drop can be drawn along the x axis: pointed near
            // the ring at d0 and pointed again, but with its bulk near d1, further out.
            c.RotateRadians(a);
            using var drop = Path(b =>
            {
                b.MoveTo(d0, 0);
                b.QuadTo(d1 - r, -r * 1.1f, d1, 0);
                b.QuadTo(d1 - r, r * 1.1f, d0, 0);
                b.Close();
            });
            using (var p = Fill(SKColors.White)) c.DrawPath(drop, p);
            using (var p = Stroke(Hex("#6CC8F0").Alpha(0.8f), 1.1f)) c.DrawPath(drop, p);
            c.Restore();
            // Loose drops sit 15 degrees on, halfway to the next teardrop. The canvas has been
            // restored by now, so their position is worked out from cx and cy.
            var da = a + MathF.PI / 12;
            var dd = rng.Range(64, 74);
            using (var p = Fill(SKColors.White.Alpha(0.95f))) c.DrawCircle(cx + MathF.Cos(da) * dd, cy + MathF.Sin(da) * dd, rng.Range(1.4f, 2.6f), p);
        }
        // A faint inner ring where the water falls back.
        using (var p = SoftStroke(SKColors.White.Alpha(0.45f), 2, 1)) c.DrawCircle(cx, cy, 40, p);
    }

    /// <summary>A ripple: a thin soft white ring with a fainter one inside.</summary>
    private static void Ripple(SKCanvas c)
    {
        const float cx = 64, cy = 64;
        // The rings lie at 56, 45 and 36 px and get thinner and fainter inwards. The outer one
        // with half its stroke reaches 57.6, leaving over 6 px for the blur before the edge at 64.
        using (var p = SoftStroke(SKColors.White.Alpha(0.8f), 3.2f, 1.2f)) c.DrawCircle(cx, cy, 56, p);
        using (var p = SoftStroke(SKColors.White.Alpha(0.35f), 2, 1)) c.DrawCircle(cx, cy, 45, p);
        using (var p = SoftStroke(SKColors.White.Alpha(0.15f), 1.5f, 1)) c.DrawCircle(cx, cy, 36, p);
    }
}
