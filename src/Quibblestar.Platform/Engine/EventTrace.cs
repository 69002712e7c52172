using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// JSON lines of what the game did (screens shown, matches started and ended, coins paid), for
/// end-to-end tests and bug reports. Each line has "frame", "time" (the world's clock), "wall"
/// (seconds of this machine's monotonic clock since the trace opened, for comparing with what
/// happened outside the game, such as the sound it played), "mono" (seconds of the same clock
/// since its own origin, the same in every process of the machine, so two copies' lines can be
/// set side by side) and "event", plus the fields given.
/// </summary>
public class EventTrace : IDisposable
{
    public static readonly EventTrace None = new(null);

    // A value that came from outside (a number another copy sent) may be NaN or infinite: it is
    // written as "NaN" or "Infinity" rather than failing the line and whatever was writing it.
    private static readonly JsonSerializerOptions Options = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    private readonly TextWriter? _writer;
    private readonly object _gate = new();
    private readonly long _opened = System.Diagnostics.Stopwatch.GetTimestamp();

    public EventTrace(string? path)
    {
        if (path == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>The clock whose frame and time stamp each line; set by the world's host.</summary>
    public Clock? Clock { get; set; }

    public bool Enabled => _writer != null || Listener != null || Written != null;

    /// <summary>Receives every line as well (tests).</summary>
    public Action<string>? Listener { get; set; }

    /// <summary>Raised for every event written, with its name and fields; a replay waits on it.</summary>
    public event Action<string, (string Key, object? Value)[]>? Written;

    public void Write(string eventName, params (string Key, object? Value)[] fields)
    {
        if (!Enabled) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Clock?.FrameCount ?? 0);
            w.WriteNumber("time", Math.Round(Clock?.RealTime ?? 0, 4));
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            w.WriteNumber("wall", Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(_opened, now).TotalSeconds, 4));
            w.WriteNumber("mono", Math.Round(now / (double)System.Diagnostics.Stopwatch.Frequency, 6));
            w.WriteString("event", eventName);
            foreach (var (k, v) in fields)
            {
                w.WritePropertyName(k);
                JsonSerializer.Serialize(w, v, v?.GetType() ?? typeof(object), Options);
            }
            w.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        lock (_gate) _writer?.WriteLine(line);
        Listener?.Invoke(line);
        Written?.Invoke(eventName, fields);
    }

    public void Dispose() => _writer?.Dispose();
}
