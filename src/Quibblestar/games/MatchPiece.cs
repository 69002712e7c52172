using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// The base of every mini-game's pieces: what each needs of the match the same way, written
/// once. A piece reaches the running match through its world's match controller (the pieces a
/// copy receives over the network may wake before this copy's match screen has opened). It has
/// no moments of its own: a piece overrides the engine's moments it needs, with no base call.
/// </summary>
public abstract class MatchPiece : Component
{
    /// <summary>The match controller of this piece's world, if a match screen is open.</summary>
    protected GamePlayContoller? Controller => GamePlayContoller.Instance is { } c && c.World == World ? c : null;

    /// <summary>The running match, if a match screen is open.</summary>
    protected MatchContext? Match => Controller?.Match;

    /// <summary>The match is held (the countdown, a full-window ad): no side's taps count and no bot moves.</summary>
    protected bool IsPaused => Match?.Pause.IsPaused ?? false;

    /// <summary>The match has ended.</summary>
    protected bool IsDecided => Controller?.isGameCompleted ?? false;

    protected static IMatchSession Session => MatchSession.Current;

    private Random? ownRandom;

    /// <summary>The match's random: its picks repeat with the match's seed. A piece built outside a match draws from a random of its own, seeded the same way.</summary>
    protected Random Random => Match?.Random ?? (ownRandom ??= new Random(MatchSeed.Next()));

    /// <summary>The match is against this copy's bot.</summary>
    protected bool IsBotMatch => Match?.IsBotMatch ?? Quibblestar.App.Constants.isAIPlay;

    /// <summary>Both sides are played on this copy (against the bot, or two players here): nothing goes over the network.</summary>
    protected internal bool IsPlayedHere => Match?.IsPlayedHere ?? Quibblestar.App.Constants.IsPlayedHere;

    /// <summary>
    /// Starts the bot's loop as the sequence <paramref name="name"/> on the frame the countdown
    /// lets go (at once when nothing holds the match), and holds it wherever it is while the
    /// match is paused again. It stops as any sequence does, by name or with the piece.
    /// </summary>
    protected void StartBot(IEnumerator loop, string name)
    {
        if (Match is not { } match)
        {
            StartSequence(loop, name);
            return;
        }
        match.Pause.OnceClear(() =>
        {
            if (!IsActiveAndEnabled || IsDecided) return;
            match.BotStarted(World);
            StartSequence(HeldWhilePaused(loop, match.Pause), name);
        });
    }

    private static IEnumerator HeldWhilePaused(IEnumerator loop, MatchPause pause)
    {
        while (true)
        {
            while (pause.IsPaused) yield return Wait.NextFrame;
            if (!loop.MoveNext()) yield break;
            yield return loop.Current;
        }
    }
}
