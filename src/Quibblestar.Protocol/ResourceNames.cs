namespace Quibblestar.Protocol;

/// <summary>
/// Resource names of networked objects become load paths on every member, so both ends accept
/// only a relative path of plain segments: letters, digits, '_', '-', '.', ' ', with '/' between
/// segments, never "." or ".." segments, at most 128 characters.
/// </summary>
public static class ResourceNames
{
    public const int MaxLength = 128;

    /// <summary>
    /// The game's pieces that may be created over the network: the space shooter's ships and
    /// rocks. Anything else (a screen, another game's piece) is refused by the service and by
    /// the receiving copy, so a peer can never make a copy build its templates.
    /// </summary>
    public static readonly IReadOnlyList<string> Networked =
        new[] { "Prefabs/Gameplay/Shooter" }.Concat(Enumerable.Range(1, 7).Select(n => "Prefabs/Gameplay/asteroid_" + n)).ToArray();

    public static bool IsSafe(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxLength) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ' or '/')) return false;
        foreach (var seg in s.Split('/'))
            if (seg.Trim().Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }
}
