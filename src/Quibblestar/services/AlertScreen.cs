using System.Collections;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// An alert box with one message and a dismiss button. It may carry a coin grant, paid once
/// when the alert goes away, whatever removes it, before the dismissal is announced.
/// </summary>
public sealed class AlertScreen : Component, IScreenKeys
{
    /// <summary>The message; set by <see cref="StackManager.ShowAlert"/> before the first frame.</summary>
    public string txtMessage = "";

    /// <summary>The message's text id, when it came from the tables: it then follows changes of language.</summary>
    public string txtID = "";

    /// <summary>The values of the message's placeholders.</summary>
    public TextFormation[] values = Array.Empty<TextFormation>();

    /// <summary>Whether the alert carries a coin grant.</summary>
    public bool isCoinUpdate;

    /// <summary>Coins added when the alert goes away (only with <see cref="isCoinUpdate"/>).</summary>
    public int Coins;

    private bool _gone;

    /// <summary>Raised once the alert's coins reach the balance, with the amount paid.</summary>
    public event Action<int>? Paid;

    /// <summary>Both the back key and Enter dismiss the alert, as its OK button does.</summary>
    public Button? BackButton => GameObject.Find("MainPanel/OkButton")?.GetComponent<Button>();

    public Button? MainButton => BackButton;

    protected override void Start()
    {
        if (GameObject.Find("MainPanel/Text")?.GetComponent<Text>() is not { } text) return;
        text.text = txtMessage;
        if (txtID.Length > 0) text.setFormattedTextWithID(txtID, values);
    }

    /// <summary>The dismiss button: closes the top entry of the stack after the button delay.</summary>
    public void OnDismissButtonPressed(Transform? btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(OnDismissButtonPressedHandler(), nameof(OnDismissButtonPressedHandler));
    }

    private IEnumerator OnDismissButtonPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        InputManager.instance?.EnableTouch();
        StackManager.Instance.OnCloseButtonPressed();
    }

    protected override void OnDisable()
    {
        if (!PayOnce()) return;
        StackManager.RaiseAlertDismissedEvent();
    }

    // Quitting while a coin alert is up still pays it: the coins were earned when it was shown.
    protected override void OnApplicationQuit() => PayOnce();

    private bool PayOnce()
    {
        if (_gone) return false;
        _gone = true;
        if (isCoinUpdate && UserManager.Instance is { } users && users.IsAlive)
        {
            users.UpdateCoins(Coins);
            Paid?.Invoke(Coins);
        }
        return true;
    }
}
