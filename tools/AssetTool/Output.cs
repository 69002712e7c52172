using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Quibblestar.AssetTool;

/// <summary>9-slice borders in pixels, in the manifest's order: left, bottom, right, top.</summary>
public readonly record struct Border(int Left, int Bottom, int Right, int Top)
{
    public static Border All(int v) => new(v, v, v, v);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Left},{Bottom},{Right},{Top}");
}

/// <summary>Writes files under resources/ and keeps the sprite manifest for what it wrote.</summary>
public sealed class Output(string root)
{
    private readonly SortedDictionary<string, (float Ppu, Border? Border, int W, int H)> _sprites = new(NaturalOrder.Instance);

    public string Root { get; } = root;
    public List<string> Written { get; } = [];

    public string PathOf(string rel) => Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Empties one of the folders this tool owns, so a renamed or dropped asset leaves nothing stale behind.</summary>
    public void ResetFolder(string folder)
    {
        var dir = PathOf(folder);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    public void WriteBytes(string rel, ReadOnlySpan<byte> bytes)
    {
        var file = PathOf(rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes.ToArray());
        Written.Add(rel);
    }

    public void WriteText(string rel, string text) => WriteBytes(rel, new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    public void CopyFile(string source, string rel) => WriteBytes(rel, File.ReadAllBytes(source));

    /// <summary>Saves a sprite as PNG under Sprites/ (path without extension) and records it for the manifest.</summary>
    public void Sprite(string path, SKBitmap bitmap, float ppu, Border? border = null)
    {
        if (border is { } b && (b.Left + b.Right > bitmap.Width || b.Top + b.Bottom > bitmap.Height))
            throw new InvalidOperationException($"{path}: borders {b} do not fit {bitmap.Width}x{bitmap.Height}.");
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        WriteBytes($"Sprites/{path}.png", data.AsSpan());
        _sprites[path] = (ppu, border, bitmap.Width, bitmap.Height);
        bitmap.Dispose();
    }

    public IReadOnlyDictionary<string, (float Ppu, Border? Border, int W, int H)> Sprites => _sprites;

    /// <summary>
    /// Puts the rows of the sprites this run made into the manifest on disk, in its order, and
    /// keeps every other row: a run that makes only some sprites leaves the rest as they were.
    /// </summary>
    public void MergeManifest()
    {
        var file = PathOf("Sprites/sprites.xml");
        if (!File.Exists(file))
        {
            WriteManifest();
            return;
        }
        var lines = File.ReadAllLines(file).ToList();
        static string? PathIn(string line)
        {
            var at = line.IndexOf("<Sprite path=\"", StringComparison.Ordinal);
            if (at < 0) return null;
            var from = at + "<Sprite path=\"".Length;
            return line[from..line.IndexOf('"', from)];
        }
        foreach (var (path, (ppu, border, w, h)) in _sprites)
        {
            var row = string.Create(CultureInfo.InvariantCulture, $"  <Sprite path=\"{path}\" ppu=\"{ppu}\"")
                + (border is { } b ? $" border=\"{b}\"" : "") + string.Create(CultureInfo.InvariantCulture, $" /> <!-- {w}x{h} -->");
            var same = lines.FindIndex(l => PathIn(l) == path);
            if (same >= 0)
            {
                lines[same] = row;
                continue;
            }
            var before = lines.FindLastIndex(l => PathIn(l) is { } p && NaturalOrder.Instance.Compare(p, path) < 0);
            lines.Insert(before >= 0 ? before + 1 : lines.FindIndex(l => l.StartsWith("<Sprites>", StringComparison.Ordinal)) + 1, row);
        }
        WriteText("Sprites/sprites.xml", string.Join("\n", lines) + "\n");
    }

    public void WriteManifest()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        sb.Append("<!-- Written by tools/AssetTool; do not edit by hand. ppu: pixels per unit (200 = two pixels per canvas unit).\n");
        sb.Append("     border: 9-slice borders in pixels, left,bottom,right,top. -->\n");
        sb.Append("<Sprites>\n");
        foreach (var (path, (ppu, border, w, h)) in _sprites)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  <Sprite path=\"{path}\" ppu=\"{ppu}\"");
            if (border is { } b) sb.Append(CultureInfo.InvariantCulture, $" border=\"{b}\"");
            sb.Append(CultureInfo.InvariantCulture, $" /> <!-- {w}x{h} -->\n");
        }
        sb.Append("</Sprites>\n");
        WriteText("Sprites/sprites.xml", sb.ToString());
    }
}

/// <summary>Orders names with numbers by value ("avatar_2" before "avatar_10"), otherwise ordinally.</summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a == null || b == null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                var si = i;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                var sj = j;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var c = long.Parse(a.AsSpan(si, i - si)).CompareTo(long.Parse(b.AsSpan(sj, j - sj)));
                if (c != 0) return c;
            }
            else
            {
                if (a[i] != b[j]) return a[i].CompareTo(b[j]);
                i++;
                j++;
            }
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
