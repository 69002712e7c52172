using Quibblestar.Platform.Services.Store;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Menus;

/// <summary>The settings' reset: asked once, then the game starts over as on its first start.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ResetTests
{
    private const string Panel = "SettingsScreen/MainPanel/";

    private static readonly string[] ProfileKeys = { "PrivacyAccepted", "RateUs", "AvatarId", "HasRemovedAds", "TotalCoins", "PlayerName", LocaleManager.PreferenceKey };

    /// <summary>A player with a history, on the settings, with files of the game and of others in the data folder.</summary>
    private static MenuGame Played()
    {
        var g = new MenuGame("http://127.0.0.1:9", coins: 12_345);
        var prefs = g.Game.Preferences;
        prefs.SetInt("RateUs", 1);
        prefs.SetInt("AvatarId", 3);
        prefs.SetInt("HasRemovedAds", 1);
        LocaleManager.Instance.ChangeLocale("Hindi");
        var data = g.Game.App.DataDirectory;
        Directory.CreateDirectory(Path.Combine(data, "replays", "old"));
        File.WriteAllText(Path.Combine(data, "replays", "old", "match.jsonl"), "{}");
        File.WriteAllText(Path.Combine(data, "saved-game.bin"), "x");
        // The store keeps its ledger beside the data folder, as a real store keeps purchases apart from the app's data.
        var store = StoreService.FolderBeside(data);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, "kept.txt"), "bought\n");
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{}");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        File.WriteAllText(Path.Combine(data, "logs", "quibblestar.log"), "started\n");
        g.Tap("MainScreen/TopBar/SettingsButton");
        g.Game.Seconds(0.6);
        Assert.Equal("SettingsScreen", g.Top);
        return g;
    }

    private static ConfirmQuestion AskToReset(MenuGame g)
    {
        g.Tap(Panel + "ResetButton");
        g.Game.Seconds(0.6);
        Assert.Equal(SettingsScreen.ResetQuestion, g.Top);
        return g.Find<ConfirmQuestion>(SettingsScreen.ResetQuestion);
    }

    [Fact]
    public void The_reset_asks_first_and_cancel_deletes_nothing()
    {
        using var g = Played();
        var question = AskToReset(g);
        // Asking deleted nothing yet.
        Assert.Equal(12_345, g.Game.Preferences.GetInt("TotalCoins"));
        Assert.Equal("रीसेट करें", g.TextAt(SettingsScreen.ResetQuestion + "/MainPanel/ConfirmButton/Label"));

        g.Tap(SettingsScreen.ResetQuestion + "/MainPanel/CancelButton");
        g.Game.Seconds(0.6);

        Assert.True(question.IsDestroyed);
        Assert.Equal("SettingsScreen", g.Top);
        Assert.All(ProfileKeys, k => Assert.True(g.Game.Preferences.HasKey(k), k));
        Assert.Equal(12_345, Constants.TotalCoins);
        Assert.True(File.Exists(Path.Combine(g.Game.App.DataDirectory, "saved-game.bin")));
        Assert.DoesNotContain(g.Game.TraceEvents, e => e.GetProperty("event").GetString() == "reset");

        // The back key on the question cancels too.
        AskToReset(g);
        g.Game.World.Input.KeyDown(Key.Escape);
        g.Game.Step();
        g.Game.World.Input.KeyUp(Key.Escape);
        g.Game.Seconds(0.6);
        Assert.Equal("SettingsScreen", g.Top);
        Assert.Equal(12_345, g.Game.Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_confirmed_reset_wipes_the_profile_and_the_games_files_keeps_the_stores_and_starts_over_at_the_privacy_terms()
    {
        using var g = Played();
        AskToReset(g);
        g.Tap(SettingsScreen.ResetQuestion + "/MainPanel/ConfirmButton");
        g.Game.Seconds(1);

        // Everything of the profile is gone; the new loading scene's first start picks the
        // system's language again (English in tests) in place of the Hindi picked before.
        Assert.All(ProfileKeys.Where(k => k != LocaleManager.PreferenceKey), k => Assert.False(g.Game.Preferences.HasKey(k), k));
        Assert.Equal("English", g.Game.Preferences.GetString(LocaleManager.PreferenceKey));
        var data = g.Game.App.DataDirectory;
        Assert.False(File.Exists(Path.Combine(data, "saved-game.bin")));
        Assert.False(Directory.Exists(Path.Combine(data, "replays")));
        Assert.Equal("bought\n", File.ReadAllText(Path.Combine(StoreService.FolderBeside(data), "kept.txt")));
        Assert.True(File.Exists(Path.Combine(data, GameSettings.FileName)));
        Assert.True(File.Exists(Path.Combine(data, "logs", "quibblestar.log")));

        // The old managers and screens are gone; the loading scene asks for the terms again.
        Assert.Null(g.Game.World.Find("GlobalObjects/MainCanvas/MainScreen"));
        Assert.NotNull(g.Game.World.Find("LoadingCanvas/PrivacyScreen"));
        Assert.Equal("PrivacyScreen", g.Game.ShownScreens.Last());
        Assert.True(InputManager.isTouchAvailable);
        // Nothing of the old language is left: the loading screen shows its own (English) wording.
        Assert.Equal("Loading...", g.Game.World.Find("LoadingCanvas/Loading/Hint")!.GetComponent<Text>()!.text);

        // Accepting leads to the first screen of a new player, in the system's language.
        g.Game.World.Find("LoadingCanvas/PrivacyScreen")!.GetComponent<Quibblestar.Services.PrivacyScreen>()!.OnOkPressed();
        for (var i = 0; i < 300 && g.Game.World.Find("LoadingCanvas") != null; i++) g.Game.Step();
        g.Game.Seconds(0.5);
        Assert.Equal("InitScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Single(StackManager.Instance.ScreenStack);
        Assert.Equal((5000, 0, false), (Constants.TotalCoins, Constants.AvatarId, Constants.HasRemovedAds));
        Assert.Equal("English", LocaleManager.Instance.currentLocale!.languageName);
        Assert.Equal("START", g.TextAt("InitScreen/StartButton/Label"));
        Assert.Equal(1, g.Game.Preferences.GetInt("PrivacyAccepted"));
    }
}
