using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;

namespace Quibblestar.Games;

/// <summary>
/// The ways out of a match: the back arrow, the back key and the window's close button (which
/// ask first while the match is in progress, since leaving it loses the stake; a duel of two
/// players here left before anyone won gives both their stakes back), a match called off before
/// it opened (its stake comes back), and a lost connection (back to the main menu).
/// </summary>
public sealed class MatchExit
{
    private readonly GamePlayContoller controller;
    private ConfirmQuestion? question;

    internal MatchExit(GamePlayContoller controller) => this.controller = controller;

    private World World => controller.World;

    /// <summary>The match opened: its stake is spent and only play decides it now.</summary>
    public bool IsOpened { get; private set; }

    /// <summary>This copy is on its way out of the match screen.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>The match is being played: it opened, nobody has won and nobody is leaving. Leaving now loses the stake.</summary>
    public bool IsInProgress => IsOpened && !controller.isGameCompleted && !IsLeaving;

    /// <summary>The question before leaving shows.</summary>
    public bool IsAsking => question is { IsAlive: true };

    /// <summary>The shown question before leaving, or null.</summary>
    public ConfirmQuestion? Question => IsAsking ? question : null;

    internal void Opened() => IsOpened = true;

    /// <summary>
    /// Whether the match can open: online it needs the room and the opponent still there (a
    /// connection or an opponent lost in the 2 s since the match was decided calls it off, and
    /// the stake taken for it comes back).
    /// </summary>
    internal bool CanOpen()
    {
        if (Constants.IsPlayedHere) return true;
        if (!MatchSession.Current.InRoom)
        {
            CallOff("the connection was lost before the match opened", TextIds.Disconnected);
            return false;
        }
        if (!Net.GameController.isOtherPlayerConnected)
        {
            CallOff("the opponent left before the match opened", TextIds.OpponentLeftEarly);
            return false;
        }
        return true;
    }

    /// <summary>The match will not be played: its stake comes back, the room is left, and the main menu says why.</summary>
    internal void CallOff(string why, string message)
    {
        if (IsLeaving) return;
        IsLeaving = true;
        controller.isGameCompleted = true;
        PendingMatch.Refund(why);
        World.Log.Info($"The match is called off: {why}.");
        World.Trace.Write("match_called_off", ("why", why));
        MatchSession.Current.Disconnect();
        ToMenu(message);
    }

    /// <summary>The connection went during the match: back to the main menu, no result; a decided match still shows its result.</summary>
    internal void ConnectionLost()
    {
        if (controller.isGameCompleted || IsLeaving) return;
        if (PendingMatch.IsHeld)
        {
            CallOff("the connection was lost before the match opened", TextIds.Disconnected);
            return;
        }
        IsLeaving = true;
        World.Log.Info("The connection was lost during the match; back to the main menu.");
        ToMenu(TextIds.Disconnected);
    }

    /// <summary>The result screen could not open: the stake stays taken, and the room is left so the next search starts afresh.</summary>
    internal void NoResult()
    {
        IsLeaving = true;
        MatchSession.Current.Disconnect();
        StackManager.Instance.SpawanUIScreen(GamePlayContoller.MenuScreen, true, true, true);
    }

    /// <summary>Back to the main menu, with an alert of the text id <paramref name="alert"/> when given.</summary>
    private static void ToMenu(string? alert)
    {
        var stack = StackManager.Instance;
        stack.SpawanUIScreen(GamePlayContoller.MenuScreen, true, true, true);
        if (alert != null) stack.ShowAlertWithID(alert);
    }

    /// <summary>The back arrow, after the button delay: ask while in progress, go straight to a decided match's result, else leave.</summary>
    internal IEnumerator LeaveAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (IsAsking || IsLeaving) yield break;
        if (IsInProgress) Ask(quitting: false);
        else if (IsOpened && controller.isGameCompleted) controller.ShowResultNow();
        else Leave();
    }

    /// <summary>Leaves the room and opens the main menu; a match in progress is lost with its stake.</summary>
    private void Leave()
    {
        if (IsLeaving) return;
        if (IsInProgress) LeftInProgress("The player left the match in progress");
        IsLeaving = true;
        MatchSession.Current.Disconnect();
        StackManager.Instance.SpawanUIScreen(GamePlayContoller.MenuScreen, true, true, true);
    }

    /// <summary>
    /// The window's close button. In a match in progress it asks first and keeps the window open
    /// (true); a second close while the question shows, or any close outside a match in progress,
    /// lets the window close at once (false).
    /// </summary>
    internal bool OnCloseRequest()
    {
        if (!controller.IsAlive || !IsInProgress) return false;
        if (!IsAsking) return Ask(quitting: true);
        LeftInProgress("The window is closed during the match");
        return false;
    }

    // A match left undecided: its stake is lost, except in a duel here, where nobody won and
    // both players get theirs back.
    private void LeftInProgress(string what)
    {
        if (controller.Match.IsLocalDuel)
        {
            World.Trace.Write("match_left", ("stake", 0), ("duel", true));
            LocalDuel.CallOff(World, "the duel was left before anyone won");
            return;
        }
        World.Log.Info($"{what}; the stake of {GamePlayContoller.Stake} is lost.");
        World.Trace.Write("match_left", ("stake", GamePlayContoller.Stake));
    }

    /// <summary>
    /// Shows the question over the match, which plays on beneath it (online the opponent is not
    /// held up). Leave leaves (or, from the window's close button, quits the game); Stay closes it.
    /// False when the question cannot be shown.
    /// </summary>
    private bool Ask(bool quitting)
    {
        if (IsAsking) return true;
        Template? template;
        try { template = World.Resources.TryLoad<Template>(GamePlayContoller.LeaveQuestionPath); }
        catch (TemplateException e)
        {
            World.Log.Error($"The question before leaving cannot be read: {e.Message}");
            return false;
        }
        if (template == null)
        {
            World.Log.Error($"The question before leaving is missing: {GamePlayContoller.LeaveQuestionPath}.");
            return false;
        }
        var go = World.Instantiate(template, controller.Transform, worldPositionStays: false);
        go.ResetPlacement();
        go.Name = "LeaveQuestion";
        question = go.GetComponent<ConfirmQuestion>();
        if (question == null)
        {
            World.Log.Error($"{GamePlayContoller.LeaveQuestionPath} has no question component.");
            World.Destroy(go);
            return false;
        }
        var stake = GamePlayContoller.Stake;
        var duel = controller.Match.IsLocalDuel;
        question.AskWithIDs(quitting ? TextIds.QuitMatchQuestion : TextIds.LeaveMatchQuestion,
            duel ? LocalDuel.PaidStake > 0 ? TextIds.DuelLeftStakesBack : TextIds.DuelLeftNobodyWins : TextIds.StakeLost,
            new[] { new TextFormation(TextIds.CoinsKey, stake.ToString(CultureInfo.InvariantCulture)) },
            quitting ? TextIds.Quit : TextIds.Leave, TextIds.Stay);
        question.Confirmed += quitting ? QuitFromMatch : Leave;
        question.Cancelled += () => World.Trace.Write("leave_question_closed");
        go.GetComponent<CanvasGroup>()?.TweenAlpha(1f, 0.25f).SetEase(Ease.OutSine);
        go.SetActive(true);
        World.Trace.Write("leave_question", ("quitting", quitting), ("stake", stake));
        return true;
    }

    private void QuitFromMatch()
    {
        if (IsInProgress) LeftInProgress("The game is closed during the match");
        IsLeaving = true;
        MatchSession.Current.Disconnect();
        World.App.Quit();
    }

    /// <summary>Decided: leaving costs nothing more, so a question still up has nothing left to ask.</summary>
    internal void CloseQuestion()
    {
        if (question is { IsAlive: true }) World.Destroy(question.GameObject);
        question = null;
    }
}
