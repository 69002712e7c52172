using Quibblestar.Platform.Hosting;
using Quibblestar.Platform.Links;
using Quibblestar.Platform.Resources;

namespace Quibblestar;

/// <summary>
/// --install-desktop-entry and --uninstall-desktop-entry: the desktop entry that opens
/// quibblestar:// links with the build that was started, then the exit.
/// </summary>
internal static class DesktopEntryCommand
{
    public static int Run(GameOptions options, string dataDir)
    {
        Func<string, string?> environment = Environment.GetEnvironmentVariable;
        try
        {
            var report = options.InstallDesktopEntry
                ? DesktopEntry.Install(LaunchCommand(options, dataDir), Icon(), environment)
                : DesktopEntry.Uninstall(environment);
            foreach (var line in report) Console.WriteLine(line);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The desktop entry cannot be {(options.InstallDesktopEntry ? "written" : "removed")}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// This build, as it was started: its own launcher, or the runtime with the game's library.
    /// A data folder chosen on the command line goes with it, so links reach the copy that uses
    /// it; "--" ends the options, so a link can never be read as one.
    /// </summary>
    public static List<string> LaunchCommand(GameOptions options, string dataDir)
    {
        var process = Environment.ProcessPath ?? throw new IOException("the path of the running program is not known");
        var command = new List<string> { process };
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            command.Add(typeof(GameBoot).Assembly.Location);
        if (options.DataDirectory != null) command.AddRange(new[] { "--data-dir", dataDir });
        command.Add("--");
        return command;
    }

    /// <summary>The game's icon file in this build's resources, or null when it has none.</summary>
    internal static string? Icon()
    {
        try
        {
            var icon = Path.Combine(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), "Sprites", "Icons", "star.png");
            return File.Exists(icon) ? icon : null;
        }
        catch (ResourceException)
        {
            return null;
        }
    }
}
