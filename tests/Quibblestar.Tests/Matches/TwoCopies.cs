using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quibblestar.Server;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// The match harness of two copies on the service: two headless game processes and the real room
/// service on a free port of 127.0.0.1, each copy driven by its replay and read through its
/// trace, and what every online match promises, checked the same way for every game: both met a
/// human, both name one winner, each paid its stake once and the winner was paid once.
/// </summary>
internal static class TwoCopies
{
    /// <summary>The room service on a free port of 127.0.0.1 for the length of <paramref name="body"/>.</summary>
    public static async Task OnService(Func<string, Task> body)
    {
        var (app, url) = await Net.RoomService.StartOnFreePortAsync(u => RoomServiceHost.Build(new[] { "--urls", u }, null, b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
        try { await body(url); }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>A profile that has accepted the terms, under <paramref name="name"/>, with <paramref name="coins"/> and <paramref name="avatar"/> when given.</summary>
    public static void Named(GameProcess g, string name, int? coins = null, int? avatar = null)
    {
        var extra = (coins is { } c ? $",\"TotalCoins\":{c}" : "") + (avatar is { } a ? $",\"AvatarId\":{a}" : "");
        g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1{extra}}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
    }

    /// <summary>Runs both copies against <paramref name="url"/> until their replays quit; both must exit cleanly.</summary>
    public static async Task RunToQuit(string url, GameProcess a, GameProcess b, int maxFrames, int timeoutSeconds)
    {
        await Task.WhenAll(new[] { a, b }.Select(g => Task.Run(() => g.Run(maxFrames, headless: true, timeoutSeconds: timeoutSeconds, extra: ["--server", url]))));
        Assert.True(a.ExitCode == 0, a.Output);
        Assert.True(b.ExitCode == 0, b.Output);
    }

    /// <summary>
    /// Runs both copies against <paramref name="url"/> until a result screen has settled the match
    /// on both, then closes them as a player closes a window; both must exit cleanly.
    /// </summary>
    public static async Task PlayToResults(string url, GameProcess a, GameProcess b, int seconds = 300)
    {
        var runs = new[] { a, b }.Select(g => Task.Run(() => g.Run(maxFrames: 60 * (seconds + 10), headless: true, timeoutSeconds: seconds + 30, extra: ["--server", url]))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!new[] { a, b }.All(g => g.Events("result").Any()))
        {
            Assert.True(DateTime.UtcNow < deadline && runs.All(r => !r.IsCompleted), "both copies reached a result\n" + a.Log + "\n" + b.Log);
            await Task.Delay(200);
        }
        foreach (var g in new[] { a, b })
            using (var kill = Process.Start("kill", new[] { "-TERM", g.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await Task.WhenAll(runs);
        Assert.True(a.ExitCode == 0, a.Output);
        Assert.True(b.ExitCode == 0, b.Output);
    }

    /// <summary>
    /// Runs both copies, <paramref name="cut"/> through <paramref name="proxy"/> and the other
    /// straight to the service: once <paramref name="cutWhen"/> holds, the proxy cuts the first
    /// copy's connection for <paramref name="cutFor"/> (and longer, until <paramref name="restoreWhen"/>
    /// holds, when given); once <paramref name="done"/> holds, both are closed as a player closes a
    /// window, and both must exit cleanly.
    /// </summary>
    public static async Task PlayWithCut(string url, Server.Tests.FreezableProxy proxy, GameProcess cut, GameProcess other,
        Func<bool> cutWhen, TimeSpan cutFor, Func<bool> done, int seconds = 300, Func<bool>? restoreWhen = null)
    {
        var runs = new[] { (cut, proxy.Address.ToString().TrimEnd('/')), (other, url) }
            .Select(p => Task.Run(() => p.Item1.Run(maxFrames: 60 * (seconds + 10), headless: true, timeoutSeconds: seconds + 30, extra: ["--server", p.Item2]))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var restoreAt = DateTime.MaxValue;
        var wasCut = false;
        while (!(wasCut && restoreAt == DateTime.MinValue && done()))
        {
            Assert.True(DateTime.UtcNow < deadline && runs.All(r => !r.IsCompleted), "the copies played through the cut\n" + cut.Log + "\n" + other.Log);
            if (!wasCut && cutWhen())
            {
                proxy.Cut();
                wasCut = true;
                restoreAt = DateTime.UtcNow + cutFor;
            }
            if (wasCut && restoreAt != DateTime.MinValue && DateTime.UtcNow >= restoreAt && restoreWhen?.Invoke() != false)
            {
                proxy.Restore();
                restoreAt = DateTime.MinValue;
            }
            await Task.Delay(100);
        }
        foreach (var g in new[] { cut, other })
            using (var kill = Process.Start("kill", new[] { "-TERM", g.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await Task.WhenAll(runs);
        Assert.True(cut.ExitCode == 0, cut.Output);
        Assert.True(other.ExitCode == 0, other.Output);
    }

    /// <summary>
    /// Both copies held their match for the dropped connection and played on at one moment of the
    /// shared clock: each on its first frame at or past it, the frame before still short of it.
    /// </summary>
    public static void HeldAndResumedTogether(GameProcess a, GameProcess b)
    {
        var resumes = new[] { a, b }.Select(g => g.Events("match_resume").ToList()).ToArray();
        Assert.NotEmpty(resumes[0]);
        // The moments come from the service (the return) and the shared clock: the same on both.
        Assert.Equal(resumes[0].Select(r => r.GetProperty("at").GetDouble()), resumes[1].Select(r => r.GetProperty("at").GetDouble()));
        foreach (var r in resumes.SelectMany(x => x))
        {
            var at = r.GetProperty("at").GetDouble();
            Assert.True(r.GetProperty("before").GetDouble() < at);
            Assert.True(r.GetProperty("clock").GetDouble() >= at);
        }
    }

    /// <summary>
    /// The heights <paramref name="from"/> sent reached <paramref name="to"/> once each, in the
    /// order sent, with none missing: every one sent before the match resumed after the cut, and
    /// every later one up to the last <paramref name="to"/> took. Only the last few may miss it,
    /// sent as the match was decided, when <paramref name="to"/> had left the race for its result.
    /// </summary>
    public static void SentOnceInOrder(GameProcess from, GameProcess to)
    {
        var sent = from.Events("car_sent").Select(e => (Y: e.GetProperty("y").GetDouble(), Clock: e.GetProperty("clock").GetDouble())).ToList();
        var got = to.Events("car_received").Select(e => e.GetProperty("y").GetDouble()).ToList();
        Assert.Equal(sent.Take(got.Count).Select(s => s.Y), got);
        var resumed = to.Events("match_resume").Select(e => e.GetProperty("at").GetDouble()).DefaultIfEmpty(0).Max();
        Assert.True(got.Count >= sent.Count(s => s.Clock < resumed), $"{got.Count} of {sent.Count} heights taken, fewer than were sent before the match resumed at {resumed}");
    }

    /// <summary>The copy lost no connection for good before its result: no loss reported, no main menu in between.</summary>
    public static void NeverLeftTheMatch(GameProcess g)
    {
        var trace = g.Trace();
        static string Of(JsonElement e, string field) => e.TryGetProperty(field, out var v) ? v.GetString() ?? "" : "";
        var start = trace.FindIndex(e => Of(e, "event") == "match_start");
        var result = trace.FindIndex(e => Of(e, "event") == "result");
        Assert.True(start >= 0 && result > start, g.Name + " played no match to its result");
        var between = trace.Skip(start).Take(result - start).ToList();
        Assert.DoesNotContain(between, e => Of(e, "event") == "session" && Of(e, "response") == "OnDisconnectedFromServer");
        Assert.DoesNotContain(between, e => Of(e, "event") == "screen" && Of(e, "name") == "MainScreen");
    }

    public static int Int(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    /// <summary>Each copy met a human once and opened one match of <paramref name="game"/> (at <paramref name="stake"/> when given).</summary>
    public static void MetForOneMatch(int game, int? stake, params GameProcess[] copies)
    {
        foreach (var g in copies)
        {
            Assert.False(Assert.Single(g.Events("opponent")).GetProperty("bot").GetBoolean(), g.Name + " met a bot");
            var start = Assert.Single(g.Events("match_start"));
            Assert.Equal(game, Int(start, "game"));
            Assert.False(start.GetProperty("bot").GetBoolean());
            if (stake is { } level) Assert.Equal(level, Int(start, "stake"));
        }
    }

    /// <summary>Both copies named the same winner, and one of them won: returns which.</summary>
    public static (GameProcess Winner, GameProcess Loser) SameWinner(GameProcess a, GameProcess b)
    {
        var ends = new[] { a, b }.Select(g => Assert.Single(g.Events("match_end"))).ToArray();
        Assert.Equal(Int(ends[0], "winner"), Int(ends[1], "winner"));
        Assert.NotEqual(ends[0].GetProperty("won").GetBoolean(), ends[1].GetProperty("won").GetBoolean());
        return ends[0].GetProperty("won").GetBoolean() ? (a, b) : (b, a);
    }

    /// <summary>
    /// Every face each copy showed is its side's player's: its own player's avatar on the pieces
    /// of side 0, the other copy's player's on those of side 1, and at least one of each.
    /// </summary>
    public static void FacesCrossed(GameProcess a, int avatarA, GameProcess b, int avatarB)
    {
        foreach (var (g, mine, theirs) in new[] { (a, avatarA, avatarB), (b, avatarB, avatarA) })
        {
            var faces = g.Events("face").ToList();
            foreach (var side in new[] { 0, 1 }) Assert.Contains(faces, f => Int(f, "side") == side);
            Assert.All(faces, f => Assert.Equal(Int(f, "side") == 0 ? mine : theirs, Int(f, "avatar")));
        }
    }

    /// <summary>The stake moved once from the loser to the winner: each paid it once, the winner was paid twice it once.</summary>
    public static void StakeMovedOnce(int stake, GameProcess winner, GameProcess loser)
    {
        Assert.Equal(new[] { -stake, 2 * stake }, winner.Events("coins").Select(e => Int(e, "delta")));
        Assert.Equal(new[] { -stake }, loser.Events("coins").Select(e => Int(e, "delta")));
    }
}
