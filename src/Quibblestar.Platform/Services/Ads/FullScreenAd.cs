using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// What every ad object shares: a load that answers after the service's delay, filled or not,
/// and the callbacks of a device's ad layer, raised on the service's callback thread.
/// </summary>
public abstract class LoadableAd
{
    private Sequence? _loading;

    protected LoadableAd(AdService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    protected AdService Service { get; }

    public string UnitId { get; protected set; }

    public AdState State { get; protected set; } = AdState.Idle;

    /// <summary>Load requests accepted so far (a request while loading, loaded or showing is ignored).</summary>
    public int LoadRequests { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeftApplication;

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Starts loading; the answer is <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request)
    {
        if (State != AdState.Idle) return;
        LoadRequests++;
        State = AdState.Loading;
        _loading = Service.Run(Load());
    }

    private IEnumerator Load()
    {
        yield return Wait.RealSeconds(Service.Settings.LoadDelaySeconds);
        _loading = null;
        if (State != AdState.Loading) yield break;
        if (Service.RollFill())
        {
            State = AdState.Loaded;
            OnLoaded();
            Service.Raise(Loaded);
        }
        else
        {
            State = AdState.Idle;
            var failed = FailedToLoad;
            Service.Raise(failed == null ? null : () => failed("No fill"));
        }
    }

    /// <summary>Called on the main thread when a load fills, before <see cref="Loaded"/> is raised.</summary>
    protected virtual void OnLoaded() { }

    protected void RaiseOpening() => Service.Raise(Opening);
    protected void RaiseClosed() => Service.Raise(Closed);
    protected void RaiseLeftApplication() => Service.Raise(LeftApplication);

    /// <summary>Forgets the ad; a load in progress is dropped and nothing more is raised.</summary>
    public virtual void Destroy()
    {
        Service.Stop(_loading);
        _loading = null;
        State = AdState.Destroyed;
    }
}

/// <summary>An ad that covers the window while it shows, until it is closed.</summary>
public abstract class FullWindowAd : LoadableAd
{
    protected FullWindowAd(AdService service, string unitId) : base(service, unitId) { }

    /// <summary>The overlay on screen while the ad shows.</summary>
    protected GameObject? View { get; set; }

    /// <summary>Closes the ad on screen, as its close button does; for a video a skip before the count ends pays nothing.</summary>
    public void Close()
    {
        if (State != AdState.Showing) return;
        State = AdState.Idle;
        if (View != null && !View.IsDestroyed) Service.World.Destroy(View);
        View = null;
        Service.LeaveFullScreen();
        RaiseClosed();
    }

    /// <summary>True while the ad covers the window.</summary>
    public bool IsShowing => State == AdState.Showing;

    /// <summary>
    /// The back key on the ad: presses its close button when that button shows, as a tap would;
    /// before then (a countdown, a video still playing) it does nothing. A skip button is never
    /// pressed this way, since skipping a video forfeits its reward.
    /// </summary>
    public void PressCloseIfShown()
    {
        if (CloseButton is { IsActiveAndEnabled: true, interactable: true } close) close.Press();
    }

    /// <summary>The ad's close button (a video's Collect) while the ad shows, whether or not it is shown yet.</summary>
    public UI.Button? CloseButton
        => State == AdState.Showing && View is { IsDestroyed: false } view ? view.GetComponentInChildren<AdOverlay>(includeInactive: true)?.closeButton : null;

    public override void Destroy()
    {
        Close();
        base.Destroy();
    }
}
