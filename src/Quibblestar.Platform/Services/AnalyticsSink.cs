using System.Text;
using System.Text.Json;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services;

/// <summary>Where analytics events go: named events with at most one parameter.</summary>
public interface IAnalyticsSink
{
    /// <summary>Turns collection on; events logged before this are dropped.</summary>
    void Enable(TimeSpan sessionTimeout);

    /// <summary>Records one event; <paramref name="param"/> and <paramref name="value"/> are both null for an event without a parameter.</summary>
    void Log(string name, string? param, object? value);
}

/// <summary>
/// Appends each event as one JSON line to "analytics.jsonl" in the data folder, in place of an
/// outside measurement service. A file that cannot be written is reported once and the event dropped:
/// measurement never stops the game.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly ILog? _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly object _gate = new();
    private static readonly UTF8Encoding NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public FileAnalyticsSink(string dataDirectory, ILog? log = null, Func<DateTimeOffset>? now = null)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _log = log;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    public bool IsEnabled { get; private set; }

    public TimeSpan SessionTimeout { get; private set; }

    public void Enable(TimeSpan sessionTimeout)
    {
        IsEnabled = true;
        SessionTimeout = sessionTimeout;
        Append(w =>
        {
            w.WriteString("kind", "enable");
            w.WriteNumber("sessionTimeoutSeconds", sessionTimeout.TotalSeconds);
        });
    }

    public void Log(string name, string? param, object? value)
    {
        if (!IsEnabled) return;
        Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            if (param == null) return;
            w.WriteString("param", param);
            w.WritePropertyName("value");
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case string s: w.WriteStringValue(s); break;
                case int i: w.WriteNumberValue(i); break;
                // JSON has no NaN or infinity; such a value is kept as its text.
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        });
    }

    private void Append(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line, NoMark);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.WarnOnce("analytics-write", $"Analytics could not be written to {FilePath}: {e.Message}");
            }
        }
    }
}
