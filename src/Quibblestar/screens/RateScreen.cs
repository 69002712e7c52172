using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The rating prompt over the result screen: Rate marks the game as rated for good and opens
/// the store page; Later only closes it, and it comes back at a later seventh match.
/// </summary>
public sealed class RateScreen : Component, IScreenKeys
{
    /// <summary>The back key answers Later.</summary>
    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/LaterButton");

    public Button? MainButton => MenuButtons.ButtonAt(this, "MainPanel/RateButton");

    public void OnRateButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(OnRateButtonPressedHandler(), nameof(OnRateButtonPressedHandler));
    }

    private IEnumerator OnRateButtonPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        AnalyticsController.Instance.LogEvent("rate_us", "status", "done");
        Constants.OpenRateUS(true);
        Close();
    }

    public void OnLaterButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(OnLaterButtonPressedHandler(), nameof(OnLaterButtonPressedHandler));
    }

    private IEnumerator OnLaterButtonPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        AnalyticsController.Instance.LogEvent("rate_us", "status", "later");
        Close();
    }

    // Closes this prompt wherever it sits on the stack: an alert the result screen opened over
    // it meanwhile stays in front.
    private void Close()
    {
        InputManager.instance?.EnableTouch();
        PopupStack.Close(GameObject);
    }
}
