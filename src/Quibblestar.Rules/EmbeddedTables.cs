namespace Quibblestar.Rules;

/// <summary>The game's tables built into this library from the files the game reads.</summary>
internal static class EmbeddedTables
{
    public static string Read(string name)
    {
        using var stream = typeof(EmbeddedTables).Assembly.GetManifestResourceStream("Quibblestar.Rules." + name)
            ?? throw new InvalidOperationException($"The rules library was built without its table {name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
