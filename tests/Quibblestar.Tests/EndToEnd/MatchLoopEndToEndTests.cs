using System.Text.Json;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.EndToEnd;

/// <summary>
/// Two headless copies of the game on the real room service play five matches in a row in one
/// room, with ads on, as players do: a rewarded video watched while the other asks for a
/// rematch, interstitials over two result screens, requests made one after the other and on the
/// same frame, and at the end one player asking again while the other leaves.
/// </summary>
[Collection("Two copies: match loop")]
public class MatchLoopEndToEndTests
{
    private const int Matches = 5;
    private const int Stake = 100;
    private const float RematchX = 172, RematchY = 928, LeaveX = 320, LeaveY = 1018;
    private const float DoubleX = 320, DoubleY = 828, CollectX = 320, CollectY = 898, AlertOkX = 320, AlertOkY = 708;
    private const float InterstitialCloseX = 544, InterstitialCloseY = 230;

    // The interstitial comes up over the result screens whose count before the match is even:
    // from a count of 1, the second and the fourth, both within the two the pacing allows.
    private const string Prefs = "{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1,\"TotalPlayed\":1,\"TotalCoins\":20000}},\"strings\":{{\"PlayerName\":\"{0}\"}}}}";
    private const string Settings = "{\"ads\": {\"fillRate\": 1, \"loadDelaySeconds\": 0.3, \"interstitialCloseDelaySeconds\": 1, \"rewardedVideoSeconds\": 3}}";

    // How many frames from each release the players tap for; a match that runs longer (the other
    // copy's taps reach this one late on a busy machine) has its last frames untapped.
    private const int TapFrames = 900;

    private static string[] Script(bool fast)
    {
        var s = new ReplayScript();
        s.WaitForScreen("MainScreen").After(60).Tap(GameProcess.PlayX, GameProcess.PlayY);
        for (var match = 1; match <= Matches; match++)
        {
            // The fast player taps every second frame and wins every race by far.
            s.WaitFor("countdown_release").SpaceTaps(TapFrames, fast ? 2 : 8);
            s.WaitForScreen("GameComplete").After(20);
            switch (match)
            {
                case 1 when fast:
                    // The winner watches the video that doubles the prize while the other asks for
                    // a rematch, then collects it and agrees.
                    s.After(30).Tap(DoubleX, DoubleY).After(260).Tap(CollectX, CollectY);
                    s.WaitFor("ad", null, ("kind", "rewarded")).After(40).Tap(AlertOkX, AlertOkY).After(40).Tap(RematchX, RematchY);
                    break;
                case 1:
                    s.After(60).Tap(RematchX, RematchY);
                    break;
                case 2:
                case 4:
                    s.WaitFor("ad", null, ("kind", "interstitial")).After(80).Tap(InterstitialCloseX, InterstitialCloseY);
                    s.After(fast ? 90 : 30).Tap(RematchX, RematchY);
                    break;
                case 3:
                    s.After(40).Tap(RematchX, RematchY);
                    break;
                case 5 when fast:
                    s.After(40).Tap(RematchX, RematchY);
                    break;
                case 5:
                    s.After(100).Tap(LeaveX, LeaveY);
                    break;
            }
        }
        return s.After(240).Quit().Lines;
    }

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";
    private static int Frame(JsonElement e) => e.GetProperty("frame").GetInt32();

    /// <summary>Frames from <paramref name="from"/> to <paramref name="to"/> in which the match was not held, and how many stretches of free frames they make.</summary>
    private static (int Free, int Stretches) FreeFrames(List<(int Frame, bool Paused, string Reasons)> pauses, int from, int to)
    {
        var paused = pauses.LastOrDefault(p => p.Frame <= from).Paused;
        int free = 0, stretches = paused ? 0 : 1, at = from;
        foreach (var p in pauses.Where(p => p.Frame > from && p.Frame < to))
        {
            if (!paused) free += p.Frame - at;
            if (paused && !p.Paused) stretches++;
            paused = p.Paused;
            at = p.Frame;
        }
        if (!paused) free += to - at;
        return (free, Math.Max(1, stretches));
    }

    /// <summary>For each match, how many of the trace's events named <paramref name="name"/> fall between its start and the next match's.</summary>
    private static int[] PerMatch(GameProcess g, string name) => InMatch(g, name).Select(l => l.Count).ToArray();

    /// <summary>For each match, the trace's events named <paramref name="name"/> between its start and the next match's.</summary>
    private static List<JsonElement>[] InMatch(GameProcess g, string name)
    {
        var trace = g.Trace();
        var starts = trace.Where(e => Text(e, "event") == "match_start").Select(Frame).Append(int.MaxValue).ToArray();
        return Enumerable.Range(0, starts.Length - 1)
            .Select(i => trace.Where(e => Text(e, "event") == name && Frame(e) >= starts[i] && Frame(e) < starts[i + 1]).ToList())
            .ToArray();
    }

    [Fact]
    public async Task Five_matches_in_one_room_with_ads_on_agree_every_winner_carry_every_position_and_add_up_the_coins()
    {
        await TwoCopies.OnService(async url =>
        {
            using var fast = new GameProcess("loop-fast");
            using var slow = new GameProcess("loop-slow");
            foreach (var (g, name) in new[] { (fast, "Asha"), (slow, "Ravi") })
            {
                g.WritePrefs(string.Format(Prefs, name));
                File.WriteAllText(Path.Combine(g.DataDir, "settings.json"), Settings);
                g.WriteReplay(Script(g == fast));
            }
            var a = Task.Run(() => fast.Run(maxFrames: 30000, headless: true, timeoutSeconds: 360, extra: new[] { "--server", url }));
            var b = Task.Run(() => slow.Run(maxFrames: 30000, headless: true, timeoutSeconds: 360, extra: new[] { "--server", url }));
            await Task.WhenAll(a, b);
            Assert.True(fast.ExitCode == 0, fast.Output);
            Assert.True(slow.ExitCode == 0, slow.Output);

            foreach (var g in new[] { fast, slow })
            {
                var screens = g.Events("screen").Select(e => Text(e, "name")).ToList();
                Assert.True(Matches == screens.Count(s => s == "GameplayHUD"), g.Name + ": " + string.Join(", ", screens));
                Assert.Equal(Matches, screens.Count(s => s == "GameComplete"));
                // Every agreed match opened exactly once, in the one room, and each paid its stake once.
                Assert.Equal(Matches - 1, g.Events("next_match").Count());
                Assert.Equal(Matches, g.Events("coins").Count(e => e.GetProperty("delta").GetInt32() == -Stake));
                Assert.Empty(g.Events("stake_refund"));
                Assert.Single(g.Events("session"), e => Text(e, "response") is "OnJoinedRoom");
                Assert.All(g.Events("match_start"), e => Assert.False(e.GetProperty("bot").GetBoolean(), g.Name + " played a bot"));
                Assert.DoesNotContain("refused", g.Log);
            }

            // Both name the same winner of every match, and it is the fast player.
            var fastEnds = fast.Events("match_end").ToList();
            var slowEnds = slow.Events("match_end").ToList();
            Assert.Equal(fastEnds.Select(e => e.GetProperty("winner").GetInt32()), slowEnds.Select(e => e.GetProperty("winner").GetInt32()));
            Assert.All(fastEnds, e => Assert.True(e.GetProperty("won").GetBoolean()));

            // The positions each copy sent in a match reached the other in order, every one sent
            // until a second before the service's verdict: the service lets no play through after
            // it, so the last taps on their way as it came may not arrive.
            foreach (var (from, to) in new[] { (fast, slow), (slow, fast) })
            {
                var sent = InMatch(from, "car_sent");
                var heard = InMatch(to, "car_received");
                var verdicts = to.Events("verdict").Select(e => e.GetProperty("clock").GetDouble()).ToList();
                Assert.Equal(Matches, verdicts.Count);
                for (var i = 0; i < Matches; i++)
                {
                    Assert.Equal(sent[i].Take(heard[i].Count).Select(e => e.GetProperty("y").GetDouble()), heard[i].Select(e => e.GetProperty("y").GetDouble()));
                    Assert.InRange(heard[i].Count, sent[i].Count(e => e.GetProperty("clock").GetDouble() < verdicts[i] - 1), sent[i].Count);
                }
            }
            // The slow player tapped every eighth frame of every match, from its release until its
            // result screen replaced the match or its taps' window ran out, and each tap counted while the match was not held
            // (an ad, a dropped connection): how many frames that took depends on the machine, the
            // count per free frame does not. Each stretch of free frames may start or end within
            // eight frames of a tap.
            var slowReleases = slow.Events("countdown_release").Select(Frame).ToList();
            var slowEndFrames = slow.Events("screen").Where(e => Text(e, "name") == "GameComplete").Select(Frame).ToList();
            var pauses = slow.Events("match_pause").Select(e => (Frame: Frame(e), Paused: e.GetProperty("paused").GetBoolean(), Reasons: Text(e, "reasons"))).ToList();
            var slowSent = PerMatch(slow, "car_sent");
            for (var i = 0; i < Matches; i++)
            {
                var (free, stretches) = FreeFrames(pauses, slowReleases[i], Math.Min(slowEndFrames[i], slowReleases[i] + TapFrames));
                var taps = free / 8;
                var held = string.Join("; ", pauses.Where(p => p.Frame >= slowReleases[i] && p.Frame < slowEndFrames[i]).Select(p => $"{p.Frame} {(p.Paused ? "held" : "free")} {p.Reasons}"));
                Assert.True(slowSent[i] >= Math.Max(1, taps - stretches) && slowSent[i] <= taps + stretches,
                    $"match {i + 1}: {slowSent[i]} taps sent in {free} free frames of {slowEndFrames[i] - slowReleases[i]} (release {slowReleases[i]}, result {slowEndFrames[i]}; holds: {held})");
            }

            // Both copies release every countdown at the same moment of the shared clock, the
            // match after the video included: nobody starts late.
            var fastRelease = fast.Events("countdown_release").ToList();
            var slowRelease = slow.Events("countdown_release").ToList();
            Assert.Equal(Matches, fastRelease.Count);
            for (var i = 0; i < Matches; i++)
            {
                Assert.Equal(fastRelease[i].GetProperty("start").GetDouble(), slowRelease[i].GetProperty("start").GetDouble());
                // Each let go on its first frame at or past the start: the frame before was still short of it.
                foreach (var r in new[] { fastRelease[i], slowRelease[i] })
                {
                    var start = r.GetProperty("start").GetDouble();
                    Assert.InRange(start, r.GetProperty("before").GetDouble(), r.GetProperty("clock").GetDouble());
                    Assert.True(r.GetProperty("before").GetDouble() < start);
                }
            }

            // The coins add up: each match moves one stake from the loser to the winner, and the
            // watched video doubled one prize.
            Assert.Single(fast.Events("ad"), e => Text(e, "kind") == "rewarded" && e.GetProperty("completed").GetBoolean());
            Assert.Equal(Matches * Stake + 2 * Stake, fast.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()));
            Assert.Equal(-Matches * Stake, slow.Events("coins").Sum(e => e.GetProperty("delta").GetInt32()));
            Assert.Equal(2, fast.Events("ad").Count(e => Text(e, "kind") == "interstitial"));

            // The leaver is back at the main menu; the one left asking is told its opponent can't play.
            Assert.Equal("MainScreen", Text(slow.Events("screen").Last(), "name"));
            var lastBubbles = fast.Events("bubble").TakeLast(2).Select(e => (Text(e, "side"), Text(e, "text"))).ToList();
            Assert.Equal(new[] { ("player", "Let's Race"), ("opponent", "Can't Play Right Now") }, lastBubbles);
        });
    }
}
