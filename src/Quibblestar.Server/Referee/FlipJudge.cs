using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// Flip the box: each "OnSendFlipRightMatchCount" is its sender's count of right flips after one
/// more: up by one, never past the stake level's target, no sooner after the release than a box
/// can flip that many, and no sooner after the last than a box takes to score and come back.
/// Anything else is dropped. A side has finished once its count reached the target.
/// </summary>
public sealed class FlipJudge : GameJudge
{
    private readonly int _toWin;
    private readonly int[] _count = new int[2];
    private readonly double[] _last = { double.NaN, double.NaN };
    private readonly double[] _finished = { double.NaN, double.NaN };

    public FlipJudge(RefereedMatch match) : base(match) => _toWin = FlipRules.FlipsToWin(match.Stake);

    public override bool Handles(string method) => method == MatchMessages.FlipCount;

    public override Ruling Judge(int side, RpcCall call, double now)
    {
        if (!CallArgs.Count(call, 2) || !CallArgs.TryWhole(call, 0, out var count) || !CallArgs.TryFlag(call, 1, out _))
            return Refuse(side, "count", "a flip count that is not one");
        if (!FlipRules.IsNextCount(_count[side], (int)count, _toWin))
            return Refuse(side, "count-jump", $"a flip count of {count} after {_count[side]} (the target is {_toWin})");
        if (Since(now) < FlipRules.SoonestCount((int)count))
            return Refuse(side, "count-soon", $"{count} right flips sooner after the release than a box can make them");
        if (!double.IsNaN(_last[side]) && now - _last[side] < FlipRules.ShortestFlipInterval - RefereeAllowances.Bunching)
            return Refuse(side, "count-fast", "a right flip sooner after the last than a box can score and come back");
        _count[side] = (int)count;
        _last[side] = now;
        if (count == _toWin) _finished[side] = now;
        return Ruling.Relay;
    }

    public override bool Reached(int side, double now) => !double.IsNaN(_finished[side]);

    public override double FinishedAt(int side) => _finished[side];

    public override int Ahead() => Higher(_count[0], _count[1]);
}
