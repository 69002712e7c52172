using System.Diagnostics;
using System.Text.Json;

namespace Quibblestar.Bench;

/// <summary>The game and its room service as processes of their own, as players run them, and what they leave behind.</summary>
public static class GameProcesses
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quibblestar.dll");

    /// <summary>
    /// A fresh data folder with the terms accepted, the player named, coins enough for many
    /// stakes, rated already (no rating prompt) and ads that never fill (no interstitial to close),
    /// and the replay when one is given.
    /// </summary>
    /// <remarks>Not <paramref name="accepted"/>: the game's first start, with nothing stored.</remarks>
    public static string Profile(string name, string? replay, bool accepted = true)
    {
        var dir = Directory.CreateTempSubdirectory("qs-bench-").FullName;
        if (accepted)
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                $"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"TotalCoins\":1000000,\"RateUs\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ads\": {\"fillRate\": 0}}");
        if (replay != null) File.WriteAllText(ReplayOf(dir), replay);
        return dir;
    }

    public static string ReplayOf(string dir) => Path.Combine(dir, "replay.jsonl");

    public static string TraceOf(string dir) => Path.Combine(dir, "trace.jsonl");

    /// <summary>Starts the game with <paramref name="args"/>; its output is gathered for <see cref="Finish"/>.</summary>
    public static (Process Process, Task<string> Output) Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = Task.Run(async () => await p.StandardOutput.ReadToEndAsync() + await err);
        return (p, output);
    }

    /// <summary>Waits for the game to end and returns what it printed.</summary>
    public static string Finish((Process Process, Task<string> Output) run)
    {
        run.Process.WaitForExit();
        var output = run.Output.Result;
        run.Process.Dispose();
        return output;
    }

    public static (string Output, double WallMs) Run(params string[] args)
    {
        var sw = Stopwatch.StartNew();
        var output = Finish(Start(args));
        return (output, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>The room service as its own process (the build that ships beside the game), once it answers.</summary>
    public static Process StartService(string url)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quibblestar.Server.dll"), "--urls", url, "--Logging:LogLevel:Default=Warning" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            try { if (http.GetAsync(url + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return p; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("the room service did not start at " + url);
    }

    public static void Stop(Process service)
    {
        service.Kill(entireProcessTree: true);
        service.WaitForExit();
        service.Dispose();
    }

    public static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The trace's events; a line cut short (a full disk, a killed process) is left out, not fatal.</summary>
    public static List<JsonElement> Trace(string dir)
    {
        var events = new List<JsonElement>();
        if (!File.Exists(TraceOf(dir))) return events;
        foreach (var line in File.ReadLines(TraceOf(dir)))
        {
            try { events.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
        return events;
    }

    public static string Event(this JsonElement e) => e.GetProperty("event").GetString() ?? "";

    /// <summary>The value at fraction <paramref name="q"/> of the sorted figures (0.5 the median, 0.99 the 99th percentile).</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
}
