using System.Globalization;
using System.Text.Json;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Recorded input: one JSON object per line, {"f":frame,"e":kind,...}, with kinds "down", "move",
/// "up" (x, y in canvas coordinates), "key" and "keyup" (k: key name), "text" (t), the gamepad
/// events "pad" (p: the pad's index; n: its name; it connected), "padoff" (p; it went away),
/// "button" and "buttonup" (p; b: a <see cref="PadButton"/> name), and the markers a replay may
/// carry: "shot" (n: a name; the host saves a screenshot), "quit", "close" (the window's close
/// button: the game may ask first), and "wait" (trace: an event name of the trace; n: the value
/// its "name" field must have; any other property: a field of the event and the value it must
/// have, such as "kind":"interstitial"; and optionally k and every: a key pressed every so many
/// frames while the wait holds, such as Space to play a match until its result screen shows).
/// </summary>
/// <remarks>
/// A "wait" holds the script at its frame until the game has written such a trace event that no
/// earlier wait has taken (so two waits for a result screen wait for the first and the second),
/// whether it came before the wait was reached or after; the entries after it keep their
/// distance from the frame it let go in. A script that plays against something outside the game, such as another
/// copy over the network, waits on what it must see instead of guessing frame numbers.
/// </remarks>
public sealed class InputScript
{
    public sealed record Entry(int Frame, string Kind, float X, float Y, string? Value, string? Trace = null,
        IReadOnlyDictionary<string, string>? Fields = null, Key? TapKey = null, int Every = 0, int Pad = -1,
        PadButton Button = PadButton.None, int Line = 0);

    private static readonly HashSet<string> EntryKeys = new() { "f", "e", "x", "y", "k", "t", "n", "p", "b", "trace", "every" };

    private readonly List<Entry> _entries;
    private int _next;
    private int _offset;
    private int _heldSince = -1;
    private readonly List<(string Event, Dictionary<string, string> Fields)> _seen = new();
    private readonly HashSet<string> _awaited;

    private InputScript(List<Entry> entries)
    {
        _entries = entries;
        _awaited = entries.Where(e => e.Kind == "wait").Select(e => e.Trace!).ToHashSet();
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public bool Finished => _next >= _entries.Count;

    /// <summary>True while a "wait" holds the script.</summary>
    public bool Waiting => _heldSince >= 0;

    /// <summary>Frames the waits so far have added.</summary>
    public int Delay => _offset;

    /// <summary>Tells the script of an event the game wrote to its trace.</summary>
    public void Observe(string eventName, (string Key, object? Value)[] fields)
    {
        if (!_awaited.Contains(eventName)) return;
        var values = new Dictionary<string, string>();
        foreach (var (k, v) in fields)
            values[k] = v switch
            {
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? "null",
            };
        _seen.Add((eventName, values));
    }

    private static bool Matches(Entry wait, (string Event, Dictionary<string, string> Fields) seen)
    {
        if (seen.Event != wait.Trace) return false;
        if (wait.Value != null && (!seen.Fields.TryGetValue("name", out var name) || name != wait.Value)) return false;
        if (wait.Fields != null)
            foreach (var (k, v) in wait.Fields)
                if (!seen.Fields.TryGetValue(k, out var have) || have != v) return false;
        return true;
    }

    public static InputScript Load(string path)
    {
        var list = new List<Entry>();
        var n = 0;
        foreach (var line in File.ReadLines(path))
        {
            n++;
            if (string.IsNullOrWhiteSpace(line) || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                var frame = r.GetProperty("f").GetInt32();
                var kind = r.GetProperty("e").GetString() ?? throw new FormatException("no kind");
                float x = r.TryGetProperty("x", out var xe) ? xe.GetSingle() : 0;
                float y = r.TryGetProperty("y", out var ye) ? ye.GetSingle() : 0;
                string? v = r.TryGetProperty("k", out var k) ? k.GetString()
                    : r.TryGetProperty("t", out var t) ? t.GetString()
                    : r.TryGetProperty("n", out var nm) ? nm.GetString() : null;
                string? trace = r.TryGetProperty("trace", out var tr) ? tr.GetString() : null;
                Dictionary<string, string>? filters = null;
                if (kind == "wait")
                    foreach (var p in r.EnumerateObject().Where(p => !EntryKeys.Contains(p.Name)))
                        (filters ??= new())[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                if (kind is not ("down" or "move" or "up" or "key" or "keyup" or "text" or "shot" or "quit" or "close" or "wait"
                    or "pad" or "padoff" or "button" or "buttonup"))
                    throw new FormatException($"unknown kind \"{kind}\"");
                if (kind is "key" or "keyup" && !Enum.TryParse<Key>(v, true, out _))
                    throw new FormatException($"unknown key \"{v}\"");
                if (kind == "wait" && string.IsNullOrEmpty(trace))
                    throw new FormatException("a wait needs the trace event it waits for");
                Key? tapKey = null;
                var every = 0;
                if (kind == "wait")
                {
                    v = r.TryGetProperty("n", out var wn) ? wn.GetString() : null;
                    if (r.TryGetProperty("k", out var wk))
                    {
                        if (!Enum.TryParse<Key>(wk.GetString(), true, out var parsed)) throw new FormatException($"unknown key \"{wk.GetString()}\"");
                        tapKey = parsed;
                        every = r.TryGetProperty("every", out var ev) ? ev.GetInt32() : 0;
                        if (every < 2) throw new FormatException("a wait that taps a key needs \"every\" of at least 2 frames");
                    }
                }
                var pad = -1;
                var button = PadButton.None;
                if (kind is "pad" or "padoff" or "button" or "buttonup")
                {
                    pad = r.TryGetProperty("p", out var pe) && pe.TryGetInt32(out var pn) && pn >= 0
                        ? pn : throw new FormatException("a pad event needs the pad's index p, a whole number from 0");
                    if (kind is "button" or "buttonup")
                    {
                        var b = r.TryGetProperty("b", out var be) && be.ValueKind == JsonValueKind.String ? be.GetString() : null;
                        button = Enum.GetValues<PadButton>().FirstOrDefault(x => x != PadButton.None && string.Equals(x.ToString(), b, StringComparison.OrdinalIgnoreCase));
                        if (button == PadButton.None) throw new FormatException($"unknown button \"{b}\"");
                    }
                }
                list.Add(new Entry(frame, kind, x, y, v, trace, filters, tapKey, every, pad, button, n));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{n}: {e.Message}", e);
            }
        }
        // Stable: entries of one frame keep the order of the file, so a wait holds what follows it.
        var entries = list.OrderBy(e => e.Frame).ToList();
        CheckPads(path, entries);
        return new InputScript(entries);
    }

    /// <summary>A pad's buttons and its going away come after it connected, as a recording has them.</summary>
    private static void CheckPads(string path, List<Entry> entries)
    {
        var connected = new HashSet<int>();
        foreach (var e in entries)
        {
            if (e.Kind == "pad") connected.Add(e.Pad);
            var ok = e.Kind switch
            {
                "padoff" => connected.Remove(e.Pad),
                "button" or "buttonup" => connected.Contains(e.Pad),
                _ => true,
            };
            if (!ok) throw new FormatException($"{path}:{e.Line}: pad {e.Pad} is not connected at frame {e.Frame} (a \"pad\" line connects it)");
        }
    }

    /// <summary>Queues this frame's events into the input; returns the markers ("shot" names, "quit") of the frame.</summary>
    public IEnumerable<Entry> Feed(int frame, InputState input)
    {
        var markers = new List<Entry>();
        while (_next < _entries.Count && _entries[_next].Frame + _offset <= frame)
        {
            var e = _entries[_next];
            if (e.Kind == "wait")
            {
                if (_heldSince < 0) _heldSince = frame;
                var at = _seen.FindIndex(s => Matches(e, s));
                if (at < 0)
                {
                    // Held: a key to tap meanwhile goes down on every "every"-th frame and up on the next.
                    if (e.TapKey is { } key)
                    {
                        var phase = (frame - _heldSince) % e.Every;
                        if (phase == 0) input.KeyDown(key);
                        else if (phase == 1) input.KeyUp(key);
                    }
                    break;
                }
                if (e.TapKey is { } held) input.KeyUp(held);
                _seen.RemoveAt(at);
                _offset += frame - _heldSince;
                _heldSince = -1;
                _next++;
                continue;
            }
            _next++;
            switch (e.Kind)
            {
                case "down": input.PointerDown(e.X, e.Y); break;
                case "move": input.PointerMove(e.X, e.Y); break;
                case "up": input.PointerUp(e.X, e.Y); break;
                case "key": input.KeyDown(Enum.Parse<Key>(e.Value!, true)); break;
                case "keyup": input.KeyUp(Enum.Parse<Key>(e.Value!, true)); break;
                case "text": input.Type(e.Value ?? ""); break;
                case "pad": input.ConnectPad(e.Pad, e.Value ?? ""); break;
                case "padoff": input.DisconnectPad(e.Pad); break;
                case "button": input.PadDown(e.Pad, e.Button); break;
                case "buttonup": input.PadUp(e.Pad, e.Button); break;
                default: markers.Add(e); break;
            }
        }
        return markers;
    }
}

/// <summary>Writes the input of each frame as it is applied, in the replay format.</summary>
public sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter _writer;

    public InputRecorder(string path, InputState input)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        input.EventApplied += Write;
    }

    private void Write(int frame, InputEvent e)
    {
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var line = e.Kind switch
        {
            InputEventKind.PointerDown => $"{{\"f\":{frame},\"e\":\"down\",\"x\":{F(e.X)},\"y\":{F(e.Y)}}}",
            InputEventKind.PointerMove => $"{{\"f\":{frame},\"e\":\"move\",\"x\":{F(e.X)},\"y\":{F(e.Y)}}}",
            InputEventKind.PointerUp => $"{{\"f\":{frame},\"e\":\"up\",\"x\":{F(e.X)},\"y\":{F(e.Y)}}}",
            InputEventKind.KeyDown => $"{{\"f\":{frame},\"e\":\"key\",\"k\":\"{e.Key}\"}}",
            InputEventKind.KeyUp => $"{{\"f\":{frame},\"e\":\"keyup\",\"k\":\"{e.Key}\"}}",
            InputEventKind.Text => $"{{\"f\":{frame},\"e\":\"text\",\"t\":{JsonSerializer.Serialize(e.Text ?? "")}}}",
            InputEventKind.PadConnected => $"{{\"f\":{frame},\"e\":\"pad\",\"p\":{e.Pad},\"n\":{JsonSerializer.Serialize(e.Text ?? "")}}}",
            InputEventKind.PadDisconnected => $"{{\"f\":{frame},\"e\":\"padoff\",\"p\":{e.Pad}}}",
            InputEventKind.PadButtonDown => $"{{\"f\":{frame},\"e\":\"button\",\"p\":{e.Pad},\"b\":\"{e.Button}\"}}",
            InputEventKind.PadButtonUp => $"{{\"f\":{frame},\"e\":\"buttonup\",\"p\":{e.Pad},\"b\":\"{e.Button}\"}}",
            _ => null,
        };
        if (line != null) _writer.WriteLine(line);
    }

    public void Dispose() => _writer.Dispose();
}
