/*
 * Checks line breaking, best fit, overflow, alignment and preferred size. Each test derives its
 * options from Base using a with expression, lays them out with the shared fonts and reads the
 * lines back through LineTexts or their measurements. The wrapping tests mostly take box widths
 * from NaturalWidth instead of fixed numbers, so they state where breaks fall without depending on
 * the exact widths of the font.
 */
using Quibblestar.Platform.Text;

namespace Quibblestar.Platform.Tests.Text;

public class TextLayoutTests
{
    private static readonly TextLayoutOptions Base = new() { FontFamily = "Inter", FontSize = 20 };

    private static TextLayout Layout(TextLayoutOptions options) => TextLayout.Create(TestFonts.Set, options);

    /// <summary>
    /// Lines are cut from layout.Text by position, so trailing spaces stay in the result, while the
    /// line feed that ends a line does not.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) =>
        layout.Lines.Select(l => layout.Text.Substring(l.TextStart, l.TextLength)).ToArray();

    /// <summary>
    /// Measured at Base's font size, so the result suits only boxes whose text has that size too.
    /// </summary>
    private static float NaturalWidth(string text) => Layout(Base with { Text = text }).PreferredWidth;

    [Fact]
    public void Japanese_wraps_between_characters_but_never_starts_a_line_with_closing_punctuation()
    {
        const string text = "日本語のテキスト。";
        // Room for exactly the eight characters before "。": the full stop must take "ト" with it.
        float width = NaturalWidth("日本語のテキスト") + 1;

        string[] lines = LineTexts(Layout(Base with { Text = text, Width = width }));

        Assert.Equal(new[] { "日本語のテキス", "ト。" }, lines);

        // There is room for about two characters a line, which puts many breaks next to brackets
        // and punctuation. The three checks below require that no line starts with a closing mark,
        // that none ends with an opening bracket and that no character is lost.
        string[] narrow = LineTexts(Layout(Base with { Text = "「日本語」です。", Width = NaturalWidth("「日") + 1 }));
        Assert.All(narrow, l => Assert.DoesNotMatch("^[。、）」]", l));
        Assert.All(narrow, l => Assert.DoesNotMatch("「$", l));
        Assert.Equal("「日本語」です。", string.Concat(narrow));
    }

    // The box is as wide as the "fitting" text plus a slack, so the test shows where breaks fall.
    [Theory]
    [InlineData("well-known words", "well-known", -1, new[] { "well-", "known ", "words" })]
    [InlineData("one two three", "one two", 1, new[] { "one two ", "three" })]
    [InlineData("a\nb\n\nc", "a", 1, new[] { "a", "b", "", "c" })]
    public void Latin_wraps_at_spaces_and_after_hyphens_and_at_line_feeds(string text, string fitting, float slack, string[] expected)
    {
        // A slack of -1 makes the box just too narrow for "well-known" and forces the break after
        // the hyphen; +1 absorbs rounding. The expected "one two " keeps its trailing space
        // although the box was measured without it, so that space must not cause a wrap.
        float width = NaturalWidth(fitting) + slack;

        Assert.Equal(expected, LineTexts(Layout(Base with { Text = text, Width = width })));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line_and_reports_it_does_not_fit()
    {
        TextLayout layout = Layout(Base with { Text = "this sentence is much wider than its box", Width = 60, Wrap = false });

        Assert.Single(layout.Lines);
        Assert.True(layout.Lines[0].Width > 60);
        Assert.False(layout.Fits);
    }

    [Fact]
    public void A_word_wider_than_the_box_is_split_between_clusters()
    {
        TextLayout layout = Layout(Base with { Text = "Supercalifragilistic नमस्ते", Width = 50 });

        Assert.True(layout.Lines.Count > 2);
        // The extra 0.01 allows for rounding when glyph widths are added up.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 50.01f, $"line {l.Width} wide"));
        Assert.Equal("Supercalifragilistic नमस्ते", string.Concat(LineTexts(layout)));
        // Every line is within the width, yet having to split a word still counts as not fitting.
        Assert.False(layout.Fits);
    }

    [Fact]
    public void Best_fit_shrinks_long_text_and_grows_short_text_to_the_maximum()
    {
        var box = Base with { Width = 200, Height = 60, BestFit = true, MinSize = 8, MaxSize = 48 };

        TextLayout longText = Layout(box with { Text = "A rather long sentence that cannot possibly fit at the largest size" });
        TextLayout shortText = Layout(box with { Text = "Go" });

        // The upper limit of 47 is one below MaxSize, so the text must really have shrunk.
        Assert.InRange(longText.FontSize, 8, 47);
        Assert.True(longText.Fits);
        // Best fit picks whole sizes, which makes FontSize + 1 the next candidate in the check
        // below.
        Assert.Equal(longText.FontSize, Math.Floor(longText.FontSize));
        // One size up no longer fits: the search found the largest.
        TextLayout larger = Layout(box with { Text = longText.Text, BestFit = false, FontSize = longText.FontSize + 1 });
        Assert.False(larger.Fits);
        Assert.Equal(48, shortText.FontSize);
    }

    [Fact]
    public void Best_fit_scales_size_tags_with_the_text()
    {
        TextLayout layout = Layout(Base with { Text = "a<size=40>b</size>", FontSize = 20, Width = 500, Height = 500, BestFit = true, MinSize = 10, MaxSize = 30 });

        // The tag asks for 40 against a base of 20, a ratio of 2. Best fit raises the base to its
        // maximum of 30, so the tagged run has to become 60.
        Assert.Equal(30, layout.FontSize);
        Assert.Equal(new[] { 30f, 60f }, layout.Lines[0].Runs.Select(r => r.Size));
    }

    [Fact]
    public void Truncate_drops_lines_below_the_box_and_overflow_keeps_them()
    {
        // A height of 50 has room for two lines at size 20 but not for three.
        var options = Base with { Text = "one\ntwo\nthree", Width = 200, Height = 50 };

        TextLayout overflow = Layout(options);
        TextLayout truncated = Layout(options with { Overflow = TextOverflow.Truncate });

        Assert.Equal(3, overflow.Lines.Count);
        Assert.True(overflow.ContentHeight > 50);
        Assert.Equal(new[] { "one", "two" }, LineTexts(truncated));
        Assert.True(truncated.ContentHeight <= 50);
        // What remains is within the box, but Fits stays false because a line was dropped.
        Assert.False(truncated.Fits);
    }

    [Fact]
    public void Alignment_places_lines_in_the_box()
    {
        var options = Base with { Text = "Hi", Width = 300, Height = 200 };

        // Sets no alignment, so this also pins left and top as the defaults.
        TextLayout topLeft = Layout(options);
        TextLayout middleCentre = Layout(options with { HorizontalAlign = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle });
        TextLayout bottomRight = Layout(options with { HorizontalAlign = HorizontalAlign.Right, VerticalAlign = VerticalAlign.Bottom });

        TextLine line = topLeft.Lines[0];
        Assert.Equal((0f, 0f), (line.X, line.Top));
        // The line's centre has to meet the box's centre: 300 / 2 = 150 across and, below, 200 / 2
        // = 100 down. The size can be taken from the top-left layout because the text and font are
        // the same.
        Assert.Equal(150, middleCentre.Lines[0].X + (line.Width / 2), 2);
        Assert.Equal(100, middleCentre.Lines[0].Top + (line.Height / 2), 2);
        Assert.Equal(300, bottomRight.Lines[0].X + line.Width, 2);
        Assert.Equal(200, bottomRight.Lines[0].Top + line.Height, 2);
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_the_wrapped_height()
    {
        const string text = "ab cd ab cd";
        TextLayout single = Layout(Base with { Text = text });
        // The box holds one "ab cd", so the text breaks into two lines, while the preferred width
        // must still be that of the unbroken line.
        TextLayout wrapped = Layout(Base with { Text = text, Width = NaturalWidth("ab cd") + 1, LineSpacing = 1.5f });

        Assert.Equal(single.Lines[0].Width, single.PreferredWidth, 3);
        Assert.Equal(single.PreferredWidth, wrapped.PreferredWidth, 3);
        Assert.Equal(2, wrapped.Lines.Count);
        float lineHeight = single.Lines[0].Height;
        // Line spacing stretches the step from one line to the next but not the last line: 1.5 + 1
        // = 2.5 line heights. The second line therefore starts at 1.5.
        Assert.Equal(lineHeight * 2.5f, wrapped.PreferredHeight, 2);
        Assert.Equal(lineHeight * 1.5f, wrapped.Lines[1].Top, 2);
    }

    [Fact]
    public void Empty_text_has_one_blank_line_and_no_runs()
    {
        TextLayout layout = Layout(Base with { Text = "" });

        // Assert.Single returns the only line, so this checks both that there is exactly one and
        // that it has no runs.
        Assert.Empty(Assert.Single(layout.Lines).Runs);
        Assert.Equal(0, layout.PreferredWidth);
        // The blank line keeps its height, so empty text still takes up vertical space.
        Assert.True(layout.PreferredHeight > 0);
    }
}
