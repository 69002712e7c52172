using System.Collections;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// The in-window ad service that stands in for a device's advertising layer: ads load after a
/// delay and may fail to fill, full-window ads cover the game on their own canvas, and every
/// callback is raised on the service's callback thread (see <see cref="AdSettings.Dispatcher"/>),
/// never directly into the frame. Everything else is called on the main thread.
/// </summary>
public sealed class AdService : IDisposable
{
    private readonly AdCallbackThread? _thread;
    private readonly Random _random;
    private GameObject? _layer;
    private AdLayerHost? _host;
    private int _fullScreen;
    private float _timeScaleBefore = 1f;

    public AdService(World world, AdSettings settings)
    {
        World = world;
        Settings = settings;
        _random = settings.Random ?? Random.Shared;
        if (settings.Dispatcher == null) _thread = new AdCallbackThread(m => world.MainThread.Post(() => world.Log.Error(m)));
        RewardedVideo = new RewardedVideoAd(this);
    }

    public World World { get; }
    public AdSettings Settings { get; }

    /// <summary>The service's single rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>While a full-window ad is up, the game's scaled time stands still (the ad itself counts real time).</summary>
    public bool PauseGameDuringFullScreenAds { get; set; }

    /// <summary>True while an interstitial or a rewarded video covers the window.</summary>
    public bool IsFullScreenAdShowing => _fullScreen > 0;

    /// <summary>Raised on the main thread when a full-window ad comes to cover the window (true) and when the last one goes (false).</summary>
    public event Action<bool>? FullScreenChanged;

    /// <summary>Initialises the service; <paramref name="onComplete"/> is raised on the callback thread.</summary>
    public void Initialize(Action onComplete)
    {
        Run(Init(onComplete));
    }

    private IEnumerator Init(Action onComplete)
    {
        yield return Wait.RealSeconds(Settings.InitDelaySeconds);
        IsInitialized = true;
        Raise(onComplete);
    }

    /// <summary>Raises a callback where the settings say: the callback thread, or inline.</summary>
    internal void Raise(Action? callback)
    {
        if (callback == null) return;
        if (Settings.Dispatcher != null) Settings.Dispatcher(callback);
        else _thread!.Post(callback);
    }

    internal bool RollFill() => _random.NextDouble() < Settings.FillRate;

    internal Sequence Run(IEnumerator steps) => Host.StartSequence(steps);

    internal void Stop(Sequence? sequence) => sequence?.Stop();

    private AdLayerHost Host
    {
        get
        {
            if (_host != null && _host.IsAlive) return _host;
            _layer = World.CreateObject("AdLayer");
            var canvas = _layer.AddComponent<Canvas>();
            canvas.sortingOrder = Settings.SortingOrder;
            _layer.AddComponent<CanvasScaler>();
            World.DontDestroyOnLoad(_layer);
            _host = _layer.AddComponent<AdLayerHost>();
            World.WakeTree(_layer);
            return _host;
        }
    }

    /// <summary>Builds an ad's template on the ad layer; null (logged once) when it cannot be loaded.</summary>
    internal (GameObject Root, AdOverlay? Overlay)? Place(string templatePath)
    {
        var host = Host;
        Template? template;
        try { template = World.Resources.TryLoad<Template>(templatePath); }
        catch (TemplateException e)
        {
            World.Log.WarnOnce("ad-template:" + templatePath, $"ad template {templatePath} cannot be read: {e.Message}");
            return null;
        }
        if (template == null)
        {
            World.Log.WarnOnce("ad-template:" + templatePath, $"missing ad template {templatePath}");
            return null;
        }
        var go = World.Instantiate(template, host.Transform);
        go.SetActive(true);
        return (go, go.GetComponent<AdOverlay>());
    }

    internal void EnterFullScreen()
    {
        if (_fullScreen++ != 0) return;
        if (PauseGameDuringFullScreenAds)
        {
            _timeScaleBefore = World.Clock.TimeScale;
            World.Clock.TimeScale = 0;
        }
        FullScreenChanged?.Invoke(true);
    }

    internal void LeaveFullScreen()
    {
        if (_fullScreen == 0 || --_fullScreen != 0) return;
        if (PauseGameDuringFullScreenAds) World.Clock.TimeScale = _timeScaleBefore;
        FullScreenChanged?.Invoke(false);
    }

    public void Dispose()
    {
        // A full-window ad that goes with its service must not leave the game's time stopped.
        if (_fullScreen > 0 && PauseGameDuringFullScreenAds) World.Clock.TimeScale = _timeScaleBefore;
        _fullScreen = 0;
        _thread?.Dispose();
        if (_layer != null && !_layer.IsDestroyed) World.Destroy(_layer);
    }
}
