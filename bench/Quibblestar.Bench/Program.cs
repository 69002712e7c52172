using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Start-up and frame-cost figures of the real game, in a window (needs DISPLAY, e.g. Xvfb) and headless.
// Usage: dotnet run -c Release --project bench/Quibblestar.Bench [-- --runs N]

var runs = args.Length > 1 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var gameDll = Path.Combine(AppContext.BaseDirectory, "Quibblestar.dll");
var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
Console.WriteLine($"Quibblestar benchmarks ({runs} runs each; window: {(hasDisplay ? "yes" : "no DISPLAY, skipped")})");
Console.WriteLine("targets: first screen within 1500 ms of start on a warm machine; update + draw within 2 ms per frame");

string Profile(bool accepted, string? name = null, string? replay = null)
{
    var dir = Directory.CreateTempSubdirectory("qs-bench-").FullName;
    var strings = name == null ? "" : $"\"PlayerName\":\"{name}\"";
    if (accepted) File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1}},\"strings\":{{{strings}}}}}");
    if (replay != null) File.WriteAllText(Path.Combine(dir, "replay.jsonl"), replay);
    return dir;
}

// A drag that sweeps the main menu's carousel back and forth for the whole run.
string CarouselDrag(int from, int to)
{
    var lines = new List<string> { $"{{\"f\":{from},\"e\":\"down\",\"x\":320,\"y\":468}}" };
    for (var f = from + 1; f < to; f++)
        lines.Add($"{{\"f\":{f},\"e\":\"move\",\"x\":{320 + 200 * Math.Sin(f / 20.0):0},\"y\":468}}");
    lines.Add($"{{\"f\":{to},\"e\":\"up\",\"x\":320,\"y\":468}}");
    return string.Join("\n", lines);
}

void ToMainMenu(string label, params string[] mode)
{
    var times = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        // A replay paces the window at 60 frames per second, as a player's screen would be.
        var dir = Profile(true, "Bench", "{\"f\":150,\"e\":\"quit\"}");
        var trace = Path.Combine(dir, "trace.jsonl");
        Run([.. mode, "--data-dir", dir, "--replay", Path.Combine(dir, "replay.jsonl"), "--trace", trace]);
        double? firstUptime = null, firstTime = null, screenTime = null;
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            var ev = e.GetProperty("event").GetString();
            if (ev == "first_frame") { firstUptime = e.GetProperty("uptime_ms").GetDouble(); firstTime = e.GetProperty("time").GetDouble(); }
            if (ev == "screen" && e.GetProperty("name").GetString() == "MainScreen") screenTime = e.GetProperty("time").GetDouble();
        }
        if (firstUptime != null && screenTime != null) times.Add(firstUptime.Value + (screenTime.Value - firstTime!.Value) * 1000);
    }
    Console.WriteLine($"start-up {label}: process start to the main menu shown (loading waits 1 s by design, then a 0.25 s fade), median {Median(times):0} ms of {times.Count} runs");
}

(string Output, double WallMs) Run(params string[] extra)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(gameDll);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    _ = err.Result;
    return (output, sw.Elapsed.TotalMilliseconds);
}

double Median(List<double> xs) { xs.Sort(); return xs.Count == 0 ? double.NaN : xs[xs.Count / 2]; }

void StartUp(string label, bool accepted, params string[] mode)
{
    var firsts = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        var (output, _) = Run([.. mode, "--data-dir", Profile(accepted), "--frames", "40", "--timings"]);
        var m = Regex.Match(output, @"first-frame-ms (\d+)");
        if (m.Success) firsts.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }
    Console.WriteLine($"start-up {label}: process start to first screen on screen, median {Median(firsts):0} ms of {firsts.Count} runs");
}

void Frames(string label, bool accepted, int frames, params string[] mode) => FramesOf(label, Profile(accepted), frames, 30, mode);

void FramesOf(string label, string dir, int frames, int skip, params string[] mode)
{
    var replay = Path.Combine(dir, "replay.jsonl");
    string[] extra = File.Exists(replay) ? ["--replay", replay] : [];
    var (output, _) = Run([.. mode, .. extra, "--data-dir", dir, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--timings", "--timings-skip", skip.ToString(CultureInfo.InvariantCulture)]);
    var m = Regex.Match(output, @"frame-ms median ([\d.]+) p99 ([\d.]+) frames (\d+)");
    Console.WriteLine(m.Success
        ? $"frame cost {label}: update+draw median {m.Groups[1].Value} ms, p99 {m.Groups[2].Value} ms over {m.Groups[3].Value} frames"
        : $"frame cost {label}: no figures ({output.Trim()})");
}

if (hasDisplay)
{
    StartUp("window, first start (privacy screen)", false, "--window", "640x1136");
    StartUp("window, later start (loading screen)", true, "--window", "640x1136");
    Frames("window 640x1136, privacy screen", false, 400, "--window", "640x1136");
    Frames("window 640x1136, loading screen", true, 55, "--window", "640x1136");
    FramesOf("window 640x1136, first screen", Profile(true), 400, 150, "--window", "640x1136");
    FramesOf("window 640x1136, main menu with a carousel drag", Profile(true, "Bench", CarouselDrag(120, 400)), 400, 130, "--window", "640x1136");
    ToMainMenu("window", "--window", "640x1136");
}
StartUp("headless", false, "--headless", "--fast");
Frames("headless, privacy screen", false, 1000, "--headless", "--fast");
Frames("headless, loading screen", true, 55, "--headless", "--fast");
FramesOf("headless, first screen", Profile(true), 600, 150, "--headless", "--fast");
FramesOf("headless, main menu with a carousel drag", Profile(true, "Bench", CarouselDrag(120, 400)), 400, 130, "--headless", "--fast");
