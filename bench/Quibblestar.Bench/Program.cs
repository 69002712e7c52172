using System.Globalization;
using System.Text.RegularExpressions;

// Start-up and frame-cost figures of the real game, in a window (needs DISPLAY, e.g. Xvfb) and headless.
// Usage: dotnet run -c Release --project bench/Quibblestar.Bench [-- --runs N] [--only WORD] [--bot-races N]
// "--only \"race tuning\"" prints only the race's tuning table: race times by stake level and tap rate, and the bot's.
// "--only \"language switch\"" [--switches N] times changes of language with the main menu open (needs DISPLAY).
// "--only \"newcomer wins\"" [--games 1,2,3,4,5] [--matches 20] [--counts 20] plays each game against its bot with a
// scripted newcomer, MATCHES matches at each count of played matches from 0 to COUNTS, and prints the win rates.
// "--only online" [--matches N] times taps crossing between two copies in each of the five games.
// "--only \"matches in a row\"" [--soak-matches N] [--soak fast,paced,window] plays N bot matches (50) in one run and reads its
// memory after each: headless as fast as it runs (fast), headless at a screen's 60 frames a second (paced), in a window;
// by default paced and window.

var runs = args.Length > 1 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
// --only WORD runs only the figures whose label holds WORD (for example "shooter").
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
bool Want(string label) => only == null || label.Contains(only, StringComparison.OrdinalIgnoreCase);
var botRaces = int.Parse(args.SkipWhile(a => a != "--bot-races").Skip(1).FirstOrDefault() ?? "200", CultureInfo.InvariantCulture);
var switches = int.Parse(args.SkipWhile(a => a != "--switches").Skip(1).FirstOrDefault() ?? "400", CultureInfo.InvariantCulture);
// --matches N plays N matches a game in the online figures (each game has its own default).
var matchesArg = args.SkipWhile(a => a != "--matches").Skip(1).FirstOrDefault();
int? matchesAsked = matchesArg == null ? null : int.Parse(matchesArg, CultureInfo.InvariantCulture);
var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
Console.WriteLine($"Quibblestar benchmarks ({runs} runs each; window: {(hasDisplay ? "yes" : "no DISPLAY, skipped")})");
Console.WriteLine("targets: first screen within 1500 ms of start on a warm machine; a frame's every update (catch-up ones too) + draw + present within 2 ms (headless: update only)");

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
    if (!Want(label)) return;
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

(string Output, double WallMs) Run(params string[] extra) => Quibblestar.Bench.GameProcesses.Run(extra);

double Median(List<double> xs) { xs.Sort(); return xs.Count == 0 ? double.NaN : xs[xs.Count / 2]; }

void StartUp(string label, bool accepted, params string[] mode)
{
    if (Want(label)) Quibblestar.Bench.StartupTime.Run(label, runs, accepted, mode);
}

void Frames(string label, bool accepted, int frames, params string[] mode) => FramesOf(label, Profile(accepted), frames, 30, mode);

void FramesOf(string label, string dir, int frames, int skip, params string[] mode)
{
    if (!Want(label)) return;
    var replay = Path.Combine(dir, "replay.jsonl");
    string[] extra = File.Exists(replay) ? ["--replay", replay] : [];
    var (output, _) = Run([.. mode, .. extra, "--data-dir", dir, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--timings", "--timings-skip", skip.ToString(CultureInfo.InvariantCulture)]);
    var m = Regex.Match(output, @"frame-ms median ([\d.]+) p99 ([\d.]+) frames (\d+) updates (\d+)");
    Console.WriteLine(m.Success
        ? $"frame cost {label}: {(label.StartsWith("headless", StringComparison.Ordinal) ? "update" : "every update + draw + present")} median {m.Groups[1].Value} ms, p99 {m.Groups[2].Value} ms over {m.Groups[3].Value} frames ({m.Groups[4].Value} updates)"
        : $"frame cost {label}: no figures ({output.Trim()})");
}

// A bot race in the window: Play, the wait for an opponent gives way to the bot, then taps.
string BotRace() => string.Join("\n",
    new[] { "{\"f\":100,\"e\":\"down\",\"x\":320,\"y\":868}", "{\"f\":102,\"e\":\"up\",\"x\":320,\"y\":868}" }
    .Concat(Enumerable.Range(0, 150).SelectMany(i => new[] { $"{{\"f\":{1250 + i * 4},\"e\":\"key\",\"k\":\"Space\"}}", $"{{\"f\":{1251 + i * 4},\"e\":\"keyup\",\"k\":\"Space\"}}" })));

// A bot match of a game at a stake level, in the window: the game picked in "All games", the
// level in the stake carousel, then taps until the result. Only the frames of the match itself
// count, from the countdown's release to its end.
string BotMatchAt(int game, int level, int every, int playFrames = 0)
{
    var lines = new List<string> { "{\"f\":1,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"MainScreen\"}" };
    var f = 60;
    void Tap(float x, float y) { lines.Add($"{{\"f\":{f},\"e\":\"down\",\"x\":{x},\"y\":{y}}}"); lines.Add($"{{\"f\":{f + 2},\"e\":\"up\",\"x\":{x},\"y\":{y}}}"); f += 60; }
    Tap(466, 966);                      // All games
    Tap(320, 268 + 150 * (game - 1));   // the game
    Tap(174, 966);                      // Stakes
    for (var i = 1; i < level; i++)     // one card to the left per drag
    {
        lines.Add($"{{\"f\":{f},\"e\":\"down\",\"x\":470,\"y\":500}}");
        for (var k = 1; k < 20; k++) lines.Add($"{{\"f\":{f + k},\"e\":\"move\",\"x\":{470 - 15 * k},\"y\":500}}");
        lines.Add($"{{\"f\":{f + 20},\"e\":\"up\",\"x\":170,\"y\":500}}");
        f += 60;
    }
    Tap(320, 790);                      // Play
    lines.Add($"{{\"f\":{f},\"e\":\"wait\",\"trace\":\"countdown_release\"}}");
    if (playFrames > 0)
    {
        // Taps for a while, then the window closes: the figures are of the frames in between.
        for (var k = 0; k < playFrames; k += every)
        {
            lines.Add($"{{\"f\":{f + 1 + k},\"e\":\"key\",\"k\":\"Space\"}}");
            lines.Add($"{{\"f\":{f + 2 + k},\"e\":\"keyup\",\"k\":\"Space\"}}");
        }
        lines.Add($"{{\"f\":{f + playFrames + 2},\"e\":\"quit\"}}");
        return string.Join("\n", lines);
    }
    lines.Add($"{{\"f\":{f + 1},\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"GameComplete\",\"k\":\"Space\",\"every\":{every}}}");
    lines.Add($"{{\"f\":{f + 30},\"e\":\"quit\"}}");
    return string.Join("\n", lines);
}

// Taps at a player's pace for each game: as fast as the race takes, a steady pull in the tug of
// war, a throw every 2.5 s in flip the box (letting the box land).
void MatchFrames(string label, int game, int level, int every, int playFrames = 0)
{
    if (!Want(label)) return;
    var dir = Profile(true, "Bench", BotMatchAt(game, level, every, playFrames));
    File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"TotalCoins\":100000},\"strings\":{\"PlayerName\":\"Bench\"}}");
    var (output, _) = Run("--window", "640x1136", "--replay", Path.Combine(dir, "replay.jsonl"), "--data-dir", dir, "--frames", "20000",
        "--timings", "--timings-skip", "0", "--timings-from", "countdown_release", "--timings-until", "match_end");
    var m = Regex.Match(output, @"frame-ms median ([\d.]+) p99 ([\d.]+) frames (\d+) updates (\d+)");
    Console.WriteLine(m.Success
        ? $"frame cost {label}: every update + draw + present median {m.Groups[1].Value} ms, p99 {m.Groups[2].Value} ms over {m.Groups[3].Value} frames of the match ({m.Groups[4].Value} updates; target: 2 ms)"
        : $"frame cost {label}: no figures ({output.Trim()})");
}

if (Want("race tuning")) Quibblestar.Bench.RaceTuning.Run(botRaces);
if (only != null && Want("newcomer wins"))
{
    // The newcomer's win rates, run only when asked for: 2,100 matches take some minutes.
    var games = (args.SkipWhile(a => a != "--games").Skip(1).FirstOrDefault() ?? "1,2,3,4,5").Split(',').Select(g => int.Parse(g, CultureInfo.InvariantCulture));
    var matches = int.Parse(args.SkipWhile(a => a != "--matches").Skip(1).FirstOrDefault() ?? "20", CultureInfo.InvariantCulture);
    var counts = int.Parse(args.SkipWhile(a => a != "--counts").Skip(1).FirstOrDefault() ?? "20", CultureInfo.InvariantCulture);
    Quibblestar.Bench.NewcomerWins.Run(matches, counts, games);
}

// The main menu standing, with its motion (the backdrop's drift, the Play button's hop) and with
// it switched off in the settings file; the two kinds of run take turns, so a busy moment of the
// machine falls on both alike.
void MenuMotion(string label, params string[] mode)
{
    if (!Want(label)) return;
    var figures = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
    for (var i = 0; i < runs; i++)
        foreach (var motion in new[] { true, false })
        {
            var dir = Profile(true, "Bench");
            File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"menuMotion\":{(motion ? "true" : "false")}}}");
            var (output, _) = Run([.. mode, "--data-dir", dir, "--frames", "600", "--timings", "--timings-skip", "150"]);
            var m = Regex.Match(output, @"frame-ms median ([\d.]+) p99 ([\d.]+) frames (\d+)");
            if (m.Success) figures[motion].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    var moving = Median(figures[true]);
    var still = Median(figures[false]);
    Console.WriteLine($"frame cost {label}: {(label.StartsWith("headless", StringComparison.Ordinal) ? "update" : "update+draw+present")} median {moving:0.000} ms with the motion, {still:0.000} ms without, so the motion costs {moving - still:0.000} ms a frame (target: at most 0.2 ms; medians of {figures[true].Count} and {figures[false].Count} runs of 450 frames)");
}

if (hasDisplay)
{
    if (Want("language switch")) Quibblestar.Bench.LanguageSwitch.Run(switches);
    MatchFrames("window 640x1136, bot race at stake level 4", 1, 4, 4);
    MatchFrames("window 640x1136, bot tug of war at stake level 4", 2, 4, 9);
    MatchFrames("window 640x1136, bot flip the box at stake level 4", 3, 4, 150);
    // Two bullets a tap at the reload rate for 30 s: the field full of shots in flight.
    MatchFrames("window 640x1136, bot space shooter at stake level 3", 4, 3, 31, playFrames: 1800);
    // The hardest sea, a launch every 1.5 s for 30 s, the bot sailing its path.
    MatchFrames("window 640x1136, bot pirate race at stake level 4", 5, 4, 91, playFrames: 1800);
    FramesOf("window 640x1136, bot race", Profile(true, "Bench", BotRace()), 1850, 1250, "--window", "640x1136");
    StartUp("window, first start (privacy screen)", false, "--window", "640x1136");
    StartUp("window, later start (loading screen)", true, "--window", "640x1136");
    Frames("window 640x1136, privacy screen", false, 400, "--window", "640x1136");
    Frames("window 640x1136, loading screen", true, 55, "--window", "640x1136");
    FramesOf("window 640x1136, first screen", Profile(true), 400, 150, "--window", "640x1136");
    FramesOf("window 640x1136, main menu with a carousel drag", Profile(true, "Bench", CarouselDrag(120, 400)), 400, 130, "--window", "640x1136");
    ToMainMenu("window", "--window", "640x1136");
    MenuMotion("window 640x1136, main menu motion", "--window", "640x1136");
}
// Only when asked for by name (--only "matches in a row"): fifty matches take a while, in a window half an hour.
if (only != null && "matches in a row".Contains(only, StringComparison.OrdinalIgnoreCase))
{
    var soak = int.Parse(args.SkipWhile(a => a != "--soak-matches").Skip(1).FirstOrDefault() ?? "50", CultureInfo.InvariantCulture);
    var soakKinds = (args.SkipWhile(a => a != "--soak").Skip(1).FirstOrDefault() ?? "paced,window").Split(',');
    for (var i = 0; i < runs; i++)
    {
        bool Kind(string kind) => soakKinds.Contains(kind);
        if (Kind("fast")) Quibblestar.Bench.MatchSoak.Run("headless, as fast as it runs", soak, window: false);
        if (Kind("paced")) Quibblestar.Bench.MatchSoak.Run("headless at 60 frames a second", soak, window: false, paced: true);
        if (Kind("window") && hasDisplay) Quibblestar.Bench.MatchSoak.Run("window 640x1136", soak, window: true);
    }
}
foreach (var game in Quibblestar.Bench.OnlineLatency.Games)
    if (Want("online " + game.Label)) Quibblestar.Bench.OnlineLatency.Run(game, matchesAsked);
StartUp("headless", false, "--headless", "--fast");
Frames("headless, privacy screen", false, 1000, "--headless", "--fast");
Frames("headless, loading screen", true, 55, "--headless", "--fast");
FramesOf("headless, first screen", Profile(true), 600, 150, "--headless", "--fast");
FramesOf("headless, main menu with a carousel drag", Profile(true, "Bench", CarouselDrag(120, 400)), 400, 130, "--headless", "--fast");
MenuMotion("headless, main menu motion", "--headless", "--fast");
