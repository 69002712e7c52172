using System.Collections;
using System.Globalization;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>
/// The loading screen. On its first frame it asks for the privacy terms once, or starts at once:
/// it switches on the persistent managers, loads the main scene behind a progress bar, and one
/// second after the load hands over to the first screen and goes away.
/// </summary>
public sealed class LoadingScene : Component
{
    public const string PrivacyScreenPath = "Prefabs/UI/PrivacyScreen";

    /// <summary>The main scene to load.</summary>
    public string LoadingSceneName = "";

    public Slider? sliderBar;
    public Text? txtPercantage;

    /// <summary>The persistent managers, inactive in the scene until loading starts.</summary>
    public GameObject? globalObjects;

    private bool _loadingStarted;
    private GameObject? _keptRoot;
    private bool _ownsKeptRoot;

    private bool AskForPrivacy => World.Preferences.GetInt("PrivacyAccepted", 0) == 0;

    // Before any frame ends, so before anything is flushed: until the terms are accepted nothing
    // reaches the preferences file. The language found for the loading screen and the terms is
    // kept in memory only, and found afresh at the next start if the player refuses.
    protected override void Awake()
    {
        if (AskForPrivacy) World.Preferences.Hold();
    }

    protected override void Start()
    {
        if (!AskForPrivacy)
        {
            StartLoadingMain();
            return;
        }
        ShowPrivacyScreen();
    }

    private void ShowPrivacyScreen()
    {
        var template = World.Resources.TryLoad<Template>(PrivacyScreenPath);
        if (template == null)
        {
            World.Log.Error($"missing screen {PrivacyScreenPath}: the privacy terms cannot be shown.");
            return;
        }
        // Beside the loading screen, not on the screen stack: the stack's managers are not on yet.
        var go = World.Instantiate(template, Transform.Parent, worldPositionStays: false);
        go.ResetPlacement();
        go.Name = "PrivacyScreen";
        go.GetComponent<CanvasGroup>()?.TweenAlpha(1f, 0.25f).SetEase(Ease.OutSine);
        go.SetActive(true);
        World.Trace.Write("screen", ("name", "PrivacyScreen"));
    }

    /// <summary>Switches on the persistent managers and starts loading the main scene; a second call does nothing.</summary>
    public void StartLoadingMain()
    {
        if (_loadingStarted) return;
        _loadingStarted = true;
        globalObjects?.SetActive(true);
        // This screen acts a second after the new scene is in, so it must outlive the change.
        // Keeping an object keeps its whole top-level tree; remember whether that tree was ours
        // to keep, so the whole loading screen goes away at the end and not just this object.
        _keptRoot = GameObject;
        while (_keptRoot.Transform.Parent != null) _keptRoot = _keptRoot.Transform.Parent.GameObject;
        _ownsKeptRoot = !_keptRoot.Persistent;
        World.DontDestroyOnLoad(GameObject);
        StartSequence(LoadMain(LoadingSceneName), nameof(LoadMain));
    }

    private IEnumerator LoadMain(string sceneName)
    {
        SceneLoad load;
        try
        {
            load = World.Scenes.LoadSceneAsync(sceneName);
        }
        catch (Exception e) when (e is ResourceException or TemplateException)
        {
            World.Log.Error($"The main scene \"{sceneName}\" cannot be loaded: {e.Message}");
            yield break;
        }
        load.Completed += _ =>
        {
            if (IsActiveAndEnabled) StartSequence(ShowMainScreenAfterDelay(), nameof(ShowMainScreenAfterDelay));
        };
        while (!load.IsDone)
        {
            ShowProgress(load.Progress);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator ShowMainScreenAfterDelay()
    {
        yield return Wait.Seconds(1);
        ShowMainScreen();
    }

    /// <summary>Shows load progress (0 to 0.9 while reading) as a bar from 0 to 1 and a percentage.</summary>
    internal void ShowProgress(float progress)
    {
        var p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (sliderBar != null) sliderBar.value = p;
        // Seven significant digits, as fractions come ("55.55556%"), with "." on every machine.
        if (txtPercantage != null) txtPercantage.text = (p * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Makes the first-screen decision, then removes the loading screen.</summary>
    public void ShowMainScreen()
    {
        var links = InviteLinkController.Instance ?? World.FindObjectOfType<InviteLinkController>();
        if (links != null) links.Init();
        else InviteLinkController.OpenFirstScreen(World);
        World.Destroy(_ownsKeptRoot && _keptRoot != null ? _keptRoot : GameObject);
    }
}
