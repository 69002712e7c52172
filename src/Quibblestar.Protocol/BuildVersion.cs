using System.Globalization;
using System.Reflection;

namespace Quibblestar.Protocol;

/// <summary>
/// The version of this build, MAJOR.MINOR.PATCH: the one Version property of the build, read
/// back from the assembly it was stamped into. The game shows it and sends it in its hello; the
/// room service compares a client's against the oldest it serves.
/// </summary>
public static class BuildVersion
{
    /// <summary>This build's version, e.g. "1.4.2".</summary>
    public static string Current { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>
    /// Reads a version of two to four whole numbers separated by dots ("1.4", "1.4.2"); anything
    /// else (an empty text, a suffix, a sign) is not a version.
    /// </summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrEmpty(text) || text.Length > 64) return false;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4) return false;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit) || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }
        // Missing parts count as 0, so "1.4" and "1.4.0" are the same version.
        version = new Version(numbers[0], numbers[1], parts.Length > 2 ? numbers[2] : 0, parts.Length > 3 ? numbers[3] : 0);
        return true;
    }
}
