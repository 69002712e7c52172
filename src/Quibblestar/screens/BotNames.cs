using System.Text;
using System.Text.Json;

namespace Quibblestar.Screens;

/// <summary>
/// How the bot opponent is named: from the full name the room service's random-name endpoint
/// answers ({"name": "Dr. Ann Lee"}), or from a built-in list when that answer is missing or unusable.
/// </summary>
public static class BotNames
{
    /// <summary>The built-in first names, in their fixed order.</summary>
    public static readonly IReadOnlyList<string> BuiltIn = new[]
    {
        "Aarav", "Sofia", "Kenji", "Amara", "Lucas", "Priya", "Mateo", "Yuki", "Omar",
    };

    /// <summary>Longest name shown on a card; a longer answer counts as unusable.</summary>
    public const int MaxLength = 32;

    /// <summary>Largest answer body read; anything bigger is not a name.</summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>
    /// One of <paramref name="names"/>, every entry equally likely. An empty list gives the
    /// first built-in name.
    /// </summary>
    public static string PickBuiltIn(IReadOnlyList<string> names, Random random)
    {
        var usable = names.Where(n => !string.IsNullOrWhiteSpace(n)).ToList();
        return usable.Count == 0 ? BuiltIn[0] : usable[random.Next(usable.Count)];
    }

    /// <summary>
    /// The bot's name from an answer body, or null when the body is not a JSON object with a
    /// string member "name" that gives a usable name.
    /// </summary>
    public static string? FromAnswer(string? body)
    {
        if (string.IsNullOrWhiteSpace(body) || Encoding.UTF8.GetByteCount(body) > MaxBodyBytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) return null;
            return FromFullName(name.GetString() ?? "");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The name rule: with three or more words (a title first, as in "Dr. Ann Lee") the bot is
    /// called by the second and third words, with every quote and apostrophe removed ("Ann Lee");
    /// a shorter name is kept as it is, apostrophes and all ("Ann O'Neil"). Null when nothing
    /// printable is left or the result is too long for a card.
    /// </summary>
    public static string? FromFullName(string fullName)
    {
        // The answer comes from the network: control and formatting characters never reach a
        // label, and runs of white space count as one separator.
        var clean = new string(fullName.Select(c => char.IsWhiteSpace(c) ? ' ' : c)
            .Where(c => !char.IsControl(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format).ToArray());
        var words = clean.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string result;
        if (words.Length >= 3)
        {
            var stripped = clean.Replace("\"", "").Replace("'", "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            result = stripped.Length >= 3 ? stripped[1] + " " + stripped[2] : string.Join(" ", stripped);
        }
        else
        {
            result = string.Join(" ", words);
        }
        return result.Length is > 0 and <= MaxLength ? result : null;
    }
}
