/*
 * Checks how laid-out text is divided into glyph runs: which face shapes which characters, how
 * Indic clusters and bold come out, and how often words are shaped. Layout asks for Inter, so
 * other scripts have to fall back to another family, and Runs gathers the runs of all lines for
 * the assertions. Most tests share TestFonts.Set, while those that need a special family or
 * untouched caches load a set and dispose it.
 */
using Quibblestar.Platform.Text;

namespace Quibblestar.Platform.Tests.Text;

public class FontFallbackTests
{
    private static TextLayout Layout(string text, bool bold = false, FontSet? fonts = null) =>
        TextLayout.Create(fonts ?? TestFonts.Set, new TextLayoutOptions { Text = text, FontFamily = "Inter", FontSize = 32, Bold = bold });

    private static GlyphRun[] Runs(TextLayout layout) => layout.Lines.SelectMany(l => l.Runs).ToArray();

    [Theory]
    [InlineData("क्षत्रिय", "NotoSansDevanagari")]
    [InlineData("नमस्ते दोस्तों", "NotoSansDevanagari")]
    [InlineData("ગુજરાતી", "NotoSansGujarati")]
    [InlineData("日本語のテキスト。", "NotoSansJP")]
    public void Script_is_shaped_whole_by_the_face_that_covers_it(string text, string family)
    {
        GlyphRun[] runs = Runs(Layout(text));

        FontFace expected = TestFonts.Family(family).Regular;
        // The space in "नमस्ते दोस्तों" stays with the Devanagari face: one run, not three.
        Assert.Single(runs);
        Assert.Same(expected, runs[0].Face);
        // Glyph 0 is the missing-glyph entry of a font, so its absence shows that the face covers
        // every character.
        Assert.DoesNotContain((ushort)0, runs[0].Glyphs.ToArray());
    }

    [Theory]
    [InlineData("क्षत्रिय")]
    [InlineData("नमस्ते दोस्तों")]
    [InlineData("ક્ષમા")]
    public void Indic_clusters_shape_to_fewer_glyphs_than_code_points(string text)
    {
        // Conjuncts join several code points into one glyph. If characters were merely looked up
        // one by one, the two counts would be equal and the test would fail.
        int glyphs = Runs(Layout(text)).Sum(r => r.Glyphs.Length);
        int codePoints = text.EnumerateRunes().Count();

        Assert.True(glyphs < codePoints, $"{glyphs} glyphs for {codePoints} code points");
    }

    [Theory]
    [InlineData("कि", "NotoSansDevanagari")]
    [InlineData("કિ", "NotoSansGujarati")]
    public void Short_i_vowel_sign_is_drawn_before_its_consonant(string text, string family)
    {
        GlyphRun run = Runs(Layout(text)).Single();
        using var font = new SkiaSharp.SKFont(TestFonts.Family(family).Regular.Typeface);
        // Looks the consonant up directly, without shaping. It is text[0] because Unicode stores
        // the vowel sign after its consonant, whereas the glyphs come in drawing order, so the
        // consonant is expected second.
        ushort consonant = font.GetGlyph(text[0]);

        Assert.Equal(2, run.Glyphs.Length);
        Assert.Equal(consonant, run.Glyphs[1]);
        Assert.NotEqual(consonant, run.Glyphs[0]);
    }

    [Fact]
    public void Mixed_latin_and_hindi_uses_two_faces_in_text_order()
    {
        TextLayout layout = Layout("Score: 10 अंक");
        GlyphRun[] runs = Runs(layout);

        // Distinct keeps the order of first appearance and lets the Latin part arrive as several
        // runs; it is the order of the faces that counts here.
        Assert.Equal(
            new[] { TestFonts.Family("Inter").Regular, TestFonts.Family("NotoSansDevanagari").Regular },
            runs.Select(r => r.Face).Distinct());
        // The last run has to cover the Hindi word alone, without the space before it.
        Assert.Equal("अंक", layout.Text.Substring(runs[^1].TextStart, runs[^1].TextLength));
    }

    [Fact]
    public void Bold_uses_the_bold_face_or_emboldens_the_regular_one()
    {
        GlyphRun real = Runs(Layout("Win", bold: true)).Single();
        Assert.Same(TestFonts.Family("Inter").Bold, real.Face);
        Assert.False(real.SynthesiseBold);

        byte[] interRegular = File.ReadAllBytes(TestFonts.FilePath("Inter", bold: false));
        // This family has no bold face, so a bold request must keep the regular face and flag the
        // run for synthetic bold.
        using var regularOnly = new FontSet(new[] { new FontFamily("Inter", FontFace.FromBytes(interRegular)) });
        GlyphRun synthetic = Runs(Layout("Win", bold: true, fonts: regularOnly)).Single();
        Assert.Same(regularOnly.Families[0].Regular, synthetic.Face);
        Assert.True(synthetic.SynthesiseBold);
    }

    [Fact]
    public void Face_reports_coverage_and_rejects_non_fonts()
    {
        FontFace inter = TestFonts.Family("Inter").Regular;
        Assert.True(inter.HasGlyph('A'));
        Assert.False(inter.HasGlyph('क'));
        Assert.True(TestFonts.Family("NotoSansJP").Regular.HasGlyph(char.ConvertToUtf32("語", 0)));

        // Bytes that cannot be read as a font have to throw, not produce a face without glyphs.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(new byte[] { 1, 2, 3, 4 }, "junk"));
    }

    [Fact]
    public void Words_are_shaped_once_and_reused_across_sizes()
    {
        using FontSet fonts = TestFonts.Load("Inter", "NotoSansGujarati");
        // Index 1 follows the order of the names passed to Load. The set is not shared, so shapes
        // cached by other tests cannot affect the count.
        FontFace gujarati = fonts.Families[1].Regular;
        var options = new TextLayoutOptions { Text = "ગુજરાતી ભાષા ગુજરાતી", FontFamily = "Inter" };
        TextLayout.Create(fonts, options);
        int shaped = gujarati.CachedShapeCount;

        // The same options come first, then a best-fit layout that may try sizes from 8 to 60. An
        // unchanged count afterwards shows that cached shapes do not depend on the font size.
        TextLayout.Create(fonts, options);
        TextLayout.Create(fonts, options with { Width = 120, Height = 40, BestFit = true, MinSize = 8, MaxSize = 60 });

        // "ગુજરાતી", "ભાષા" and the space, each shaped once.
        Assert.Equal(3, shaped);
        Assert.Equal(shaped, gujarati.CachedShapeCount);
    }
}
