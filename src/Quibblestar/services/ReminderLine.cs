namespace Quibblestar.Services;

/// <summary>
/// A clicked reminder as one line on the running copy's link socket: a fixed prefix, then the
/// payload. The socket tells it apart from an invite link by the prefix alone.
/// </summary>
public static class ReminderLine
{
    public const string Prefix = "quibblestar-reminder:";

    public static string For(string payload) => Prefix + payload;

    /// <summary>True for a line that carries a reminder's payload (not yet read: the manager checks it).</summary>
    public static bool TryPayload(string? line, out string payload)
    {
        payload = "";
        if (line == null || !line.StartsWith(Prefix, StringComparison.Ordinal) || line.Length == Prefix.Length) return false;
        payload = line[Prefix.Length..];
        return true;
    }
}
