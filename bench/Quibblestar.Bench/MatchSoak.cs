using System.Text.Json;

namespace Quibblestar.Bench;

/// <summary>
/// Many bot matches in a row in one run of the game, the five games in turn, each picked in
/// "All games", played until its result and left for the main menu; the game traces its
/// memory after every match (headless it runs as fast as it can, so nothing outside could
/// read it at the right moment). What a match leaves behind shows as growth
/// from match to match once the first few have loaded what every match shares.
/// </summary>
public static class MatchSoak
{
    // Taps at a player's pace for each game, in frames: the race and the tug of war as fast as
    // they take, a throw every 2.5 s (the box lands), a shot at the reload, a launch every 1.5 s.
    private static readonly int[] Pace = { 4, 4, 150, 45, 91 };

    public static void Run(string label, int matches, bool window, bool paced = false)
    {
        var port = GameProcesses.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var service = GameProcesses.StartService(url);
        var r = new Replay();
        for (var m = 0; m < matches; m++)
        {
            var game = m % 5 + 1;
            r.ChooseGame(game).Tap(Replay.PlayX, Replay.PlayY).PlayMatch(Pace[game - 1]).After(90).Tap(Replay.LeaveX, Replay.LeaveY);
        }
        r.WaitFor("screen", "MainScreen").After(120).Quit();
        var dir = GameProcesses.Profile("Soak", r.ToString());
        string[] mode = window ? ["--window", "640x1136", "--mute"] : paced ? ["--headless"] : ["--headless", "--fast"];
        var output = GameProcesses.Run([.. mode, "--data-dir", dir, "--replay", GameProcesses.ReplayOf(dir), "--trace", GameProcesses.TraceOf(dir), "--server", url]).Output;
        GameProcesses.Stop(service);
        // The game writes its memory to the trace as each match ends.
        var samples = GameProcesses.Trace(dir).Where(e => e.Event() == "memory")
            .Select((e, i) => new Sample(i + 1, e.GetProperty("resident_mb").GetDouble(), Figure(e, "anonymous_mb"),
                e.GetProperty("managed_mb").GetDouble(), e.GetProperty("committed_mb").GetDouble(), e.GetProperty("threads").GetInt32()))
            .ToList();
        if (samples.Count < matches) Console.WriteLine($"  {label}: {samples.Count} of {matches} matches ended ({output.Trim()})");
        Report(label, samples);
        // The collection and the trim as each match opens, and what they cost the frame they ran in.
        var trims = GameProcesses.Trace(dir).Where(e => e.Event() == "heap_trimmed").Select(e => e.GetProperty("ms").GetDouble()).OrderBy(x => x).ToList();
        if (trims.Count > 0)
            Console.WriteLine($"  the housekeeping as each match opened: median {GameProcesses.Quantile(trims, 0.5):0.0} ms, slowest {trims[^1]:0.0} ms over {trims.Count} matches");
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static double Figure(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    private static void Report(string label, List<Sample> samples)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"matches in a row, {label}: no match ended");
            return;
        }
        string At(int match) => samples.FirstOrDefault(s => s.Match == match) is { } s ? $"{s.ResidentMb:0.0}" : "-";
        var marks = new[] { 1, 5, 10, 20, 30, 40, 50 }.Where(m => m <= samples[^1].Match);
        Console.WriteLine($"matches in a row, {label}: resident MB after match " + string.Join(", ", marks.Select(m => $"{m}: {At(m)}")));
        var from = samples.FirstOrDefault(s => s.Match == 10);
        var last = samples[^1];
        if (from != null && last.Match > from.Match)
        {
            var tail = samples.Where(s => s.Match >= from.Match).ToList();
            Console.WriteLine($"  match {from.Match} to {last.Match}: resident {last.ResidentMb - from.ResidentMb:+0.0;-0.0} MB ({Slope(tail, s => s.ResidentMb):+0.00;-0.00} MB a match; target: within 10 MB), "
                + $"anonymous {last.AnonymousMb - from.AnonymousMb:+0.0;-0.0} MB, managed heap {from.ManagedMb:0.0} to {last.ManagedMb:0.0} MB, "
                + $"collector's committed {from.CommittedMb:0.0} to {last.CommittedMb:0.0} MB, threads {from.Threads} to {last.Threads}");
        }
    }

    /// <summary>The least-squares slope of <paramref name="figure"/> over the samples, per match.</summary>
    private static double Slope(List<Sample> samples, Func<Sample, double> figure)
    {
        var mx = samples.Average(s => (double)s.Match);
        var my = samples.Average(figure);
        var num = samples.Sum(s => (s.Match - mx) * (figure(s) - my));
        var den = samples.Sum(s => (s.Match - mx) * (s.Match - mx));
        return den == 0 ? 0 : num / den;
    }

    /// <summary>The process's memory after a match, as the game traced it.</summary>
    private sealed record Sample(int Match, double ResidentMb, double AnonymousMb, double ManagedMb, double CommittedMb, int Threads);
}
