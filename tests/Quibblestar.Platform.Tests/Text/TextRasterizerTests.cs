/*
 * Checks the text rasterizer by reading back the pixels it draws. Each drawing test derives a
 * layout from the shared Box, sends it through Render, which lays it out with the test fonts and
 * rasterizes it, and measures the bitmap with the Ink helpers. Layout sizes are in units and ink
 * is in pixels, with a scale of 2 between them, and RectOffset tells where the layout rectangle
 * starts inside the bitmap. The cache key test draws nothing and only compares values.
 */
using Quibblestar.Platform.Text;
using SkiaSharp;

namespace Quibblestar.Platform.Tests.Text;

public class TextRasterizerTests
{
    /// <summary>
    /// Holds no text, so each test adds its own using a with expression. At scale 2 this box covers
    /// 480 x 120 pixels.
    /// </summary>
    private static readonly TextLayoutOptions Box = new() { FontFamily = "Inter", FontSize = 24, Width = 240, Height = 60 };

    private static RenderedText Render(TextLayoutOptions layout, TextRenderOptions? render = null) =>
        TextRasterizer.Render(TextLayout.Create(TestFonts.Set, layout), render ?? new TextRenderOptions { Scale = 2 });

    /// <summary>
    /// Starts at RectOffset rather than zero, because the bitmap may reach past the rectangle on
    /// its left and top.
    /// </summary>
    private static SKRectI RectInPixels(RenderedText rendered, TextLayoutOptions layout) =>
        SKRectI.Create(rendered.RectOffset.X, rendered.RectOffset.Y, (int)(layout.Width * rendered.Scale), (int)(layout.Height * rendered.Scale));

    [Theory]
    [InlineData("क्षत्रिय")]
    [InlineData("नमस्ते दोस्तों")]
    [InlineData("ગુજરાતી")]
    [InlineData("日本語のテキスト。")]
    public void Every_script_draws_ink_inside_the_rectangle(string text)
    {
        TextLayoutOptions layout = Box with { Text = text };
        using RenderedText rendered = Render(layout);

        SKRectI ink = Ink.Bounds(rendered.Bitmap);
        SKRectI rect = RectInPixels(rendered, layout);
        Assert.False(ink.IsEmpty);
        Assert.True(rect.Contains(ink), $"ink {ink} outside rect {rect}");
        // Asks for a real amount of solid ink, so a few faint pixels can't pass for drawn text.
        Assert.True(Ink.Count(rendered.Bitmap, c => c.Alpha > 128) > 200);
    }

    [Fact]
    public void Horizontal_alignment_moves_the_ink()
    {
        float Centre(HorizontalAlign align)
        {
            using RenderedText rendered = Render(Box with { Text = "Play", HorizontalAlign = align });
            SKRectI ink = Ink.Bounds(rendered.Bitmap);
            // Taking the offset away gives the centre within the rectangle, from 0 to 480 pixels.
            return ((ink.Left + ink.Right) / 2f) - rendered.RectOffset.X;
        }

        float left = Centre(HorizontalAlign.Left);
        float centre = Centre(HorizontalAlign.Center);
        float right = Centre(HorizontalAlign.Right);

        // The limits are the quarter marks of the 480 pixel width, and the centre may miss 240 by
        // 4.
        Assert.True(left < 120, $"left-aligned ink centred at {left}");
        Assert.InRange(centre, 236, 244);
        Assert.True(right > 360, $"right-aligned ink centred at {right}");
    }

    [Fact]
    public void Outline_and_shadow_widen_the_bitmap_and_draw_in_their_colours()
    {
        TextLayoutOptions layout = Box with { Text = "<b>WIN</b>", Width = 30, Height = 30, Wrap = false, HorizontalAlign = HorizontalAlign.Center };
        using RenderedText plain = Render(layout, new TextRenderOptions { Scale = 2, Color = SKColors.White });
        using RenderedText styled = Render(layout, new TextRenderOptions
        {
            Scale = 2,
            Color = SKColors.White,
            Outline = new TextOutline(3, SKColors.Red),
            Shadow = new TextShadow(4, 6, SKColors.Blue, Blur: 1),
        });

        // The text is wider than its 30-unit box, so even the plain bitmap extends past the rectangle.
        Assert.True(plain.RectOffset.X > 0);
        // An outline of 3 units is 6 pixels at scale 2, and the left margin must grow by at least
        // that.
        Assert.True(styled.RectOffset.X >= plain.RectOffset.X + 6);
        Assert.True(styled.Bitmap.Height > plain.Bitmap.Height);
        Assert.True(Ink.Count(styled.Bitmap, Ink.IsRed) > 100);
        SKRectI white = Ink.BoundsWhere(styled.Bitmap, c => c.Alpha > 250 && c.Red > 250 && c.Green > 250 && c.Blue > 250);
        SKRectI blue = Ink.BoundsWhere(styled.Bitmap, c => c.Alpha > 100 && c.Blue > 150 && c.Red < 60);
        Assert.False(white.IsEmpty);
        // The shadow falls 12 pixels below and 8 right of the glyphs, outside their outline.
        Assert.True(blue.Bottom >= white.Bottom + 12 && blue.Right >= white.Right + 8, $"shadow {blue}, glyphs {white}");
    }

    [Fact]
    public void Empty_layout_renders_a_transparent_bitmap_of_the_rectangle()
    {
        using RenderedText rendered = Render(Box with { Text = "" });

        // 240 x 60 units at scale 2, with no margin added.
        Assert.Equal((480, 120), (rendered.Bitmap.Width, rendered.Bitmap.Height));
        Assert.Equal(new SKPointI(0, 0), rendered.RectOffset);
        Assert.True(Ink.Bounds(rendered.Bitmap, threshold: 0).IsEmpty);
    }

    [Fact]
    public void Cache_keys_compare_by_value()
    {
        var render = new TextRenderOptions { Scale = 2, Shadow = new TextShadow(1, 1, SKColors.Black) };
        var key = new TextCacheKey(Box with { Text = "Hi" }, render);

        // The copied options hold equal values in a separate instance, so comparing references
        // would fail here.
        Assert.Equal(key, new TextCacheKey(Box with { Text = "Hi" }, render with { }));
        Assert.Equal(key.GetHashCode(), new TextCacheKey(Box with { Text = "Hi" }, render with { }).GetHashCode());
        Assert.NotEqual(key, new TextCacheKey(Box with { Text = "Hi", Bold = true }, render));
        // Only the shadow's second offset differs, so the comparison must reach into nested
        // values.
        Assert.NotEqual(key, key with { Render = render with { Shadow = new TextShadow(1, 2, SKColors.Black) } });
    }
}
