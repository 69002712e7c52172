using Quibblestar.Games.Shooter;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Rules;
using Quibblestar.Tests.Matches;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.Games;

/// <summary>
/// Two copies of a space-shooter match over the real room service: two clients in one room, each
/// judging its own ship with a <see cref="ShooterDuel"/> as the game does, with both ships
/// destroyed within a few frames of each other, often in the same frame. The test holds every
/// message each copy receives and hands it over late and out of order, by a seeded schedule.
/// Whatever the schedule, both copies must name one winner: the ship destroyed later, and on the
/// same moment the lower actor number.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class ShooterDuelTests
{
    private const int View = 999;
    private const double Tick = 1.0 / 60;

    private readonly RoomService _service;

    public ShooterDuelTests(RoomService service) => _service = service;

    private sealed class Copy : HeldCallsClient
    {
        public Copy(RoomService service, string name) : base(service, name) { }

        public ShooterDuel Duel = null!;

        public void Send(string method, object arg)
        {
            Client.SendRpc(View, method, true, arg);
            Sent++;
        }

        /// <summary>As the local ship does when its health reaches zero.</summary>
        public void ShipDestroyed(double at)
        {
            if (Duel.LocalDestroyed(at)) Send("RPCShipDestroyed", at);
        }

        public void Receive(string method, object arg)
        {
            if (method == "RPCShipDestroyed")
            {
                if (Duel.OtherDestroyed((double)arg, out var answer) && answer) Send("RPCWinnerReceived", false);
            }
            else Duel.Verdict((bool)arg);
        }
    }

    private static void Until(Func<bool> condition, string what, params Copy[] copies) => HeldCallsClient.Until(condition, what, copies);

    [Fact]
    public void Ships_destroyed_at_about_the_same_moment_give_one_winner_on_both_copies_whatever_the_delays()
    {
        using var a = new Copy(_service, "Asha");
        using var b = new Copy(_service, "Ravi");
        HeldCallsClient.Meet(a, b);

        var outcomes = new HashSet<string>();
        for (var seed = 1; seed <= 60; seed++)
        {
            var rng = new Random(seed);
            a.Duel = new ShooterDuel(a.Actor, b.Actor);
            b.Duel = new ShooterDuel(b.Actor, a.Actor);
            // Each ship goes at its tick unless its copy has already won; a third of the
            // schedules put both in the same frame.
            var deathA = rng.Next(1, 10);
            var deathB = rng.Next(3) == 0 ? deathA : deathA + rng.Next(-4, 5);
            var maxDelay = new[] { 0, 1, 3, 8, 20 }[rng.Next(5)];
            var held = new Dictionary<Copy, List<(int Due, string Method, object Arg)>> { [a] = new(), [b] = new() };

            for (var tick = 0; tick < 200 && !(a.Duel.IsDecided && b.Duel.IsDecided); tick++)
            {
                var clock = 5_000 + tick * Tick;
                if (tick == deathA && !a.Duel.IsDecided) a.ShipDestroyed(clock);
                if (tick == deathB && !b.Duel.IsDecided) b.ShipDestroyed(clock);
                Until(() => a.Arrived.Count == b.Sent && b.Arrived.Count == a.Sent, $"seed {seed}: the calls arrive", a, b);
                foreach (var c in new[] { a, b })
                {
                    for (; c.Taken < c.Arrived.Count; c.Taken++) held[c].Add((tick + rng.Next(maxDelay + 1), c.Arrived[c.Taken].Method, c.Arrived[c.Taken].Arg));
                    var due = held[c].Where(m => m.Due <= tick).OrderBy(_ => rng.Next()).ToList();
                    held[c].RemoveAll(m => m.Due <= tick);
                    foreach (var (_, method, arg) in due) c.Receive(method, arg);
                }
            }

            Assert.True(a.Duel.IsDecided && b.Duel.IsDecided, $"seed {seed}: both copies decided");
            var aWon = a.Duel.Outcome == DuelOutcome.LocalWon;
            Assert.True(aWon == (b.Duel.Outcome == DuelOutcome.OtherWon), $"seed {seed}: the copies disagree ({a.Duel.Outcome} / {b.Duel.Outcome})");
            // The ship that went later wins; in the same frame, the lower actor number.
            var aWentAt = a.Duel.IsLocalDestroyed ? a.Duel.LocalDestroyedAt : double.MaxValue;
            var bWentAt = b.Duel.IsLocalDestroyed ? b.Duel.LocalDestroyedAt : double.MaxValue;
            var expected = aWentAt != bWentAt ? aWentAt > bWentAt : a.Actor < b.Actor;
            Assert.True(expected == aWon, $"seed {seed}: A went at {aWentAt}, B at {bWentAt}, A won: {aWon}");
            outcomes.Add(a.Duel.IsLocalDestroyed && b.Duel.IsLocalDestroyed ? "both went" : "one went");
            Until(() => a.Arrived.Count == b.Sent && b.Arrived.Count == a.Sent, $"seed {seed}: the last calls arrive", a, b);
            a.Taken = a.Arrived.Count;
            b.Taken = b.Arrived.Count;
        }
        // The schedules reached both cases: a settled double knock-out and an answered report.
        Assert.Equal(2, outcomes.Count);
    }
}
