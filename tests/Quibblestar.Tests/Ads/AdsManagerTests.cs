/*
 * Plays the ad manager through whole games that AdGame.Started has brought to the main menu, with
 * in-window ads timed by AdGame.Quick: half a second to load, two seconds before an interstitial
 * can be closed, three seconds of video. The tests move the game's time on with Step and Seconds,
 * look up what is on screen by object paths under AdLayer, and act by taps or key presses. They
 * compare that with the manager's counters, load states and events. Settings, instance and events
 * are static, so the class sits in a collection whose tests xUnit runs one after another.
 */
using System.Diagnostics;
using Quibblestar.Platform.Services.Ads;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Ads;

/// <summary>The ad manager over the in-window ad service: pacing, removed ads, rewarded outcomes, failures.</summary>
[Collection(GameStaticsCollection.Name)]
public class AdsManagerTests
{
    private const string Interstitial = "AdLayer/AdInterstitial";
    private const string Rewarded = "AdLayer/AdRewardedVideo";

    /// <summary>
    /// Expects an interstitial that has only just opened, since the first check needs the countdown
    /// still running. An ad that is not there at all would pass that check, but then Tap throws
    /// because it finds no close button.
    /// </summary>
    private static void CloseInterstitial(TestGame game)
    {
        Assert.Null(game.World.Find(Interstitial + "/Card/CloseButton")); // no way out before the countdown
        // Just past the two seconds that Quick sets for the close delay.
        game.Seconds(2.1);
        AdGame.Tap(game, Interstitial + "/Card/CloseButton");
        game.Step(2);
        Assert.Null(game.World.Find(Interstitial));
    }

    /// <summary>
    /// The cap is two per window. Showing and closing the first loads another, closing the second
    /// loads none, and the third call finds nothing to show. The reset then sets the count to 0 and
    /// loads again.
    /// </summary>
    [Fact]
    public void Three_interstitials_in_one_window_show_two_and_the_reset_opens_a_new_window()
    {
        using var game = AdGame.Started(AdGame.Quick());
        var ads = AdsManager.Instance;
        Assert.True(ads.interstitial!.IsLoaded());

        ads.ShowInterstitial();
        game.Step();
        Assert.NotNull(game.World.Find(Interstitial));
        CloseInterstitial(game);
        game.Seconds(1); // the closed handler asked for the next one, under the cap
        Assert.True(ads.interstitial.IsLoaded());

        ads.ShowInterstitial();
        game.Step();
        CloseInterstitial(game);
        game.Seconds(1);
        Assert.False(ads.interstitial.IsLoaded()); // at the cap the next load waits for the reset

        // A call with nothing loaded must neither open an ad nor count as one, so the counter
        // stays at 2.
        ads.ShowInterstitial();
        game.Step();
        Assert.Null(game.World.Find(Interstitial));
        Assert.Equal(2, ads.shownInterstitialAds);

        // The reset falls early enough in this wait for the half-second load it starts to finish
        // as well.
        game.Seconds(AdsManager.ResetSeconds);
        Assert.Equal(0, ads.shownInterstitialAds);
        Assert.True(ads.interstitial.IsLoaded());
        ads.ShowInterstitial();
        game.Step();
        Assert.NotNull(game.World.Find(Interstitial));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removed_ads_mean_no_banner_and_no_interstitial_while_rewarded_videos_still_show(bool removed)
    {
        using var game = AdGame.Started(AdGame.Quick(), removedAds: removed);
        var ads = AdsManager.Instance;
        // Comparing with the flag checks both ways at once: the object must be missing when ads
        // are removed and must exist when they are not.
        Assert.Equal(removed, ads.interstitial == null);
        Assert.Equal(removed, game.World.Find("AdLayer/AdBanner") == null);
        Assert.True(ads.CheckIfRewardedAdLoadaed());
        ads.ShowRewardedVideo();
        game.Step();
        Assert.NotNull(game.World.Find(Rewarded));

        // The banner goes while the rewarded video is still open. With ads removed there is no
        // banner on screen to begin with, and the call must cope with that too.
        ads.DestoryBannerAd();
        game.Step();
        Assert.Null(ads.bannerView);
        Assert.Null(game.World.Find("AdLayer/AdBanner"));
        ads.DestoryBannerAd(); // a second call finds nothing to do
    }

    /// <summary>
    /// Both endings go through the same order: the next video is requested first, then the status
    /// is raised, true for a video watched to its end and false for a skipped one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_closed_rewarded_video_requests_the_next_one_before_it_reports_whether_it_paid(bool watchToEnd)
    {
        using var game = AdGame.Started(AdGame.Quick());
        var ads = AdsManager.Instance;
        var video = ads.rewardBasedVideo!;
        var requestsBefore = video.LoadRequests;
        var seen = new List<(bool Status, int Requests, AdState State)>();
        // The request count and the state are captured inside the handler, because values read
        // after the later steps could not tell which came first.
        AdsManager.OnRewardedAdStatus += s => seen.Add((s, video.LoadRequests, video.State));

        ads.ShowRewardedVideo();
        game.Step();
        Assert.Equal("3", game.World.Find(Rewarded + "/Card/Countdown/Text")!.GetComponent<Platform.UI.Text>()!.text);
        if (watchToEnd)
        {
            // Past the three seconds of video, the skip button is gone and the close button has
            // come.
            game.Seconds(3.1);
            Assert.Null(game.World.Find(Rewarded + "/Card/SkipButton"));
            AdGame.Tap(game, Rewarded + "/Card/CloseButton");
        }
        else
        {
            // One second in, two are left, so the video can only be skipped.
            game.Seconds(1);
            AdGame.Tap(game, Rewarded + "/Card/SkipButton");
        }
        game.Step(2);

        // Comparing the whole list also proves that the status is raised just once for a video.
        Assert.Equal(new[] { (watchToEnd, requestsBefore + 1, AdState.Loading) }, seen);
        Assert.Null(game.World.Find(Rewarded));
        Assert.Equal(1f, game.World.Clock.TimeScale); // the game's time runs again
    }

    /// <summary>
    /// With a fill rate of 0 the loads made during start-up have all failed, so the test begins
    /// with no ad of any kind. One request at the reset, now with a fill rate of 1, brings the ads
    /// back.
    /// </summary>
    [Fact]
    public void A_rewarded_video_that_never_fills_is_never_offered_and_is_asked_for_again_at_the_reset()
    {
        var settings = AdGame.Quick(fillRate: 0);
        using var game = AdGame.Started(settings);
        var ads = AdsManager.Instance;
        var available = 0;
        var statuses = new List<bool>();
        AdsManager.OnRewardedAvailable += () => available++;
        AdsManager.OnRewardedAdStatus += statuses.Add;
        Assert.False(ads.CheckIfRewardedAdLoadaed());
        Assert.False(ads.interstitial!.IsLoaded());
        Assert.Null(game.World.Find("AdLayer/AdBanner"));

        // Showing without a loaded video opens nothing and raises no status, so a caller waiting
        // for the status hears nothing from this call.
        ads.ShowRewardedVideo();
        game.Seconds(1);
        Assert.Null(game.World.Find(Rewarded));
        Assert.Empty(statuses);

        // This is the same object that AdsManager.Settings was given, so the change reaches the
        // running game's next requests.
        settings.FillRate = 1;
        var requests = ads.rewardBasedVideo!.LoadRequests;
        game.Seconds(AdsManager.ResetSeconds);
        // Exactly one more: a failed load is not retried between resets.
        Assert.Equal(requests + 1, ads.rewardBasedVideo.LoadRequests);
        Assert.Equal(1, available);
        Assert.True(ads.CheckIfRewardedAdLoadaed());
        Assert.True(ads.interstitial.IsLoaded());
    }

    /// <summary>
    /// Without the inline dispatcher the callbacks start on another thread, and the manager has to
    /// bring them over to the thread that steps the game, here the test's own.
    /// </summary>
    [Fact]
    public void Callbacks_raised_on_the_ad_thread_reach_the_game_on_the_main_thread()
    {
        using var game = AdGame.Started(AdGame.Quick(inline: false));
        var ads = AdsManager.Instance;
        var main = Environment.CurrentManagedThreadId;
        var statusThreads = new List<int>();
        AdsManager.OnRewardedAdStatus += _ => statusThreads.Add(Environment.CurrentManagedThreadId);

        // Another thread's callbacks do not keep step with the game's clock, so both loops wait by
        // real time and share one limit of ten seconds. Running out only ends a loop; the tap or
        // the assertion after it then fails.
        var clock = Stopwatch.StartNew();
        while (!ads.CheckIfRewardedAdLoadaed() && clock.Elapsed < TimeSpan.FromSeconds(10)) { game.Step(); Thread.Yield(); }
        ads.ShowRewardedVideo();
        game.Seconds(3.1);
        AdGame.Tap(game, Rewarded + "/Card/CloseButton");
        while (statusThreads.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) { game.Step(); Thread.Yield(); }

        // One entry, equal to the test's thread: the status came once and on the main thread.
        Assert.Equal(new[] { main }, statusThreads);
    }

    [Fact]
    public void Unit_ids_follow_the_build_and_the_platform()
    {
        var all = from kind in Enum.GetValues<AdKind>()
                  from debug in new[] { true, false }
                  from ios in new[] { true, false }
                  select AdUnitIds.For(kind, debug, ios);
        // Three kinds, two builds and two platforms make 3 x 2 x 2 = 12, so any id used twice
        // would lower the count. A new kind adds four.
        Assert.Equal(12, all.Distinct().Count());
        Assert.Equal("qs-test-android-interstitial", AdUnitIds.For(AdKind.Interstitial, developmentBuild: true, iOS: false));
        Assert.Equal("qs-ios-rewarded-4431", AdUnitIds.For(AdKind.RewardedVideo, developmentBuild: false, iOS: true));
    }

    /// <summary>
    /// The banner's Dim has to follow the combined darkness of the backdrops open over the screens,
    /// through opening, stacking and closing.
    /// </summary>
    [Fact]
    public void The_banner_dims_like_the_screens_under_an_alert_or_a_popup_and_comes_back_when_they_go()
    {
        using var game = AdGame.Started(AdGame.Quick());
        var banner = AdsManager.Instance.bannerView!;
        Assert.True(banner.IsVisible);
        Assert.Equal(Microsoft.Xna.Framework.Color.Transparent, banner.Dim);
        Assert.Null(game.World.Find("AdLayer/AdBanner/Dim"));

        var alert = Quibblestar.App.StackManager.Instance.ShowAlert("Hello")!;
        // Read before the first step, this is the full colour that the banner's dim reaches when
        // the fade is over.
        var backdrop = alert.Transform.Find("Dim")!.GameObject.GetComponent<Quibblestar.Platform.UI.Image>()!.color;
        game.Step(3);
        // Three frames in, the alpha lies strictly between none and full; either end would mean
        // that the banner does not fade along.
        Assert.InRange(banner.Dim.A, 1, backdrop.A - 1); // fading in with the alert
        game.Seconds(0.3);
        Assert.Equal(backdrop, banner.Dim);
        var cover = game.World.Find("AdLayer/AdBanner/Dim")!;
        Assert.Equal(backdrop, cover.GetComponent<Quibblestar.Platform.UI.Image>()!.color);
        Assert.Equal(cover.Transform.Parent!.ChildCount - 1, cover.Transform.GetSiblingIndex()); // over the whole strip

        // A popup over the alert darkens both, as its backdrop does on the screens.
        var gift = Quibblestar.App.StackManager.Instance.SpawanUIScreen("GiftScreen", false, true, false)!;
        var second = gift.Transform.Find("Dim")!.GameObject.GetComponent<Quibblestar.Platform.UI.Image>()!.color;
        game.Seconds(0.3);
        // Each layer lets through 1 minus its alpha, and the shares multiply: two layers of 0.5
        // leave 0.25 of the light, a dim of 0.75. Dim.A is a byte, with steps of about 0.004,
        // hence only two decimals.
        var expected = 1 - (1 - backdrop.A / 255f) * (1 - second.A / 255f);
        Assert.Equal(expected, banner.Dim.A / 255f, 2);

        // Closes the topmost entry, the gift, and the next call closes the alert. Two frames are
        // enough for the dim to follow.
        Quibblestar.App.StackManager.Instance.OnCloseButtonPressed();
        game.Step(2);
        Assert.Equal(backdrop, banner.Dim);
        Quibblestar.App.StackManager.Instance.OnCloseButtonPressed();
        game.Step(2);
        Assert.Equal(Microsoft.Xna.Framework.Color.Transparent, banner.Dim);
        // The cover is removed, not just made transparent.
        Assert.Null(game.World.Find("AdLayer/AdBanner/Dim"));
        Assert.True(banner.IsVisible);

        // The question over a match is no entry of the stack, and dims the banner all the same.
        var question = game.Instantiate(Quibblestar.Games.GamePlayContoller.LeaveQuestionPath);
        question.GetComponent<Quibblestar.Platform.UI.CanvasGroup>()!.alpha = 1; // as once it has faded in
        game.Step(2);
        Assert.NotEqual(0, banner.Dim.A);
        game.World.Destroy(question);
        game.Step(2);
        Assert.Equal(Microsoft.Xna.Framework.Color.Transparent, banner.Dim);
    }

    /// <summary>A key pressed for one frame, and the input gate's half second after it.</summary>
    private static void Press(TestGame game, Platform.Engine.Key key)
    {
        // The key goes down before the step so that this frame sees it, and up before the wait so
        // that it is not held through it.
        game.World.Input.KeyDown(key);
        game.Step();
        game.World.Input.KeyUp(key);
        game.Seconds(0.6);
    }

    /// <summary>
    /// A key press itself takes about 0.6 seconds of game time, which counts towards the ad's
    /// countdown.
    /// </summary>
    [Fact]
    public void Escape_closes_a_full_window_ad_only_once_its_close_button_shows_and_never_skips_a_video()
    {
        using var game = AdGame.Started(AdGame.Quick());
        var ads = AdsManager.Instance;
        void Escape() => Press(game, Platform.Engine.Key.Escape);

        ads.ShowInterstitial();
        game.Step();
        Escape();
        Assert.NotNull(game.World.Find(Interstitial)); // the countdown runs: no way out yet
        // An Escape that got through to the menu beneath the ad would change this stack.
        Assert.Equal(new[] { "MainScreen" }, Quibblestar.App.StackManager.Instance.ScreenStack.Select(e => e.screenName));
        // With the 0.6 seconds of the first press this makes about 2.2, past the close delay of
        // two.
        game.Seconds(1.6);
        Escape();
        Assert.Null(game.World.Find(Interstitial));
        Assert.Equal(new[] { "MainScreen" }, Quibblestar.App.StackManager.Instance.ScreenStack.Select(e => e.screenName)); // the menu stays, no quit question

        var seen = new List<bool>();
        AdsManager.OnRewardedAdStatus += seen.Add;
        ads.ShowRewardedVideo();
        game.Step();
        Escape();
        Assert.NotNull(game.World.Find(Rewarded)); // Escape is no skip
        // About 3.2 seconds with the press before it, so the video has ended and Escape now closes
        // it as watched.
        game.Seconds(2.6);
        Escape();
        Assert.Null(game.World.Find(Rewarded));
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Enter_collects_a_watched_video_and_closes_an_interstitial_once_its_close_shows_but_skips_nothing()
    {
        using var game = AdGame.Started(AdGame.Quick());
        var ads = AdsManager.Instance;
        void Enter() => Press(game, Platform.Engine.Key.Enter);

        ads.ShowInterstitial();
        // The press ends at about 1.6 seconds, so the checks after it still fall within the
        // two-second countdown.
        game.Seconds(1);
        Enter();
        Assert.NotNull(game.World.Find(Interstitial)); // its close has not shown yet
        // During the countdown no button may be the default; having no mark at all passes as well.
        Assert.Null(Quibblestar.App.DefaultButtonMark.Of(game.World)?.Target);
        Assert.Equal(new[] { "MainScreen" }, Quibblestar.App.StackManager.Instance.ScreenStack.Select(e => e.screenName)); // nor the menu's Play under it
        game.Seconds(1.2);
        // Once shown, the close is the default and the ring marks it: a player at the keys sees how to go on.
        Assert.Same(ads.interstitial!.CloseButton, Quibblestar.App.DefaultButtonMark.Of(game.World)?.Target);
        Enter();
        Assert.Null(game.World.Find(Interstitial));
        Assert.Equal(new[] { "MainScreen" }, Quibblestar.App.StackManager.Instance.ScreenStack.Select(e => e.screenName));

        var seen = new List<bool>();
        AdsManager.OnRewardedAdStatus += seen.Add;
        ads.ShowRewardedVideo();
        game.Step();
        Enter();
        Assert.NotNull(game.World.Find(Rewarded)); // Enter is no skip
        Assert.Null(Quibblestar.App.DefaultButtonMark.Of(game.World)?.Target);
        game.Seconds(2.6);
        var collect = game.World.Find(Rewarded + "/Card/CloseButton")!.GetComponent<Platform.UI.Button>();
        // Once the video has ended, its close button becomes the default, so the next Enter
        // collects and the status is true.
        Assert.Same(collect, Quibblestar.App.DefaultButtonMark.Of(game.World)!.Target);
        Enter();
        Assert.Null(game.World.Find(Rewarded));
        Assert.Equal(new[] { true }, seen);
    }
}
