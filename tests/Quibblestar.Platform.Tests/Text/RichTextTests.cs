/*
 * Checks rich text from markup through to pixels. Most tests call RichText.Parse and compare the
 * plain text and its styled spans, which Describe condenses into one string so that a case can
 * state its result on a single line. The last test also lays tagged text out with the shared fonts
 * and renders it, to show that face, size and colour survive the whole way.
 */
using System.Globalization;
using Quibblestar.Platform.Text;
using SkiaSharp;

namespace Quibblestar.Platform.Tests.Text;

public class RichTextTests
{
    // Each span written as text[bold,size,#color], with "-" for unset.
    [Theory]
    [InlineData("plain", "plain[-,-,-]")]
    [InlineData("a<b>b</b>c", "a[-,-,-] b[b,-,-] c[-,-,-]")]
    [InlineData("<size=40>big</size>", "big[-,40,-]")]
    [InlineData("<color=#FF0000>red</color>", "red[-,-,#FFFF0000]")]
    [InlineData("<color=#00FF0080>half</color>", "half[-,-,#8000FF00]")]
    [InlineData("<b>x<size=20>y<color=#0000FF>z</color></size></b>", "x[b,-,-] y[b,20,-] z[b,20,#FF0000FF]")]
    [InlineData("<size=10>a<size=30>b</size>c</size>", "a[-,10,-] b[-,30,-] c[-,10,-]")]
    [InlineData("<b>a<size=30>b</b>c</size>", "a[b,-,-] b[b,30,-] c[-,30,-]")]
    [InlineData("<B>shout</B>", "shout[b,-,-]")]
    public void Tags_style_the_text_they_enclose(string markup, string expected)
    {
        // Markup gives colours as RRGGBBAA but the expected strings as AARRGGBB, so #00FF0080
        // becomes #8000FF00. Closing an inner size brings the outer one back, and tags may overlap
        // without nesting: in the case with </b> before </size>, "c" loses bold but keeps size 30.
        Assert.Equal(expected, Describe(RichText.Parse(markup, richText: true)));
    }

    [Theory]
    [InlineData("<b>oops")]
    [InlineData("oops</b>")]
    [InlineData("<i>not ours</i>")]
    [InlineData("<size=big>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("a < b > c")]
    [InlineData("<b")]
    [InlineData("<>")]
    public void Unknown_malformed_or_unpaired_tags_are_shown_as_typed(string markup)
    {
        ParsedText parsed = RichText.Parse(markup, richText: true);

        Assert.Equal(markup, parsed.Text);
        // The spans are checked one by one because their number is left open; none may carry a
        // style.
        Assert.All(parsed.Spans, s => Assert.Equal((false, (float?)null, (SKColor?)null), (s.Bold, s.Size, s.Color)));
    }

    [Fact]
    public void Only_the_unpaired_tag_stays_literal()
    {
        // The closing tag pairs with the nearest open one, so the first <b> is left over and
        // appears as plain text.
        Assert.Equal("<b>a[-,-,-] b[b,-,-] c[-,-,-]", Describe(RichText.Parse("<b>a<b>b</b>c", richText: true)));
    }

    [Fact]
    public void With_rich_text_off_tags_are_text()
    {
        ParsedText parsed = RichText.Parse("<b>x</b>\r\ny\tz", richText: false);

        // Line ends and tabs are normalised even with tags off: "\r\n" becomes "\n" and the tab
        // becomes a space.
        Assert.Equal("<b>x</b>\ny z", parsed.Text);
        Assert.Single(parsed.Spans);
    }

    [Fact]
    public void Tagged_runs_carry_bold_size_and_colour_into_layout_and_pixels()
    {
        TextLayout layout = TextLayout.Create(TestFonts.Set, new TextLayoutOptions
        {
            Text = "<b>Bold</b> <size=40>Big</size> <color=#FF0000>Red</color>",
            FontFamily = "Inter",
            FontSize = 20,
        });
        GlyphRun[] runs = layout.Lines.Single().Runs.ToArray();
        // Finds a run by its word. TextStart indexes the text without tags, and Trim is needed
        // because a run may include a neighbouring space. Single also fails if the word was split
        // or merged with another.
        GlyphRun Run(string word) => runs.Single(r => layout.Text.Substring(r.TextStart, r.TextLength).Trim() == word);

        Assert.Equal("Bold Big Red", layout.Text);
        Assert.Same(TestFonts.Family("Inter").Bold, Run("Bold").Face);
        Assert.Equal(40, Run("Big").Size);
        Assert.Equal(SKColors.Red, Run("Red").Color);
        Assert.Null(Run("Bold").Color);

        using RenderedText rendered = TextRasterizer.Render(layout, new TextRenderOptions { Color = SKColors.Black, Scale = 2 });
        SKRectI red = Ink.BoundsWhere(rendered.Bitmap, Ink.IsRed);
        // Checked first because an empty rectangle has Left 0 and says nothing about position. In
        // the comparison that follows, the layout position is doubled to match Scale = 2, and two
        // pixels of slack are allowed.
        Assert.False(red.IsEmpty);
        // Only "Red" is red: its ink starts right of where "Red" begins.
        Assert.True(red.Left >= rendered.RectOffset.X + (Run("Red").Positions[0].X * 2) - 2);
    }

    private static string Describe(ParsedText parsed) => string.Join(" ", parsed.Spans.Select(s =>
    {
        // The invariant culture keeps the decimal separator, and so the expected strings, the same
        // on every machine.
        string size = s.Size?.ToString(CultureInfo.InvariantCulture) ?? "-";
        // The cast to uint puts alpha in the top byte, so opaque red prints as #FFFF0000.
        string color = s.Color is { } c ? "#" + ((uint)c).ToString("X8", CultureInfo.InvariantCulture) : "-";
        return $"{parsed.Text.Substring(s.Start, s.Length)}[{(s.Bold ? "b" : "-")},{size},{color}]";
    }));
}
