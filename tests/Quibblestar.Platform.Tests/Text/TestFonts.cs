using Quibblestar.Platform.Text;

namespace Quibblestar.Platform.Tests.Text;

/// <summary>
/// The game's fonts, loaded once for all text tests. They are found by walking up from the test
/// binaries to src/Quibblestar/resources/Fonts.
/// </summary>
internal static class TestFonts
{
    public static readonly string[] FamilyOrder = { "Inter", "NotoSansDevanagari", "NotoSansGujarati", "NotoSansJP" };

    // Where the fonts were unpacked before they were committed to resources.
    private const string UnpackedFonts = "/tmp/npmf/node_modules/@expo-google-fonts";

    private static readonly Lazy<FontSet> Shared = new(Load);

    public static FontSet Set => Shared.Value;

    public static FontFamily Family(string name) => Set.Find(name)!;

    private static FontSet Load()
    {
        string? directory = FindResourceFonts();
        if (directory is not null)
        {
            return FontSet.Load(directory, FamilyOrder);
        }
        return new FontSet(FamilyOrder.Select(name =>
        {
            string package = UnpackedName(name);
            return new FontFamily(
                name,
                FontFace.FromFile(Path.Combine(UnpackedFonts, package, "400Regular", name + "_400Regular.ttf")),
                FontFace.FromFile(Path.Combine(UnpackedFonts, package, "700Bold", name + "_700Bold.ttf")));
        }));
    }

    private static string UnpackedName(string family) => family switch
    {
        "Inter" => "inter",
        "NotoSansDevanagari" => "noto-sans-devanagari",
        "NotoSansGujarati" => "noto-sans-gujarati",
        _ => "noto-sans-jp",
    };

    private static string? FindResourceFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Quibblestar", "resources", "Fonts");
            if (File.Exists(Path.Combine(candidate, "Inter-Regular.ttf")))
            {
                return candidate;
            }
        }
        return null;
    }
}
