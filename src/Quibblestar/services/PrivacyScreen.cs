using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Services;

/// <summary>
/// The privacy terms shown at first start beside the loading screen. Accepting stores the
/// acceptance and starts loading; refusing, or the back key, quits without storing anything (the
/// loading screen holds the preferences until the terms are accepted).
/// It has its own gate and keys, since the input gate's managers are not switched on yet: Enter
/// presses Accept, the marked default.
/// </summary>
public sealed class PrivacyScreen : Component
{
    /// <summary>This screen's own input gate.</summary>
    public bool doTouch = true;

    /// <summary>Accept: the button Enter presses.</summary>
    public Button? okButton;

    // The keys' focus among this screen's buttons: it starts on Accept.
    private readonly ButtonFocus _focus = new();

    /// <summary>The button Enter presses now and the ring marks: Accept until an arrow key moves the focus.</summary>
    public Button? Focused => ScreenKeys.Pressable(_focus.Current(GameObject, ScreenKeys.Pressable(okButton)));

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            World.App.Quit();
            return;
        }
        if (input.GetKeyDown(Key.Enter)) ScreenKeys.Press(Focused);
        foreach (var (key, step) in ScreenKeys.Arrows)
            if (input.GetKeyDown(key)) _focus.Move(World, GameObject, ScreenKeys.Pressable(okButton), step);
    }

    protected override void LateUpdate() => DefaultButtonMark.Follow(World, Focused);

    public void OnPrivacyPressed() => OpenPage(GameSettings.PrivacyUrl, nameof(OnPrivacyPressed));

    public void OnTermsPressed() => OpenPage(GameSettings.TermsUrl, nameof(OnTermsPressed));

    private void OpenPage(string url, string pressName)
    {
        if (!doTouch) return;
        doTouch = false;
        StartSequence(ReopenGate(), nameof(ReopenGate));
        StartSequence(OpenAfterDelay(url), pressName + "Handler");
    }

    private IEnumerator ReopenGate()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        doTouch = true;
    }

    private IEnumerator OpenAfterDelay(string url)
    {
        yield return Wait.Seconds(0.1);
        World.App.OpenUrl(url);
    }

    /// <summary>Accepts the terms: stores "PrivacyAccepted" = 1, starts the loading beside this screen and removes it.</summary>
    public void OnOkPressed()
    {
        if (!doTouch) return;
        doTouch = false;
        World.Preferences.SetInt("PrivacyAccepted", 1);
        // Held since the loading screen opened: the acceptance, and what was set before it (the
        // language), are written now.
        World.Preferences.Release();
        var loading = Transform.Parent?.Find("Loading")?.GameObject.GetComponent<LoadingScene>()
            ?? World.FindObjectOfType<LoadingScene>();
        if (loading != null) loading.StartLoadingMain();
        else World.Log.Error("The privacy terms were accepted but no loading screen was found.");
        World.Destroy(GameObject);
    }

    /// <summary>Refuses the terms: the game ends.</summary>
    public void OnNoPressed() => World.App.Quit();
}
