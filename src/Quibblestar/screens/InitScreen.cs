using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>The first screen: the player types a name and picks an avatar.</summary>
public sealed class InitScreen : Component, IScreenKeys
{
    /// <summary>Characters a name needs before Start can be pressed.</summary>
    public const int MinimumNameLength = 2;

    public SwipeMenu? swipeMenu;
    public Button? Startbtn;
    public Image? avatarSelectionImage;

    /// <summary>The name field, whose changes enable Start.</summary>
    public InputField? nameField;

    /// <summary>The back key asks to quit, as the close button does.</summary>
    public Button? BackButton => MenuButtons.ButtonAt(this, "CloseButton");

    public Button? MainButton => Startbtn;

    public SwipeMenu? Carousel => swipeMenu;

    protected override void OnEnable()
    {
        AnalyticsController.Instance.LogEvent("screen_change", "open", "init");
        if (nameField != null) nameField.onValueChanged += OnValueUpdate;
        OnValueUpdate(nameField?.text ?? "");
        swipeMenu?.MoveToPos(Math.Max(0, Constants.AvatarId));
        NotificationManager.Instance?.Init();
    }

    // The name is what this screen needs: typing goes into it at once, with no click first.
    protected override void Start() => nameField?.ActivateInputField();

    protected override void OnDisable()
    {
        if (nameField != null) nameField.onValueChanged -= OnValueUpdate;
    }

    public void OnValueUpdate(string value)
    {
        if (Startbtn != null) Startbtn.Interactable = new System.Globalization.StringInfo(value.Trim()).LengthInTextElements >= MinimumNameLength;
    }

    public void OnStartPressed(Transform btn)
    {
        if (!InputManager.isTouchAvailable) return;
        if (Startbtn != null && !Startbtn.interactable) return;
        Constants.AvatarId = swipeMenu?.CurrentSelected ?? 0;
        UserManager.Instance?.UpdatePlayerAvatar();
        ButtonPress.Begin(btn);
        StartSequence(OnStartPressedHandler(), nameof(OnStartPressedHandler));
    }

    private IEnumerator OnStartPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        // A friend's invite link opened the game before the player had a name: its room now.
        if (InviteLinkController.Instance?.isLinkClicked ?? false) InviteLinkController.OpenJoiningFaceoff(StackManager.Instance);
        else StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
    }

    public void OnCloseButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.AskToQuitAfterDelay(World), "OnClose");
    }
}
