using Quibblestar.Protocol;

namespace Quibblestar.Server.Referee;

/// <summary>
/// One game's rules as the referee follows them: which match messages the game sends, whether
/// each could come from its sender's play (a value beyond what the play allows is set to the most
/// it allows, anything else it cannot have produced is dropped), when a side's play has reached
/// its finish, and who is ahead. One judge per match, fed the messages of both sides in the order
/// the service relays them, with the service's clock.
/// </summary>
public abstract class GameJudge
{
    protected GameJudge(RefereedMatch match) => Match = match;

    protected RefereedMatch Match { get; }

    /// <summary>Seconds of the match since its countdown let go, at <paramref name="now"/>, allowing for the copies' clocks.</summary>
    protected double Since(double now) => now - Match.Release + RefereeAllowances.Clock;

    /// <summary>The game's own match messages (the finish exchange of the timed games is the match's).</summary>
    public abstract bool Handles(string method);

    /// <summary>The game's word on one of its messages from <paramref name="side"/> (0 or 1).</summary>
    public abstract Ruling Judge(int side, RpcCall call, double now);

    /// <summary>The game settles by the exchange of finish times (all but the space shooter).</summary>
    public virtual bool Timed => true;

    /// <summary>Whether <paramref name="side"/>'s relayed play has reached its finish at <paramref name="now"/>, so that its claim can stand.</summary>
    public virtual bool Reached(int side, double now) => false;

    /// <summary>The service's time <paramref name="side"/>'s play reached its finish; a claimed finish time is never earlier than this by more than a latency.</summary>
    public virtual double FinishedAt(int side) => double.NaN;

    /// <summary>The side whose relayed play has decided the match by itself (the tug's lead, the shooter's first ship down); -1 while none has.</summary>
    public virtual int DecidedBy => -1;

    /// <summary>The side ahead by its relayed play when time runs out; -1 when they are level.</summary>
    public abstract int Ahead();

    public virtual void ObjectCreated(NetObjectInfo obj, double now)
    {
    }

    public virtual void ObjectDestroyed(int viewId, double now)
    {
    }

    /// <summary>A message of this game after the verdict that an older copy still needs (the shooter's answer); dropped otherwise.</summary>
    public virtual bool NeededAfterEnd(int side, RpcCall call, int winnerSide) => false;

    /// <summary>What older copies need to end on <paramref name="winnerSide"/>'s win, in the other side's name.</summary>
    public virtual IEnumerable<RefereeAct> AnswersFor(int winnerSide, double now) => Array.Empty<RefereeAct>();

    protected Ruling Refuse(int side, string kind, string why) => Match.Refuse(side, kind, why);

    /// <summary>The higher of two standings: 0 or 1, or -1 when they are equal.</summary>
    protected static int Higher(double first, double second) => first > second ? 0 : second > first ? 1 : -1;
}
