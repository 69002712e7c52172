using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The match's hold while a player's connection is down: while either player is away (this
/// copy reconnecting, or the opponent's seat waiting for it) and through the countdown after the
/// return, the match is paused for <see cref="PauseReason.Reconnecting"/> and its clock stands
/// still, so nothing moves and no tap counts on either copy. The overlay over the match says
/// "Reconnecting..." with the seconds the seat still waits, then counts down to the shared moment
/// both copies play on. It takes no taps: the back arrow still leaves.
/// </summary>
public sealed class ReconnectHold : Component
{
    /// <summary>The overlay, shown while the match is held.</summary>
    public GameObject? panel;
    public Text? txtTitle;
    /// <summary>The seconds the seat still waits, then the countdown to play.</summary>
    public Text? txtSeconds;

    private bool holding;
    private bool counting;
    /// <summary>The shared clock of the last frame that was still held, for the trace of the release.</summary>
    private double lastHeldClock;
    private int shownSecond = int.MinValue;

    /// <summary>The match is held for a dropped connection now.</summary>
    public bool IsHolding => holding;

    private GamePlayContoller? Controller => GamePlayContoller.Instance is { } c && c.World == World ? c : null;

    protected override void Awake() => panel?.SetActive(false);

    protected override void Update()
    {
        var controller = Controller;
        var now = MatchSession.Current.ServerTime;
        // A decided match or one being left has nothing left to hold; a bot match never waits.
        var hold = controller != null && !Constants.isAIPlay && !controller.isGameCompleted && !controller.Exit.IsLeaving && ConnectionHold.Holds(now);
        if (hold != holding) Set(controller, hold);
        if (!hold) return;
        lastHeldClock = now;
        Show(controller!, now);
    }

    protected override void OnDisable() => Set(Controller, false);

    private void Set(GamePlayContoller? controller, bool hold)
    {
        if (holding == hold) return;
        holding = hold;
        if (hold)
        {
            controller?.Match.Pause.Hold(PauseReason.Reconnecting);
            World.Clock.Stop(this);
            World.Trace.Write("match_hold", ("away", ConnectionHold.IsAway), ("until", ConnectionHold.AwayUntil));
            if (panel == null) return;
            panel.SetActive(true);
            // Over the start countdown, which puts itself last; under a question before leaving.
            panel.Transform.SetAsLastSibling();
            if (controller?.LeaveQuestion is { } question) question.Transform.SetAsLastSibling();
            shownSecond = int.MinValue;
            counting = !ConnectionHold.IsAway;
            ShowTitle();
            return;
        }
        World.Clock.Resume(this);
        controller?.Match.Pause.Release(PauseReason.Reconnecting);
        // Both copies write the shared moment they resume at and the clock they saw, so a trace can compare them.
        World.Trace.Write("match_resume", ("clock", MatchSession.Current.ServerTime), ("before", lastHeldClock), ("at", ConnectionHold.ResumeAt));
        panel?.SetActive(false);
    }

    private void Show(GamePlayContoller controller, double now)
    {
        var resuming = !ConnectionHold.IsAway;
        if (resuming != counting)
        {
            counting = resuming;
            ShowTitle();
        }
        var second = resuming ? ConnectionHold.CountdownLeft(now) : ConnectionHold.SecondsLeft(now);
        if (second == shownSecond || txtSeconds == null) return;
        shownSecond = second;
        txtSeconds.text = second.ToString(CultureInfo.InvariantCulture);
        if (!resuming) return;
        // The countdown's digits pop in as the start countdown's do.
        var t = txtSeconds.Transform;
        World.Tweens.KillTarget(t.GameObject);
        t.LocalScale = new Vector3(1.5f);
        t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetRealTime();
    }

    private void ShowTitle() => txtTitle?.setTextWithID(counting ? TextIds.GetReady : TextIds.Reconnecting);
}
