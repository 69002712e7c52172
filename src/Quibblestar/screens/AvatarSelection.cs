using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The avatar picker: one button per avatar, each named by the avatar's number from 1. A press
/// makes that avatar the player's and closes the picker. The current avatar wears a ring.
/// </summary>
public sealed class AvatarSelection : Component, IScreenKeys
{
    /// <summary>The ring drawn behind the current avatar; moved to it when the picker opens.</summary>
    public Transform? selectionRing;

    /// <summary>The parent of the avatar buttons.</summary>
    public Transform? grid;

    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/CloseButton");

    protected override void OnEnable()
    {
        AnalyticsController.Instance.LogEvent("screen_change", "open", "avatar_selection");
        MarkCurrent();
    }

    private void MarkCurrent()
    {
        if (selectionRing == null || grid == null) return;
        var current = grid.Find((Constants.AvatarId + 1).ToString(CultureInfo.InvariantCulture));
        selectionRing.GameObject.SetActive(current != null);
        if (current == null) return;
        selectionRing.SetParent(current, worldPositionStays: false);
        selectionRing.SetAsFirstSibling();
    }

    /// <summary>An avatar button: its object's name is the avatar's number (1 when it is not a number).</summary>
    public void OnAvatarPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        var number = btn.GameObject.Name.TryParseInt(1);
        StartSequence(OnAvatarPressedHandler(number), nameof(OnAvatarPressedHandler));
    }

    private IEnumerator OnAvatarPressedHandler(int number)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        Constants.AvatarId = number - 1;
        UserManager.Instance?.UpdatePlayerAvatar();
        Close();
    }

    public void OnDismissButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(OnDismissButtonPressedHandler(), nameof(OnDismissButtonPressedHandler));
    }

    private IEnumerator OnDismissButtonPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        Close();
    }

    private void Close()
    {
        InputManager.instance?.EnableTouch();
        PopupStack.Close(GameObject);
    }
}
