using System.Text;
using System.Text.Json;
using Quibblestar.Protocol;

namespace Quibblestar.Services;

/// <summary>
/// What a clicked reminder hands back to the game: its tag (<see cref="data"/>, the reminder's
/// event name) and, for a challenge, the game and the challenger it named. Written and read as
/// a small JSON object, {"data":"day_1Room","game":2,"challenger":"Asha"}, with a JSON writer,
/// so any name or tag survives the trip exactly.
/// </summary>
public sealed class NotificationIntentData
{
    /// <summary>Payloads longer than this are not read.</summary>
    public const int MaxBytes = 400;

    public const int MaxTagLength = 64;
    public const int MaxNameLength = 40;

    public string data = "";

    /// <summary>The challenge's game id, 1 to 5; 0 when the reminder is no challenge.</summary>
    public int game;

    /// <summary>The challenger's name; empty when the reminder is no challenge.</summary>
    public string challenger = "";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("data", data);
            if (game != 0) json.WriteNumber("game", game);
            if (challenger.Length > 0) json.WriteString("challenger", challenger);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a payload. Null, with <paramref name="problem"/> saying what is wrong, for anything
    /// but a JSON object of at most <see cref="MaxBytes"/> bytes whose "data" is a short text,
    /// whose "game", when there, is a game id from 1 to <paramref name="gameCount"/>, and whose
    /// "challenger", when there, is a name of 1 to <see cref="MaxNameLength"/> printable characters.
    /// </summary>
    public static NotificationIntentData? TryRead(string? payload, int gameCount, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(payload)) { problem = "it is empty"; return null; }
        if (Encoding.UTF8.GetByteCount(payload) > MaxBytes) { problem = $"it is longer than {MaxBytes} bytes"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 2 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return null; }
            var intent = new NotificationIntentData();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "data" when p.Value.ValueKind == JsonValueKind.String:
                        intent.data = p.Value.GetString()!;
                        break;
                    case "game" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var id):
                        intent.game = id;
                        if (id < 1 || id > gameCount) { problem = $"its game {id} is not one of the {gameCount} games"; return null; }
                        break;
                    case "challenger" when p.Value.ValueKind == JsonValueKind.String:
                        // A name from outside the game: its bidirectional controls go, as every name's do.
                        intent.challenger = PlayerNames.WithoutBidiControls(p.Value.GetString());
                        if (!IsName(intent.challenger)) { problem = "its challenger is not a name"; return null; }
                        break;
                    case "data" or "game" or "challenger":
                        problem = $"its \"{p.Name}\" has the wrong kind of value";
                        return null;
                }
            }
            if (intent.data.Length == 0 || intent.data.Length > MaxTagLength || intent.data.Any(char.IsControl))
            {
                problem = "it has no tag (\"data\") or one that is too long";
                return null;
            }
            return intent;
        }
        catch (JsonException e)
        {
            problem = $"it is not JSON ({e.Message})";
            return null;
        }
    }

    private static bool IsName(string name)
        => name.Trim().Length > 0 && name.Length <= MaxNameLength && !name.Any(char.IsControl);
}
