using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The second player at this computer picks an avatar and types a name, the first time they play
/// (or when they change them): a popup over the screen that asked, kept in the profile when OK is
/// pressed. <see cref="Done"/> then tells the asker to play on; the close button only closes.
/// </summary>
public sealed class SecondPlayerScreen : Component, IScreenKeys
{
    public const string ScreenName = "SecondPlayerScreen";

    /// <summary>The ring behind the picked avatar.</summary>
    public Transform? selectionRing;

    /// <summary>The parent of the avatar buttons, each named by the avatar's number from 1.</summary>
    public Transform? grid;

    public InputField? nameField;
    public Button? okButton;

    /// <summary>Raised once, after OK, with the profile stored and the popup gone.</summary>
    public event Action? Done;

    private int avatarId;
    private bool closing;

    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/CloseButton");

    public Button? MainButton => okButton;

    /// <summary>Opens the popup over the screen in front; null when it cannot be shown.</summary>
    public static SecondPlayerScreen? Open(StackManager stack)
        => stack.SpawanUIScreen(ScreenName, false, true, false)?.GetComponent<SecondPlayerScreen>();

    protected override void OnEnable()
    {
        AnalyticsController.Instance.LogEvent("screen_change", "open", "second_player");
        var prefs = World.Preferences;
        avatarId = SecondPlayer.AvatarId(prefs);
        if (nameField != null)
        {
            nameField.text = SecondPlayer.Name(prefs);
            nameField.onValueChanged += OnNameChanged;
        }
        OnNameChanged(nameField?.text ?? "");
        MarkPicked();
    }

    protected override void OnDisable()
    {
        if (nameField != null) nameField.onValueChanged -= OnNameChanged;
    }

    // The name is what the second player needs first: typing goes into it at once.
    protected override void Start() => nameField?.ActivateInputField();

    private void OnNameChanged(string value)
    {
        if (okButton != null) okButton.Interactable = SecondPlayer.IsName(value);
    }

    private void MarkPicked()
    {
        if (selectionRing == null || grid == null) return;
        var picked = grid.Find((avatarId + 1).ToString(CultureInfo.InvariantCulture));
        selectionRing.GameObject.SetActive(picked != null);
        if (picked == null) return;
        selectionRing.SetParent(picked, worldPositionStays: false);
        selectionRing.SetAsFirstSibling();
    }

    /// <summary>An avatar button, named by the avatar's number: it becomes the pick (the popup stays).</summary>
    public void OnAvatarPressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        avatarId = Math.Max(0, btn.GameObject.Name.TryParseInt(1) - 1);
        MarkPicked();
    }

    /// <summary>OK: the name and the avatar are kept, the popup goes, and the asker plays on.</summary>
    public void OnOkPressed(Transform btn)
    {
        if (closing || okButton is { interactable: false } || !ButtonPress.Begin(btn)) return;
        var name = nameField?.text ?? "";
        if (!SecondPlayer.IsName(name)) return;
        closing = true;
        SecondPlayer.Save(World.Preferences, name, avatarId);
        World.Trace.Write("second_player", ("name", SecondPlayer.Name(World.Preferences)), ("avatar", avatarId));
        StartSequence(CloseAfterDelay(Done), nameof(CloseAfterDelay));
    }

    public void OnClosePressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        closing = true;
        StartSequence(CloseAfterDelay(null), nameof(CloseAfterDelay));
    }

    private IEnumerator CloseAfterDelay(Action? then)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        Done = null;
        InputManager.instance?.EnableTouch();
        PopupStack.Close(GameObject);
        then?.Invoke();
    }
}
