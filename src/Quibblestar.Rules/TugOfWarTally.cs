namespace Quibblestar.Rules;

/// <summary>
/// The state of a tug of war on one copy of the game: how many times each side has pulled, where
/// that puts the pair, and whether it has reached an end.
/// <para>
/// The pair's height is the difference of the two counts times the step, clamped to the finish
/// heights. Online each copy sends its own count (as the height of its own pulls) after every pull,
/// and takes the opponent's as the highest count it has heard. So a copy never believes the
/// opponent pulled more than it did: a late, repeated or reordered message cannot move the pair,
/// a lost one is made good by the next, and this copy can see the pair at the opponent's end only
/// after the opponent's own copy has seen it at that end and reported its finish. Only "I won"
/// finishes are reported; when both copies report, the earlier time on the shared clock wins.
/// </para>
/// Once an end is reached the counts stand still: the finish has been reported (or noted) and
/// nothing afterwards can change it.
/// </summary>
public sealed class TugOfWarTally
{
    // Counts far beyond any match; a received height that claims more is not a count.
    private const double MaxCount = 1_000_000;

    /// <param name="step">The height one pull moves the pair (the stake level's speed x the reference frame time).</param>
    /// <param name="finishHeight">The height of either finish line from the centre.</param>
    public TugOfWarTally(float step, float finishHeight)
    {
        if (!(step > 0) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "A pull must move the pair up by a positive height.");
        if (!(finishHeight > 0) || !float.IsFinite(finishHeight)) throw new ArgumentOutOfRangeException(nameof(finishHeight), finishHeight, "The finish lines must lie a positive height from the centre.");
        Step = step;
        FinishHeight = finishHeight;
        // The lead whose height first reaches the line; the small allowance keeps a line that is
        // a whole number of steps away (2.5 / 0.1) from needing one pull more through rounding.
        PullsToWin = Math.Max(1, (int)Math.Ceiling(finishHeight / step - 1e-4));
    }

    public float Step { get; }

    public float FinishHeight { get; }

    /// <summary>The lead in pulls that wins: the pair then stands on a finish line.</summary>
    public int PullsToWin { get; }

    public int LocalPulls { get; private set; }

    /// <summary>The opponent's pulls as far as this copy knows; never more than it made.</summary>
    public int OtherPulls { get; private set; }

    public int Lead => LocalPulls - OtherPulls;

    public TugEnd Reached { get; private set; }

    public bool IsOver => Reached != TugEnd.None;

    /// <summary>Where the pair heads, in the track's space: positive toward the local player's end.</summary>
    public float TargetHeight => Math.Clamp(Step * Lead, -FinishHeight, FinishHeight);

    /// <summary>What this copy sends after a pull: the height of its own pulls, in its own frame.</summary>
    public float SentHeight => Step * LocalPulls;

    /// <summary>One pull of the local player; false (and nothing changes) once an end is reached.</summary>
    public bool PullLocal()
    {
        if (IsOver) return false;
        LocalPulls++;
        Decide();
        return true;
    }

    /// <summary>One pull of the opponent played on this copy (the bot); false once an end is reached.</summary>
    public bool PullOther()
    {
        if (IsOver) return false;
        OtherPulls++;
        Decide();
        return true;
    }

    /// <summary>
    /// A pull of each side in the same moment (two players at one computer, or the player and
    /// the bot in one frame): both count, the lead stays as it was, and so neither can end the
    /// match with a pull the other answered at once. False once an end is reached.
    /// </summary>
    public bool PullBoth()
    {
        if (IsOver) return false;
        LocalPulls++;
        OtherPulls++;
        return true;
    }

    /// <summary>
    /// The opponent's copy sent the height of its own pulls: it counts as that many pulls, unless
    /// this copy has already heard of as many. Returns whether the opponent's count went up. A
    /// height that is not a finite, non-negative number of pulls is refused and changes nothing.
    /// </summary>
    public bool ReceiveOtherHeight(float height)
    {
        if (IsOver || !IsCount(height, out var count) || count <= OtherPulls) return false;
        OtherPulls = count;
        Decide();
        return true;
    }

    /// <summary>Whether <paramref name="height"/> is a height this tally would take as a count of pulls.</summary>
    public bool IsCount(float height, out int count)
    {
        count = 0;
        if (!float.IsFinite(height) || height < 0) return false;
        var pulls = Math.Round(height / (double)Step);
        if (pulls > MaxCount) return false;
        count = (int)pulls;
        return true;
    }

    private void Decide()
    {
        if (Lead >= PullsToWin) Reached = TugEnd.Local;
        else if (-Lead >= PullsToWin) Reached = TugEnd.Other;
    }
}
