using System.Globalization;

namespace Quibblestar.Localisation;

/// <summary>The language the player's system is set to, as a two-letter code, read for the very first start.</summary>
public static class SystemLanguage
{
    /// <summary>The code of the system's language, or null when it says none. Tests replace it.</summary>
    public static Func<string?> Source { get; set; } = Detect;

    /// <summary>On Linux the locale variables in the order the C library honours them; elsewhere the UI culture.</summary>
    public static string? Detect() =>
        OperatingSystem.IsLinux() ? FromEnvironment(Environment.GetEnvironmentVariable) : FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>
    /// The language of the first set variable of LC_ALL, LC_MESSAGES and LANG: "hi_IN.UTF-8" gives "hi".
    /// "C" and "POSIX" name no language.
    /// </summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            var end = value.IndexOfAny(new[] { '_', '.', '@', '-' });
            var code = (end < 0 ? value : value[..end]).ToLowerInvariant();
            return code is "c" or "posix" || code.Length == 0 ? null : code;
        }
        return null;
    }

    public static string? FromCulture(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(code) || code == "iv" ? null : code.ToLowerInvariant();
    }

    internal static void Reset() => Source = Detect;
}
