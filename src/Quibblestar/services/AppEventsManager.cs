using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Services;

/// <summary>
/// The hook for a social network's app-event and purchase logger. The game calls it at a few
/// places; no logger is connected, so every operation does nothing.
/// </summary>
public sealed class AppEventsManager : Component
{
    private static AppEventsManager? _instance;

    /// <summary>The manager of the current world, found on first use; null when there is none.</summary>
    public static AppEventsManager? Instance
    {
        get
        {
            var world = Singleton.CurrentWorld;
            if (_instance != null && _instance.IsAlive && (world == null || _instance.World == world)) return _instance;
            _instance = world?.FindObjectOfType<AppEventsManager>();
            return _instance;
        }
    }

    public void LogAppEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, object>? data) { }

    public void LogPurchase(float purchasedValue, string packageName) { }

    /// <summary>The logger's initialisation callback.</summary>
    public void OnInitComplete() { }

    /// <summary>The logger's visibility callback.</summary>
    public void OnAppHidden(bool isGameShown) { }

    internal static void ResetStatics() => _instance = null;
}
