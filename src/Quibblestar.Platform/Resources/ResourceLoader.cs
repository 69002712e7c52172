/*
 * Turns a resource kind and an extensionless path into a parsed object read from one root folder.
 * The constructor reads the sprite manifest first, because loading a sprite looks up its density
 * and borders there. A load normalises the path, tries the cache, then searches the kind's
 * extensions for a file and parses it. Objects stay cached for the loader's lifetime, so callers
 * asking for the same resource share one instance.
 */
using System.Xml.Linq;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Resources;

/// <summary>
/// A new kind needs its extensions in Extensions, a parser arm in Load, and its type in both KindOf
/// and IsResourceType.
/// </summary>
public enum ResourceKind
{
    Template,
    Sprite,
    Audio,
    Text,
    Font,
}

/// <summary>A resource that does not exist or cannot be read; the message names the path.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Loads resources by path without extension from one folder: templates (.xml under Prefabs/ and
/// Scenes/), sprites (.png, with slicing and density from Sprites/sprites.xml), sounds (.wav, .ogg),
/// text assets (.xml, .txt, .json) and fonts (.ttf, .otf). Each resource is read once and cached.
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>
    /// The kind is part of the key because one .xml file can be loaded both as a template and as
    /// text, giving two different objects.
    /// </summary>
    private readonly Dictionary<(ResourceKind, string), object> _cache = new();
    /// <summary>
    /// Keyed by the path below Sprites/, without extension; sprites not listed get defaults in
    /// LoadSprite.
    /// </summary>
    private readonly Dictionary<string, (float Ppu, Microsoft.Xna.Framework.Vector4 Border)> _spriteInfo = new(StringComparer.Ordinal);
    private readonly ComponentTypes _types;

    public ResourceLoader(string root, ComponentTypes types)
    {
        Root = Path.GetFullPath(root);
        _types = types;
        if (!Directory.Exists(Root)) throw new ResourceException($"The resource folder {Root} does not exist.");
        // Needs Root to be set. A malformed manifest makes construction fail here, not at the
        // first sprite load.
        LoadSpriteManifest();
    }

    public string Root { get; }

    public ComponentTypes Types => _types;

    /// <summary>Finds the resource folder next to the program, or in the source tree when run from it.</summary>
    public static string FindDefaultRoot(string startDirectory)
    {
        var direct = Path.Combine(startDirectory, "resources");
        if (Directory.Exists(direct)) return direct;
        // Climbs one parent at a time and ends when the drive's top folder has no parent, so the
        // nearest matching ancestor wins.
        for (var d = new DirectoryInfo(startDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Quibblestar", "resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ResourceException($"No resources folder found from {startDirectory}.");
    }

    public T Load<T>(string path) where T : class
    {
        var kind = KindOf(typeof(T));
        return (T)Load(kind, path);
    }

    /// <summary>
    /// Null stands for a missing file as well as an unreadable one. A TemplateException, or the
    /// ArgumentException for an unsupported type, still reaches the caller.
    /// </summary>
    public T? TryLoad<T>(string path) where T : class
    {
        try { return Load<T>(path); }
        catch (ResourceException) { return null; }
    }

    public bool Exists(ResourceKind kind, string path) => FindFile(kind, path) != null;

    public object Load(ResourceKind kind, string path)
    {
        path = Normalise(path);
        // The path is normalised first so that different spellings of it share one entry.
        if (_cache.TryGetValue((kind, path), out var hit)) return hit;
        var file = FindFile(kind, path) ?? throw new ResourceException($"No {kind.ToString().ToLowerInvariant()} resource \"{path}\" in {Root}.");
        object value;
        try
        {
            value = kind switch
            {
                ResourceKind.Template => Template.Parse(path, XDocument.Load(file, LoadOptions.SetLineInfo), _types),
                ResourceKind.Sprite => LoadSprite(path, file),
                ResourceKind.Audio => AudioClip.Load(path, file),
                ResourceKind.Text => new TextAsset(path, File.ReadAllText(file)),
                ResourceKind.Font => new FontAsset(path, File.ReadAllBytes(file)),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
        }
        catch (Exception e) when (e is not ResourceException and not TemplateException)
        {
            // Parser and file errors are wrapped so that the message names the resource and file;
            // the two excluded exception types pass through unchanged.
            throw new ResourceException($"The {kind.ToString().ToLowerInvariant()} resource \"{path}\" ({file}) cannot be read: {e.Message}", e);
        }
        // Reached only after a successful read, so a failed load is tried again on the next call.
        _cache[(kind, path)] = value;
        return value;
    }

    /// <summary>Reads a resource ahead of its use (scene loading); sprites are also decoded.</summary>
    public void Preload(ResourceKind kind, string path)
    {
        var r = Load(kind, path);
        // Loading a sprite reads only its size from the file; without this call, decoding would
        // wait until its Bitmap is first used.
        if (r is Sprite s) s.EnsureDecoded();
    }

    /// <summary>Every resource path of a kind under a folder, without extension (for checks and tools).</summary>
    public IEnumerable<string> List(ResourceKind kind, string folder = "")
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        // Ordinal sorting keeps the result independent of the order in which the file system lists
        // files. As an iterator, the method touches the disk only once the caller enumerates it.
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if (!Extensions(kind).Contains(ext)) continue;
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            // Text assets may also be .xml, so the folder is what marks a file as a template here.
            if (kind == ResourceKind.Template && !(rel.StartsWith("Prefabs/", StringComparison.Ordinal) || rel.StartsWith("Scenes/", StringComparison.Ordinal))) continue;
            // Cuts the extension with its dot: "Prefabs/Door.xml" loses four characters and
            // becomes "Prefabs/Door".
            yield return rel[..^ext.Length];
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private string? FindFile(ResourceKind kind, string path)
    {
        path = Normalise(path);
        // A path that climbs out of the resource folder is refused: resource names come from data.
        if (path.Length == 0 || path.Split('/').Any(p => p is ".." or ".")) return null;
        // The order in Extensions sets precedence: where both a .wav and an .ogg exist for a path,
        // the .wav is used.
        foreach (var ext in Extensions(kind))
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static string[] Extensions(ResourceKind kind) => kind switch
    {
        ResourceKind.Template => new[] { ".xml" },
        ResourceKind.Sprite => new[] { ".png" },
        ResourceKind.Audio => new[] { ".wav", ".ogg" },
        ResourceKind.Text => new[] { ".xml", ".txt", ".json" },
        ResourceKind.Font => new[] { ".ttf", ".otf" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// The kind returned must match the type that Load builds for it, since the generic Load casts
    /// the result to that type.
    /// </summary>
    public static ResourceKind KindOf(Type t)
    {
        if (t == typeof(Template)) return ResourceKind.Template;
        if (t == typeof(Sprite)) return ResourceKind.Sprite;
        if (t == typeof(AudioClip)) return ResourceKind.Audio;
        if (t == typeof(TextAsset)) return ResourceKind.Text;
        if (t == typeof(FontAsset)) return ResourceKind.Font;
        throw new ArgumentException($"{t.Name} is not a resource type.");
    }

    /// <summary>
    /// Lets a caller test a type without the exception KindOf throws; both must cover the same
    /// types.
    /// </summary>
    public static bool IsResourceType(Type t)
        => t == typeof(Template) || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(TextAsset) || t == typeof(FontAsset);

    private Sprite LoadSprite(string path, string file)
    {
        // Manifest keys leave out the leading folder, so "Sprites/ui/ok" is looked up as "ui/ok".
        // An unlisted sprite gets 100 pixels per unit and no border.
        var rel = path.StartsWith("Sprites/", StringComparison.Ordinal) ? path["Sprites/".Length..] : path;
        var info = _spriteInfo.TryGetValue(rel, out var i) ? i : (100f, Microsoft.Xna.Framework.Vector4.Zero);
        return Sprite.FromFile(path, file, info.Item1, info.Item2);
    }

    private void LoadSpriteManifest()
    {
        var manifest = Path.Combine(Root, "Sprites", "sprites.xml");
        // The manifest is optional; without it, sprites all use the defaults.
        if (!File.Exists(manifest)) return;
        var doc = XDocument.Load(manifest, LoadOptions.SetLineInfo);
        foreach (var e in doc.Descendants("Sprite"))
        {
            var p = (string?)e.Attribute("path") ?? throw new ResourceException($"{manifest}: a Sprite without a path.");
            var ppu = ValueParser.ParseFloat((string?)e.Attribute("ppu") ?? "100", manifest);
            var border = e.Attribute("border") is { } b ? ValueParser.ParseVector4(b.Value, manifest) : Microsoft.Xna.Framework.Vector4.Zero;
            // When a path is listed twice, the later entry replaces the earlier one.
            _spriteInfo[Normalise(p)] = (ppu, border);
        }
    }
}
