using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Services.Share;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The settings popup: the sound and music switches, the avatar carousel (its choice is kept when
/// the screen is left), the language buttons, restore purchases, rate, share, reset (asked first),
/// the privacy and terms pages, and the connected gamepads by name with the player each plays as.
/// </summary>
public sealed class SettingsScreen : Component, IScreenKeys
{
    /// <summary>The popup that asks before the reset deletes anything.</summary>
    public const string ResetQuestion = "ResetQuestion";

    /// <summary>Seconds the share toast stays before it fades.</summary>
    public const float ToastSeconds = 1.6f;

    /// <summary>The rate button's object, hidden once the player chose to rate.</summary>
    public GameObject? btnRate;

    /// <summary>The marks over the switches while sound or music is off.</summary>
    public GameObject? SoundOff;
    public GameObject? MusicOff;

    /// <summary>The avatar carousel, one item per avatar in avatar order.</summary>
    public SwipeMenu? swipeMenu;

    /// <summary>The exit button; the back key presses it too, so it also keeps the avatar.</summary>
    public Button? btnExit;

    /// <summary>The note that fades after a share ("Link copied!").</summary>
    public CanvasGroup? toast;
    public Text? txtToast;

    /// <summary>The line that names this build's version ("Version 1.4.2").</summary>
    public Text? txtVersion;

    /// <summary>The line that names the connected gamepads and whom each plays as; it follows pads plugged in and pulled out.</summary>
    public Text? txtPads;

    private CancellationTokenSource? _share;

    public Button? BackButton => btnExit;

    public SwipeMenu? Carousel => swipeMenu;

    protected override void OnEnable()
    {
        swipeMenu?.MoveToPos(Math.Max(0, Constants.AvatarId));
        IAPManager.OnRestoreStatus += OnRestoreStatus;
        AnalyticsController.Instance.LogEvent("screen_change", "open", "settings");
        if (World.Preferences.GetInt("RateUs", 0) == 1) btnRate?.SetActive(false);
        World.Input.PadConnected += OnPadsChanged;
        World.Input.PadDisconnected += OnPadsChanged;
        ShowPads();
    }

    protected override void OnDisable()
    {
        World.Input.PadConnected -= OnPadsChanged;
        World.Input.PadDisconnected -= OnPadsChanged;
        IAPManager.OnRestoreStatus -= OnRestoreStatus;
        _share?.Cancel();
        _share = null;
    }

    protected override void Start()
    {
        txtVersion?.setFormattedTextWithID(TextIds.VersionLabel, new TextFormation(TextIds.VersionKey, Protocol.BuildVersion.Current));
        RefreshSwitches();
        if (toast != null) toast.alpha = 0;
    }

    private void OnPadsChanged(GamePadInfo pad) => ShowPads();

    private void ShowPads()
    {
        if (txtPads == null) return;
        var pads = World.Input.Pads;
        txtPads.setComposedText(() => PadsLine(pads));
    }

    /// <summary>"Gamepads: NAME (player 1), NAME (menus only)", or that none is connected; a pad without a name is called by its number, a long name is cut.</summary>
    public static string PadsLine(IReadOnlyList<GamePadInfo> pads)
    {
        if (pads.Count == 0) return LocalizationExtention.GetTextFromID(TextIds.NoGamepad);
        var each = pads.Select(p =>
        {
            var name = new TextFormation(TextIds.NameKey, p.Name.Length > 0 ? Shorten(Protocol.PlayerNames.WithoutBidiControls(p.Name)) : "#" + (p.Index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return p.Slot is { } slot
                ? LocalizationExtention.GetFormattedTextFromID(TextIds.PadPlaysAs, name, new TextFormation(TextIds.CountKey, ((int)slot).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                : LocalizationExtention.GetFormattedTextFromID(TextIds.PadMenusOnly, name);
        });
        return LocalizationExtention.GetFormattedTextFromID(TextIds.Gamepads, new TextFormation(TextIds.NameKey, string.Join(", ", each)));
    }

    // A device's name can be long ("Sony Interactive Entertainment Wireless Controller"): the line keeps its start.
    private static string Shorten(string name) => name.Length > 24 ? name[..22].TrimEnd() + ".." : name;

    /// <summary>Shows each off-mark exactly while its switch is off.</summary>
    public void RefreshSwitches()
    {
        var audio = AudioManager.Instance;
        SoundOff?.SetActive(!(audio?.isSoundEnabled ?? true));
        MusicOff?.SetActive(!(audio?.isMusicEnabled ?? true));
    }

    public void OnSoundButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(() =>
        {
            AudioManager.Instance?.ToggleSoundStatus();
            RefreshSwitches();
        }), nameof(OnSoundButtonPressed) + "Handler");
    }

    public void OnMusicButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(() =>
        {
            AudioManager.Instance?.ToggleMusicStatus();
            RefreshSwitches();
        }), nameof(OnMusicButtonPressed) + "Handler");
    }

    /// <summary>Leaves the settings, keeping the avatar the carousel shows.</summary>
    public void OnExitButtonPressed(Transform btn)
    {
        if (!InputManager.isTouchAvailable) return;
        if (swipeMenu != null)
        {
            Constants.AvatarId = swipeMenu.CurrentSelected;
            UserManager.Instance?.UpdatePlayerAvatar();
        }
        ButtonPress.Begin(btn);
        StartSequence(AfterDelay(Close), nameof(OnExitButtonPressed) + "Handler");
    }

    private void Close()
    {
        InputManager.instance?.EnableTouch();
        // This popup goes wherever it sits on the stack; an alert over it stays.
        PopupStack.Close(GameObject);
    }

    public void OnRestoreButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(() =>
        {
            World.Trace.Write("restore_asked");
            if (!IAPManager.Exists || !IAPManager.Instance.RestorePurchases())
                StackManager.Instance.ShowAlertWithID(TextIds.ShopStoreNotReady);
        }), nameof(OnRestoreButtonPressed) + "Handler");
    }

    /// <summary>The store's answer to a restore: what came back, or that there was nothing.</summary>
    public void OnRestoreStatus(bool status)
    {
        StackManager.Instance.ShowAlertWithID(status ? TextIds.RestoreDone : TextIds.RestoreNothing);
    }

    public void OnRateButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(() =>
        {
            Constants.OpenRateUS(false);
            // Rated once is rated for good: the button goes now, not only at the next opening.
            btnRate?.SetActive(false);
        }), nameof(OnRateButtonPressed) + "Handler");
    }

    /// <summary>Asks first; only a confirmed reset deletes anything.</summary>
    public void OnResetButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(AskToReset), nameof(OnResetButtonPressed) + "Handler");
    }

    private void AskToReset()
    {
        var stack = StackManager.Instance;
        if (stack.PeekScreen()?.screenName == ResetQuestion) return;
        var go = stack.SpawanUIScreen(ResetQuestion, false, true, true);
        // Without its question nothing is deleted: the coins are worth more than the button.
        if (go?.GetComponent<ConfirmQuestion>() is not { } question)
        {
            World.Log.Error("The reset question cannot be shown; nothing is reset.");
            return;
        }
        var world = World;
        question.Confirmed += () => GameReset.Run(world);
    }

    public void OnShareButtonPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(Share(), nameof(Share));
    }

    /// <summary>
    /// What the share button copies: the invite (link and room code) while the player is in a
    /// friend room, else the game's page.
    /// </summary>
    public static string ShareText()
    {
        var code = Constants.CustomRoomId;
        if (code.Length > 0 && NetworkManager.Client?.CurrentRoom?.Name == code)
            return FriendFaceoffScreen.InviteText(InviteLinkController.Instance?.finalLink ?? "", code);
        return GameSettings.PageUrl;
    }

    private IEnumerator Share()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        _share?.Cancel();
        _share = new CancellationTokenSource();
        var text = ShareText();
        var invite = text != GameSettings.PageUrl;
        yield return ShareCopy.Run(World, text, "share text", _share.Token,
            failure => ShowToast(failure != null ? TextIds.ClipboardFailed : invite ? TextIds.InviteCopied : TextIds.LinkCopied));
    }

    public void OnPrivacyPressed(Transform btn) => OpenPage(btn, GameSettings.PrivacyUrl, nameof(OnPrivacyPressed));

    public void OnTermsPressed(Transform btn) => OpenPage(btn, GameSettings.TermsUrl, nameof(OnTermsPressed));

    private void OpenPage(Transform btn, string url, string pressName)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(AfterDelay(() => World.App.OpenUrl(url)), pressName + "Handler");
    }

    private static IEnumerator AfterDelay(Action action)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        action();
    }

    /// <summary>Shows the toast with the text of <paramref name="txtID"/>, which follows a change of language.</summary>
    private void ShowToast(string txtID)
    {
        if (toast == null) return;
        txtToast?.setTextWithID(txtID);
        World.Tweens.KillTarget(toast.GameObject);
        toast.alpha = 1;
        toast.Transform.LocalScale = new Vector3(0.8f);
        toast.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        StopSequence(nameof(FadeToast));
        StartSequence(FadeToast(), nameof(FadeToast));
    }

    private IEnumerator FadeToast()
    {
        yield return Wait.Seconds(ToastSeconds);
        toast?.TweenAlpha(0f, 0.5f);
    }
}
