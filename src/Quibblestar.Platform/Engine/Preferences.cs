using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Integer and string preferences kept in one JSON file. Writes go to a temporary file that is
/// flushed to disk and then renamed over the old one, so a crash never leaves a torn file.
/// A file that cannot be read is renamed aside with a name that says when and why, a warning is
/// logged, and the game starts from defaults; the unreadable file is never overwritten.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly ILog _log;
    private bool _dirty;

    /// <summary>Preferences kept in memory only (tests).</summary>
    public Preferences(ILog log) { _log = log; }

    /// <summary>Preferences stored in <paramref name="path"/>; loads it now.</summary>
    public Preferences(string path, ILog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The file that was set aside at load, if the stored one could not be read.</summary>
    public string? SetAsidePath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes; the world calls it at the end of every frame and at quit.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    public void Save()
    {
        _dirty = false;
        if (_path == null || _readOnly) return;
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var temp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true; // keep the changes and try again at the next flush
            _log.WarnOnce("prefs-write:" + e.GetType().Name, $"Preferences could not be written to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        string why;
        try
        {
            var text = File.ReadAllText(_path, Encoding.UTF8);
            var node = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            if (node["ints"] is JsonObject io)
                foreach (var (k, v) in io)
                    ints[k] = v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : throw new FormatException($"\"{k}\" is not a whole number");
            else if (node["ints"] != null) throw new FormatException("\"ints\" is not an object");
            if (node["strings"] is JsonObject so)
                foreach (var (k, v) in so)
                    strings[k] = v is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : throw new FormatException($"\"{k}\" is not a string");
            else if (node["strings"] != null) throw new FormatException("\"strings\" is not an object");
            foreach (var p in ints) _ints[p.Key] = p.Value;
            foreach (var p in strings) _strings[p.Key] = p.Value;
            return;
        }
        catch (JsonException e) { why = "unreadable"; _log.Warn($"Preferences file {_path} is not valid JSON ({e.Message})."); }
        catch (FormatException e) { why = "malformed"; _log.Warn($"Preferences file {_path} is malformed: {e.Message}."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            why = "unreadable";
            _log.Warn($"Preferences file {_path} could not be read: {e.Message}.");
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.{why}-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{_path}.{why}-{stamp}-{n}";
        try
        {
            File.Move(_path, aside);
            SetAsidePath = aside;
            _log.Warn($"The unreadable preferences were kept as {aside}; starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The unreadable preferences file {_path} could not be set aside ({e.Message}); it will not be overwritten this run.");
            _readOnly = true;
        }
        _ints.Clear();
        _strings.Clear();
    }

    private bool _readOnly;

    /// <summary>True when the stored file could be neither read nor set aside: saving is off so it is not lost.</summary>
    public bool ReadOnly => _readOnly;
}
