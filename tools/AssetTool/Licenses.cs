using System.Text;
using System.Text.Json;

namespace Quibblestar.AssetTool;

/// <summary>
/// Writes resources/LICENSES: the fonts' OFL texts, the emoji set's MIT text, and a README that lists
/// every file under Fonts/, Sprites/ and Audio/ with where it came from.
/// </summary>
public static class Licenses
{
    private const string EmojiPackage = "@iconify-json/fluent-emoji-flat";
    private const string EmojiLicence = "MIT-FluentEmojiFlat.txt";

    public static void Build(Sources s, Output o)
    {
        o.ResetFolder("LICENSES");
        foreach (var (family, package, _, _) in Fonts.Families)
            o.CopyFile(Path.Combine(s.Package(package), "LICENSE_FONT"), $"LICENSES/{OflFile(family)}");
        o.WriteText($"LICENSES/{EmojiLicence}", EmojiMit(s));
        o.WriteText("LICENSES/README.md", Readme(s, o));
    }

    /// <summary>
    /// Adds the files a run of drawn and synthesised cues wrote to the list of files the project
    /// made, keeping every other line of the list on disk, so the list is what the whole run writes.
    /// </summary>
    public static void AddMade(Output o)
    {
        var file = o.PathOf("LICENSES/README.md");
        var lines = File.ReadAllLines(file).ToList();
        foreach (var rel in o.Written.Where(w => w.StartsWith("Sprites/", StringComparison.Ordinal) && w.EndsWith(".png", StringComparison.Ordinal) || w.StartsWith("Audio/", StringComparison.Ordinal)))
        {
            var row = rel.StartsWith("Audio/", StringComparison.Ordinal) ? $"| {rel} | synthesised by the project |" : $"| {rel} | drawn by the project |";
            if (lines.Contains(row)) continue;
            // In the list's order: after the last row of its kind that sorts before it.
            var kind = rel.StartsWith("Audio/", StringComparison.Ordinal) ? "| Audio/" : "| Sprites/";
            var suffix = row[(row.IndexOf(" | ", 2, StringComparison.Ordinal))..];
            var at = lines.FindLastIndex(l => l.StartsWith(kind, StringComparison.Ordinal) && l.EndsWith(suffix, StringComparison.Ordinal) && NaturalOrder.Instance.Compare(l, row) < 0);
            lines.Insert(at + 1, row);
        }
        o.WriteText("LICENSES/README.md", string.Join("\n", lines) + "\n");
    }

    private static string OflFile(string family) => $"OFL-1.1-{family}.txt";

    /// <summary>
    /// The icon package ships no licence file of its own; its info.json names the licence (MIT) and the
    /// author, so the standard MIT text is written with that copyright holder.
    /// </summary>
    private static string EmojiMit(Sources s)
    {
        using var info = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.Package(EmojiPackage), "info.json")));
        var spdx = info.RootElement.GetProperty("license").GetProperty("spdx").GetString();
        if (spdx != "MIT") throw new InvalidOperationException($"{EmojiPackage} now says its licence is {spdx}; review before shipping.");
        var holder = info.RootElement.GetProperty("author").GetProperty("name").GetString();
        var from = Path.Combine(s.Package(EmojiPackage), "LICENSE");
        if (File.Exists(from)) return File.ReadAllText(from);
        return $"""
            MIT License

            Copyright (c) {holder}

            Permission is hereby granted, free of charge, to any person obtaining a copy
            of this software and associated documentation files (the "Software"), to deal
            in the Software without restriction, including without limitation the rights
            to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
            copies of the Software, and to permit persons to whom the Software is
            furnished to do so, subject to the following conditions:

            The above copyright notice and this permission notice shall be included in all
            copies or substantial portions of the Software.

            THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
            IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
            FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
            AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
            LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
            OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
            SOFTWARE.

            """;
    }

    private static string Readme(Sources s, Output o)
    {
        var emojiVersion = s.Version(EmojiPackage);
        var sb = new StringBuilder();
        sb.Append("""
            # Licences of the game's resources

            Written by tools/AssetTool (`dotnet run --project tools/AssetTool`); do not edit by hand.

            Third-party files ship with their licence texts in this folder:

            | licence file | covers |
            |---|---|

            """);
        foreach (var (family, package, _, _) in Fonts.Families)
            sb.Append($"| {OflFile(family)} | the {family} fonts (SIL Open Font License 1.1), from npm `{package}` {s.Version(package)} |\n");
        sb.Append($"| {EmojiLicence} | pictures drawn from Fluent Emoji Flat (MIT, Microsoft Corporation), from npm `{EmojiPackage}` {emojiVersion} |\n\n");

        sb.Append("""
            ## Fonts

            The npm packages are MIT AND OFL-1.1: MIT covers their JavaScript, OFL-1.1 the font files, which are all that is used.
            The Noto Sans JP files are subsets (kana, symbols, JIS X 0208 level-1 kanji) cut with fontTools; their names are
            unchanged, which the licence allows (its Reserved Font Name is "Source").

            | file | source | version | licence |
            |---|---|---|---|

            """);
        foreach (var (family, package, stem, subset) in Fonts.Families)
        {
            foreach (var (weight, folder) in Fonts.Weights)
            {
                var note = subset ? $"`{folder}/{stem}_{folder}.ttf`, subset" : $"`{folder}/{stem}_{folder}.ttf`";
                sb.Append($"| Fonts/{family}-{weight}.ttf | npm `{package}` {note} | {s.Version(package)} | OFL-1.1 |\n");
            }
        }

        var emojiFor = Pictures.Provenance().Concat(RaceArt.Provenance()).Concat(TugArt.Provenance()).ToDictionary(p => $"Sprites/{p.Path}.png", p => p.Emoji, StringComparer.Ordinal);
        var sprites = Files(o, "Sprites", "*.png");
        sb.Append($"""

            ## Pictures from Fluent Emoji Flat

            Rendered from the SVG bodies in npm `{EmojiPackage}` {emojiVersion} (icons.json) with Svg.Skia, composed with
            shapes drawn by the project (circles, tiles, shadows). Licence: MIT ({EmojiLicence}).

            | file | icons used |
            |---|---|

            """);
        foreach (var f in sprites.Where(emojiFor.ContainsKey))
            sb.Append($"| {f} | {string.Join(", ", emojiFor[f].Select(e => $"`{e}`"))} |\n");

        sb.Append("""

            ## Drawn or synthesised by the project

            Made by tools/AssetTool itself (SkiaSharp drawing, C# sound synthesis); no third-party content, no licence needed.

            | file | made by |
            |---|---|

            """);
        foreach (var f in sprites.Where(f => !emojiFor.ContainsKey(f))) sb.Append($"| {f} | drawn by the project |\n");
        if (File.Exists(o.PathOf("Sprites/sprites.xml"))) sb.Append("| Sprites/sprites.xml | written by the project (sprite manifest) |\n");
        foreach (var f in Files(o, "Audio", "*.wav")) sb.Append($"| {f} | synthesised by the project |\n");
        return sb.ToString();
    }

    private static IEnumerable<string> Files(Output o, string folder, string pattern)
    {
        var dir = o.PathOf(folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(o.Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(NaturalOrder.Instance)
            .ToArray();
    }
}
