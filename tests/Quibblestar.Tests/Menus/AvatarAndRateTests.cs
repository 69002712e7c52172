/*
 * Drives the avatar picker and the rating prompt inside a running MenuGame. The tests open a
 * screen by a tap or through StackManager, let about half a second of game time pass so the screen
 * change can finish, tap again, and then compare the top screen with the preferences, events and
 * opened pages left behind. They write static state such as Constants and the analytics sink, so
 * the class sits in the GameStaticsCollection, whose tests xUnit does not run side by side.
 */
using Quibblestar.App;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Menus;

/// <summary>The avatar picker from the main menu, and the rating prompt.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AvatarAndRateTests
{
    [Theory]
    [InlineData("4", 3)]
    [InlineData("10", 9)]
    [InlineData("1", 0)]
    [InlineData("cat", 0)] // a button whose name is no number picks the first avatar
    public void Pressing_an_avatar_button_stores_its_number_less_one_and_closes_the_picker(string name, int stored)
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        // The start value 5 differs from the stored number of all four rows, so each row is a real
        // change and must raise the event once. The number counts from zero, so 5 puts the ring on
        // button "6".
        g.Game.Preferences.SetInt("AvatarId", 5);
        Constants.AvatarId = 5;
        var changes = 0;
        UserManager.OnPlayerAvatarChanged += () => changes++;
        g.Tap("MainScreen/TopBar/AvatarButton");
        g.Game.Seconds(0.6);
        Assert.Equal("AvatarSelection", g.Top);
        // The current avatar wears the ring.
        Assert.Equal("6", g.Find<Image>("AvatarSelection/MainPanel/Grid/6/Ring").Transform.Parent!.GameObject.Name);

        // The "cat" row borrows button 7 and renames it before the tap. Its place would store 6,
        // so the expected 0 shows that the name decides.
        var button = g.Game.World.Find("GlobalObjects/MainCanvas/AvatarSelection/MainPanel/Grid/" + (name == "cat" ? "7" : name))!;
        button.Name = name;
        g.Tap("AvatarSelection/MainPanel/Grid/" + name);
        g.Game.Seconds(0.6);

        Assert.Equal("MainScreen", g.Top);
        // A single screen on the stack means the picker was removed, not merely covered by the
        // menu.
        Assert.Single(StackManager.Instance.ScreenStack);
        Assert.Equal(stored, g.Game.Preferences.GetInt("AvatarId"));
        Assert.Equal(1, changes);
        Assert.Same(g.Game.Users.lstPlayerAvatars[stored], g.Find<Image>("MainScreen/TopBar/AvatarButton").sprite);
    }

    [Fact]
    public void The_picker_says_it_opened_and_closes_without_a_change()
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        var sink = new Ads.AdGame.RecordingSink();
        g.Game.App.IsDevelopmentBuild = false;
        AnalyticsController.Sink = sink;
        g.Game.Preferences.SetInt("AvatarId", 5);
        Constants.AvatarId = 5;
        var changes = 0;
        UserManager.OnPlayerAvatarChanged += () => changes++;
        g.Tap("MainScreen/TopBar/AvatarButton");
        g.Game.Seconds(0.6);
        g.Tap("AvatarSelection/MainPanel/CloseButton");
        g.Game.Seconds(0.6);
        Assert.Equal("MainScreen", g.Top);
        // One tuple covers the preference, the static copy and the number of events, so a close
        // that rewrote the same avatar and raised the event would fail too.
        Assert.Equal((5, 5, 0), (g.Game.Preferences.GetInt("AvatarId"), Constants.AvatarId, changes));
        Assert.Contains("screen_change open avatar_selection", sink.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_prompt_rates_for_good_or_leaves_it_for_later(bool rate)
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        var sink = new Ads.AdGame.RecordingSink();
        g.Game.App.IsDevelopmentBuild = false;
        AnalyticsController.Sink = sink;
        StackManager.Instance.SpawanUIScreen("RateScreen", false, true, false);
        g.Game.Seconds(0.5);
        // The stack lists its top screen first. Reversed, it reads from the bottom up, with the
        // prompt over the menu.
        Assert.Equal(new[] { "MainScreen", "RateScreen" }, StackManager.Instance.ScreenStack.Reverse().Select(s => s.screenName));

        g.Tap(rate ? "RateScreen/MainPanel/RateButton" : "RateScreen/MainPanel/LaterButton");
        g.Game.Seconds(0.6);

        Assert.Equal("MainScreen", g.Top);
        Assert.Equal(rate ? 1 : 0, g.Game.Preferences.GetInt("RateUs"));
        // Rating must open exactly one page, and leaving it for later must open none, so a second
        // opening fails as well.
        Assert.Equal(rate ? new[] { GameSettings.StoreUrl } : Array.Empty<string>(), g.Game.App.OpenedUrls);
        Assert.Contains("rate_us status " + (rate ? "done" : "later"), sink.Events);
    }

    [Fact]
    public void Rating_with_no_store_page_still_counts_as_rated_and_opens_nothing()
    {
        using var g = new MenuGame("http://127.0.0.1:9");
        Constants.RateUsURL = "";
        StackManager.Instance.SpawanUIScreen("RateScreen", false, true, false);
        g.Game.Seconds(0.5);
        g.Tap("RateScreen/MainPanel/RateButton");
        g.Game.Seconds(0.6);
        Assert.Equal(1, g.Game.Preferences.GetInt("RateUs"));
        Assert.Empty(g.Game.App.OpenedUrls);
    }
}
