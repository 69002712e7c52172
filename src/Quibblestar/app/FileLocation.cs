namespace Quibblestar.App;

/// <summary>Where <see cref="XMLParser.ParseXML"/> reads a document from.</summary>
public enum FileLocation
{
    /// <summary>A text resource of the application, by path without extension.</summary>
    ApplicationResource = 1,
}
