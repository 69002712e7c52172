using System.Collections;
using System.Globalization;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Ads;

/// <summary>
/// A full-window ad. Once loaded it can be shown once: its close button appears after
/// <see cref="AdSettings.InterstitialCloseDelaySeconds"/>, and closing it raises
/// <see cref="LoadableAd.Closed"/>; it must then be loaded again.
/// </summary>
public sealed class InterstitialAd : FullWindowAd
{

    public InterstitialAd(AdService service, string unitId) : base(service, unitId) { }

    /// <summary>Shows the loaded ad; nothing when none is loaded.</summary>
    public void Show()
    {
        if (State != AdState.Loaded) return;
        var placed = Service.Place(Service.Settings.InterstitialTemplate);
        if (placed == null) return;
        State = AdState.Showing;
        View = placed.Value.Root;
        Service.EnterFullScreen();
        RaiseOpening();
        var overlay = placed.Value.Overlay;
        overlay?.ShowClose(false);
        if (overlay?.closeButton != null) overlay.closeButton.Clicked += Close;
        Service.Run(CloseButtonAfterDelay(overlay));
    }

    private IEnumerator CloseButtonAfterDelay(AdOverlay? overlay)
    {
        var end = Service.World.Clock.RealTime + Service.Settings.InterstitialCloseDelaySeconds;
        while (State == AdState.Showing && Service.World.Clock.RealTime + 1e-9 < end)
        {
            overlay?.SetCountdown(((int)Math.Ceiling(end - Service.World.Clock.RealTime)).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        overlay?.SetCountdown("");
        overlay?.ShowClose(true);
        // A template without a close button must still let the player back into the game.
        if (overlay?.closeButton == null) Close();
    }
}
