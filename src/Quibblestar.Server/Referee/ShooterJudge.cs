using System.Numerics;
using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The space shooter. A shot ("Rpc_FireBullet" on a ship's own view) comes only from the ship's
/// owner, from one of its fire points, facing a way the ship pointed within a latency of its
/// message, and no faster than the reload allows. A hit on a ship counts when its owner's copy
/// reports it ("RPCPlayerHealth" lower than before, or "RPCShipDestroyed"), or when the other
/// copy reports that many of the hits it saw on that ship ("RPCShipHits") and that many shots
/// can have reached it: their paths, off the walls, run into the ship's hit circle and not into an
/// asteroid that certainly stood there. The first ship down, by either report, loses: a copy that
/// never reports its own damage cannot keep its ship in the game.
/// </summary>
public sealed class ShooterJudge : GameJudge
{
    private sealed class Ship
    {
        public required int Side;
        public required Vector2 At;
        public int Conceded;
        public int Claimed;
        public double DownAt = double.NaN;
        public bool ConcededDown;
        public int ReportedHealth;
    }

    private sealed record Shot(Vector2 From, Vector2 Direction, double At, int Side);

    private readonly Dictionary<int, Ship> _ships = new();
    private readonly Ship?[] _bySide = new Ship?[2];
    private readonly Dictionary<int, (Vector2 At, double Gone)> _rocks = new();
    private readonly List<Shot> _shots = new();
    private readonly ShotGate[] _gates;
    private readonly int _health;
    private int _downFirst = -1;

    public ShooterJudge(RefereedMatch match) : base(match)
    {
        _health = ShooterRules.Health(match.Stake);
        var reload = ShooterRules.Reload(match.Stake);
        var bullets = ShooterRules.BulletsPerShot(match.Level);
        _gates = new[] { new ShotGate(reload, bullets), new ShotGate(reload, bullets) };
    }

    public override bool Timed => false;

    public override bool Handles(string method) => method is MatchMessages.FireBullet or MatchMessages.PlayerHealth
        or MatchMessages.ShipDestroyed or MatchMessages.ShipHits or MatchMessages.Winner;

    public override void ObjectCreated(NetObjectInfo obj, double now)
    {
        var at = new Vector2(obj.Position.X, obj.Position.Y);
        if (obj.Resource == ShooterRules.ShipResource)
        {
            var side = Match.SideOf(obj.Owner);
            // A player's first ship of the match is its ship.
            if (side < 0 || _bySide[side] != null) return;
            var ship = new Ship { Side = side, At = at, ReportedHealth = _health };
            _ships[obj.ViewId] = ship;
            _bySide[side] = ship;
        }
        else if (obj.Resource.StartsWith(ShooterRules.AsteroidResourcePrefix, StringComparison.Ordinal))
            _rocks[obj.ViewId] = (at, double.PositiveInfinity);
    }

    public override void ObjectDestroyed(int viewId, double now)
    {
        if (_rocks.TryGetValue(viewId, out var rock)) _rocks[viewId] = (rock.At, Math.Min(rock.Gone, now));
    }

    public override Ruling Judge(int side, RpcCall call, double now)
    {
        var own = _bySide[side];
        var other = _bySide[1 - side];
        switch (call.Method)
        {
            case MatchMessages.FireBullet:
                return Fire(side, call, now);
            case MatchMessages.PlayerHealth:
                if (!CallArgs.Count(call, 1) || !CallArgs.TryWhole(call, 0, out var health)) return Refuse(side, "health", "a health that is not a whole number");
                if (own == null || health >= own.ReportedHealth) return Refuse(side, "health-up", $"a health of {health}, no lower than before");
                own.ReportedHealth = (int)health;
                own.Conceded = Math.Max(own.Conceded, _health - (int)health);
                if (health <= 0) Down(own, now, conceded: true);
                return Ruling.Relay;
            case MatchMessages.ShipDestroyed:
                if (!CallArgs.Count(call, 1) || !CallArgs.TryNumber(call, 0, out var at) || own == null) return Refuse(side, "destroyed", "a destroyed-ship report that is not a moment");
                if (own.ConcededDown) return Refuse(side, "destroyed-again", "a second destroyed-ship report");
                // Older copies compare the two moments when both ships went: a moment its message cannot have had is taken as the nearest it can.
                var clamped = Math.Clamp(at, now - RefereeAllowances.Latency, now + RefereeAllowances.Clock);
                if (clamped != at) CallArgs.SetNumber(call, 0, clamped);
                Down(own, now, conceded: true);
                return Ruling.Relay;
            case MatchMessages.ShipHits:
                if (!CallArgs.Count(call, 1) || !CallArgs.TryWhole(call, 0, out var hits) || other == null) return Refuse(side, "hits", "a count of hits that is not one");
                if (hits <= other.Claimed) return Refuse(side, "hits-again", "a count of hits no higher than the last");
                var can = Reachable(other.Side, now);
                if (can <= other.Claimed) return Refuse(side, "hits-unseen", $"{hits} hits on the other ship where its shots can have reached it {can} times");
                if (hits > can)
                {
                    Refuse(side, "hits-more", $"{hits} hits on the other ship where its shots can have reached it {can} times (taken as that)");
                    hits = can;
                    CallArgs.SetNumber(call, 0, hits);
                }
                other.Claimed = (int)hits;
                if (other.Claimed >= _health) Down(other, now, conceded: false);
                return Ruling.Relay;
            default:
                // "RPCWinnerReceived" answers a destroyed ship after the end; during the match it cannot be true.
                return Refuse(side, "winner", "a winner message before either ship went");
        }
    }

    private Ruling Fire(int side, RpcCall call, double now)
    {
        if (!_ships.TryGetValue(call.ViewId, out var ship)) return Refuse(side, "shot-ship", "a shot for a view that is no ship");
        if (ship.Side != side) return Refuse(side, "shot-foreign", "a shot for the other player's ship");
        if (!CallArgs.Count(call, 2) || !CallArgs.TryVector(call, 0, out var p) || !CallArgs.TryNumber(call, 1, out var rotation))
            return Refuse(side, "shot", "a shot that is not a place and a heading");
        var angle = (float)rotation;
        // Where the ship pointed from a latency before the message until now.
        var since = Since(now);
        var from = ShooterRules.SpinAngle(ShooterRules.StartAngle(ship.At.Y), Math.Max(0, since - RefereeAllowances.Latency - 2 * RefereeAllowances.Clock));
        var swept = Math.Min(since, RefereeAllowances.Latency + 2 * RefereeAllowances.Clock);
        // After a hold the spin's phase is each copy's own: the place and the reload still hold a shot.
        if (!Match.WasHeld && !Spin.CanTurn(from, angle, 0, swept, RefereeAllowances.Heading, ShooterRules.SpinSeconds))
            return Refuse(side, "shot-heading", $"a shot heading {angle:0.#}, where the ship did not point");
        var start = new Vector2(p.X, p.Y);
        if (!ShooterRules.FirePoints(ship.At, angle, Match.Level).Any(f => Vector2.Distance(f, start) <= RefereeAllowances.Place))
            return Refuse(side, "shot-place", $"a shot from {start}, no fire point of the ship");
        if (!_gates[side].Allow(now)) return Refuse(side, "shot-fast", "shots faster than the reload allows");
        _shots.Add(new Shot(start, ShooterRules.Up(angle), now, side));
        return Ruling.Relay;
    }

    private void Down(Ship ship, double now, bool conceded)
    {
        if (conceded) ship.ConcededDown = true;
        if (!double.IsNaN(ship.DownAt)) return;
        ship.DownAt = now;
        if (_downFirst < 0) _downFirst = ship.Side;
    }

    /// <summary>The side of the first ship down wins for the other.</summary>
    public override int DecidedBy => _downFirst < 0 ? -1 : 1 - _downFirst;

    /// <summary>More health left, by the larger of each ship's own reports and the other copy's.</summary>
    public override int Ahead() => Higher(HealthLeft(0), HealthLeft(1));

    private int HealthLeft(int side) => _bySide[side] is { } s ? _health - Math.Max(s.Conceded, s.Claimed) : _health;

    /// <summary>An older copy that is told "you lost" only after its own report: the winner's answer then goes on.</summary>
    public override bool NeededAfterEnd(int side, RpcCall call, int winnerSide)
        => call.Method == MatchMessages.Winner && side == winnerSide && _bySide[1 - side] is { ConcededDown: true }
           && CallArgs.Count(call, 1) && CallArgs.TryFlag(call, 0, out var won) && !won;

    /// <summary>
    /// What older copies wait for, in the other's name: the winner's, to hear that the loser's
    /// ship went when only the winner's reports brought it down; the loser's, the winner's answer
    /// to its report.
    /// </summary>
    public override IEnumerable<RefereeAct> AnswersFor(int winnerSide, double now)
    {
        var loser = 1 - winnerSide;
        if (_bySide[loser] is not { } ship) yield break;
        if (ship.ConcededDown)
            yield return new RefereeAct(RefereeActKind.Answer, Actor: Match.Actors[loser], From: Match.Actors[winnerSide],
                Call: CallArgs.HubCall(MatchMessages.Winner, PropValue.Of(false)));
        else
            yield return new RefereeAct(RefereeActKind.Answer, Actor: Match.Actors[winnerSide], From: Match.Actors[loser],
                Call: CallArgs.HubCall(MatchMessages.ShipDestroyed, PropValue.Of(now)));
    }

    /// <summary>
    /// How many shots can have hit the ship of <paramref name="side"/> by <paramref name="now"/>:
    /// each shot's path reaches it before any other ship, its message (allowing for a latency
    /// before it) early enough to have got there, and no asteroid stopped it for certain. An
    /// asteroid stops the first shot to touch it, unless another touched it within two latencies
    /// of that one (either may have been first on a copy), and is gone for every shot after.
    /// </summary>
    public int Reachable(int side, double now)
    {
        if (_bySide[side] == null) return 0;
        var ships = new List<(Vector2 Centre, float Reach)>();
        var shipSides = new List<int>();
        foreach (var s in _bySide)
        {
            if (s == null) continue;
            ships.Add((s.At, ShooterRules.HullRadius * ShooterRules.ShipScale + ShooterRules.BulletRadius + 0.05f));
            shipSides.Add(s.Side);
        }
        var rocks = _rocks.Values.ToList();
        var circles = ships.Concat(rocks.Select(r => (r.At, ShooterRules.AsteroidInnerRadius + ShooterRules.BulletRadius))).ToList();
        // Each shot's first ship touch, and its touches of the rocks before that.
        var firstShip = new (int Side, double At)[_shots.Count];
        var rockTouches = new List<(int Shot, double At)>[rocks.Count];
        for (var r = 0; r < rocks.Count; r++) rockTouches[r] = new();
        for (var i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            var t = ShotPath.FirstTouches(shot.From, shot.Direction, circles);
            firstShip[i] = (-1, double.PositiveInfinity);
            for (var k = 0; k < ships.Count; k++)
                if (t[k] < firstShip[i].At) firstShip[i] = (shipSides[k], t[k]);
            for (var r = 0; r < rocks.Count; r++)
            {
                var at = shot.At + t[ships.Count + r];
                if (t[ships.Count + r] < firstShip[i].At && at < rocks[r].Gone - RefereeAllowances.Latency) rockTouches[r].Add((i, at));
            }
        }
        var stopped = new HashSet<int>();
        foreach (var touches in rockTouches)
        {
            if (touches.Count == 0) continue;
            touches.Sort((a, b) => a.At.CompareTo(b.At));
            var first = touches[0];
            if (touches.Count == 1 || touches[1].At - first.At > 2 * RefereeAllowances.Latency) stopped.Add(first.Shot);
        }
        var count = 0;
        for (var i = 0; i < _shots.Count; i++)
            if (firstShip[i].Side == side && !stopped.Contains(i) && _shots[i].At + firstShip[i].At - RefereeAllowances.Latency <= now)
                count++;
        return count;
    }
}
