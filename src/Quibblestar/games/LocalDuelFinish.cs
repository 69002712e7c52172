using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>
/// The finish of a match two players play at this computer. Each side's first finish is noted at
/// the time of its frame, and the winner is named when the frame is over, so every finish of that
/// frame is weighed: the earlier time wins, and two in the same frame are an exact tie, settled as
/// the completion exchange settles one online, for the lower id (player one's).
/// </summary>
internal sealed class LocalDuelFinish
{
    private readonly GamePlayContoller controller;
    private readonly double[] reachedAt = new double[2];

    internal LocalDuelFinish(GamePlayContoller controller) => this.controller = controller;

    /// <summary><paramref name="side"/> reached its finish; only its first finish counts.</summary>
    public void Reached(MatchSide side)
    {
        if (controller.isGameCompleted || reachedAt[side.Index] > 0) return;
        reachedAt[side.Index] = Math.Max(controller.World.Clock.Time, double.Epsilon);
        controller.World.Trace.Write("duel_finish", ("side", side.Index), ("at", reachedAt[side.Index]));
    }

    /// <summary>At the end of a frame: when a side has finished, the winner by the rule of the completion exchange.</summary>
    public void Settle()
    {
        if (controller.isGameCompleted || reachedAt[0] <= 0 && reachedAt[1] <= 0) return;
        var match = controller.Match;
        var (one, two) = (match.IdOf(match.Local), match.IdOf(match.Opponent));
        var oneWins = CompletionExchange.LocalWins(reachedAt[0], reachedAt[1], one, two);
        controller.CallGameComplete(oneWins ? one : two);
    }
}
