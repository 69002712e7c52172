using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The tug of war: each "CarPosition" is the height of its sender's own pulls, a count of them.
/// Counts only go up, at most at the allowed tap rate; a higher one is taken as the most the
/// rate allows, a repeated or lower one is dropped. The service's own tally, in the order it
/// relays the pulls, decides the match as soon as it puts the pair on a line. A side's claim that
/// its copy saw the pair on its line stands when its pulls lead the other's, leaving out the
/// other's last pulls that may still have been on their way to it.
/// </summary>
public sealed class TugJudge : GameJudge
{
    private readonly float _step;
    private readonly int _toWin;
    private readonly int[] _pulls = new int[2];
    private readonly List<(double At, int Pulls)>[] _history = { new(), new() };
    private readonly TokenBucket[] _allowance;
    private readonly double[] _finished = { double.NaN, double.NaN };
    private int _decidedBy = -1;

    public TugJudge(RefereedMatch match) : base(match)
    {
        var tally = TugOfWarRules.Tally(match.Stake?.Speed ?? StakeLevel.DefaultSpeed);
        _step = tally.Step;
        _toWin = tally.PullsToWin;
        _allowance = new[] { Bucket(), Bucket() };
    }

    private static TokenBucket Bucket() => new(TapRules.Burst + TapRules.PerSecond * RefereeAllowances.Bunching, TapRules.PerSecond);

    public override bool Handles(string method) => method == MatchMessages.CarPosition;

    public override Ruling Judge(int side, RpcCall call, double now)
    {
        if (!CallArgs.Count(call, 1) || !CallArgs.TryNumber(call, 0, out var h) || h < 0 || h / _step > 1e6)
            return Refuse(side, "pulls", "a pull height that is not a count of pulls");
        var claimed = (int)Math.Round(h / _step);
        if (claimed <= _pulls[side]) return Refuse(side, "pulls-again", "a pull count no higher than the last");
        var allowed = _pulls[side] + _allowance[side].TryTake(now, claimed - _pulls[side]);
        if (allowed == _pulls[side]) return Refuse(side, "pulls-fast", "pulls faster than the allowed tap rate");
        if (allowed < claimed)
        {
            Refuse(side, "pulls-jump", $"{claimed} pulls where the tap rate allows {allowed} (taken as that)");
            CallArgs.SetNumber(call, 0, allowed * (double)_step);
        }
        _pulls[side] = allowed;
        _history[side].Add((now, allowed));
        if (_pulls[side] - Heard(1 - side, now - RefereeAllowances.InFlight) >= _toWin && double.IsNaN(_finished[side])) _finished[side] = now;
        if (_decidedBy < 0 && _pulls[side] - _pulls[1 - side] >= _toWin) _decidedBy = side;
        return Ruling.Relay;
    }

    // The pulls of a side the service had relayed by then.
    private int Heard(int side, double by)
    {
        var h = _history[side];
        for (var i = h.Count - 1; i >= 0; i--)
            if (h[i].At <= by) return h[i].Pulls;
        return 0;
    }

    public override bool Reached(int side, double now) => !double.IsNaN(_finished[side]);

    public override double FinishedAt(int side) => _finished[side];

    public override int DecidedBy => _decidedBy;

    public override int Ahead() => Higher(_pulls[0], _pulls[1]);
}
