namespace Quibblestar.Rules.Tests;

/// <summary>The game's tables as they lie in the source tree, where the game reads them from.</summary>
internal static class SourceTables
{
    public static string Read(string name, string folder = "Xmls")
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Quibblestar", "resources", folder, name);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("the game's resources are not above the test's folder", name);
    }
}
