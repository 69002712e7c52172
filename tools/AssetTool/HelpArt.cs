using SkiaSharp;
using static Quibblestar.AssetTool.Draw;

namespace Quibblestar.AssetTool;

/// <summary>
/// The pictures of the games' first-match help under Sprites/Gameplay/Help/: a cartoon hand, its
/// index finger pointing up, that taps on the game's pieces while the countdown runs. Drawn here;
/// no emoji, so it needs no packages.
/// </summary>
public static class HelpArt
{
    private const float Ppu = 200;

    /// <summary>The hand's picture is this size; its fingertip is at <see cref="Fingertip"/>.</summary>
    public const int HandW = 120, HandH = 150;

    public static readonly SKPoint Fingertip = new(58, 8);

    private static readonly SKColor Ink = Hex("#2A1060");

    public static void Build(Output o) => o.Sprite("Gameplay/Help/help_hand", New(HandW, HandH, Hand), Ppu);

    private static void Hand(SKCanvas c)
    {
        using var finger = PathOf(RRect(new SKRect(45, 8, 71, 86), 13));
        using var palm = PathOf(RRect(new SKRect(34, 62, 104, 128), 24));
        using var thumb = Path(b =>
        {
            b.MoveTo(40, 88);
            b.CubicTo(26, 78, 12, 84, 16, 96);
            b.CubicTo(20, 106, 32, 114, 44, 116);
            b.Close();
        });
        using var cuff = PathOf(RRect(new SKRect(40, 122, 100, 146), 8));
        // The three folded fingers: knuckles along the top of the palm, right of the pointing one.
        var knuckles = new[] { new SKPoint(80, 70), new SKPoint(92, 78), new SKPoint(100, 90) };
        var parts = new List<SKPath> { palm, thumb };
        parts.AddRange(knuckles.Select(k => Circle(k.X, k.Y, 11)));
        var glove = finger;
        foreach (var part in parts)
        {
            var joined = glove.Op(part, SKPathOp.Union) ?? throw new InvalidOperationException("the hand's outline did not join");
            if (glove != finger) glove.Dispose();
            glove = joined;
        }

        Shadow(c, glove, 3, 5, 4, Ink.Alpha(0.35f));
        Shadow(c, cuff, 3, 5, 4, Ink.Alpha(0.35f));
        using (var p = Vertical(new SKRect(0, 0, HandW, HandH), Hex("#FFFFFF"), Hex("#E9E4FA"))) c.DrawPath(glove, p);
        InnerShadow(c, glove, -2, -3, 3, Hex("#B7A8E6").Alpha(0.7f));
        // The creases of the folded fingers and the thumb's edge.
        using (var crease = Stroke(Ink.Alpha(0.55f), 3))
        {
            foreach (var k in knuckles) c.DrawArc(new SKRect(k.X - 11, k.Y - 11, k.X + 11, k.Y + 11), 120, 90, false, crease);
            c.DrawLine(44, 96, 52, 104, crease);
        }
        using (var edge = Stroke(Ink, 4.5f)) c.DrawPath(glove, edge);
        using (var p = Vertical(new SKRect(40, 122, 100, 146), Hex("#8C5CFF"), Hex("#5A2BB0"))) c.DrawPath(cuff, p);
        using (var edge = Stroke(Ink, 4f)) c.DrawPath(cuff, edge);
        // A shine on the fingertip.
        using (var shine = Fill(SKColors.White.Alpha(0.9f))) c.DrawOval(new SKRect(50, 14, 58, 28), shine);
        glove.Dispose();
        foreach (var part in parts.Skip(2)) part.Dispose();
    }
}
