using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Quibblestar.Localisation;

namespace Quibblestar.Tests.Localisation;

/// <summary>
/// Which text ids the game uses, and what in the tables or the code has drifted from them: the
/// ids the layouts and templates name (every "txtID" attribute), the ids the code names (the
/// constants of <see cref="TextIds"/> and its families), and calls that name an id by a string
/// of their own, which no list of ids could see.
/// </summary>
public static partial class TextUse
{
    /// <summary>Texts that code may write into a text as they stand: the same in every language.</summary>
    public static readonly string[] SameInEveryLanguage = { "VS" };

    /// <summary>Every "txtID" of the layouts and templates under <paramref name="resourceRoot"/> (the tables themselves aside).</summary>
    public static IEnumerable<string> LayoutIds(string resourceRoot)
    {
        foreach (var file in Directory.EnumerateFiles(resourceRoot, "*.xml", SearchOption.AllDirectories))
        {
            if (Path.GetRelativePath(resourceRoot, file).StartsWith("Locales", StringComparison.Ordinal)) continue;
            // "txtID" on texts, "MessageId" on the reminders' data.
            foreach (var a in XDocument.Load(file).Descendants().Attributes().Where(a => a.Name == "txtID" || a.Name == "MessageId"))
                if (a.Value.Length > 0) yield return a.Value;
        }
    }

    /// <summary>The ids the code uses: the constants of <see cref="TextIds"/> and its families, for the given stake levels and shop products.</summary>
    public static IEnumerable<string> CodeIds(IEnumerable<int> stakeLevelIds, IEnumerable<string>? productNames = null)
        => typeof(TextIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(id => !id.StartsWith('{'))
            .Concat(TextIds.Families(stakeLevelIds, productNames ?? Array.Empty<string>()));

    /// <summary>The products' names in the coin catalogue.</summary>
    public static IEnumerable<string> Products(string resourceRoot)
        => XDocument.Load(Path.Combine(resourceRoot, "Xmls", "CoinsDetails.xml")).Descendants("Product").Select(p => (string)p.Attribute("name")!);

    /// <summary>The stake levels' ids in a stake table.</summary>
    public static IEnumerable<int> StakeLevels(string resourceRoot)
        => XDocument.Load(Path.Combine(resourceRoot, "Xmls", "RoomDetails.xml")).Descendants("Room").Select(r => (int)r.Attribute("id")!);

    /// <summary>The ids of a table file.</summary>
    public static IReadOnlySet<string> TableIds(string tableText)
        => XDocument.Parse(tableText).Descendants("string").Select(e => (string)e.Attribute("name")!).ToHashSet();

    /// <summary>What keeps the tables and the game apart: an id a table lacks, and an id a table holds that nothing uses.</summary>
    public static List<string> Drift(IReadOnlyDictionary<string, IReadOnlySet<string>> tables, IEnumerable<string> used)
    {
        var wanted = used.ToHashSet();
        var faults = new List<string>();
        foreach (var (table, ids) in tables.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            faults.AddRange(wanted.Except(ids).Order(StringComparer.Ordinal).Select(id => $"{table} lacks \"{id}\""));
            faults.AddRange(ids.Except(wanted).Order(StringComparer.Ordinal).Select(id => $"{table} holds \"{id}\", which nothing uses"));
        }
        return faults;
    }

    /// <summary>
    /// The places in C# source that bypass <see cref="TextIds"/>: a localisation call whose id is
    /// (or is built from) a string literal, and a literal with letters written straight into a
    /// text or an alert, which would show the same in every language.
    /// </summary>
    public static List<string> Bypasses(string source, string file)
    {
        var faults = new List<string>();
        foreach (Match m in CallPattern().Matches(source))
        {
            var argument = FirstArgument(source, m.Index + m.Length);
            if (argument.Contains('"')) faults.Add($"{file}:{Line(source, m.Index)}: {m.Groups[1].Value}({argument.Trim()}) names its id by a string of its own");
        }
        foreach (Match m in LiteralTextPattern().Matches(source))
        {
            var literal = m.Groups[1].Value;
            if (literal.Any(char.IsLetter) && !SameInEveryLanguage.Contains(literal))
                faults.Add($"{file}:{Line(source, m.Index)}: \"{literal}\" is shown as it stands, in every language");
        }
        return faults;
    }

    private static string FirstArgument(string source, int start)
    {
        var depth = 0;
        var inString = false;
        for (var i = start; i < source.Length; i++)
        {
            var c = source[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '(' or '[' or '{': depth++; break;
                case ')' or ']' or '}' when depth == 0: return source[start..i];
                case ')' or ']' or '}': depth--; break;
                case ',' when depth == 0: return source[start..i];
            }
        }
        return source[start..];
    }

    private static int Line(string source, int index) => source.AsSpan(0, index).Count('\n') + 1;

    [GeneratedRegex(@"\b(setTextWithID|setFormattedTextWithID|GetTextFromID|GetFormattedTextFromID|ShowAlertWithID|AskWithIDs|TextOr)\s*\(")]
    private static partial Regex CallPattern();

    // `x.text = "…"`, `setText("…")` and `ShowAlert("…")`.
    [GeneratedRegex(@"(?:\.text\s*=|\bsetText\s*\(|\bShowAlert\s*\()\s*\$?""((?:[^""\\]|\\.)*)""")]
    private static partial Regex LiteralTextPattern();
}
