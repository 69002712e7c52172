namespace Quibblestar.Games;

/// <summary>
/// The match's pause, owned by the match controller: held by reasons (the start countdown, a
/// full-window ad, ...), each held and released by whoever raised it. The match is paused while
/// any reason holds it. Every game and bot reads it through the contract; nobody else writes it.
/// </summary>
public sealed class MatchPause
{
    private readonly HashSet<PauseReason> reasons = new();
    private readonly List<Action> onceClear = new();

    public bool IsPaused => reasons.Count > 0;

    /// <summary>What holds the match now.</summary>
    public IReadOnlyCollection<PauseReason> Reasons => reasons;

    /// <summary>Raised when the match becomes paused (true) or free again (false).</summary>
    public event Action<bool>? Changed;

    public bool IsHeldBy(PauseReason reason) => reasons.Contains(reason);

    /// <summary>Holds the match for <paramref name="reason"/>; holding it twice for one reason is one hold.</summary>
    public void Hold(PauseReason reason)
    {
        var was = IsPaused;
        if (!reasons.Add(reason) || was) return;
        Changed?.Invoke(true);
    }

    /// <summary>Lets go of <paramref name="reason"/>; when nothing else holds the match it plays on, in this very call.</summary>
    public void Release(PauseReason reason)
    {
        if (!reasons.Remove(reason) || IsPaused) return;
        Changed?.Invoke(false);
        var waiting = onceClear.ToArray();
        onceClear.Clear();
        foreach (var action in waiting) action();
    }

    /// <summary>Runs <paramref name="action"/> at once when nothing holds the match, else at the release that frees it.</summary>
    public void OnceClear(Action action)
    {
        if (IsPaused) onceClear.Add(action);
        else action();
    }
}
