using System.Diagnostics;

namespace Quibblestar.AssetTool;

/// <summary>
/// Copies the Regular and Bold weights of each font family into resources/Fonts; the Japanese ones
/// are first cut down by subset_jp.py (Debian's python3-fonttools) to kana, symbols and level-1 kanji.
/// </summary>
public static class Fonts
{
    /// <summary>Output family name, npm package, file-name stem inside the package, and whether to subset it.</summary>
    public static readonly (string Family, string Package, string Stem, bool Subset)[] Families =
    [
        ("Inter", "@expo-google-fonts/inter", "Inter", false),
        ("NotoSansDevanagari", "@expo-google-fonts/noto-sans-devanagari", "NotoSansDevanagari", false),
        ("NotoSansGujarati", "@expo-google-fonts/noto-sans-gujarati", "NotoSansGujarati", false),
        ("NotoSansJP", "@expo-google-fonts/noto-sans-jp", "NotoSansJP", true),
    ];

    public static readonly (string Name, string Folder)[] Weights = [("Regular", "400Regular"), ("Bold", "700Bold")];

    public static void Build(Sources s, Output o)
    {
        o.ResetFolder("Fonts");
        foreach (var (family, package, stem, subset) in Families)
        {
            foreach (var (weight, folder) in Weights)
            {
                var src = Path.Combine(s.Package(package), folder, $"{stem}_{folder}.ttf");
                var rel = $"Fonts/{family}-{weight}.ttf";
                if (subset) Subset(s, src, o.PathOf(rel));
                else o.CopyFile(src, rel);
                if (subset) o.Written.Add(rel);
            }
        }
    }

    private static void Subset(Sources s, string src, string dst)
    {
        var script = Path.Combine(s.ToolDir, "subset_jp.py");
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var psi = new ProcessStartInfo(python, [script, src, dst]) { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Cannot start python3 for subset_jp.py.");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"subset_jp.py failed on {Path.GetFileName(src)}:\n{err}");
    }
}
