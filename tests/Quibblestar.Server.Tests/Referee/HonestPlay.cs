using System.Numerics;
using Quibblestar.Rules;

namespace Quibblestar.Server.Tests.Referee;

/// <summary>
/// What a copy of the game sends when its player plays a game honestly, as fast as the rules
/// allow: a bot tapping at the allowed rate on a copy running at 60 frames a second, its messages
/// reaching the service <see cref="Latency"/> after they were made. Each play is a list of
/// (moment it reaches the service, method, arguments), ending with the copy's own finish.
/// </summary>
internal static class HonestPlay
{
    public const double Latency = 0.04;
    private const double Frame = 1.0 / 60;

    public record struct Message(double At, string Method, object?[] Args);

    /// <summary>The race: a tap every <paramref name="everyFrames"/> frames the allowance lets through, and the finish when the car touches the line.</summary>
    public static List<Message> Race(double release, int level, int everyFrames = 1)
    {
        var speed = StakeTable.Embedded.AtPosition(level)!.Speed;
        var allowance = TapRules.Allowance();
        var y = RaceRules.StartHeight;
        var target = y;
        var list = new List<Message>();
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            var t = frame * Frame;
            if (frame % everyFrames == 0 && allowance.TryTake(t))
            {
                target = TapDrive.TargetAfterTap(y, speed);
                list.Add(new(release + t + Latency, MatchMessages.CarPosition, new object?[] { target }));
            }
            y += (target - y) * TapDrive.Glide(speed, (float)Frame);
            if (y >= RaceRules.FinishHeight(level))
            {
                list.Add(new(release + t + Latency, MatchMessages.CompleteTime, new object?[] { release + t }));
                return list;
            }
        }
        throw new InvalidOperationException("the car never finished");
    }

    /// <summary>The tug of war, one side: a pull every <paramref name="everyFrames"/> frames the allowance lets through; no finish (the match's own tally decides who claims).</summary>
    public static List<Message> TugPulls(double release, int level, int pulls, int everyFrames = 1)
    {
        var step = TapDrive.Step(StakeTable.Embedded.AtPosition(level)!.Speed);
        var allowance = TapRules.Allowance();
        var list = new List<Message>();
        for (var frame = 0; list.Count < pulls; frame++)
        {
            var t = frame * Frame;
            if (frame % everyFrames == 0 && allowance.TryTake(t)) list.Add(new(release + t + Latency, MatchMessages.CarPosition, new object?[] { (list.Count + 1) * step }));
        }
        return list;
    }

    /// <summary>Flip the box: a right flip as soon as a box can make one (a quick throw), and the finish at the target.</summary>
    public static List<Message> Flip(double release, int level)
    {
        var target = FlipRules.FlipsToWin(StakeTable.Embedded.AtPosition(level));
        var list = new List<Message>();
        var t = FlipRules.SoonestFirstFlip + 0.3;
        for (var count = 1; count <= target; count++, t += FlipRules.ShortestFlipInterval + 0.3)
            list.Add(new(release + t + Latency, MatchMessages.FlipCount, new object?[] { count, false }));
        var last = list[^1].At;
        list.Add(new(last, MatchMessages.CompleteTime, new object?[] { last - Latency }));
        return list;
    }

    /// <summary>
    /// The pirate race: the ship spins from the release, and launches whenever it is reloaded and
    /// heads within a few degrees of the goal (from <paramref name="firstAfter"/> after the
    /// release); each run carries it a run's length (this sea has no obstacles), and the finish
    /// comes when a run touches the goal.
    /// </summary>
    public static List<Message> Pirate(double release, int level, double firstAfter = 0)
    {
        var goal = PirateLevels.Embedded[level].Goal;
        var reach = PirateRules.HullRadius * PirateRules.Scale(level);
        var at = PirateRules.StartPosition(level);
        float heading = 0;
        var spinFrom = 0.0;
        var lastLaunch = firstAfter - PirateRules.Reload;
        var list = new List<Message>();
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            var t = frame * Frame;
            var now = (float)(heading - 360 / PirateRules.SpinSeconds * (t - spinFrom));
            var toGoal = goal - at;
            var want = MathF.Atan2(-toGoal.X, toGoal.Y) * 180 / MathF.PI;
            var off = ((now - want) % 360 + 540) % 360 - 180;
            if (t - lastLaunch < PirateRules.Reload || Math.Abs(off) > 4) continue;
            list.Add(new(release + t + Latency, MatchMessages.StrikerTap, new object?[] { new Vector3(at.X, at.Y, 0), new Vector3(0, 0, now) }));
            lastLaunch = t;
            var u = PirateRules.Heading(now);
            // The run, step by step, until it touches the goal or ends.
            for (var s = 1; s <= PirateRules.RunSeconds * 60; s++)
            {
                var p = at + u * (float)(s * Frame * PirateRules.RunSpeed);
                if (Math.Abs(p.X - goal.X) <= PirateRules.GoalSize.X / 2 + reach && Math.Abs(p.Y - goal.Y) <= PirateRules.GoalSize.Y / 2 + reach)
                {
                    list.Add(new(release + t + s * Frame + Latency, MatchMessages.CompleteTime, new object?[] { release + t + s * Frame }));
                    return list;
                }
            }
            at += u * PirateRules.RunLength;
            heading = now;
            spinFrom = t + PirateRules.RunSeconds;
        }
        throw new InvalidOperationException("the ship never reached the goal");
    }
}
