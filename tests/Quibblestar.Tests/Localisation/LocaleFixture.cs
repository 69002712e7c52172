/*
 * Builds the files and the game that localisation tests run against. The constructor writes the
 * list and three tables, creates the game on that folder and fixes the system language; Start then
 * touches the LocaleManager instance, which chooses from them. Stored preferences and changed
 * files therefore have to be in place before Start.
 */
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Localisation;

/// <summary>
/// A headless game over a scratch resource folder holding a small language list and its tables;
/// tests overwrite single files to plant faults before the manager starts.
/// </summary>
public sealed class LocaleFixture : IDisposable
{
    /// <summary>
    /// Hindi carries the scaling: 1.5 turns a font size of 32 into 48, and 120 becomes a
    /// lineSpacing of 1.2. Codeless has an empty languageLocale, and a change to it is refused.
    /// </summary>
    public const string List = """
        <LocaleData>
          <Locale languageName="English" languageTitle="English" languageLocale="en" textFont="Inter" />
          <Locale languageName="Hindi" languageTitle="हिन्दी" languageLocale="hi" textFont="NotoSansDevanagari" languageLineSpacing="120" languageScaleFactor="1.5" />
          <Locale languageName="Japanese" languageTitle="日本語" languageLocale="ja" textFont="NotoSansJP" />
          <Locale languageName="Codeless" languageTitle="None" languageLocale="" textFont="Inter" />
        </LocaleData>
        """;

    /// <summary>
    /// There are eight distinct ids: "twice" resolves to its first entry, "@" shows as an empty
    /// text and "+" marks a line break. In this raw string the \n of "spaced" stays a backslash and
    /// an n. One test counts the ids another table lacks, so a new entry changes its number.
    /// </summary>
    public const string English = """
        <resources>
          <string name="play">PLAY</string>
          <group><string name="deep">Found below the root</string></group>
          <string name="twice">first</string>
          <string name="twice">second</string>
          <string name="blank"></string>
          <string name="nothing">@</string>
          <string name="level">Level {n}, then {n} again</string>
          <string name="lines">one+two+three</string>
          <string name="spaced">  kept as is &amp; unescaped \n </string>
        </resources>
        """;

    public const string Hindi = """<resources><string name="play">खेलें</string><string name="lines">एक+दो</string><string name="level">लेवल {n}</string></resources>""";
    public const string Japanese = """<resources><string name="play">プレイ</string></resources>""";

    private readonly string _root = Directory.CreateTempSubdirectory("qs-locale-").FullName;

    public LocaleFixture(string? systemLanguage = "en", Preferences? preferences = null, string english = English, string hindi = Hindi)
    {
        Write("Locale.xml", List);
        Write("Locales/strings-EN.xml", english);
        Write("Locales/strings-HI.xml", hindi);
        Write("Locales/strings-JA.xml", Japanese);
        Game = new TestGame(resourceRoot: _root, preferences: preferences);
        // Source is static, so each fixture sets its own answer before the manager starts; null
        // stands for a system language that cannot be told.
        SystemLanguage.Source = () => systemLanguage;
    }

    public TestGame Game { get; }
    public string Root => _root;

    public void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Creates the manager, which picks and loads the first language at once.</summary>
    public LocaleManager Start() => LocaleManager.Instance;

    public void Dispose()
    {
        Game.Dispose();
        // An IOException here leaves the scratch folder behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
