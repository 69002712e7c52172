using System.Diagnostics;
using System.Text.Json;

namespace Quibblestar.Tests.Window;

/// <summary>Runs the real game as a child process with a clean profile, a replay and a trace.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly bool _ownsDataDir;

    /// <param name="sharedDataDir">Another game's data folder, to run a second copy on it; its files are named by <paramref name="name"/> and it stays when this one is disposed.</param>
    public GameProcess(string name, string? sharedDataDir = null)
    {
        Name = name;
        _ownsDataDir = sharedDataDir == null;
        DataDir = sharedDataDir ?? Directory.CreateTempSubdirectory("qs-win-").FullName;
        ShotsDir = Path.Combine(FindRepo(), "artifacts", "window", name);
        if (Directory.Exists(ShotsDir)) Directory.Delete(ShotsDir, true);
        Directory.CreateDirectory(ShotsDir);
        TraceFile = Path.Combine(DataDir, _ownsDataDir ? "trace.jsonl" : name + ".trace.jsonl");
        ReplayFile = Path.Combine(DataDir, _ownsDataDir ? "replay.jsonl" : name + ".replay.jsonl");
    }

    public string Name { get; }
    public string DataDir { get; }
    public string ShotsDir { get; }
    /// <summary>The trace; a test whose game wipes its data folder (the reset) keeps it elsewhere.</summary>
    public string TraceFile { get; init; }
    public string ReplayFile { get; init; }
    public int ExitCode { get; private set; }

    /// <summary>The running game's process id, once started.</summary>
    public int? Pid { get; private set; }
    public string Output { get; private set; } = "";
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>
    /// The program to run and its leading arguments, for a build other than the tests' own (an
    /// installed package, say, or one run through <c>ip netns exec</c>); by default this build's
    /// game under the runtime.
    /// </summary>
    public IReadOnlyList<string>? Command { get; init; }

    public static bool HasDisplay => !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));

    public static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quibblestar.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root was not found.");
    }

    public void WriteReplay(params string[] lines) => File.WriteAllLines(ReplayFile, lines);

    /// <summary>The main menu's Play button, in canvas coordinates.</summary>
    public const float PlayX = 320, PlayY = 798;

    /// <summary>Replay lines: a press at frame <paramref name="f"/> and its release <paramref name="hold"/> frames later.</summary>
    public static string[] Tap(int f, float x, float y, int hold = 2)
        => new[] { $"{{\"f\":{f},\"e\":\"down\",\"x\":{x},\"y\":{y}}}", $"{{\"f\":{f + hold},\"e\":\"up\",\"x\":{x},\"y\":{y}}}" };

    /// <summary>Replay lines: Space pressed every <paramref name="every"/> frames from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerable<string> SpaceTaps(int from, int to, int every)
    {
        for (var f = from; f < to; f += every)
        {
            yield return $"{{\"f\":{f},\"e\":\"key\",\"k\":\"Space\"}}";
            yield return $"{{\"f\":{f + 1},\"e\":\"keyup\",\"k\":\"Space\"}}";
        }
    }

    public static string Shot(int f, string name) => $"{{\"f\":{f},\"e\":\"shot\",\"n\":\"{name}\"}}";

    public static string Quit(int f) => $"{{\"f\":{f},\"e\":\"quit\"}}";

    public void WritePrefs(string json) => File.WriteAllText(Path.Combine(DataDir, "prefs.json"), json);

    /// <summary>Starts the game and waits for it to end (at most <paramref name="timeoutSeconds"/>).</summary>
    public void Run(int maxFrames, bool headless = false, int timeoutSeconds = 90, params string[] extra)
    {
        var command = Command ?? new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "Quibblestar.dll") };
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", DataDir, "--trace", TraceFile, "--shots", ShotsDir, "--frames", maxFrames.ToString(), "--window", "450x800" })
            psi.ArgumentList.Add(a);
        if (File.Exists(ReplayFile)) { psi.ArgumentList.Add("--replay"); psi.ArgumentList.Add(ReplayFile); }
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // A fresh data folder starts in the system's language; the tests read English texts.
        psi.Environment.Remove("LC_ALL");
        psi.Environment["LC_MESSAGES"] = "C.UTF-8";
        // Off the desktop's own bus: a test's game must not leave reminders with the user's
        // notification service or service manager. A test that wants a bus gives its own.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        Pid = p.Id;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.\n{err.Result}");
        }
        ExitCode = p.ExitCode;
        Output = output.Result + err.Result;
    }

    public List<JsonElement> Trace()
        => File.Exists(TraceFile)
            ? File.ReadAllLines(TraceFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    public IEnumerable<JsonElement> Events(string name) => Trace().Where(e => e.GetProperty("event").GetString() == name);

    public string Log => File.Exists(Path.Combine(DataDir, "logs", "quibblestar.log")) ? File.ReadAllText(Path.Combine(DataDir, "logs", "quibblestar.log")) : "";

    public string? Prefs => File.Exists(Path.Combine(DataDir, "prefs.json")) ? File.ReadAllText(Path.Combine(DataDir, "prefs.json")) : null;

    public void Dispose()
    {
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        // The store keeps its folder beside the data folder.
        var store = Platform.Services.Store.StoreService.FolderBeside(DataDir);
        try { if (Directory.Exists(store)) Directory.Delete(store, true); } catch (IOException) { }
    }
}
