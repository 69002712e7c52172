/*
 * Maps the tool's directory to paths inside its node_modules folder and reads installed package
 * versions, while Check tests separately that the needed packages are present, since the path
 * members touch no disk.
 */
using System.Text.Json;

namespace Quibblestar.AssetTool;

/// <summary>Where the installed source packages keep the files the tool reads.</summary>
public sealed class Sources(string toolDir)
{
    public string ToolDir { get; } = toolDir;

    public string NodeModules { get; } = Path.Combine(toolDir, "node_modules");

    public string Package(string name) => Path.Combine(NodeModules, name);

    public string EmojiIcons => Path.Combine(Package("@iconify-json/fluent-emoji-flat"), "icons.json");

    /// <summary>The version field of an installed package's package.json.</summary>
    public string Version(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Package(name), "package.json")));
        // A JSON null version becomes "?", but a missing version property throws.
        return doc.RootElement.GetProperty("version").GetString() ?? "?";
    }

    /// <summary>
    /// Stops at the first package without a package.json.
    /// </summary>
    public void Check()
    {
        foreach (var p in new[] { "@expo-google-fonts/inter", "@expo-google-fonts/noto-sans-devanagari",
                     "@expo-google-fonts/noto-sans-gujarati", "@expo-google-fonts/noto-sans-jp", "@iconify-json/fluent-emoji-flat" })
        {
            if (!File.Exists(Path.Combine(Package(p), "package.json")))
                throw new InvalidOperationException($"{p} is not installed in {NodeModules}; run tools/AssetTool/fetch.sh.");
        }
    }
}
