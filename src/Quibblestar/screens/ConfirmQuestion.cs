using System.Collections;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// A yes-or-no question in a panel over the screen: a title, a message, a confirm button that
/// does what was asked (quit, leave) and a cancel button that only closes the question. Whoever
/// shows it sets the texts and listens to <see cref="Confirmed"/>. The back key and Enter both
/// press cancel, the safe answer, and cancel is the button marked as the default: a yes that
/// quits, leaves or deletes is only ever given on purpose. The question may sit on the screen
/// stack (a popup) or under a screen of its own; closing handles either.
/// </summary>
public sealed class ConfirmQuestion : Component, IScreenKeys
{
    public Text? txtTitle;
    public Text? txtMessage;
    public Button? confirmButton;
    public Button? cancelButton;
    public Text? txtConfirm;
    public Text? txtCancel;

    /// <summary>Raised once, after the button delay, when the player confirms; the question is gone by then.</summary>
    public event Action? Confirmed;

    /// <summary>Raised once when the player cancels; the question is gone by then.</summary>
    public event Action? Cancelled;

    private bool _answered;

    /// <summary>True once a button was pressed: the question is on its way out.</summary>
    public bool IsAnswered => _answered;

    public Button? BackButton => cancelButton;

    public Button? MainButton => cancelButton;

    private static readonly List<ConfirmQuestion> Open = new();

    /// <summary>Questions on screen that are not entries of the screen stack (the one over a match), for the banner's dimming.</summary>
    public static IReadOnlyList<ConfirmQuestion> Shown => Open;

    protected override void OnEnable() => Open.Add(this);

    protected override void OnDisable() => Open.Remove(this);

    internal static void ResetStatics() => Open.Clear();

    /// <summary>Sets the texts; an empty one keeps the template's.</summary>
    public void Ask(string title, string message, string confirm = "", string cancel = "")
    {
        Set(txtTitle, title);
        Set(txtMessage, message);
        Set(txtConfirm, confirm);
        Set(txtCancel, cancel);
    }

    /// <summary>
    /// Sets the texts from text ids, the message with its placeholders' values; they follow
    /// changes of language while the question is up. An id the table lacks keeps the template's.
    /// </summary>
    public void AskWithIDs(string titleId, string messageId, TextFormation[] messageValues, string confirmId, string cancelId)
    {
        txtTitle?.setTextWithID(titleId);
        txtMessage?.setFormattedTextWithID(messageId, messageValues);
        txtConfirm?.setTextWithID(confirmId);
        txtCancel?.setTextWithID(cancelId);
    }

    private static void Set(Text? text, string value)
    {
        if (text != null && value.Length > 0) text.text = value;
    }

    public void OnConfirmPressed(Transform btn) => Answer(btn, true);

    public void OnCancelPressed(Transform btn) => Answer(btn, false);

    private void Answer(Transform btn, bool yes)
    {
        if (_answered || !ButtonPress.Begin(btn)) return;
        _answered = true;
        World.Trace.Write("question_answer", ("name", GameObject.Name), ("yes", yes));
        StartSequence(AnswerAfterDelay(yes), nameof(AnswerAfterDelay));
    }

    private IEnumerator AnswerAfterDelay(bool yes)
    {
        // Real time: a question can be asked over a match whose clock stands still.
        yield return Wait.RealSeconds(Constants.ButtonDelay);
        var then = yes ? Confirmed : Cancelled;
        Confirmed = Cancelled = null;
        // Closed first, so what follows (a new screen, the quit) finds the stack as before the question.
        InputManager.instance?.EnableTouch();
        PopupStack.Close(GameObject);
        then?.Invoke();
    }
}
