namespace Quibblestar.Protocol;

/// <summary>
/// Resource names of networked objects become load paths on every member, so both ends accept
/// only a relative path of plain segments: letters, digits, '_', '-', '.', ' ', with '/' between
/// segments, never "." or ".." segments, at most 128 characters.
/// </summary>
public static class ResourceNames
{
    public const int MaxLength = 128;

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
