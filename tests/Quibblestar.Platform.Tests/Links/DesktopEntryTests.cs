/*
 * Exercises the desktop entry that makes the game the handler of its link scheme: quoting, folder
 * choice, installing and removing. DesktopEntry is given a lookup function in place of the process
 * environment, so its data and config folders fall inside a scratch folder. Install and Uninstall
 * return report lines, which are checked together with the files on disk. The last test searches
 * the real PATH and settles for the missing-tool report where xdg-mime is absent.
 */
using Quibblestar.Platform.Links;

namespace Quibblestar.Platform.Tests.Links;

/// <summary>The desktop entry for the quibblestar scheme, written into a scratch XDG data folder.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qs-entry-").FullName;

    public void Dispose()
    {
        // A failed cleanup is swallowed so that it cannot turn a passing test into a failure.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Inside the double quotes: \" \` \$ \\ for the argument, then every backslash doubled for
    // the string value, and % doubled so it is no field code.
    [Theory]
    [InlineData("/opt/game/Quibblestar", "\"/opt/game/Quibblestar\"")]
    [InlineData("/home/a b/Quibble Star.dll", "\"/home/a b/Quibble Star.dll\"")]
    [InlineData("/tmp/$HOME/`id`", "\"/tmp/\\\\$HOME/\\\\`id\\\\`\"")]
    [InlineData("/tmp/say \"hi\"", "\"/tmp/say \\\\\"hi\\\\\"\"")]
    [InlineData("C:\\games", "\"C:\\\\\\\\games\"")]
    [InlineData("/tmp/100%u;&|", "\"/tmp/100%%u;&|\"")]
    public void Arguments_are_quoted_as_the_desktop_reads_them(string argument, string written)
        => Assert.Equal(written, DesktopEntry.QuoteArgument(argument));

    /// <summary>
    /// An entry holds one key per line, so a line break would end Exec and start another key;
    /// Contents throws instead of escaping it.
    /// </summary>
    [Fact]
    public void A_path_with_a_line_break_is_refused()
        => Assert.Throws<ArgumentException>(() => DesktopEntry.Contents(new[] { "/tmp/a\nExec=/bin/evil" }));

    /// <summary>
    /// Other names answer null, as an unset variable does, and a null dataHome means XDG_DATA_HOME
    /// is unset. The method hides System.Environment, which has to be written in full in this
    /// class.
    /// </summary>
    private Func<string, string?> Environment(string path, string? dataHome)
        => key => key switch
        {
            "HOME" => Path.Combine(_root, "home"),
            "XDG_DATA_HOME" => dataHome,
            "XDG_CONFIG_HOME" => Path.Combine(_root, "config"),
            "PATH" => path,
            _ => null,
        };

    [Fact]
    public void Install_writes_the_entry_where_XDG_DATA_HOME_says_and_reports_missing_tools()
    {
        var dataHome = Path.Combine(_root, "data");
        // PATH names a folder that does not exist, so neither tool is found; Install must still
        // write the entry and only report them.
        var env = Environment(path: Path.Combine(_root, "no-tools"), dataHome);
        var report = DesktopEntry.Install(new[] { "/opt/my games/dotnet", "/opt/my games/Quibblestar.dll", "--" }, "/opt/icon.png", env);

        var file = Path.Combine(dataHome, "applications", DesktopEntry.FileName);
        var lines = File.ReadAllLines(file);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("MimeType=x-scheme-handler/quibblestar;", lines);
        // The arguments are quoted one by one, but %u stays bare because the desktop replaces it
        // with the clicked link.
        Assert.Contains("Exec=\"/opt/my games/dotnet\" \"/opt/my games/Quibblestar.dll\" \"--\" %u", lines);
        Assert.Contains("Icon=/opt/icon.png", lines);
        Assert.Contains(report, l => l.StartsWith("xdg-mime is not installed", StringComparison.Ordinal));
        Assert.Contains(report, l => l.StartsWith("update-desktop-database is not installed", StringComparison.Ordinal));
        // No temporary file may remain beside the entry once Install returns.
        Assert.False(File.Exists(file + ".tmp"));

        var removed = DesktopEntry.Uninstall(env);
        Assert.False(File.Exists(file));
        Assert.StartsWith("Removed ", removed[0]);
        // Removing a second time is no error; the report just says there was nothing to remove.
        Assert.StartsWith("There is no ", DesktopEntry.Uninstall(env)[0]);
    }

    [Fact]
    public void Without_XDG_DATA_HOME_or_with_a_relative_one_the_entry_goes_under_the_home_folder()
    {
        var expected = Path.Combine(_root, "home", ".local", "share", "applications");
        Assert.Equal(expected, DesktopEntry.ApplicationsFolder(Environment("", null)));
        // A relative XDG_DATA_HOME counts as unset, as the XDG rules ask for absolute paths.
        Assert.Equal(expected, DesktopEntry.ApplicationsFolder(Environment("", "relative/data")));
    }

    [Fact]
    public void Where_the_desktop_tools_exist_they_register_the_entry_as_the_schemes_handler()
    {
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        var dataHome = Path.Combine(_root, "data");
        // Only PATH is real; home, data and config still point into the scratch folder.
        var env = Environment(path, dataHome);
        var report = DesktopEntry.Install(new[] { "/usr/bin/true", "--" }, null, env);

        if (DesktopEntry.FindTool("xdg-mime", env) == null)
        {
            Assert.Contains(report, l => l.StartsWith("xdg-mime is not installed", StringComparison.Ordinal));
            return;
        }
        // The tool ran for the scratch folders only, never the user's own.
        Assert.Contains(report, l => l.StartsWith("xdg-mime default quibblestar.desktop x-scheme-handler/quibblestar: done", StringComparison.Ordinal));
        // xdg-mime writes under XDG_CONFIG_HOME, so finding the file here shows that Install
        // passed the lookup's folders on to the tool.
        var mimeApps = File.ReadAllText(Path.Combine(_root, "config", "mimeapps.list"));
        Assert.Contains("x-scheme-handler/quibblestar=quibblestar.desktop", mimeApps);
    }
}
