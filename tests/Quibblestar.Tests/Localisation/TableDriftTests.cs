using System.Text.RegularExpressions;
using Quibblestar.Localisation;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Tests.Localisation;

/// <summary>The string tables and the game stay in step: every id in use is in every table, every id of a table is in use, and code names ids only through <see cref="TextIds"/>.</summary>
public sealed class TableDriftTests
{
    private static readonly string Root = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    // The game's source tree, found upwards from the test's folder (the resources are copied
    // beside the tests; the code is not).
    private static string GameSource
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "src", "Quibblestar");
                if (File.Exists(Path.Combine(candidate, "Quibblestar.csproj"))) return candidate;
            }
            throw new DirectoryNotFoundException("The game's source tree is not above " + AppContext.BaseDirectory);
        }
    }

    private static List<string> SourceFiles()
    {
        var files = Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(GameSource, f).Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin"))
            .ToList();
        // The scan must have read the game: the ids' own file and the screens are among what it read.
        Assert.Contains(files, f => Path.GetFileName(f) == "TextIds.cs");
        Assert.Contains(files, f => Path.GetFileName(f) == "GameComplete.cs");
        return files;
    }

    private static readonly string[] Languages = { "EN", "HI", "GU", "JA" };

    private static IReadOnlyDictionary<string, IReadOnlySet<string>> ShippedTables()
        => Languages.ToDictionary(l => "strings-" + l, l => TextUse.TableIds(File.ReadAllText(Path.Combine(Root, "Locales", $"strings-{l}.xml"))));

    private static IEnumerable<string> Used() => TextUse.LayoutIds(Root).Concat(TextUse.CodeIds(TextUse.StakeLevels(Root), TextUse.Products(Root)));

    [Fact]
    public void Every_id_the_layouts_and_the_code_use_is_in_all_four_tables_and_every_table_id_is_used()
    {
        Assert.Empty(TextUse.Drift(ShippedTables(), Used()));
    }

    [Fact]
    public void The_check_reports_an_id_a_table_lacks_and_an_id_nothing_uses()
    {
        // A layout of the fixture uses "play"; the code uses everything TextIds names. Hindi lacks
        // "play", and Japanese holds "old_text" besides.
        var used = new[] { "play" }.Concat(TextUse.CodeIds(new[] { 1 })).ToList();
        var all = used.ToHashSet();
        var tables = new Dictionary<string, IReadOnlySet<string>>
        {
            ["strings-EN"] = all,
            ["strings-HI"] = all.Where(id => id != "play").ToHashSet(),
            ["strings-JA"] = all.Append("old_text").ToHashSet(),
        };

        Assert.Equal(new[] { "strings-HI lacks \"play\"", "strings-JA holds \"old_text\", which nothing uses" }, TextUse.Drift(tables, used));
        // The families count as used: a table without the second stake level's name is short of
        // nothing while the stake table has one level, and holds an unused id once it drops it.
        Assert.Contains("stake_level_1", used);
        Assert.Equal(new[] { "t holds \"stake_level_2\", which nothing uses" },
            TextUse.Drift(new Dictionary<string, IReadOnlySet<string>> { ["t"] = all.Append("stake_level_2").ToHashSet() }, used));
    }

    [Fact]
    public void The_fixture_layout_ids_are_read_from_every_template_but_not_from_the_tables()
    {
        var root = Directory.CreateTempSubdirectory("qs-drift-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Prefabs", "UI"));
            Directory.CreateDirectory(Path.Combine(root, "Locales"));
            File.WriteAllText(Path.Combine(root, "Prefabs", "UI", "A.xml"), """<Object><Object><LocaleText txtID="play" /></Object><LocaleText_NextLines txtID="lines" /><LocaleText txtID="" /></Object>""");
            File.WriteAllText(Path.Combine(root, "Locales", "strings-EN.xml"), """<resources><string name="table_only" txtID="not_a_use">x</string></resources>""");
            Assert.Equal(new[] { "lines", "play" }, TextUse.LayoutIds(root).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_game_code_names_text_ids_only_through_TextIds_and_writes_no_wording_of_its_own()
    {
        var files = SourceFiles();
        var faults = files
            .SelectMany(f => TextUse.Bypasses(File.ReadAllText(f), Path.GetRelativePath(GameSource, f)))
            .ToList();
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("""label.setTextWithID("play");""", true)]
    [InlineData("""label.setFormattedTextWithID("level_" + n, new TextFormation("{n}", n));""", true)]
    [InlineData("""StackManager.Instance.ShowAlertWithID($"hint_{game}");""", true)]
    [InlineData("""var s = LocaleManager.Instance.GetTextFromID( "go" );""", true)]
    [InlineData("""label.text = "You Won!";""", true)]
    [InlineData("""StackManager.Instance.ShowAlert("Coming soon");""", true)]
    [InlineData("""label.setTextWithID(TextIds.Hint(Pick("a")));""", true)]
    [InlineData("""label.setTextWithID(TextIds.YouWon);""", false)]
    [InlineData("""label.setFormattedTextWithID(TextIds.EntryCoins, new TextFormation(TextIds.CoinsKey, "5"));""", false)]
    [InlineData("""label.text = "VS"; count.text = "00:" + s; badge.text = "?";""", false)]
    [InlineData("""public string GetTextFromID(string _txtID) => Lookup(xDocLocale, _txtID);""", false)]
    public void The_source_scan_catches_an_id_or_a_wording_written_in_the_code(string code, bool caught)
    {
        Assert.Equal(caught, TextUse.Bypasses(code, "Fixture.cs").Count > 0);
    }

    [Fact]
    public void Every_placeholder_of_the_tables_is_one_the_code_fills()
    {
        var keys = typeof(TextIds).GetFields().Where(f => f.IsLiteral && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Contains(TextIds.CoinsKey, keys);
        var text = File.ReadAllText(Path.Combine(Root, "Locales", "strings-EN.xml"));
        Assert.All(Regex.Matches(text, @"\{\w+\}").Select(m => m.Value).Distinct(), k => Assert.Contains(k, keys));
    }
}
