using System.Collections;
using System.Globalization;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// A 30-second countdown a screen layout may switch on: it holds the match's pause flag while it
/// runs and, when it runs out, ends the match with the local player as the winner. No logic of
/// the game enables it.
/// </summary>
public sealed class ClientCountdownTimer : Component
{
    /// <summary>The value shown first is one less: "30".</summary>
    public const int StartValue = 31;

    public int countdown = 30;
    public Text? txtTimer;

    protected override void OnEnable()
    {
        StopSequence(nameof(CalculateCountdown));
        SetPaused(true);
        countdown = StartValue;
        StartSequence(CalculateCountdown(), nameof(CalculateCountdown));
    }

    protected override void OnDisable()
    {
        SetPaused(false);
        StopSequence(nameof(CalculateCountdown));
    }

    public IEnumerator CalculateCountdown()
    {
        while (true)
        {
            if (countdown <= 0)
            {
                GamePlayContoller.Instance?.CallGameComplete(MatchSession.Current.LocalActorNumber);
                GameObject.SetActive(false);
                yield break;
            }
            countdown--;
            if (txtTimer != null) txtTimer.text = countdown.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1);
        }
    }

    private static void SetPaused(bool paused)
    {
        if (GamePlayContoller.Instance is not { } controller) return;
        if (paused) controller.Match.Pause.Hold(PauseReason.ClientCountdown);
        else controller.Match.Pause.Release(PauseReason.ClientCountdown);
    }
}
