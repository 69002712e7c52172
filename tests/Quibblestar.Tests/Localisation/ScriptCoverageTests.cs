using System.Text;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Text;
using Quibblestar.Protocol;

namespace Quibblestar.Tests.Localisation;

/// <summary>Every text of every language, and names in any of the four scripts, draw without a missing glyph in every language's font.</summary>
public sealed class ScriptCoverageTests : IClassFixture<ScriptCoverageTests.Fonts>
{
    public sealed class Fonts : IDisposable
    {
        public string Root { get; } = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
        public FontSet Set { get; }
        public Fonts() => Set = FontSet.Load(Path.Combine(Root, "Fonts"), World.FontFamilies);
        public void Dispose() => Set.Dispose();
    }

    private readonly Fonts _fonts;
    public ScriptCoverageTests(Fonts fonts) => _fonts = fonts;

    /// <summary>The characters of <paramref name="text"/> that neither the family nor any fallback can draw.</summary>
    private IEnumerable<string> Missing(string text, string family, bool bold)
    {
        // The chosen family comes first and the others follow in their loaded order, as fallbacks.
        // A glyph in any family of the chain counts as drawable.
        var chain = _fonts.Set.Families.OrderBy(f => f.Name == family ? 0 : 1).ToList();
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces, line breaks and control characters put nothing on the screen, so a font
            // without glyphs for them is not at fault.
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
            if (!chain.Any(f => f.GetFace(bold, out _).HasGlyph(rune.Value))) yield return $"U+{rune.Value:X4} of \"{text}\" in {family}{(bold ? " bold" : "")}";
        }
    }

    [Theory]
    [InlineData("Inter")]
    [InlineData("NotoSansDevanagari")]
    [InlineData("NotoSansGujarati")]
    [InlineData("NotoSansJP")]
    public void Names_in_any_script_show_in_every_language_font(string family)
    {
        var missing = new[] { "アシャ", "आशा", "આશા", "Asha", "Ãsha Ñoël", "アシャ आशा આશા 42" }
            .SelectMany(n => Missing(n, family, true).Concat(Missing(n, family, false))).ToList();
        Assert.Empty(missing);
        // The check itself sees a character no font has (Thai).
        Assert.NotEmpty(Missing("ก", family, false));
    }

    /// <summary>
    /// A sentence names a player inside an isolate of its own (for the layouts that apply the
    /// bidirectional rules: the desktop's reminders, the invite page). The game's own layout
    /// draws the isolate's marks as nothing: in every language, with a name in any script, the
    /// sentence looks exactly as it does with the bare name, every word where it was.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Hindi")]
    [InlineData("Gujarati")]
    [InlineData("Japanese")]
    public void A_name_isolated_in_a_sentence_draws_as_the_bare_name_does_in_every_language(string language)
    {
        var locale = LocaleData.Parse(File.ReadAllText(Path.Combine(_fonts.Root, "Locale.xml")), "Locale").LocaleManagerData.Single(l => l.languageName == language);
        var table = LocaleManager.ReadTable(new ResourceLoader(_fonts.Root, new ComponentTypes()), locale);
        var sentence = LocaleManager.Lookup(table, TextIds.OpponentNotEnoughCoins);
        Assert.Contains(TextIds.NameKey, sentence);
        foreach (var name in new[] { "Asha", "आशा", "આશા ક્ષ", "アシャ" })
        {
            using var bare = Draw(sentence.Replace(TextIds.NameKey, name, StringComparison.Ordinal), locale.textFont);
            using var isolated = Draw(sentence.Replace(TextIds.NameKey, PlayerNames.Isolated(name), StringComparison.Ordinal), locale.textFont);
            Assert.Equal((bare.Bitmap.Width, bare.Bitmap.Height), (isolated.Bitmap.Width, isolated.Bitmap.Height));
            Assert.True(bare.Bitmap.Bytes.AsSpan().SequenceEqual(isolated.Bitmap.Bytes), $"\"{name}\" in {language}: the isolated sentence draws otherwise");
        }
    }

    private RenderedText Draw(string text, string family)
        => TextRasterizer.Render(TextLayout.Create(_fonts.Set, new TextLayoutOptions { Text = text, FontFamily = family, FontSize = 28 }), new TextRenderOptions());

    [Fact]
    public void Every_table_text_shows_in_its_language_font()
    {
        var list = LocaleData.Parse(File.ReadAllText(Path.Combine(_fonts.Root, "Locale.xml")), "Locale").LocaleManagerData;
        var resources = new ResourceLoader(_fonts.Root, new ComponentTypes());
        var missing = new List<string>();
        foreach (var locale in list)
        {
            // The titles name each language in its own script and are checked with Inter in front,
            // so those in other scripts rely on the fallbacks.
            missing.AddRange(Missing(locale.languageTitle, "Inter", true));
            foreach (var e in LocaleManager.ReadTable(resources, locale).Descendants("string"))
                missing.AddRange(Missing(e.Value.Replace("+", "\n", StringComparison.Ordinal), locale.textFont, true));
        }
        Assert.Empty(missing);
    }
}
