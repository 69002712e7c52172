using System.Globalization;
using System.Text.Json;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Recorded input: one JSON object per line, {"f":frame,"e":kind,...}, with kinds "down", "move",
/// "up" (x, y in canvas coordinates), "key" and "keyup" (k: key name), "text" (t), and two
/// markers a replay may carry: "shot" (n: a name; the host saves a screenshot) and "quit".
/// </summary>
public sealed class InputScript
{
    public sealed record Entry(int Frame, string Kind, float X, float Y, string? Value);

    private readonly List<Entry> _entries;
    private int _next;

    private InputScript(List<Entry> entries) => _entries = entries;

    public IReadOnlyList<Entry> Entries => _entries;

    public bool Finished => _next >= _entries.Count;

    public int LastFrame => _entries.Count == 0 ? 0 : _entries[^1].Frame;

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
                if (kind is not ("down" or "move" or "up" or "key" or "keyup" or "text" or "shot" or "quit"))
                    throw new FormatException($"unknown kind \"{kind}\"");
                if (kind is "key" or "keyup" && !Enum.TryParse<Key>(v, true, out _))
                    throw new FormatException($"unknown key \"{v}\"");
                list.Add(new Entry(frame, kind, x, y, v));
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{n}: {e.Message}", e);
            }
        }
        list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new InputScript(list);
    }

    /// <summary>Queues this frame's events into the input; returns the markers ("shot" names, "quit") of the frame.</summary>
    public IEnumerable<Entry> Feed(int frame, InputState input)
    {
        var markers = new List<Entry>();
        while (_next < _entries.Count && _entries[_next].Frame <= frame)
        {
            var e = _entries[_next++];
            switch (e.Kind)
            {
                case "down": input.PointerDown(e.X, e.Y); break;
                case "move": input.PointerMove(e.X, e.Y); break;
                case "up": input.PointerUp(e.X, e.Y); break;
                case "key": input.KeyDown(Enum.Parse<Key>(e.Value!, true)); break;
                case "keyup": input.KeyUp(Enum.Parse<Key>(e.Value!, true)); break;
                case "text": input.Type(e.Value ?? ""); break;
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
            _ => null,
        };
        if (line != null) _writer.WriteLine(line);
    }

    public void Dispose() => _writer.Dispose();
}
