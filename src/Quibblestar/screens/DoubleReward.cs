using Quibblestar.App;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The winner's double reward on the result screen: offered when a rewarded video is loaded,
/// while no request for the next match waits for its answer (a video started then could be cut
/// short by the match it agrees); one press earns one doubling, paid through the coin alert.
/// The offer is once per match: after its press the button never comes back on this screen,
/// whatever the video did and whatever the negotiation of the next match does afterwards.
/// </summary>
public sealed class DoubleReward
{
    private readonly GameComplete screen;
    private readonly ResultView view;
    private bool offered;
    private bool spent;

    internal DoubleReward(GameComplete screen, ResultView view)
    {
        this.screen = screen;
        this.view = view;
    }

    /// <summary>The local player pressed the double-reward button (and has not been paid for that press yet).</summary>
    public bool isClickedRewards;

    /// <summary>The winner is offered the doubling, when a rewarded video is loaded.</summary>
    public void Offer()
    {
        if (AdsManager.Instance?.CheckIfRewardedAdLoadaed() != true) return;
        offered = true;
        ResultView.Pop(screen.BtnDoubleRewards);
    }

    /// <summary>The press was made: the doubling of this match is used up, paid or not.</summary>
    public bool IsSpent => spent;

    /// <summary>Shows or hides the button as the negotiation of the next match stands.</summary>
    public void Update()
    {
        if (screen.BtnDoubleRewards is not { } button || !offered) return;
        var shown = CanPress;
        if (shown == button.ActiveSelf) return;
        if (shown) ResultView.Pop(button);
        else button.SetActive(false);
    }

    /// <summary>Whether a press of the button counts: only on an offer not yet used, and not while the next match is agreed or asked for.</summary>
    public bool CanPress => offered && !spent && !screen.Negotiation.IsStarting && !screen.Negotiation.RequestPending;

    /// <summary>The press: after the button delay the button goes and the video plays, unless the next match was agreed meanwhile.</summary>
    public void Pressed()
    {
        spent = true;
        isClickedRewards = true;
        screen.After(Constants.ButtonDelay, () =>
        {
            screen.BtnDoubleRewards?.SetActive(false);
            // The next match may have been agreed in the button delay: it is not held up.
            if (!screen.Negotiation.IsStarting) AdsManager.Instance?.ShowRewardedVideo();
        }, nameof(GameComplete.OnWatchVideoPressed));
    }

    /// <summary>A rewarded video closed: with its reward earned after this screen's press, the doubled reward.</summary>
    public void OnRewardedAdStatus(bool status)
    {
        if (!isClickedRewards) return;
        // The press's video is over, watched or not: a later video closing (another screen's,
        // or one shown some other way) pays nothing here.
        isClickedRewards = false;
        if (!status) return;
        var alert = StackManager.Instance.ShowCoinAlert(2 * GameComplete.Stake)?.GetComponent<AlertScreen>();
        if (alert != null) alert.Paid += OnDoublingPaid;
    }

    // The doubling reached the balance (its alert went away): the prize counts up to the new total.
    private void OnDoublingPaid(int coins)
    {
        if (!screen.IsAlive || !screen.IsActiveAndEnabled) return;
        view.CountUp(coins);
    }
}
