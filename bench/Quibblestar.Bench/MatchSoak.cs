using System.Globalization;

namespace Quibblestar.Bench;

/// <summary>
/// Many bot matches in a row in one run of the game, the five games in turn, each picked in
/// "All games", played until its result and left for the main menu; the process's resident
/// memory is read from /proc after every match. What a match leaves behind shows as growth
/// from match to match once the first few have loaded what every match shares.
/// </summary>
public static class MatchSoak
{
    // Taps at a player's pace for each game, in frames: the race and the tug of war as fast as
    // they take, a throw every 2.5 s (the box lands), a shot at the reload, a launch every 1.5 s.
    private static readonly int[] Pace = { 4, 4, 150, 45, 91 };

    public static void Run(string label, int matches, bool window)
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
        string[] mode = window ? ["--window", "640x1136", "--mute"] : ["--headless", "--fast"];
        var run = GameProcesses.Start([.. mode, "--data-dir", dir, "--replay", GameProcesses.ReplayOf(dir), "--trace", GameProcesses.TraceOf(dir), "--server", url]);
        var pid = run.Process.Id;
        var samples = new List<Sample>();
        try
        {
            var ends = 0;
            while (!run.Process.HasExited)
            {
                Thread.Sleep(100);
                var now = CountEnds(dir);
                if (now <= ends) continue;
                ends = now;
                if (Sample.Of(pid, ends) is { } s) samples.Add(s);
            }
            var output = GameProcesses.Finish(run);
            if (samples.Count < matches) Console.WriteLine($"  {label}: {samples.Count} of {matches} matches ended ({output.Trim()})");
        }
        finally
        {
            if (!run.Process.HasExited) run.Process.Kill(entireProcessTree: true);
            GameProcesses.Stop(service);
        }
        Report(label, samples);
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static int CountEnds(string dir)
    {
        try
        {
            using var stream = new FileStream(GameProcesses.TraceOf(dir), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            var n = 0;
            while (reader.ReadLine() is { } line)
                if (line.Contains("\"event\":\"match_end\"", StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException) { return 0; }
    }

    private static void Report(string label, List<Sample> samples)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"matches in a row, {label}: no match ended");
            return;
        }
        string At(int match) => samples.FirstOrDefault(s => s.Match == match) is { } s ? $"{s.RssMb:0.0}" : "-";
        var marks = new[] { 1, 5, 10, 20, 30, 40, 50 }.Where(m => m <= samples[^1].Match);
        Console.WriteLine($"matches in a row, {label}: resident MB after match " + string.Join(", ", marks.Select(m => $"{m}: {At(m)}")));
        var from = samples.FirstOrDefault(s => s.Match == 10);
        var last = samples[^1];
        if (from != null && last.Match > from.Match)
        {
            var tail = samples.Where(s => s.Match >= from.Match).ToList();
            Console.WriteLine($"  match {from.Match} to {last.Match}: resident {last.RssMb - from.RssMb:+0.0;-0.0} MB ({Slope(tail, s => s.RssMb):+0.00;-0.00} MB a match; target: within 10 MB), "
                + $"anonymous {last.AnonMb - from.AnonMb:+0.0;-0.0} MB, files {last.FileMb - from.FileMb:+0.0;-0.0} MB, threads {from.Threads} to {last.Threads}");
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

    /// <summary>The process's memory after a match, from /proc/PID/status.</summary>
    private sealed record Sample(int Match, double RssMb, double AnonMb, double FileMb, int Threads)
    {
        public static Sample? Of(int pid, int match)
        {
            try
            {
                var fields = File.ReadAllLines($"/proc/{pid}/status")
                    .Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
                    .ToDictionary(p => p[0], p => p[1].Trim());
                double Mb(string key) => fields.TryGetValue(key, out var v) ? double.Parse(v.Split(' ')[0], CultureInfo.InvariantCulture) / 1024 : double.NaN;
                return new Sample(match, Mb("VmRSS"), Mb("RssAnon"), Mb("RssFile") + Mb("RssShmem"),
                    fields.TryGetValue("Threads", out var t) ? int.Parse(t, CultureInfo.InvariantCulture) : 0);
            }
            catch (IOException) { return null; }
        }
    }
}
