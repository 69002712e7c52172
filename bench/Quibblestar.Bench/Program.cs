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

string Profile(bool accepted)
{
    var dir = Directory.CreateTempSubdirectory("qs-bench-").FullName;
    if (accepted) File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{}}");
    return dir;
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
        var (output, _) = Run([.. mode, "--data-dir", Profile(accepted), "--frames", "5", "--timings"]);
        var m = Regex.Match(output, @"first-frame-ms (\d+)");
        if (m.Success) firsts.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }
    Console.WriteLine($"start-up {label}: process start to first screen on screen, median {Median(firsts):0} ms of {firsts.Count} runs");
}

void Frames(string label, bool accepted, int frames, params string[] mode)
{
    var (output, _) = Run([.. mode, "--data-dir", Profile(accepted), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--timings"]);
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
}
StartUp("headless", false, "--headless", "--fast");
Frames("headless, privacy screen", false, 1000, "--headless", "--fast");
Frames("headless, loading screen", true, 55, "--headless", "--fast");
