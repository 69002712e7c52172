using System.Numerics;
using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The pirate race: each "RPCStrikerTap" is a launch, from where its sender's ship stood and the
/// way it faced. The first leaves from the level's start; each next from within a run of the
/// last one (a ship sliding along a rock leaves the line it set out on), no sooner than the reload allows, and facing a way the spin can have
/// turned the ship since the run ended (since the release, the first time). Anything else is
/// dropped. A side has finished when its last launch runs onto the goal (obstacles on the way
/// are not looked at, so this only says the goal was within reach).
/// </summary>
public sealed class PirateJudge : GameJudge
{
    private readonly Vector2 _goal;
    private readonly bool _hasSea;
    private readonly (Vector2 At, float Angle, double When)?[] _last = new (Vector2, float, double)?[2];
    private readonly TokenBucket[] _reload;

    public PirateJudge(RefereedMatch match) : base(match)
    {
        _hasSea = PirateLevels.Embedded.TryGetValue(match.Level, out var sea);
        _goal = sea?.Goal ?? Vector2.Zero;
        _reload = new[] { Bucket(), Bucket() };
    }

    private static TokenBucket Bucket() => new(1 + RefereeAllowances.Bunching / PirateRules.Reload, 1 / PirateRules.Reload);

    public override bool Handles(string method) => method == MatchMessages.StrikerTap;

    public override Ruling Judge(int side, RpcCall call, double now)
    {
        if (!CallArgs.Count(call, 2) || !CallArgs.TryVector(call, 0, out var p) || !CallArgs.TryVector(call, 1, out var euler))
            return Refuse(side, "launch", "a launch that is not a place and a heading");
        var at = new Vector2(p.X, p.Y);
        var angle = euler.Z;
        if (_last[side] is not { } last)
        {
            if (Vector2.Distance(at, PirateRules.StartPosition(Match.Level)) > RefereeAllowances.Place)
                return Refuse(side, "launch-jump", $"a first launch from {at}, away from the start");
            var spun = Since(now);
            // After a hold the spin's phase is each copy's own; later launches follow from this one.
            if (!Match.WasHeld && !PirateRules.CanTurn(0, angle, spun - RefereeAllowances.Latency - 2 * RefereeAllowances.Clock, spun, RefereeAllowances.Heading))
                return Refuse(side, "launch-heading", $"a first launch heading {angle:0.#}, where the spin cannot have turned the ship yet");
        }
        else
        {
            // Within a run of the last launch, not on its line: a ship that meets a rock on its run
            // slides along it, off the line it set out on, but never farther than a run carries it.
            if (Vector2.Distance(last.At, at) > PirateRules.RunLength + RefereeAllowances.Place)
                return Refuse(side, "launch-jump", $"a launch from {at}, farther than a run from the one before at {last.At}");
            var gap = now - last.When;
            if (!PirateRules.CanTurn(last.Angle, angle, gap - RefereeAllowances.Bunching - PirateRules.RunSeconds - RefereeAllowances.SpinStall, gap + RefereeAllowances.Bunching, RefereeAllowances.Heading))
                return Refuse(side, "launch-heading", $"a launch heading {angle:0.#}, where the spin cannot have turned the ship from {last.Angle:0.#} in {gap:0.00} s");
        }
        if (!_reload[side].TryTake(now)) return Refuse(side, "launch-fast", "launches sooner than the reload allows");
        _last[side] = (at, angle, now);
        return Ruling.Relay;
    }

    /// <summary>The last launch runs onto the goal, and the claim comes while that run can still be on its way.</summary>
    public override bool Reached(int side, double now)
        => _hasSea && _last[side] is { } last
           && now - last.When <= PirateRules.RunSeconds + 2 * RefereeAllowances.Latency
           && PirateRules.CanReachGoal(last.At, last.Angle, _goal, Match.Level, RefereeAllowances.Place);

    public override double FinishedAt(int side) => _last[side]?.When ?? double.NaN;

    /// <summary>Nearer the goal, by where each last launched from.</summary>
    public override int Ahead()
    {
        var start = PirateRules.StartPosition(Match.Level);
        var a = Vector2.Distance(_last[0]?.At ?? start, _goal);
        var b = Vector2.Distance(_last[1]?.At ?? start, _goal);
        return Higher(-a, -b);
    }
}
