using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The race: each "CarPosition" is a car's target after one tap, at most a step beyond the last
/// (the car never runs ahead of its target), and never beyond the farthest a car tapped at the
/// allowed rate can be by then. A higher one is taken as the most the play allows; one behind the
/// start is dropped. A car has finished once its target reached the line.
/// </summary>
public sealed class RaceJudge : GameJudge
{
    /// <summary>How far short of the line a car's target may be when the car's body first touches it (the contact's own margin).</summary>
    public const float LineSlack = 0.05f;

    private readonly float _speed;
    private readonly float[] _target = { RaceRules.StartHeight, RaceRules.StartHeight };
    private readonly double[] _finished = { double.NaN, double.NaN };

    public RaceJudge(RefereedMatch match) : base(match) => _speed = match.Stake?.Speed ?? StakeLevel.DefaultSpeed;

    public override bool Handles(string method) => method == MatchMessages.CarPosition;

    public override Ruling Judge(int side, RpcCall call, double now)
    {
        if (!CallArgs.Count(call, 1) || !CallArgs.TryNumber(call, 0, out var y)) return Refuse(side, "position", "a car height that is not a number");
        if (y < RaceRules.StartHeight - 1e-3) return Refuse(side, "position", $"a car height of {y:0.###}, behind the start");
        var step = TapDrive.Step(_speed);
        var most = Math.Min(_target[side] + step * 1.001f + 1e-4f, RaceRules.FarthestTarget(_speed, Since(now)));
        if (y > most)
        {
            Refuse(side, "position-jump", $"a car height of {y:0.###}, beyond the {most:0.###} its taps can reach (taken as that)");
            y = most;
            CallArgs.SetNumber(call, 0, y);
        }
        _target[side] = (float)y;
        if (double.IsNaN(_finished[side]) && y >= RaceRules.FinishHeight(Match.Level) - LineSlack) _finished[side] = now;
        return Ruling.Relay;
    }

    public override bool Reached(int side, double now) => !double.IsNaN(_finished[side]);

    public override double FinishedAt(int side) => _finished[side];

    public override int Ahead() => Higher(_target[0], _target[1]);
}
