using System.Text.Json;

namespace Quibblestar.Platform.Notifications;

/// <summary>
/// The reminders handed over for the time the game is closed, kept in "reminders.json" in the
/// data folder. The service manager's timer names only a reminder's key; the command it starts
/// reads the text and the payload from here, so nothing from the reminder passes through the
/// service manager's command line. Written to a temporary file, flushed and renamed.
/// </summary>
public static class ReminderFile
{
    public const string FileName = "reminders.json";

    /// <summary>Larger files are not read.</summary>
    public const int MaxBytes = 64 * 1024;

    public static string PathIn(string dataDirectory) => System.IO.Path.Combine(dataDirectory, FileName);

    public static void Write(string dataDirectory, IReadOnlyList<ReminderNotice> notices)
    {
        var path = PathIn(dataDirectory);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteStartArray("reminders");
                foreach (var n in notices)
                {
                    json.WriteStartObject();
                    json.WriteString("key", n.Key);
                    json.WriteString("title", n.Title);
                    json.WriteString("text", n.Text);
                    json.WriteString("payload", n.Payload);
                    json.WriteString("due", n.Due);
                    json.WriteString("action", n.ActionLabel);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    public static void Delete(string dataDirectory)
    {
        try { File.Delete(PathIn(dataDirectory)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The reminder of <paramref name="key"/>, or null with <paramref name="problem"/> saying why:
    /// no file (the reminders were cancelled), no such key, or a file that cannot be read.
    /// </summary>
    public static ReminderNotice? Find(string dataDirectory, string key, out string? problem)
    {
        problem = null;
        var path = PathIn(dataDirectory);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "no reminders are kept (they were cancelled)";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"{path} is larger than {MaxBytes} bytes";
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!doc.RootElement.TryGetProperty("reminders", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = $"{path} has no list of reminders";
                return null;
            }
            foreach (var r in list.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object || Text(r, "key") != key) continue;
                var due = r.TryGetProperty("due", out var d) && d.ValueKind == JsonValueKind.String && d.TryGetDateTimeOffset(out var at) ? at : DateTimeOffset.MinValue;
                return new ReminderNotice(key, Text(r, "title"), Text(r, "text"), Text(r, "payload"), due, Text(r, "action"));
            }
            problem = $"no reminder {key} is kept (they were scheduled again since)";
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read ({e.Message})";
            return null;
        }
    }

    private static string Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
