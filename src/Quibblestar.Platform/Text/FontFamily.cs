namespace Quibblestar.Platform.Text;

/// <summary>
/// A named font with a regular face and, if the files include one, a bold face.
/// Without a bold face, bold text uses the regular face drawn emboldened.
/// </summary>
public sealed class FontFamily : IDisposable
{
    /// <summary>Creates a family from faces already loaded; the family owns them from then on.</summary>
    public FontFamily(string name, FontFace regular, FontFace? bold = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(regular);
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    /// <summary>The name text asks for, e.g. "Inter" (matched without regard to case).</summary>
    public string Name { get; }

    /// <summary>The regular weight.</summary>
    public FontFace Regular { get; }

    /// <summary>The bold weight, or null when bold is synthesised from <see cref="Regular"/>.</summary>
    public FontFace? Bold { get; }

    /// <summary>
    /// The face to draw with for the given weight; <paramref name="synthesiseBold"/> tells the caller
    /// to embolden it because the family has no bold file.
    /// </summary>
    public FontFace GetFace(bool bold, out bool synthesiseBold)
    {
        if (bold && Bold is null)
        {
            synthesiseBold = true;
            return Regular;
        }
        synthesiseBold = false;
        return bold ? Bold! : Regular;
    }

    /// <summary>
    /// Loads "<paramref name="name"/>-Regular" and, if present, "<paramref name="name"/>-Bold"
    /// (.ttf or .otf) from <paramref name="directory"/>.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no regular file.</exception>
    public static FontFamily Load(string directory, string name)
    {
        string regular = FindFile(directory, name + "-Regular")
            ?? throw new FileNotFoundException($"No regular face for font family '{name}' in {directory}.");
        string? bold = FindFile(directory, name + "-Bold");
        FontFace regularFace = FontFace.FromFile(regular);
        FontFace? boldFace = null;
        try
        {
            boldFace = bold is null ? null : FontFace.FromFile(bold);
        }
        catch
        {
            regularFace.Dispose();
            throw;
        }
        return new FontFamily(name, regularFace, boldFace);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>Releases both faces.</summary>
    public void Dispose()
    {
        Regular.Dispose();
        Bold?.Dispose();
    }

    private static string? FindFile(string directory, string stem)
    {
        foreach (string extension in new[] { ".ttf", ".otf", ".TTF", ".OTF" })
        {
            string path = Path.Combine(directory, stem + extension);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
