using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Services;
using Quibblestar.Platform.Services.Ads;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Ads;

/// <summary>A game started over the real resources up to the main menu, with the ad service's settings chosen by the test.</summary>
internal static class AdGame
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    /// <summary>Ads that fill (or not), load in half a second and run short; callbacks inline unless told.</summary>
    public static AdSettings Quick(double fillRate = 1, bool inline = true) => new()
    {
        FillRate = fillRate,
        LoadDelaySeconds = 0.5,
        InitDelaySeconds = 0,
        InterstitialCloseDelaySeconds = 2,
        RewardedVideoSeconds = 3,
        Dispatcher = inline ? a => a() : null,
    };

    public static TestGame Started(AdSettings settings, bool release = false, bool removedAds = false)
    {
        var game = new TestGame(release: release, resourceRoot: Resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Asha");
        if (removedAds) game.Preferences.SetInt("HasRemovedAds", 1);
        AdsManager.Settings = settings;
        game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 400 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(1); // the menu fades in; the first ads have loaded
        return game;
    }

    public static void Tap(TestGame game, string path)
    {
        var go = game.World.Find(path) ?? throw new InvalidOperationException("no " + path);
        var world = go.Transform.Position;
        var p = game.World.EventSystem.WorldToCanvas(new Vector2(world.X, world.Y));
        game.World.Input.Tap(p.X, p.Y);
        game.Step();
    }

    public sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<string> Events = new();
        public void Enable(TimeSpan sessionTimeout) { }
        public void Log(string name, string? param, object? value) => Events.Add($"{name} {param} {value}");
    }
}
