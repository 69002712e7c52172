namespace Quibblestar.Localisation;

/// <summary>A language list or string table that cannot be used; the message names the resource, the line and the fault.</summary>
public sealed class LocaleDataException : Exception
{
    public LocaleDataException(string message, Exception? inner = null) : base(message, inner) { }
}
