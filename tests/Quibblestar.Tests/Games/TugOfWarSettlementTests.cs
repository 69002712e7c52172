using System.Diagnostics;
using Quibblestar.Games;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Rules;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.Games;

/// <summary>
/// Two copies of a tug of war over the real room service: two clients in one room, each keeping
/// the match as the game does (its <see cref="TugOfWarTally"/>, the finish report of the pair and
/// the match controller's exchange of completion times), while the test holds every message each
/// receives and hands it over late and out of order, by a seeded schedule. Whatever the schedule,
/// both copies must name the same winner soon after the first finish on either.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class TugOfWarSettlementTests
{
    private const int View = 999;
    private const double Tick = 1.0 / 60;

    private readonly RoomService _service;

    public TugOfWarSettlementTests(RoomService service) => _service = service;

    /// <summary>One copy of the game: its client, its counts, and what its match controller knows.</summary>
    private sealed class Copy : HeldCallsClient
    {
        public Copy(RoomService service, string name) : base(service, name) { }

        public int OtherActor;

        public TugOfWarTally Tally = null!;
        public bool TimeSent, Completed, Settled;
        public double PlayerTime, OtherTime;
        public int Winner;
        public int EndedAt = -1;

        public void NewMatch(TugOfWarTally tally)
        {
            Tally = tally;
            TimeSent = Completed = Settled = false;
            PlayerTime = OtherTime = 0;
            Winner = 0;
            EndedAt = -1;
        }

        // The service lets a connection make 200 calls a second after a burst of 400; this copy
        // keeps well inside that, so no call of the test is ever refused.
        private readonly Stopwatch _connected = Stopwatch.StartNew();

        public bool HasSpentItsBurst => Sent > 250;

        public void Send(string method, bool buffered, object arg)
        {
            while (Sent > 300 + 150 * _connected.Elapsed.TotalSeconds)
            {
                Queue.Drain();
                Thread.Sleep(2);
            }
            Client.SendRpc(View, method, buffered, arg);
            Sent++;
        }

        /// <summary>As the pair does after a change of the counts: report an own finish, note the opponent's.</summary>
        public void Settle(double clock)
        {
            if (!Tally.IsOver || Settled) return;
            Settled = true;
            if (Tally.Reached == TugEnd.Local)
            {
                if (TimeSent || Completed) return;
                TimeSent = true;
                PlayerTime = clock;
                Send("GameCompleteTime", false, PlayerTime);
            }
            else OtherTime = clock;
        }

        /// <summary>As GamePlayContoller.GameController_OnGameCompleteTimeReceived does.</summary>
        public void OnGameCompleteTime(double t, int tick)
        {
            if (Completed) return;
            OtherTime = t;
            bool localWins;
            if (TimeSent) localWins = CompletionExchange.LocalWins(PlayerTime, t, Actor, OtherActor);
            else
            {
                TimeSent = true;
                PlayerTime = 0;
                Send("GameCompleteTime", false, 0.0);
                localWins = false;
            }
            Completed = true;
            Winner = localWins ? Actor : OtherActor;
            EndedAt = tick;
        }
    }

    private static void Until(Func<bool> condition, string what, params Copy[] copies) => HeldCallsClient.Until(condition, what, copies);

    private (Copy A, Copy B) Meet()
    {
        var a = new Copy(_service, "Asha");
        var b = new Copy(_service, "Ravi");
        HeldCallsClient.Meet(a, b);
        a.OtherActor = b.Actor;
        b.OtherActor = a.Actor;
        return (a, b);
    }

    /// <summary>One match under the schedule of <paramref name="seed"/>; returns the tick of the first finish on either copy.</summary>
    private static int Play(Copy a, Copy b, int seed, out int maxDelay)
    {
        var rng = new Random(seed);
        var speed = rng.Next(5, 9);
        var finish = new[] { 0.3f, 0.5f, 0.8f, 1.2f }[rng.Next(4)];
        var rate = new Dictionary<Copy, double> { [a] = rng.NextDouble() * 0.7 + 0.2, [b] = rng.NextDouble() * 0.7 + 0.2 };
        maxDelay = new[] { 0, 2, 8, 20, 45 }[rng.Next(5)];
        foreach (var c in new[] { a, b }) c.NewMatch(new TugOfWarTally(TapDrive.Step(speed), finish));
        var held = new Dictionary<Copy, List<(int Due, string Method, object Arg)>> { [a] = new(), [b] = new() };
        var firstFinish = -1;

        for (var tick = 0; tick < 20_000 && !(a.Completed && b.Completed); tick++)
        {
            var clock = 5_000 + tick * Tick;
            foreach (var c in new[] { a, b })
            {
                if (c.Completed || rng.NextDouble() >= rate[c] || !c.Tally.PullLocal()) continue;
                c.Send("CarPosition", true, c.Tally.SentHeight);
                c.Settle(clock);
            }
            // Everything sent so far has reached the other copy before the schedule hands it over.
            Until(() => a.Arrived.Count == b.Sent && b.Arrived.Count == a.Sent, $"seed {seed}: the calls arrive", a, b);
            foreach (var c in new[] { a, b })
            {
                var d = maxDelay;
                for (; c.Taken < c.Arrived.Count; c.Taken++) held[c].Add((tick + rng.Next(d + 1), c.Arrived[c.Taken].Method, c.Arrived[c.Taken].Arg));
                var due = held[c].Where(m => m.Due <= tick).OrderBy(_ => rng.Next()).ToList();
                held[c].RemoveAll(m => m.Due <= tick);
                foreach (var (_, method, arg) in due)
                {
                    if (method == "CarPosition")
                    {
                        if (c.Tally.ReceiveOtherHeight((float)arg)) c.Settle(clock);
                    }
                    else c.OnGameCompleteTime((double)arg, tick);
                }
            }
            if (firstFinish < 0 && (a.Tally.IsOver || b.Tally.IsOver)) firstFinish = tick;
        }
        // What is still on its way (the last answer) belongs to this match, not the next.
        Until(() => a.Arrived.Count == b.Sent && b.Arrived.Count == a.Sent, $"seed {seed}: the last calls arrive", a, b);
        a.Taken = a.Arrived.Count;
        b.Taken = b.Arrived.Count;
        return firstFinish;
    }

    [Fact]
    public void Whatever_the_delays_and_order_of_the_messages_both_copies_name_the_same_winner_soon_after_the_first_finish()
    {
        var (a, b) = Meet();
        var winners = new HashSet<int>();
        var bothClaimed = 0;
        try
        {
            for (var seed = 1; seed <= 80; seed++)
            {
                if (a.HasSpentItsBurst || b.HasSpentItsBurst)
                {
                    // Two fresh connections in a fresh room, rather than waiting for the old ones' allowance.
                    a.Dispose();
                    b.Dispose();
                    (a, b) = Meet();
                }
                var first = Play(a, b, seed, out var maxDelay);
                var why = $"seed {seed} (delays up to {maxDelay} ticks): {a.Tally.LocalPulls}/{a.Tally.OtherPulls} on one copy, {b.Tally.LocalPulls}/{b.Tally.OtherPulls} on the other";
                Assert.True(a.Completed && b.Completed, "the match never ended, " + why);
                Assert.True(a.Winner == b.Winner, "the copies name different winners, " + why);
                // A report and its answer each wait at most the longest delay.
                Assert.InRange(a.EndedAt - first, 0, 2 * maxDelay + 1);
                Assert.InRange(b.EndedAt - first, 0, 2 * maxDelay + 1);
                // A copy sees the opponent's end only after the opponent's own copy has reported it.
                foreach (var (c, other) in new[] { (a, b), (b, a) })
                    if (c.Tally.Reached == TugEnd.Other) Assert.Equal(TugEnd.Local, other.Tally.Reached);
                if (a.Tally.Reached == TugEnd.Local && b.Tally.Reached == TugEnd.Local) bothClaimed++;
                winners.Add(a.Winner);
            }
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        // The schedules cover both winners and crossing claims, settled by the earlier time.
        Assert.Equal(2, winners.Count);
        Assert.True(bothClaimed > 0, "no schedule had both copies claim the win");
    }

    /// <summary>
    /// The rule this replaces: each copy overwrites the pair's target with the other's last
    /// position. Both players pull toward their ends while their messages are held, and stop when
    /// one more pull would win; then the held positions arrive and send each copy's pair to the
    /// opponent's end. Each copy notes the opponent's finish and waits for it to be reported, and
    /// neither copy ever reports one.
    /// </summary>
    [Fact]
    public void The_overwritten_position_lets_both_copies_see_the_opponent_win_and_then_nobody_reports_a_finish()
    {
        const float speed = 5, line = 2.5f, step = speed / 60;
        var pos = new float[2];
        var target = new float[2];
        var sent = new[] { new List<float>(), new List<float>() };
        var end = new string?[2];
        var delivered = false;
        for (var frame = 0; frame < 3_000; frame++)
        {
            for (var i = 0; i < 2; i++)
            {
                // A tap steps the target from where the pair is, as fast as the pair follows.
                if (!delivered && target[i] < line) sent[i].Add(target[i] = pos[i] + step);
                pos[i] += (target[i] - pos[i]) * TapDrive.Glide(speed, (float)Tick);
                end[i] ??= pos[i] >= line - 0.02f ? "reported" : pos[i] <= -line + 0.02f ? "noted" : null;
            }
            if (!delivered && target[0] >= line && target[1] >= line)
            {
                for (var i = 0; i < 2; i++) foreach (var y in sent[1 - i]) target[i] = -y;
                delivered = true;
            }
        }
        Assert.Equal(new[] { "noted", "noted" }, end);

        // Counted, the same taps reach each copy's own end before the other's arrive: both report,
        // and the two times name one winner.
        var counted = new[] { new TugOfWarTally(step, line), new TugOfWarTally(step, line) };
        for (var i = 0; i < 2; i++) foreach (var _ in sent[i]) counted[i].PullLocal();
        Assert.All(counted, c => Assert.Equal(TugEnd.Local, c.Reached));
    }
}
