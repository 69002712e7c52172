namespace Quibblestar.Rules;

/// <summary>
/// Who wins an online space-shooter match, kept by each copy for its own ship. Each copy judges
/// only its own ship: when it is destroyed, the copy sends the moment of the fatal hit on the
/// shared clock and waits. The other copy, hearing it, wins if its own ship still flies, and
/// answers "you lost". When both ships were destroyed before either heard of the other, each
/// copy holds both moments and names the same winner: the ship destroyed later, and on an exact
/// tie the lower actor number. Decided once; later news changes nothing.
/// </summary>
public sealed class ShooterDuel
{
    public ShooterDuel(int localActor, int otherActor)
    {
        LocalActor = localActor;
        OtherActor = otherActor;
    }

    public int LocalActor { get; }
    public int OtherActor { get; }

    /// <summary>Shared-clock moment the local ship was destroyed; 0 while it flies.</summary>
    public double LocalDestroyedAt { get; private set; }

    /// <summary>The moment the opponent reported for its ship; 0 until it does.</summary>
    public double OtherDestroyedAt { get; private set; }

    public DuelOutcome Outcome { get; private set; }

    public bool IsDecided => Outcome != DuelOutcome.Undecided;

    public bool IsLocalDestroyed => LocalDestroyedAt > 0;

    /// <summary>The local ship was destroyed at <paramref name="at"/>; true when the opponent is to be told.</summary>
    public bool LocalDestroyed(double at)
    {
        if (IsDecided || IsLocalDestroyed) return false;
        LocalDestroyedAt = at > 0 ? at : double.Epsilon;
        return true;
    }

    /// <summary>
    /// The opponent reported its ship destroyed at <paramref name="at"/>. Returns false when the
    /// match was already decided (nothing changes). <paramref name="answer"/> is true when the
    /// opponent waits for our answer: our ship still flies, so we won and must say so.
    /// </summary>
    public bool OtherDestroyed(double at, out bool answer)
    {
        answer = false;
        if (IsDecided) return false;
        OtherDestroyedAt = at;
        if (!IsLocalDestroyed)
        {
            Outcome = DuelOutcome.LocalWon;
            answer = true;
            return true;
        }
        Outcome = LocalLastsLonger(LocalDestroyedAt, at, LocalActor, OtherActor) ? DuelOutcome.LocalWon : DuelOutcome.OtherWon;
        return true;
    }

    /// <summary>
    /// The opponent's answer to our report: <paramref name="localWon"/> false says it won. Only
    /// that answer to a report we sent counts; anything else is refused (returns false).
    /// </summary>
    public bool Verdict(bool localWon)
    {
        if (IsDecided || !IsLocalDestroyed || localWon) return false;
        Outcome = DuelOutcome.OtherWon;
        return true;
    }

    /// <summary>No word came after our report: the opponent is named, as it would be if it had answered.</summary>
    public bool GiveUpWaiting()
    {
        if (IsDecided || !IsLocalDestroyed) return false;
        Outcome = DuelOutcome.OtherWon;
        return true;
    }

    /// <summary>Both ships destroyed: the later one wins; an exact tie goes to the lower actor number, the same on both copies.</summary>
    public static bool LocalLastsLonger(double localAt, double otherAt, int localActor, int otherActor)
        => localAt != otherAt ? localAt > otherAt : localActor < otherActor;
}
