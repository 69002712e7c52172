using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Integer and string preferences kept in one JSON file. Writes go to a temporary file that is
/// flushed to disk and then renamed over the old one, so a crash never leaves a torn file.
/// A file that cannot be read at all is renamed aside with a name that says when and why, a
/// warning is logged, and the game starts from defaults; the unreadable file is never
/// overwritten. A file that reads but holds values of the wrong kind keeps every good value:
/// a copy of it is set aside and only the bad values go back to their defaults. A write that
/// fails is tried again later, waiting longer each time, not at every frame.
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
        if (_dirty && Clock() >= _retryAt) Save();
    }

    /// <summary>Milliseconds of a steady clock; tests replace it.</summary>
    public Func<long> Clock { get; set; } = () => Environment.TickCount64;

    /// <summary>After a failed write the next try waits, doubling from 1 s to a minute.</summary>
    private long _retryAt;
    private long _backoff;

    /// <summary>Failed writes since the last good one.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>
    /// True while changes stay in memory and nothing is written, not even at quit: the game holds
    /// its preferences until the player has accepted the privacy terms, so a refusal stores nothing.
    /// </summary>
    public bool IsHeld { get; private set; }

    /// <summary>Stops writing until <see cref="Release"/>; changes made meanwhile are kept in memory.</summary>
    public void Hold() => IsHeld = true;

    /// <summary>Writing resumes: the changes made while held go to the file at the next flush.</summary>
    public void Release() => IsHeld = false;

    public void Save()
    {
        if (IsHeld) return;
        _dirty = false;
        if (_path == null || _readOnly) return;
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            FailedWrites = 0;
            _backoff = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes and try again later, not at every frame.
            _dirty = true;
            FailedWrites++;
            _backoff = Math.Clamp(_backoff * 2, 1000, 60_000);
            _retryAt = Clock() + _backoff;
            _log.WarnOnce("prefs-write:" + e.GetType().Name, $"Preferences could not be written to {_path}: {e.Message}; trying again later.");
        }
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _log.Warn($"Preferences file {_path} could not be read: {e.Message}.");
            SetAside("unreadable", move: true);
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            _log.Warn($"Preferences file {_path} is not valid JSON ({e.Message}).");
            SetAside("unreadable", move: true);
            return;
        }
        // Every value that reads correctly is kept; a value of the wrong kind, or a section that
        // is not an object, loses only what it held. A key given twice keeps its last value.
        var problems = new List<string>();
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Warn($"Preferences file {_path} is malformed: the top level is not an object.");
                SetAside("malformed", move: true);
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "strings")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"\"{section.Name}\" is not an object");
                    continue;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (!seen.Add(section.Name + "/" + p.Name)) problems.Add($"\"{p.Name}\" is given twice; the last is kept");
                    if (section.Name == "ints")
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _ints[p.Name] = i;
                        else { _ints.Remove(p.Name); problems.Add($"\"{p.Name}\" is not a whole number"); }
                    }
                    else if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                    else { _strings.Remove(p.Name); problems.Add($"\"{p.Name}\" is not a string"); }
                }
            }
        }
        if (problems.Count == 0) return;
        _log.Warn($"Preferences file {_path} is malformed ({string.Join("; ", problems)}); the rest of it is kept.");
        SetAside("malformed", move: false);
        _dirty = true; // the file is written again without what could not be read
    }

    /// <summary>Keeps a copy of the stored file beside it; moved away when nothing of it can be used.</summary>
    private void SetAside(string why, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.{why}-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{_path}.{why}-{stamp}-{n}";
        try
        {
            if (move) File.Move(_path!, aside);
            else File.Copy(_path!, aside);
            SetAsidePath = aside;
            _log.Warn(move ? $"The unreadable preferences were kept as {aside}; starting with defaults." : $"A copy of the preferences as they were is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The preferences file {_path} could not be set aside ({e.Message}); it will not be overwritten this run.");
            _readOnly = true;
        }
        if (!move) return;
        _ints.Clear();
        _strings.Clear();
    }

    private bool _readOnly;

    /// <summary>True when the stored file could be neither read nor set aside: saving is off so it is not lost.</summary>
    public bool ReadOnly => _readOnly;
}
