using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.App;

/// <summary>
/// Shows screens, popups and alerts by name on the main canvas and keeps them on a stack: a
/// full screen replaces the top entry, a popup or an alert goes over it. Also raises the back-key,
/// reset and alert-dismissed events, and sets the frame rate and the static settings at start.
/// </summary>
public sealed class StackManager : Singleton<StackManager>
{
    /// <summary>Where screens are loaded from: this prefix plus the screen's name.</summary>
    public const string ScreenFolder = "Prefabs/UI/";

    public const string AlertScreenName = "AlertScreen";

    /// <summary>Parent of every screen, popup, alert and coin effect.</summary>
    public Canvas? mainCanvas;

    /// <summary>Shown screens and popups; the top is the one in front.</summary>
    public readonly Stack<ScreenDetails> ScreenStack = new();

    /// <summary>Raised while the back key (Escape) is held and input is open, at most once per input block.</summary>
    public static event Action? OnBackButtonEvent;

    /// <summary>Raised by <see cref="ResetGame"/>; the persistent tree destroys itself.</summary>
    public static event Action? OnResetButtonEvent;

    /// <summary>Raised when an alert goes away, after any coins it carried were paid.</summary>
    public static event Action? OnAlertDismissed;

    protected override void Awake()
    {
        World.Clock.TargetFrameRate = 60;
        Constants.SetConstants(World.App, World.Preferences);
    }

    protected override void Update()
    {
        var input = World.Input;
        // A press that began and ended within one frame still counts as held for that frame.
        if ((input.GetKey(Key.Escape) || input.GetKeyDown(Key.Escape)) && InputManager.isTouchAvailable)
        {
            OnBackButtonEvent?.Invoke();
            // The screen in front presses its back button before the gate closes, so the press
            // goes through the gate and gives its click like a tap on that button.
            ScreenKeys.Back(this);
            InputManager.instance?.DisableTouchForDelay(0.5f);
        }
        if (input.GetKeyDown(Key.Enter)) ScreenKeys.Enter(this);
        foreach (var (key, step) in ScreenKeys.Arrows)
            if (input.GetKeyDown(key)) ScreenKeys.Arrow(this, step);
    }

    /// <summary>Where the keys' focus rests on the screen in front (see <see cref="ScreenKeys.Focused"/>).</summary>
    public ButtonFocus Focus { get; } = new();

    // After every frame's changes, the ring marks the button Enter would press now.
    protected override void LateUpdate() => DefaultButtonMark.Follow(World, ScreenKeys.Focused(this));

    /// <summary>
    /// Shows the screen resource "Prefabs/UI/" + <paramref name="screenName"/>, fading it in. A full
    /// screen (<paramref name="isScreen"/> with <paramref name="doClosePreviousScreen"/>) first closes
    /// the top entry; a popup never does. Returns the shown object, named exactly
    /// <paramref name="screenName"/>, or null when the screen cannot be loaded (logged once per name;
    /// nothing on screen changes then).
    /// </summary>
    public GameObject? SpawanUIScreen(string screenName, bool isScreen, bool doPushScreen, bool doClosePreviousScreen)
    {
        // Load before closing anything, so a screen that cannot be shown leaves the current one in place.
        var template = LoadScreen(screenName);
        if (template == null) return null;
        if (isScreen && doClosePreviousScreen) OnCloseButtonPressed();
        var go = Place(template, screenName);
        if (go == null) return null;
        PushScreen(new ScreenDetails(screenName, isScreen, go), doPushScreen);
        return go;
    }

    /// <summary>
    /// Shows the alert "Prefabs/UI/AlertScreen" with <paramref name="message"/> over whatever is
    /// shown, recorded on the stack as a screen. Callers that grant coins set them on the returned
    /// object's <see cref="AlertScreen"/>. Null when the alert cannot be loaded.
    /// </summary>
    public GameObject? ShowAlert(string message) => ShowAlert(message, null, null);

    /// <summary>
    /// <see cref="ShowAlert(string)"/> with the message of the text id <paramref name="textId"/> in
    /// the current language, its placeholders replaced in turn; the message follows later changes
    /// of language while the alert is up.
    /// </summary>
    public GameObject? ShowAlertWithID(string textId, params TextFormation[] values)
        => ShowAlert(LocalizationExtention.GetFormattedTextFromID(textId, values), textId, values);

    private GameObject? ShowAlert(string message, string? textId, TextFormation[]? values)
    {
        var template = LoadScreen(AlertScreenName);
        if (template == null) return null;
        var go = Place(template, AlertScreenName, alert =>
        {
            alert.txtMessage = message;
            alert.txtID = textId ?? "";
            alert.values = values ?? Array.Empty<TextFormation>();
        });
        if (go == null) return null;
        World.Trace.Write("alert", ("message", message));
        PushScreen(new ScreenDetails(AlertScreenName, true, go), true);
        return go;
    }

    /// <summary>
    /// The coin alert ("You Got N Coins!" in English), which adds <paramref name="coins"/> to the balance when it
    /// goes away. Null (and nothing paid) when the alert cannot be loaded.
    /// </summary>
    public GameObject? ShowCoinAlert(int coins)
    {
        var go = ShowAlertWithID(TextIds.YouGotCoins, new TextFormation(TextIds.CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (go?.GetComponent<AlertScreen>() is { } alert)
        {
            alert.Coins = coins;
            alert.isCoinUpdate = true;
        }
        return go;
    }

    private Template? LoadScreen(string screenName)
    {
        try
        {
            var template = World.Resources.TryLoad<Template>(ScreenFolder + screenName);
            if (template == null) World.Log.WarnOnce("missing-screen:" + screenName, $"missing screen {screenName}");
            return template;
        }
        catch (TemplateException e)
        {
            World.Log.WarnOnce("broken-screen:" + screenName, $"screen {screenName} cannot be read: {e.Message}");
            return null;
        }
    }

    private GameObject? Place(Template template, string screenName, Action<AlertScreen>? prepare = null)
    {
        if (mainCanvas == null)
            World.Log.WarnOnce("no-main-canvas", "The screen stack has no main canvas; screens are placed at the top level.");
        GameObject go;
        try
        {
            go = World.Instantiate(template, mainCanvas?.Transform, worldPositionStays: false);
        }
        catch (TemplateException e)
        {
            World.Log.WarnOnce("broken-screen:" + screenName, $"screen {screenName} cannot be built: {e.Message}");
            return null;
        }
        go.ResetPlacement();
        go.Name = screenName;
        if (prepare != null && go.GetComponent<AlertScreen>() is { } alert) prepare(alert);
        go.GetComponent<CanvasGroup>()?.TweenAlpha(1f, 0.25f).SetEase(Ease.OutSine);
        go.SetActive(true);
        World.Trace.Write("screen", ("name", screenName));
        return go;
    }

    public void PushScreen(ScreenDetails screenDetails, bool doPushScreen)
    {
        if (doPushScreen) ScreenStack.Push(screenDetails);
    }

    /// <summary>The top entry, or null when the stack is empty.</summary>
    public ScreenDetails? PeekScreen() => ScreenStack.Count > 0 ? ScreenStack.Peek() : null;

    public void PopScreen()
    {
        if (ScreenStack.Count > 0) ScreenStack.Pop();
    }

    /// <summary>Destroys the top entry's object and removes the entry; nothing on an empty stack.</summary>
    public void OnCloseButtonPressed()
    {
        if (ScreenStack.Count == 0) return;
        var top = ScreenStack.Pop();
        if (top.screenObject != null) World.Destroy(top.screenObject);
    }

    /// <summary>Raises <see cref="OnResetButtonEvent"/>.</summary>
    public static void ResetGame() => OnResetButtonEvent?.Invoke();

    /// <summary>Raises <see cref="OnAlertDismissed"/>; the alert calls it when it goes away.</summary>
    public static void RaiseAlertDismissedEvent() => OnAlertDismissed?.Invoke();

    internal static void ResetStatics()
    {
        ResetInstance();
        OnBackButtonEvent = null;
        OnResetButtonEvent = null;
        OnAlertDismissed = null;
    }
}
