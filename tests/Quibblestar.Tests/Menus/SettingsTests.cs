/*
 * Exercises the settings popup inside the running game: its version label, rating, avatar
 * carousel, sound switches, languages, restore and share. Each test creates its own game with
 * Menu, reaches the popup through OpenSettings, acts by taps or direct calls, and then reads
 * labels, preferences, trace events or the screen stack. LocaleManager, AudioManager, StackManager
 * and the analytics sink are reached through statics, so the class shares the collection that
 * keeps such tests from running in parallel. State that the popup should show on opening has to be
 * set before OpenSettings is called.
 */
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Menus;

/// <summary>The settings popup, the rating prompt and the avatar picker over the game's real screens.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SettingsTests
{
    private const string Panel = "SettingsScreen/MainPanel/";

    /// <summary>The main menu, with no room service (the menus need none).</summary>
    private static MenuGame Menu() => new("http://127.0.0.1:9");

    /// <summary>
    /// Needs the main menu in front, because the button tapped belongs to MainScreen. The check on
    /// Top makes a popup that failed to open fail here and not later on a missing label.
    /// </summary>
    private static SettingsScreen OpenSettings(MenuGame g)
    {
        g.Tap("MainScreen/TopBar/SettingsButton");
        g.Game.Seconds(0.6);
        Assert.Equal("SettingsScreen", g.Top);
        return g.Find<SettingsScreen>("SettingsScreen");
    }

    /// <summary>
    /// Marks the build as not a development one and puts a recording sink in place of the current
    /// one. Call it before OpenSettings if the event for opening the popup is to be found in the
    /// result.
    /// </summary>
    private static Ads.AdGame.RecordingSink Analytics(MenuGame g)
    {
        var sink = new Ads.AdGame.RecordingSink();
        g.Game.App.IsDevelopmentBuild = false;
        AnalyticsController.Sink = sink;
        return sink;
    }

    /// <summary>
    /// The expected number is read from BuildVersion, so a new version needs no change here; only
    /// the word before it is tied to the language.
    /// </summary>
    [Fact]
    public void The_settings_name_this_builds_version_in_the_language_shown_and_follow_a_change_of_language()
    {
        using var g = Menu();
        OpenSettings(g);
        Assert.Equal("Version " + Protocol.BuildVersion.Current, g.TextAt(Panel + "Version"));
        LocaleManager.Instance.ChangeLocale("Japanese");
        g.Game.Step();
        Assert.Equal("バージョン " + Protocol.BuildVersion.Current, g.TextAt(Panel + "Version"));
    }

    [Fact]
    public void Rating_from_the_settings_opens_the_store_page_once_and_the_button_is_gone_from_then_on()
    {
        using var g = Menu();
        var analytics = Analytics(g);
        OpenSettings(g);
        Assert.Contains("screen_change open settings", analytics.Events);
        Assert.True(g.IsShown(Panel + "Actions/RateButton"));

        g.Tap(Panel + "Actions/RateButton");
        g.Game.Seconds(0.6);
        Assert.Equal(1, g.Game.Preferences.GetInt("RateUs"));
        Assert.Equal(new[] { GameSettings.StoreUrl }, g.Game.App.OpenedUrls);
        Assert.False(g.IsShown(Panel + "Actions/RateButton"));

        g.Tap(Panel + "CloseButton");
        g.Game.Seconds(0.6);
        Assert.Equal("MainScreen", g.Top);
        // Opening the popup afresh shows that the button stays hidden because of the stored
        // rating, not just because the earlier tap hid it. The single opened address then confirms
        // that reopening did not visit the store page again.
        OpenSettings(g);
        Assert.False(g.IsShown(Panel + "Actions/RateButton"));
        Assert.Single(g.Game.App.OpenedUrls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_settings_keeps_the_avatar_the_carousel_shows(bool withBackKey)
    {
        using var g = Menu();
        var changes = 0;
        UserManager.OnPlayerAvatarChanged += () => changes++;
        var screen = OpenSettings(g);
        screen.swipeMenu!.Step(2);
        g.Game.Seconds(1.5);
        Assert.Equal(2, screen.swipeMenu.CurrentSelected);
        // Moving the carousel alone stores nothing; the avatar is saved on leaving the popup. The
        // handler's count of 1 further down shows that this is announced once, not once per card
        // passed.
        Assert.Equal(0, g.Game.Preferences.GetInt("AvatarId"));

        if (withBackKey)
        {
            g.Game.World.Input.KeyDown(Key.Escape);
            g.Game.Step();
            // The release is handled in the frames of the wait below, so it needs no step of its
            // own.
            g.Game.World.Input.KeyUp(Key.Escape);
        }
        else g.Tap(Panel + "CloseButton");
        g.Game.Seconds(0.6);

        Assert.Equal("MainScreen", g.Top);
        Assert.Equal(2, g.Game.Preferences.GetInt("AvatarId"));
        Assert.Equal(2, Constants.AvatarId);
        Assert.Equal(1, changes);
        Assert.Same(g.Game.Users.lstPlayerAvatars[2], g.Find<Image>("MainScreen/TopBar/AvatarButton").sprite);

        // The next opening starts on that avatar.
        screen = OpenSettings(g);
        g.Game.Seconds(1);
        Assert.Equal(2, screen.swipeMenu!.CurrentSelected);
    }

    [Fact]
    public void The_switches_show_their_off_marks_exactly_while_sound_or_music_is_off_and_the_choice_is_kept()
    {
        using var g = Menu();
        // Toggled before the popup opens, so its first drawing must pick up the stored state:
        // sound on, music off. The two taps then reverse both.
        AudioManager.Instance!.ToggleMusicStatus(); // music was switched off before
        OpenSettings(g);
        Assert.False(g.IsShown(Panel + "Sound/Off"));
        Assert.True(g.IsShown(Panel + "Music/Off"));

        g.Tap(Panel + "Sound");
        g.Game.Seconds(0.6);
        g.Tap(Panel + "Music");
        g.Game.Seconds(0.6);
        Assert.True(g.IsShown(Panel + "Sound/Off"));
        Assert.False(g.IsShown(Panel + "Music/Off"));
        // The stored numbers run opposite to their names: 1 under isSoundEnabled means that sound
        // is off, and 0 under isMusicEnabled that music is on. The AudioManager properties below
        // have the plain meaning.
        Assert.Equal((1, 0), (g.Game.Preferences.GetInt("isSoundEnabled"), g.Game.Preferences.GetInt("isMusicEnabled")));
        Assert.False(AudioManager.Instance!.isSoundEnabled);
        Assert.True(AudioManager.Instance.isMusicEnabled);
    }

    [Fact]
    public void A_language_picked_on_the_settings_changes_every_open_screen_at_once_and_is_kept()
    {
        using var g = Menu();
        OpenSettings(g);
        Assert.Equal("Settings", g.TextAt(Panel + "Header/Title"));

        // No frame is stepped between the press and the checks, so the labels, fonts and
        // preference must change within the call itself, also on the main menu beneath the popup.
        g.Find<Button>(Panel + "Languages/Hindi").Press();

        Assert.Equal("सेटिंग्स", g.TextAt(Panel + "Header/Title"));
        Assert.Equal("रेटिंग दें", g.TextAt(Panel + "Actions/RateButton/Label"));
        Assert.Equal("खेलें", g.TextAt("MainScreen/PlayButton/Label"));
        Assert.Equal("NotoSansDevanagari", g.Find<Text>(Panel + "Header/Title").font);
        Assert.Equal("Hindi", g.Game.Preferences.GetString(LocaleManager.PreferenceKey));

        g.Find<Button>(Panel + "Languages/Japanese").Press();
        Assert.Equal("設定", g.TextAt(Panel + "Header/Title"));
        Assert.Equal("NotoSansJP", g.Find<Text>("MainScreen/PlayButton/Label").font);
    }

    [Theory]
    [InlineData(true, "English", "In-app purchase successfully restored")]
    [InlineData(false, "English", "No in-app purchase to restore")]
    [InlineData(true, "Hindi", "इन-ऐप खरीदारी सफलतापूर्वक वापस मिल गई")]
    [InlineData(false, "Japanese", "復元できるアプリ内購入はありません")]
    public void The_restore_answer_is_told_in_an_alert_in_the_players_language(bool restored, string language, string message)
    {
        using var g = Menu();
        LocaleManager.Instance.ChangeLocale(language);
        var screen = OpenSettings(g);

        // The answer is handed straight to the screen's handler, so both outcomes can be tested
        // without a store that has something to restore.
        screen.OnRestoreStatus(restored);
        g.Game.Step();
        Assert.Equal("AlertScreen", g.Top);
        Assert.Equal(message, g.TextAt("AlertScreen/MainPanel/Text"));
        // The stack lists its top first; reversed, it reads from the bottom up and shows the alert
        // lying over settings that are still open.
        Assert.Equal(new[] { "MainScreen", "SettingsScreen", "AlertScreen" }, StackManager.Instance.ScreenStack.Reverse().Select(s => s.screenName));
    }

    [Fact]
    public void The_restore_button_asks_the_store_and_tells_its_one_answer()
    {
        using var g = Menu();
        g.Game.Seconds(2);
        OpenSettings(g);
        g.Tap(Panel + "Actions/RestoreButton");
        g.Game.Seconds(1);

        Assert.Contains(g.Game.TraceEvents, e => e.GetProperty("event").GetString() == "restore_asked");
        // Nothing was bought on this profile.
        Assert.Equal("No in-app purchase to restore", g.TextAt("AlertScreen/MainPanel/Text"));
        Assert.Equal(new[] { "MainScreen", "SettingsScreen", "AlertScreen" }, StackManager.Instance.ScreenStack.Reverse().Select(s => s.screenName));
    }

    [Fact]
    public void Share_without_a_friend_room_copies_the_games_page_and_says_so()
    {
        using var g = Menu();
        GameSettings.PageUrl = "https://quibblestar.test/play";
        OpenSettings(g);
        g.Tap(Panel + "Actions/ShareButton");
        // Waits for the trace event and not a fixed time, because the toast and the copied flag
        // are only known once the share has ended.
        g.Until(() => g.Game.TraceEvents.Any(e => e.GetProperty("event").GetString() == "share"), "the share ends");
        var share = g.Game.TraceEvents.Last(e => e.GetProperty("event").GetString() == "share");
        Assert.Equal("https://quibblestar.test/play", share.GetProperty("text").GetString());
        // Where the machine has no clipboard the toast says so instead.
        var copied = share.GetProperty("copied").GetBoolean();
        Assert.Equal(copied ? "Link copied!" : "Couldn't reach the clipboard", g.TextAt(Panel + "Toast/Text"));
        Assert.Equal(1f, g.Find<CanvasGroup>(Panel + "Toast").alpha);
        // The toast must be fully visible before this wait and fully gone after it; the extra 0.6
        // seconds leave room for it to fade once its time is up.
        g.Game.Seconds(SettingsScreen.ToastSeconds + 0.6);
        Assert.Equal(0f, g.Find<CanvasGroup>(Panel + "Toast").alpha);
    }
}
