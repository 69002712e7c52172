using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Rules;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// A ship's online side: the other copy's shots, health and destroyed-ship report for its ship,
/// each taken only from that ship's owner and only as far as the rules allow; and, for the
/// local ship, the settlement of the winner with the other copy (<see cref="ShooterDuel"/>).
/// </summary>
public sealed class ShipLink
{
    /// <summary>Real seconds a destroyed ship waits for the other copy's answer before naming it the winner anyway.</summary>
    public const double AnswerWait = 10;

    private readonly Shooter ship;
    private readonly HashSet<string> warned = new();
    private ShotGate? shotGate;

    internal ShipLink(Shooter ship) => this.ship = ship;

    private World World => ship.World;

    /// <summary>The settlement of this copy's own ship (online, local ship only).</summary>
    public ShooterDuel? Duel { get; private set; }

    /// <summary>Shots of the other copy this ship took, and what it refused.</summary>
    public int ShotsReceived { get; private set; }
    public int ShotsRefused { get; private set; }

    /// <summary>The ship is in an online match: its owner is known, and the local ship settles the winner.</summary>
    internal void Start(float reload, int bulletsPerShot)
    {
        shotGate = new ShotGate(reload, bulletsPerShot);
        if (!ship.isLocal) return;
        var other = UserManager.Instance?.otherPlayerData.NetworkId ?? 0;
        Duel = new ShooterDuel(MatchSession.Current.LocalActorNumber, other);
    }

    /// <summary>
    /// The other copy's shot, on this copy's view of its ship: taken only from the ship's owner,
    /// starting near the ship, at most at the reload rate.
    /// </summary>
    internal bool TakeShot(Vector3 position, float rotation, RemoteCallInfo info)
    {
        if (ship.isLocal || info.SenderActor != ship.OwnerActor || ship.OwnerActor == 0)
            return Refuse("foreign", $"A shot for ship {ship.GameObject.Name} came from actor {info.SenderActor}, who does not own it; ignored.");
        var offset = new Vector2(position.X - ship.Transform.Position.X, position.Y - ship.Transform.Position.Y);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation) || offset.Length() > ShooterRules.MaxShotOffset)
            return Refuse("place", $"A shot of actor {info.SenderActor} started away from its ship ({position}); ignored.");
        if (shotGate != null && !shotGate.Allow(info.SentAt))
            return Refuse("flood", $"Actor {info.SenderActor} fires faster than the reload time allows; the extra shots are ignored.");
        ShotsReceived++;
        return true;
    }

    private bool Refuse(string kind, string message)
    {
        ShotsRefused++;
        if (warned.Add(kind)) World.Log.Warn(message);
        return false;
    }

    /// <summary>
    /// The other copy's health for its ship. This copy never changes its own ship's health from
    /// outside, and takes a health only from the ship's owner and only when it is lower.
    /// </summary>
    internal void OnHealth(int health)
    {
        if (ship.isLocal || ship.IsPlayedHere) return;
        var sender = GameController.MessageSender;
        if (sender != 0 && sender != ship.OwnerActor)
        {
            Refuse("health-sender", $"A health for ship {ship.GameObject.Name} came from actor {sender}, who does not own it; ignored.");
            return;
        }
        if (health >= ship.playerHealth)
        {
            if (health > ship.playerHealth) Refuse("health-up", $"Actor {ship.OwnerActor} reported a health of {health} above {ship.playerHealth}; ignored.");
            return;
        }
        ship.TakeHealth(health);
    }

    /// <summary>The own ship is destroyed: the moment goes to the other copy, which answers unless its ship went first.</summary>
    internal void ReportOwnDestruction()
    {
        if (Duel == null) return;
        if (!Duel.LocalDestroyed(MatchSession.Current.ServerTime)) return;
        ship.Channel?.Send(GameMessages.ShipDestroyed, Duel.LocalDestroyedAt);
        World.Trace.Write("ship_destroyed", ("at", Duel.LocalDestroyedAt));
        ship.StartSequence(WaitForAnswer(), nameof(WaitForAnswer));
    }

    private IEnumerator WaitForAnswer()
    {
        yield return Wait.RealSeconds(AnswerWait);
        if (Duel == null || !Duel.GiveUpWaiting()) yield break;
        World.Log.Warn($"No answer to the destroyed ship in {AnswerWait} s; the opponent is named the winner.");
        Decide();
    }

    /// <summary>The other copy's report that its ship was destroyed at <paramref name="at"/> on the shared clock.</summary>
    internal void OnShipDestroyed(double at)
    {
        if (!ship.isLocal || Duel == null) return;
        var sender = GameController.MessageSender;
        if (sender != 0 && sender != Duel.OtherActor)
        {
            Refuse("destroyed-sender", $"A destroyed-ship report came from actor {sender}, who is not the opponent; ignored.");
            return;
        }
        if (!double.IsFinite(at) || at <= 0 || ship.Settlement is { } s && !s.IsPlausibleFinish(at))
        {
            Refuse("destroyed-time", $"A destroyed-ship report carried the moment {at}, which cannot be true; ignored.");
            return;
        }
        if (!Duel.OtherDestroyed(at, out var answer)) return;
        // The other ship's explosion shows here too, whatever its health messages said.
        foreach (var other in ship.OtherShips()) if (other.playerHealth > 0) other.playerHealth = 0;
        if (answer) MatchSession.Current.SendWinner(false);
        Decide();
    }

    /// <summary>The other copy's answer to our report; only "you lost" after our own report counts.</summary>
    internal bool OnVerdict(bool localWon)
    {
        if (Duel == null || !Duel.Verdict(localWon))
        {
            Refuse("verdict", $"A winner message ({localWon}) came that answers no report of this copy; ignored.");
            return false;
        }
        Decide();
        return true;
    }

    private void Decide()
    {
        if (Duel is not { IsDecided: true } duel) return;
        ship.StopSequence(nameof(WaitForAnswer));
        var won = duel.Outcome == DuelOutcome.LocalWon;
        World.Trace.Write("duel_settled", ("won", won), ("local_at", duel.LocalDestroyedAt), ("other_at", duel.OtherDestroyedAt));
        ship.MatchOf()?.Decide(won);
    }
}
