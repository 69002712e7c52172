using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// One match of a room as the referee follows it: its two players (side 0 is the lower actor
/// number), its game and stake level, the moment its countdown let go, its game's judge, the
/// exchange of finish times of the timed games, and, once decided, its verdict.
/// </summary>
/// <remarks>
/// The exchange follows the one the copies run, so that copies which do not know verdicts end on
/// the same winner: the first to finish sends its time; a time stands only when its sender's
/// relayed play had reached the finish (a claim made sooner is held until it has), and no sooner
/// than that play by more than a latency. A 0 from the other side concedes. Otherwise the earlier
/// time wins (an exact tie goes to the lower actor number), and a time that no earlier one
/// has met within a latency wins. The referee's copies of the game take no part in the exchange
/// themselves; they end on the verdict, and copies that do not know verdicts are given the answer
/// they wait for in the loser's name.
/// </remarks>
public sealed class RefereedMatch
{
    private readonly Action<int, string, string> _warn;
    private readonly HashSet<(int, string)> _refused = new();
    private readonly double?[] _claim = new double?[2];
    private readonly bool[] _answered = new bool[2];
    private readonly RpcCall?[] _pending = new RpcCall?[2];
    private readonly double[] _window = { double.PositiveInfinity, double.PositiveInfinity };
    private double _played;
    private double _playingSince;

    /// <param name="warn">Logs a refusal: the actor, what was refused and why; called once per side and kind of refusal.</param>
    public RefereedMatch(int gameId, int level, int first, int second, double start, double release, Action<int, string, string> warn)
    {
        GameId = gameId;
        Level = level;
        Stake = StakeTable.Embedded.AtPosition(level);
        Actors = first < second ? new[] { first, second } : new[] { second, first };
        Start = start;
        Release = release;
        _playingSince = release;
        _warn = warn;
        Judge = gameId switch
        {
            GameIds.Race => new RaceJudge(this),
            GameIds.TugOfWar => new TugJudge(this),
            GameIds.FlipTheBox => new FlipJudge(this),
            GameIds.SpaceShooter => new ShooterJudge(this),
            GameIds.PirateRace => new PirateJudge(this),
            _ => throw new ArgumentOutOfRangeException(nameof(gameId), gameId, "no such game"),
        };
    }

    public int GameId { get; }

    /// <summary>The 1-based stake level, as the room's property names it.</summary>
    public int Level { get; }

    /// <summary>The level's tuning, as the game reads it; null for a level the table lacks.</summary>
    public StakeLevel? Stake { get; }

    /// <summary>The players' actor numbers, side 0 first.</summary>
    public IReadOnlyList<int> Actors { get; }

    /// <summary>The room's "StartTime" for this match: what tells its verdict from another match's.</summary>
    public double Start { get; }

    /// <summary>The service's time the countdown let go.</summary>
    public double Release { get; }

    public GameJudge Judge { get; }

    public bool IsDecided => Winner != null;

    /// <summary>The winner's actor number, 0 for a draw; null while undecided.</summary>
    public int? Winner { get; private set; }

    public int SideOf(int actor) => actor == Actors[0] ? 0 : actor == Actors[1] ? 1 : -1;

    /// <summary>
    /// Logs the first refusal of its kind for <paramref name="side"/> and drops the call. Play
    /// after the verdict is not logged: the loser's last taps are on their way as the verdict is.
    /// </summary>
    public Ruling Refuse(int side, string kind, string why)
    {
        if (kind != AfterEndKind && _refused.Add((side, kind))) _warn(side >= 0 ? Actors[side] : 0, kind, why);
        return Ruling.Drop;
    }

    private const string AfterEndKind = "after-end";

    // ---- time ------------------------------------------------------------------------------

    /// <summary>Seconds played at <paramref name="now"/>: since the release, while both players were in the room.</summary>
    public double Played(double now) => _played + (double.IsNaN(_playingSince) ? 0 : Math.Max(0, now - _playingSince));

    /// <summary>A player is away (its connection dropped, its place kept) or back: the time limit counts only while both play.</summary>
    public void BothPresent(bool present, double now)
    {
        if (present == !double.IsNaN(_playingSince)) return;
        if (present) _playingSince = Math.Max(now, Release);
        else
        {
            _played = Played(now);
            _playingSince = double.NaN;
            WasHeld = true;
        }
    }

    /// <summary>
    /// A player was away during this match. Each copy then held its match from the moment it
    /// learnt of it, a moment the service does not see, and resumed after the return's countdown:
    /// where a spinning piece points no longer follows from the service's clock.
    /// </summary>
    public bool WasHeld { get; private set; }

    // ---- messages --------------------------------------------------------------------------

    /// <summary>
    /// A match message from <paramref name="actor"/>: relayed (perhaps set to what its play
    /// allows) or dropped; <paramref name="acts"/> gets what else the room must do, after it has
    /// relayed the message (a verdict it decided comes after it).
    /// </summary>
    public Ruling Follow(int actor, RpcCall call, double now, List<RefereeAct> acts)
    {
        var side = SideOf(actor);
        if (side < 0) return Refuse(side, "not-a-player", $"{call.Method} from actor {actor}, who is not one of the match's players");
        if (IsDecided) return AfterEnd(side, call, now, acts);
        if (now < Release - RefereeAllowances.Clock) return Refuse(side, "countdown", $"{call.Method} while the countdown still held the match");
        Ruling ruling;
        if (call.Method == MatchMessages.CompleteTime)
            ruling = Judge.Timed ? Exchange(side, call, now, acts) : Refuse(side, "finish", "a finish time in a game that settles by its ships");
        else if (!Judge.Handles(call.Method))
            ruling = Refuse(side, "other-game", call.Method == MatchMessages.Winner ? "a winner message in a game that has none" : $"{call.Method}, a message of another game");
        else
        {
            ruling = Judge.Judge(side, call, now);
            if (ruling == Ruling.Relay) Backed(side, now, acts);
        }
        if (!IsDecided && Judge.DecidedBy is var by and >= 0) Decide(by, VerdictReasons.Play, now, acts);
        return ruling;
    }

    private Ruling Exchange(int side, RpcCall call, double now, List<RefereeAct> acts)
    {
        if (!CallArgs.Count(call, 1) || !CallArgs.TryNumber(call, 0, out var t) || t < 0)
            return Refuse(side, "finish", "a finish time that is not a moment");
        var other = 1 - side;
        if (t == 0)
        {
            // A 0 answers the other's finish: this side concedes. Anything else it answers is nothing.
            if (_claim[other] == null || _claim[side] != null || _answered[side]) return Refuse(side, "answer", "a 0 that answers no finish");
            _answered[side] = true;
            Decide(other, VerdictReasons.Conceded, now, acts);
            return Ruling.Relay;
        }
        if (_claim[side] != null || _pending[side] != null) return Refuse(side, "finish-again", "a second finish time");
        if (!Judge.Reached(side, now))
        {
            // Held, not lost: should the sender's play reach the finish after all, it stands then.
            _pending[side] = call;
            Refuse(side, "finish-early", "a finish where its relayed play has not reached (held until it does)");
            return Ruling.Drop;
        }
        TakeClaim(side, call, t, now);
        Compare(now, acts);
        return Ruling.Relay;
    }

    // The claim stands: its time no sooner than the play allows, and not later than now.
    private void TakeClaim(int side, RpcCall call, double t, double now)
    {
        var soonest = Judge.FinishedAt(side) - RefereeAllowances.Latency;
        var clamped = Math.Clamp(t, double.IsNaN(soonest) ? now : Math.Min(soonest, now), now + RefereeAllowances.Clock);
        if (clamped != t)
        {
            Refuse(side, "finish-time", $"a finish time of {t:0.000}, which its play puts at {clamped:0.000} at the soonest (taken as that)");
            CallArgs.SetNumber(call, 0, clamped);
        }
        _claim[side] = clamped;
        _window[side] = Math.Max(now, clamped) + RefereeAllowances.Latency;
    }

    private void Compare(double now, List<RefereeAct> acts)
    {
        if (_claim[0] is not { } a || _claim[1] is not { } b) return;
        Decide(a != b ? (a < b ? 0 : 1) : 0, VerdictReasons.Play, now, acts);
    }

    // A side's play moved on: a finish it claimed too soon may stand now.
    private void Backed(int side, double now, List<RefereeAct> acts)
    {
        if (_pending[side] is not { } call || !Judge.Reached(side, now)) return;
        _pending[side] = null;
        CallArgs.TryNumber(call, 0, out var t);
        TakeClaim(side, call, t, now);
        acts.Add(new RefereeAct(RefereeActKind.Relay, From: Actors[side], Call: call));
        Compare(now, acts);
    }

    /// <summary>Nothing is relayed after the verdict but what an older copy still waits for.</summary>
    private Ruling AfterEnd(int side, RpcCall call, double now, List<RefereeAct> acts)
    {
        var winner = Winner is { } w && w != 0 ? SideOf(w) : -1;
        if (call.Method == MatchMessages.CompleteTime && Judge.Timed && winner >= 0 && CallArgs.TryNumber(call, 0, out var t))
        {
            // The winner's own finish, which the loser's older copy needs to concede.
            if (side == winner && t > 0 && _claim[side] == null)
            {
                TakeClaim(side, call, t, now);
                if (_claim[1 - side] is { } theirs && theirs <= _claim[side]) CallArgs.SetNumber(call, 0, theirs - 0.001);
                AnswerWinner(winner, acts);
                return Ruling.Relay;
            }
        }
        else if (winner >= 0 && Judge.NeededAfterEnd(side, call, winner)) return Ruling.Relay;
        return Refuse(side, AfterEndKind, $"{call.Method} after the match ended");
    }

    // ---- the end ---------------------------------------------------------------------------

    /// <summary>Checks the clock: a finish no earlier one met within a latency wins, and a match past its time limit ends.</summary>
    public void Tick(double now, List<RefereeAct> acts)
    {
        if (IsDecided) return;
        var first = _window[0] <= _window[1] ? 0 : 1;
        if (_claim[first] != null && now >= _window[first])
        {
            Decide(first, VerdictReasons.Play, now, acts);
            return;
        }
        if (Played(now) >= MatchRules.TimeLimit) Decide(Judge.Ahead(), VerdictReasons.TimeUp, now, acts);
    }

    /// <summary>A player left during the match: the one who stayed wins, as both copies already say.</summary>
    public void Left(int actor, double now, List<RefereeAct> acts)
    {
        var side = SideOf(actor);
        if (IsDecided || side < 0) return;
        Decide(1 - side, VerdictReasons.Left, now, acts);
    }

    /// <summary>Ends the match: <paramref name="winnerSide"/> wins, or -1 for a draw.</summary>
    public void Decide(int winnerSide, string reason, double now, List<RefereeAct> acts)
    {
        if (IsDecided) return;
        Winner = winnerSide >= 0 ? Actors[winnerSide] : 0;
        acts.Add(new RefereeAct(RefereeActKind.Verdict, Actor: Winner.Value, Start: Start, Reason: reason));
        if (winnerSide < 0 || reason == VerdictReasons.Left) return;
        if (Judge.Timed) AnswerWinner(winnerSide, acts);
        else acts.AddRange(Judge.AnswersFor(winnerSide, now));
    }

    // An older copy that sent its finish waits for the other's 0; the referee's copies send none.
    private void AnswerWinner(int winnerSide, List<RefereeAct> acts)
    {
        var loser = 1 - winnerSide;
        if (_claim[winnerSide] == null || _answered[loser]) return;
        _answered[loser] = true;
        acts.Add(new RefereeAct(RefereeActKind.Answer, Actor: Actors[winnerSide], From: Actors[loser],
            Call: CallArgs.HubCall(MatchMessages.CompleteTime, PropValue.Of(0.0))));
    }
}
