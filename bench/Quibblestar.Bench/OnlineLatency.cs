using System.Text.Json;

namespace Quibblestar.Bench;

/// <summary>
/// Two headless copies play a game against each other on a room service on loopback (the
/// service in a process of its own, as players meet it), several matches in a row in one room,
/// and the time from each tap's message leaving one copy to the frame of the other copy that
/// takes it. Both copies stamp their trace lines with the machine's monotonic clock, so the
/// figure needs no clock agreement; the same figure on the shared clock is printed beside it.
/// </summary>
public static class OnlineLatency
{
    /// <summary>One game's run: the message a tap sends, the stake level, each copy's tap pace and the matches played.</summary>
    /// <remarks>A game with <paramref name="PlayFrames"/> is played that long and left, not to its end (a launch at a steady pace rarely reaches the treasure).</remarks>
    public sealed record Game(string Label, int Number, string Message, int Level, int FastEvery, int SlowEvery, int Matches, int PlayFrames = 0);

    public static readonly Game[] Games =
    {
        new("race", 1, "CarPosition", 1, 4, 6, 3),
        new("tug of war", 2, "CarPosition", 1, 4, 6, 3),
        // A throw every 2.5 s lets the box land; each right flip sends the count.
        new("flip the box", 3, "OnSendFlipRightMatchCount", 1, 150, 170, 8),
        // The two-bullet level: a message a bullet.
        new("space shooter", 4, "Rpc_FireBullet", 3, 31, 40, 3),
        // A launch every 1.5 s for a minute and a half.
        new("pirate race", 5, "RPCStrikerTap", 1, 91, 100, 1, PlayFrames: 5400),
    };

    public static void Run(Game game, int? matchesAsked = null)
    {
        var matches = game.PlayFrames > 0 ? 1 : matchesAsked ?? game.Matches;
        var port = GameProcesses.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var service = GameProcesses.StartService(url);
        var dirs = new List<string>();
        try
        {
            string Script(int every, int wait)
            {
                var r = new Replay().ChooseGame(game.Number).After(wait);
                PlayAt(r, game.Level);
                if (game.PlayFrames > 0) return r.WaitFor("countdown_release").SpaceTaps(game.PlayFrames, every).After(60).Quit().ToString();
                for (var m = 1; m <= matches; m++)
                {
                    r.PlayMatch(every);
                    if (m < matches) r.After(60).Tap(Replay.RematchX, Replay.RematchY);
                }
                return r.After(60).Quit().ToString();
            }
            var a = GameProcesses.Profile("Fast", Script(game.FastEvery, 0));
            var b = GameProcesses.Profile("Slow", Script(game.SlowEvery, 40));
            dirs.AddRange(new[] { a, b });
            var runs = new[] { a, b }.Select(dir => Task.Run(() => GameProcesses.Run("--headless", "--data-dir", dir, "--replay", GameProcesses.ReplayOf(dir),
                "--trace", GameProcesses.TraceOf(dir), "--server", url, "--frames", "200000",
                "--timings", "--timings-skip", "0", "--timings-from", "countdown_release", "--timings-until", "match_end"))).ToArray();
            Task.WaitAll(runs);
            var ta = GameProcesses.Trace(a);
            var tb = GameProcesses.Trace(b);
            Report(game, matches, ta, tb);
        }
        finally
        {
            GameProcesses.Stop(service);
            foreach (var d in dirs)
            {
                try { Directory.Delete(d, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private static void Report(Game game, int matches, List<JsonElement> ta, List<JsonElement> tb)
    {
        var releases = ta.Where(e => e.Event() == "countdown_release").Zip(tb.Where(e => e.Event() == "countdown_release"),
            (x, y) => Math.Abs(x.GetProperty("mono").GetDouble() - y.GetProperty("mono").GetDouble()) * 1000).ToList();
        var mono = new List<double>();
        var shared = new List<double>();
        var wire = new List<double>();
        var frameWait = new List<double>();
        var toService = new List<double>();
        var fromService = new List<double>();
        foreach (var (from, to) in new[] { (ta, tb), (tb, ta) })
        {
            var sent = from.Where(e => e.Event() == "rpc_sent" && e.GetProperty("method").GetString() == game.Message).ToList();
            var taken = to.Where(e => e.Event() == "rpc_received" && e.GetProperty("method").GetString() == game.Message).ToList();
            // Calls arrive in the order they were sent, each once: the n-th sent is the n-th taken.
            for (var i = 0; i < Math.Min(sent.Count, taken.Count); i++)
            {
                double At(JsonElement e, string field) => e.GetProperty(field).GetDouble() * 1000;
                mono.Add(At(taken[i], "mono") - At(sent[i], "mono"));
                shared.Add(At(taken[i], "clock") - At(sent[i], "clock"));
                wire.Add(At(taken[i], "arrived") - At(sent[i], "mono"));
                frameWait.Add(At(taken[i], "mono") - At(taken[i], "arrived"));
                // The service stamps each call as it relays it, on the shared clock: the wire's two halves.
                var arrivedShared = At(taken[i], "clock") - (At(taken[i], "mono") - At(taken[i], "arrived"));
                toService.Add(At(taken[i], "relayed") - At(sent[i], "clock"));
                fromService.Add(arrivedShared - At(taken[i], "relayed"));
            }
            if (sent.Count != taken.Count)
                Console.WriteLine($"  {game.Label}: {sent.Count} {game.Message} sent, {taken.Count} taken on the other copy");
        }
        foreach (var l in new[] { mono, shared, wire, frameWait, toService, fromService }) l.Sort();
        string Figures(List<double> l) => $"median {GameProcesses.Quantile(l, 0.5):0.0} ms, p99 {GameProcesses.Quantile(l, 0.99):0.0} ms, max {(l.Count == 0 ? double.NaN : l[^1]):0.0} ms";
        Console.WriteLine(mono.Count == 0
            ? $"online {game.Label}: no {game.Message} crossed"
            : $"online {game.Label}: tap to the frame of the opponent's copy that takes it ({game.Message}, {mono.Count} messages, {matches} matches), on the monotonic clock {Figures(mono)} (target: p99 at most 20 ms)");
        if (mono.Count == 0) return;
        Console.WriteLine($"  on the shared clock {Figures(shared)}; of which on the wire (sent to off the socket) {Figures(wire)}, and waiting for the frame {Figures(frameWait)}");
        Console.WriteLine($"  the wire's halves on the shared clock: to the service's relay {Figures(toService)}; from it to off the socket {Figures(fromService)}");
        releases.Sort();
        Console.WriteLine($"  countdown releases differ by a median of {GameProcesses.Quantile(releases, 0.5):0.0} ms over {releases.Count} matches (target: within one frame, 17 ms)");
    }

    /// <summary>Play at stake level <paramref name="level"/>: the main menu's Play, or the stake carousel moved to the level and its Play.</summary>
    private static void PlayAt(Replay r, int level)
    {
        if (level <= 1)
        {
            r.Tap(Replay.PlayX, Replay.PlayY);
            return;
        }
        r.Tap(174, 966).WaitFor("screen", "CustomRoomScreen").After(60);
        for (var i = 1; i < level; i++) r.Drag(470, 170, 420).After(40);
        r.Tap(320, 790);
    }
}
