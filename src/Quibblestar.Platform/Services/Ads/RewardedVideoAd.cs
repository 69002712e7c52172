using System.Collections;
using System.Globalization;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// The service's single rewarded video. Shown, it raises <see cref="LoadableAd.Opening"/> and
/// <see cref="Started"/>, counts down <see cref="AdSettings.RewardedVideoSeconds"/> on screen,
/// and raises <see cref="Rewarded"/> when the count ends; the player may skip it before
/// (no reward). <see cref="LoadableAd.Closed"/> follows either way, after <see cref="Rewarded"/>.
/// </summary>
public sealed class RewardedVideoAd : FullWindowAd
{
    public static readonly AdReward DefaultReward = new("coins", 1);


    internal RewardedVideoAd(AdService service) : base(service, "") { }

    public event Action? Started;
    public event Action<AdReward>? Rewarded;

    /// <summary>Loads a video for <paramref name="unitId"/>.</summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        if (State == AdState.Idle) UnitId = unitId;
        LoadAd(request);
    }

    public void Show()
    {
        if (State != AdState.Loaded) return;
        var placed = Service.Place(Service.Settings.RewardedTemplate);
        if (placed == null) return;
        State = AdState.Showing;
        View = placed.Value.Root;
        Service.EnterFullScreen();
        RaiseOpening();
        Service.Raise(Started);
        var overlay = placed.Value.Overlay;
        overlay?.ShowClose(false);
        overlay?.ShowSkip(true);
        if (overlay?.closeButton != null) overlay.closeButton.Clicked += Close;
        if (overlay?.skipButton != null) overlay.skipButton.Clicked += Close;
        Service.Run(Play(overlay));
    }

    private IEnumerator Play(AdOverlay? overlay)
    {
        var length = Math.Max(0, Service.Settings.RewardedVideoSeconds);
        var start = Service.World.Clock.RealTime;
        while (State == AdState.Showing && Service.World.Clock.RealTime + 1e-9 < start + length)
        {
            var left = start + length - Service.World.Clock.RealTime;
            overlay?.SetCountdown(((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture));
            overlay?.SetProgress(length <= 0 ? 1 : (float)(1 - left / length));
            yield return null;
        }
        if (State != AdState.Showing) yield break;
        overlay?.SetCountdown("");
        overlay?.SetProgress(1);
        overlay?.ShowEarned();
        overlay?.ShowSkip(false);
        overlay?.ShowClose(true);
        var rewarded = Rewarded;
        Service.Raise(rewarded == null ? null : () => rewarded(DefaultReward));
        if (overlay?.closeButton == null) Close();
    }
}
