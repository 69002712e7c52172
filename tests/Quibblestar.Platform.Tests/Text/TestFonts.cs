using Quibblestar.Platform.Text;

namespace Quibblestar.Platform.Tests.Text;

/// <summary>
/// The game's fonts, loaded once for all text tests. They are found by walking up from the test
/// binaries to src/Quibblestar/resources/Fonts.
/// </summary>
internal static class TestFonts
{
    public static readonly string[] FamilyOrder = { "Inter", "NotoSansDevanagari", "NotoSansGujarati", "NotoSansJP" };

    private static readonly Lazy<FontSet> Shared = new(() => Load(FamilyOrder));

    public static FontSet Set => Shared.Value;

    public static FontFamily Family(string name) => Set.Find(name)!;

    /// <summary>A set of its own, for tests that watch a face's caches.</summary>
    public static FontSet Load(params string[] families) =>
        new(families.Select(name => new FontFamily(
            name, FontFace.FromFile(FilePath(name, bold: false)), FontFace.FromFile(FilePath(name, bold: true)))));

    public static string FilePath(string family, bool bold)
    {
        string style = bold ? "Bold" : "Regular";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Quibblestar", "resources", "Fonts", $"{family}-{style}.ttf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"{family}-{style}.ttf was not found under src/Quibblestar/resources/Fonts.");
    }
}
