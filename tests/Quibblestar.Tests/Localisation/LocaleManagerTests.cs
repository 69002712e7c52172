/*
 * Checks how LocaleManager chooses a language, looks up texts, announces changes and copes with
 * damaged files, mostly through LocaleFixture. A typical test plants preferences or files, calls
 * Start, changes the language and then reads texts, stored preference and log. Order matters: what
 * is planted after Start may come too late for the first choice. The last test leaves the fixture
 * aside and compares the shipped tables with each other. The manager and its events are static, so
 * the class shares a collection with other users of them and does not run in parallel with those.
 */
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Localisation;

[Collection(GameStaticsCollection.Name)]
public sealed class LocaleManagerTests
{
    /// <summary>
    /// The system code is matched against languageLocale in the list. "fr" is not offered and null
    /// is unknown, so both fall back to English, and that fallback is stored just like a real
    /// match.
    /// </summary>
    [Theory]
    [InlineData("hi", "Hindi", "खेलें")]
    [InlineData("ja", "Japanese", "プレイ")]
    [InlineData("en", "English", "PLAY")]
    [InlineData("fr", "English", "PLAY")]
    [InlineData(null, "English", "PLAY")]
    public void A_first_start_takes_the_system_language_when_offered_and_keeps_it(string? system, string expected, string play)
    {
        using var f = new LocaleFixture(systemLanguage: system);
        var m = f.Start();

        Assert.Equal(expected, m.currentLocale!.languageName);
        Assert.Equal(play, m.GetTextFromID("play"));
        Assert.Equal(expected, f.Game.Preferences.GetString(LocaleManager.PreferenceKey));
    }

    [Fact]
    public void A_stored_language_wins_over_the_system_and_an_unknown_one_shows_English_without_losing_the_preference()
    {
        using (var f = new LocaleFixture(systemLanguage: "ja"))
        {
            f.Game.Preferences.SetString(LocaleManager.PreferenceKey, "Hindi");
            Assert.Equal("Hindi", f.Start().currentLocale!.languageName);
        }
        using (var f = new LocaleFixture(systemLanguage: "ja"))
        {
            // The system language is "ja", yet an unknown stored name leads to English: once
            // something is stored, the system is not asked. The stored name stays untouched, so
            // the choice would still count if the list offered it later.
            f.Game.Preferences.SetString(LocaleManager.PreferenceKey, "Klingon");
            var m = f.Start();
            Assert.Equal("English", m.currentLocale!.languageName);
            Assert.Equal("PLAY", m.GetTextFromID("play"));
            Assert.Equal("Klingon", f.Game.Preferences.GetString(LocaleManager.PreferenceKey));
            Assert.True(f.Game.Log.Contains("\"Klingon\" is not in the language list"));
        }
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG; the code is the part ahead of the
    /// underscore, so "hi_IN.UTF-8" gives "hi". An empty LC_ALL is passed over and LANG decides,
    /// but LC_ALL=POSIX does count as set: it ends the search with null although LANG names Hindi.
    /// </summary>
    [Theory]
    [InlineData("LC_ALL=hi_IN.UTF-8 LC_MESSAGES=ja_JP LANG=en_US", "hi")]
    [InlineData("LC_MESSAGES=ja_JP.UTF-8 LANG=en_US", "ja")]
    [InlineData("LANG=gu_IN", "gu")]
    [InlineData("LANG=C.UTF-8", null)]
    [InlineData("LC_ALL=POSIX LANG=hi_IN", null)]
    [InlineData("LC_ALL= LANG=de_DE@euro", "de")]
    [InlineData("", null)]
    public void The_system_language_follows_the_locale_variables_in_their_order(string variables, string? expected)
    {
        // Each row becomes a dictionary handed in as the lookup, so the real environment of the
        // machine plays no part. The empty row yields an empty dictionary, and an unset variable
        // reads as null.
        var env = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, SystemLanguage.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Lookups_follow_the_table_rules()
    {
        using var f = new LocaleFixture();
        var m = f.Start();

        Assert.Equal("Found below the root", m.GetTextFromID("deep"));
        // Of two entries with the same id the first counts. Ids are case-sensitive, so "PLAY"
        // finds nothing although "play" exists, and a miss gives an empty string rather than null.
        // That makes a missing id and a blank entry look alike to the caller.
        Assert.Equal("first", m.GetTextFromID("twice"));
        Assert.Equal("", m.GetTextFromID("blank"));
        Assert.Equal("", m.GetTextFromID("missing"));
        Assert.Equal("", m.GetTextFromID("PLAY"));
        Assert.Equal("", m.GetTextFromID(""));
        Assert.Equal("  kept as is & unescaped \\n ", m.GetTextFromID("spaced"));

        // The reverse lookup ignores case, unlike the lookup by id, but compares whole texts:
        // "sec" is merely the start of a wording and finds no id.
        Assert.Equal("play", m.GetIDFromText("Play"));
        Assert.Equal("twice", m.GetIDFromText("FIRST"));
        Assert.Equal("", m.GetIDFromText(""));
        Assert.Equal("", m.GetIDFromText("second"[..3]));

        // Both occurrences of {n} are replaced. A placeholder the text does not hold leaves it as
        // it was, and a missing id stays empty instead of showing the bare value.
        Assert.Equal("Level 7, then 7 again", m.GetFormattedTextFromID("level", new TextFormation("{n}", "7")));
        Assert.Equal("Level {n}, then {n} again", m.GetFormattedTextFromID("level", new TextFormation("{x}", "7")));
        Assert.Equal("", m.GetFormattedTextFromID("missing", new TextFormation("{n}", "7")));
    }

    [Fact]
    public void A_change_raises_the_font_then_the_language_even_to_the_current_one_and_a_bad_name_changes_nothing()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var heard = new List<string>();
        // The handlers are added after Start, so the list holds what ChangeLocale raises and not
        // the first load.
        LocaleManager.OnLocaleFontChanged += font => heard.Add("font " + font);
        LocaleManager.OnLocaleChangedEvent += l => heard.Add("language " + l.languageName);

        m.ChangeLocale("Hindi");
        Assert.Equal(new[] { "font NotoSansDevanagari", "language Hindi" }, heard);
        Assert.Equal("खेलें", m.GetTextFromID("play"));
        Assert.Equal("Hindi", f.Game.Preferences.GetString(LocaleManager.PreferenceKey));

        heard.Clear();
        // Choosing the current language again is no shortcut: both events are raised once more, in
        // the same order.
        m.ChangeLocale("Hindi");
        Assert.Equal(new[] { "font NotoSansDevanagari", "language Hindi" }, heard);

        heard.Clear();
        // An unlisted name, an entry without a locale code and null are all refused before
        // anything is raised or stored, so Hindi stays in force.
        m.ChangeLocale("Klingon");
        m.ChangeLocale("Codeless");
        m.ChangeLocale(null, false);
        Assert.Empty(heard);
        Assert.Equal("Hindi", m.currentLocale!.languageName);
        Assert.Equal("Hindi", f.Game.Preferences.GetString(LocaleManager.PreferenceKey));
    }

    [Theory]
    [InlineData("<resources><string name=\"play\">PLAY</resources>", "is not well-formed")]
    [InlineData("<resources>\n<string name=\"play\">PLAY</string>\n<string>nameless</string></resources>", "line 3: an entry has no \"name\"")]
    [InlineData(null, "could not be loaded")]
    public void A_broken_or_missing_table_shows_the_language_with_English_texts_and_is_told_once(string? hindi, string fault)
    {
        using var f = new LocaleFixture(hindi: hindi ?? "");
        // Null stands for a table that is not there at all. The fixture has already written an
        // empty file, so it is deleted again before the manager starts.
        if (hindi == null) File.Delete(Path.Combine(f.Root, "Locales/strings-HI.xml"));
        var m = f.Start();
        var heard = new List<string>();
        LocaleManager.OnLocaleFontChanged += font => heard.Add(font);

        // Hindi is entered twice with English between, yet the log may hold one matching error: a
        // failed table is reported at its first failure and not at later visits. The font event
        // still comes for each change, because the language itself is accepted and just its texts
        // are borrowed.
        m.ChangeLocale("Hindi");
        m.ChangeLocale("English");
        m.ChangeLocale("Hindi");

        Assert.Single(f.Game.Log.Lines, l => l.Level == "error" && l.Message.Contains("Locales/strings-HI") && l.Message.Contains(fault));
        Assert.Equal(new[] { "NotoSansDevanagari", "Inter", "NotoSansDevanagari" }, heard);
        Assert.Equal("Hindi", m.currentLocale!.languageName);
        Assert.Equal("Hindi", f.Game.Preferences.GetString(LocaleManager.PreferenceKey));
        Assert.Equal("PLAY", m.GetTextFromID("play"));
        Assert.Equal("Level {n}, then {n} again", m.GetTextFromID("level"));
    }

    [Fact]
    public void A_broken_English_table_is_told_once_and_English_keeps_the_wording_of_the_screens()
    {
        using var f = new LocaleFixture(english: "<resources><string name=\"play\">PLAY</resources>");
        var m = f.Start();
        m.ChangeLocale("Hindi");
        m.ChangeLocale("English");
        m.ChangeLocale("English");

        // Single runs over all error lines, so neither the second and third change nor the intact
        // Hindi table may add one.
        var told = Assert.Single(f.Game.Log.Lines, l => l.Level == "error");
        Assert.Contains("Locales/strings-EN", told.Message);
        Assert.EndsWith("Texts keep the wording of the screens.", told.Message);
        Assert.Equal("English", m.currentLocale!.languageName);
        // English is the table the others fall back on, so with it broken nothing is left to
        // borrow. The lookup returns an empty string, which lets a screen keep its authored
        // wording.
        Assert.Equal("", m.GetTextFromID("play"));
    }

    [Fact]
    public void Texts_a_table_lacks_or_holds_empty_come_from_English_entry_by_entry_and_the_gaps_are_told_once()
    {
        using var f = new LocaleFixture(hindi: """<resources><string name="play">खेलें</string><string name="twice"></string></resources>""");
        f.Game.Preferences.SetString(LocaleManager.PreferenceKey, "Hindi");
        var m = f.Start();
        // Start has already loaded Hindi from the preference; this second entry into it shows that
        // the warning is not repeated.
        m.ChangeLocale("Hindi");

        Assert.Equal("Hindi", m.currentLocale!.languageName);
        Assert.Equal("खेलें", m.GetTextFromID("play"));
        Assert.Equal("first", m.GetTextFromID("twice"));
        Assert.Equal("Found below the root", m.GetTextFromID("deep"));
        Assert.Equal("Level 7, then 7 again", m.GetFormattedTextFromID("level", new TextFormation("{n}", "7")));
        Assert.Equal("", m.GetTextFromID("blank"));
        Assert.Equal("", m.GetTextFromID("missing"));
        // In this table "play" alone has wording, so seven of the eight English ids are without a
        // Hindi text, and the message counts six of them. "twice" is present but empty and is
        // still named as lacking. The number depends on LocaleFixture.English and has to be worked
        // out again when that table changes.
        var told = Assert.Single(f.Game.Log.Lines, l => l.Level == "warn" && l.Message.Contains("Locales/strings-HI"));
        Assert.Contains("lacks 6 texts", told.Message);
        Assert.Contains("twice", told.Message);
    }

    [Fact]
    public void A_language_listed_twice_keeps_its_first_entry_and_is_named()
    {
        using var f = new LocaleFixture();
        f.Write("Locale.xml", """
            <LocaleData>
              <Locale languageName="English" languageLocale="en" textFont="Inter" />
              <Locale languageName="Hindi" languageLocale="hi" textFont="NotoSansDevanagari" />
              <Locale languageName="Hindi" languageLocale="ja" textFont="NotoSansJP" />
              <Locale languageName="Japanese" languageLocale="ja" textFont="NotoSansJP" />
            </LocaleData>
            """);
        var m = f.Start();

        Assert.Equal(new[] { "English", "Hindi", "Japanese" }, m.locales.Select(l => l.languageName));
        Assert.Single(f.Game.Log.Lines, l => l.Level == "error" && l.Message.Contains("line 4") && l.Message.Contains("\"Hindi\" is listed twice"));
        m.ChangeLocale("Hindi");
        Assert.Equal("खेलें", m.GetTextFromID("play"));
    }

    /// <summary>
    /// The rows cover a missing attribute, a value that is not a number and XML that does not
    /// close. In each the whole list is given up for a single English entry, even where the fault
    /// sits in one attribute, and the English table is still read.
    /// </summary>
    [Theory]
    [InlineData("<LocaleData>\n<Locale languageLocale=\"en\" /></LocaleData>", "line 2: the attribute \"languageName\" is missing")]
    [InlineData("<LocaleData><Locale languageName=\"English\" languageScaleFactor=\"big\" /></LocaleData>", "languageScaleFactor must be")]
    [InlineData("<LocaleData>", "is not well-formed")]
    public void A_broken_language_list_is_named_and_the_game_still_runs_in_English(string list, string fault)
    {
        using var f = new LocaleFixture();
        f.Write("Locale.xml", list);
        var m = f.Start();

        Assert.Contains(f.Game.Log.Lines, l => l.Level == "error" && l.Message.Contains("\"Locale\"") && l.Message.Contains(fault));
        Assert.Equal("English", Assert.Single(m.locales).languageName);
        Assert.Equal("PLAY", m.GetTextFromID("play"));
    }

    [Fact]
    public void The_shipped_tables_hold_the_same_texts_with_the_same_placeholders_in_all_four_languages()
    {
        var root = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
        var list = LocaleData.Parse(File.ReadAllText(Path.Combine(root, "Locale.xml")), "Locale").LocaleManagerData;
        Assert.Equal(new[] { "English", "Hindi", "Gujarati", "Japanese" }, list.Select(l => l.languageName));
        Assert.All(list, l => Assert.Contains(l.textFont, World.FontFamilies));

        var resources = new ResourceLoader(root, new ComponentTypes());
        // ToDictionary throws on a repeated id, so a duplicate in a shipped table fails here,
        // although the manager itself would accept it and take the first.
        Dictionary<string, string> Table(Locale l) => LocaleManager.ReadTable(resources, l).Descendants("string")
            .ToDictionary(e => (string)e.Attribute("name")!, e => e.Value);
        // The placeholders are sorted, so a translation may put them in another order but not drop
        // or repeat one: "{b} of {a}" and "{a}, {b}" both give "{a},{b}".
        static string Holes(string text) => string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{\w+\}").Select(m => m.Value).Order());
        var english = Table(list[0]);
        foreach (var locale in list.Skip(1))
        {
            var table = Table(locale);
            Assert.Equal(english.Keys.Order(), table.Keys.Order());
            foreach (var (id, text) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{locale.languageName} {id} is empty");
                Assert.True(Holes(english[id]) == Holes(text), $"{locale.languageName} {id}: placeholders differ");
                // The "+" marks a line break in texts of several lines, so an equal count means an
                // equal number of lines.
                Assert.True(english[id].Count(c => c == '+') == text.Count(c => c == '+'), $"{locale.languageName} {id}: line breaks differ");
            }
        }
    }
}
