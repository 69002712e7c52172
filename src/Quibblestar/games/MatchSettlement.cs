using Quibblestar.App;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>
/// Settles a match's outcome with the other copy: the exchange of completion times of the timed
/// games, and the winner message of a game that settles its own way (the space shooter). Every
/// claim of the opponent is judged here against the rules before it can end the match; this is
/// where checks of what the opponent's own play could have produced belong.
/// </summary>
public sealed class MatchSettlement
{
    private readonly GamePlayContoller controller;
    private bool warnedImplausible;
    private Func<bool, bool>? verdicts;

    internal MatchSettlement(GamePlayContoller controller) => this.controller = controller;

    /// <summary>The local player's completion time was sent, or the opponent's was answered with 0.</summary>
    public bool isGameTimeSent;

    /// <summary>Shared-clock moment the local player finished; 0 when the opponent finished first.</summary>
    public double playerCompleteTime;

    /// <summary>The opponent's finish: first as seen on this copy, then as the opponent reported it.</summary>
    public double otherPlayerCompleteTime;

    /// <summary>The shared-clock moment the countdown let go (online); 0 until it has.</summary>
    public double releasedAt;

    private static UserData LocalPlayer => UserManager.Instance?.playerData ?? new UserData();

    private static UserData OtherPlayer => UserManager.Instance?.otherPlayerData ?? new UserData { NetworkId = UserData.BotNetworkId };

    /// <summary>The countdown let go at <paramref name="start"/> on the shared clock (0: this copy's own clock is the only word).</summary>
    public void OnCountdownReleased(double start) => releasedAt = start > 0 ? start : Math.Max(MatchSession.Current.ServerTime, double.Epsilon);

    /// <summary>
    /// The local player has finished a timed game online: the moment on the shared clock is sent
    /// to the opponent, and the exchange of completion times names the winner. Nothing is sent
    /// when this copy has already sent its time or answered the opponent's, or the match is over.
    /// </summary>
    public void ReportLocalFinish()
    {
        if (isGameTimeSent || controller.isGameCompleted) return;
        isGameTimeSent = true;
        playerCompleteTime = MatchSession.Current.ServerTime;
        MatchSession.Current.SendGameCompleteTime(playerCompleteTime);
    }

    /// <summary>The opponent's piece reached its finish on this copy: noted; the opponent's own copy reports it.</summary>
    public void NoteOpponentFinish() => otherPlayerCompleteTime = MatchSession.Current.ServerTime;

    /// <summary>Whether the opponent's claimed finish can be true by the rules; anything else is refused, and logged once.</summary>
    public bool IsPlausibleFinish(double t)
    {
        var ok = FinishClaims.IsPlausible(t, releasedAt, MatchSession.Current.ServerTime, isGameTimeSent);
        if (!ok && !warnedImplausible)
        {
            warnedImplausible = true;
            controller.World.Log.Warn($"The opponent claimed a finish at {t} that cannot be true (the countdown let go at {releasedAt}); ignored.");
        }
        return ok;
    }

    /// <summary>
    /// The opponent's completion time (or 0, its answer to ours). The first finisher sends its
    /// time; the other device answers 0 and names the sender; the sender, hearing 0, names
    /// itself. When both finished before either message arrived, the earlier time wins on both.
    /// </summary>
    public void OnCompleteTimeReceived(double t)
    {
        if (controller.isGameCompleted) return;
        if (!Constants.IsPlayedHere && !IsPlausibleFinish(t)) return;
        otherPlayerCompleteTime = t;
        bool localWins;
        if (isGameTimeSent)
        {
            localWins = CompletionExchange.LocalWins(playerCompleteTime, t, LocalPlayer.NetworkId, OtherPlayer.NetworkId);
        }
        else
        {
            isGameTimeSent = true;
            playerCompleteTime = 0;
            MatchSession.Current.SendGameCompleteTime(0);
            localWins = false;
        }
        controller.CallGameComplete(localWins ? LocalPlayer.NetworkId : OtherPlayer.NetworkId);
    }

    /// <summary>A game that settles by winner messages judges them: <paramref name="judge"/> takes the message and says whether it counted.</summary>
    public void TakeWinnerMessages(Func<bool, bool> judge) => verdicts = judge;

    /// <summary>
    /// The opponent's word on the winner. Only the game that settles by it can take it, and only
    /// as its own settlement allows; in any other game such a message cannot be true.
    /// </summary>
    public void OnWinnerReceived(bool localWon)
    {
        if (controller.isGameCompleted) return;
        if (verdicts != null)
        {
            verdicts(localWon);
            return;
        }
        controller.World.Log.Warn("A winner message came that no match of this copy can take; ignored.");
    }
}
