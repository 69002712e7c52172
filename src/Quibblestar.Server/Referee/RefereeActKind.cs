namespace Quibblestar.Server.Referee;

/// <summary>What the referee has its room do, besides relaying or dropping the call in hand.</summary>
public enum RefereeActKind
{
    /// <summary>Tell both players the verdict: <see cref="RefereeAct.Actor"/> won (0: a draw).</summary>
    Verdict,

    /// <summary>Relay <see cref="RefereeAct.Call"/> from <see cref="RefereeAct.From"/> now: a claim held until the sender's play backed it.</summary>
    Relay,

    /// <summary>
    /// Deliver <see cref="RefereeAct.Call"/> to <see cref="RefereeAct.Actor"/> only, in the name of
    /// <see cref="RefereeAct.From"/>: the answer an older copy, which does not know verdicts,
    /// waits for to end on the verdict too.
    /// </summary>
    Answer,

    /// <summary>Set the room's "StartTime" to <see cref="RefereeAct.Start"/>: a match began without one.</summary>
    Start,
}
