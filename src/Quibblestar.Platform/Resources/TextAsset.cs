namespace Quibblestar.Platform.Resources;

/// <summary>A text resource (tables and string lists as XML, or plain text).</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text) { Path = path; Text = text; }
    public string Path { get; }
    public string Text { get; }
}

/// <summary>A font file's bytes; the text engine builds its faces from them.</summary>
public sealed class FontAsset
{
    public FontAsset(string path, byte[] data) { Path = path; Data = data; }
    public string Path { get; }
    public byte[] Data { get; }
    public string Name => System.IO.Path.GetFileName(Path);
}
