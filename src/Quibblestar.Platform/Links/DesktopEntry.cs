using System.Diagnostics;
using System.Text;

namespace Quibblestar.Platform.Links;

/// <summary>
/// The desktop entry that makes the desktop open quibblestar:// links with this build of the
/// game: a file in the user's applications folder naming the scheme as a type it handles, then
/// the desktop's own tools to make it the default handler and refresh their cache. Those tools
/// run as programs with their arguments given one by one, never through a shell; when one is
/// missing, the report says so and the file is still written.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "quibblestar.desktop";
    public const string SchemeType = "x-scheme-handler/quibblestar";

    /// <summary>How long one of the desktop's tools may take.</summary>
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The user's applications folder: $XDG_DATA_HOME/applications, or ~/.local/share/applications
    /// when the variable is unset or not an absolute path (which the XDG rules say to ignore).
    /// </summary>
    public static string ApplicationsFolder(Func<string, string?> environment)
    {
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>
    /// The entry's text. <paramref name="command"/> is the program and its leading arguments; the
    /// link follows them as the field code %u. Throws <see cref="ArgumentException"/> for a path
    /// that holds a line break or another control character, which an entry cannot carry.
    /// </summary>
    public static string Contents(IReadOnlyList<string> command, string? icon = null)
    {
        if (command.Count == 0) throw new ArgumentException("The entry needs a program to run.");
        var exec = string.Join(" ", command.Select(QuoteArgument)) + " %u";
        var text = new StringBuilder();
        text.Append("[Desktop Entry]\n");
        text.Append("Type=Application\n");
        // 1.4: nothing here needs 1.5, and the validators of current stable desktops know only up to 1.4.
        text.Append("Version=1.4\n");
        text.Append("Name=Quibblestar\n");
        text.Append("Comment=Quick one-against-one party duels\n");
        text.Append("Exec=").Append(exec).Append('\n');
        if (icon != null) text.Append("Icon=").Append(EscapeString(CheckText(icon))).Append('\n');
        text.Append("Terminal=false\n");
        text.Append("Categories=Game;\n");
        text.Append("MimeType=").Append(SchemeType).Append(";\n");
        text.Append("StartupNotify=true\n");
        return text.ToString();
    }

    /// <summary>
    /// One argument of the Exec key, always in double quotes: inside them a double quote, a
    /// backquote, a dollar sign and a backslash take a backslash before them; a percent sign is
    /// doubled so it is never read as a field code. The backslashes then get the escaping every
    /// string value gets, which the desktop undoes first.
    /// </summary>
    public static string QuoteArgument(string argument)
    {
        CheckText(argument);
        var quoted = new StringBuilder("\"");
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            if (c == '%') quoted.Append('%');
            quoted.Append(c);
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString());
    }

    private static string EscapeString(string value) => value.Replace("\\", "\\\\");

    private static string CheckText(string value)
    {
        if (value.Any(char.IsControl)) throw new ArgumentException($"A desktop entry cannot hold the path \"{value.ReplaceLineEndings(" ")}\": it has a line break or a control character.");
        return value;
    }

    /// <summary>
    /// Writes the entry for <paramref name="command"/> (through a temporary file and a rename)
    /// and registers it. Returns the lines to tell the user; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static List<string> Install(IReadOnlyList<string> command, string? icon, Func<string, string?> environment)
    {
        var report = new List<string>();
        var folder = ApplicationsFolder(environment);
        var file = Path.Combine(folder, FileName);
        var contents = Contents(command, icon);
        Directory.CreateDirectory(folder);
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, contents, new UTF8Encoding(false));
        File.Move(temporary, file, overwrite: true);
        report.Add($"Wrote {file}: quibblestar:// links open {string.Join(" ", command)}.");
        report.Add(RunTool("xdg-mime", new[] { "default", FileName, SchemeType }, environment));
        report.Add(RunTool("update-desktop-database", new[] { folder }, environment));
        return report;
    }

    /// <summary>Removes the entry, when there is one, and refreshes the desktop's cache.</summary>
    public static List<string> Uninstall(Func<string, string?> environment)
    {
        var report = new List<string>();
        var folder = ApplicationsFolder(environment);
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file))
        {
            report.Add($"There is no {file}; nothing to remove.");
            return report;
        }
        File.Delete(file);
        report.Add($"Removed {file}: quibblestar:// links no longer open the game.");
        report.Add(RunTool("update-desktop-database", new[] { folder }, environment));
        return report;
    }

    /// <summary>The program named <paramref name="name"/> on the PATH, or null.</summary>
    public static string? FindTool(string name, Func<string, string?> environment)
    {
        var path = environment("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return candidate;
        }
        return null;
    }

    private static string RunTool(string name, IReadOnlyList<string> arguments, Func<string, string?> environment)
    {
        var tool = FindTool(name, environment);
        if (tool == null) return $"{name} is not installed: skipped (the desktop may need it to pick the entry up).";
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The tools see the same folders the entry was written for.
        foreach (var key in new[] { "HOME", "PATH", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_DATA_DIRS", "XDG_CURRENT_DESKTOP" })
        {
            var value = environment(key);
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                try { process.Kill(true); } catch (InvalidOperationException) { }
                return $"{name} did not finish within {ToolTimeout.TotalSeconds:0} s: stopped.";
            }
            var said = (errors.Result + output.Result).Trim().ReplaceLineEndings(" ");
            return process.ExitCode == 0
                ? $"{name} {string.Join(" ", arguments)}: done."
                : $"{name} {string.Join(" ", arguments)} failed (exit {process.ExitCode}){(said.Length > 0 ? ": " + said : "")}.";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"{name} could not be run: {e.Message}.";
        }
    }
}
