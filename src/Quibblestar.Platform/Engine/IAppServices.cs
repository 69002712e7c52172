namespace Quibblestar.Platform.Engine;

/// <summary>What the game asks of the application around it: quitting, opening pages, the build kind.</summary>
public interface IAppServices
{
    /// <summary>Asks the host to end the application after this frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an address with the system's URL opener (never through a shell).</summary>
    void OpenUrl(string url);

    /// <summary>True for development builds, where analytics stay silent.</summary>
    bool IsDevelopmentBuild { get; }

    /// <summary>"Linux", "Windows" or "macOS".</summary>
    string Platform { get; }

    /// <summary>The folder for the player's data (preferences, logs).</summary>
    string DataDirectory { get; }
}

/// <summary>Application services that only record what was asked (tests, headless defaults).</summary>
public class NullAppServices : IAppServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public virtual void Quit() => QuitRequested = true;
    public virtual void OpenUrl(string url) => OpenedUrls.Add(url);
    public bool IsDevelopmentBuild { get; set; } = true;
    public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "quibblestar-null");
}

/// <summary>
/// The desktop application: opens URLs with the platform's opener as one argument. What the
/// opener (or the browser it starts) writes goes to the log, not the game's console.
/// </summary>
public sealed class DesktopAppServices : IAppServices
{
    private readonly ILog _log;
    private readonly string _opener;

    /// <param name="opener">The program that opens addresses; the platform's own when null.</param>
    public DesktopAppServices(string dataDirectory, bool developmentBuild, ILog log, string? opener = null)
    {
        DataDirectory = dataDirectory;
        IsDevelopmentBuild = developmentBuild;
        _log = log;
        _opener = opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>Ends when the last opener started has closed its output; for tests.</summary>
    internal Task LastOpener { get; private set; } = Task.CompletedTask;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
    public bool IsDevelopmentBuild { get; }
    public string DataDirectory { get; }
    public string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public void OpenUrl(string url)
    {
        // Only web addresses are opened: an address from a setting must not become a local
        // program or file to run.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warn($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        var opener = _opener;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener);
            psi.ArgumentList.Add(uri.AbsoluteUri);
            LastOpener = ChildProcessLog.Start(psi, _log, Path.GetFileName(opener));
            _log.Info($"Opened {uri.AbsoluteUri} with {opener}.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"Could not open {uri.AbsoluteUri}: {opener} is not available ({e.Message}).");
        }
    }
}
