using System.Text.RegularExpressions;

namespace Quibblestar.Protocol;

/// <summary>What the game and the room service agree on about invite links.</summary>
public static partial class InviteLinks
{
    /// <summary>The path under which the service serves a short link's page.</summary>
    public const string PagePath = "/l/";

    /// <summary>The path under which the service answers what a short link stands for, as JSON.</summary>
    public const string ResolvePath = "/links/";

    /// <summary>True for a friend room's name: exactly eight ASCII digits.</summary>
    public static bool IsRoomCode(string? name) => name is { Length: 8 } && name.All(char.IsAsciiDigit);

    /// <summary>The text of a refused link request: the return code in brackets, then the reason.</summary>
    public static string Refusal(int code, string reason) => $"[{code}] {reason}";

    /// <summary>
    /// Reads a refusal back out of a hub error's message (the hub's framework puts its own words
    /// before it). False when the message carries none.
    /// </summary>
    public static bool TryReadRefusal(string? message, out int code, out string reason)
    {
        var m = message == null ? null : RefusalPattern().Match(message);
        if (m is not { Success: true })
        {
            code = 0;
            reason = "";
            return false;
        }
        code = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        reason = m.Groups[2].Value;
        return true;
    }

    [GeneratedRegex(@"\[(\d{1,9})\] (.*)\z", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex RefusalPattern();
}
