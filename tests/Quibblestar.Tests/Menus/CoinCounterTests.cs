/*
 * Checks on a running TestGame that a coin label counts its way to a balance already stored, that
 * a gain's coins fly before the figure moves, and that the main menu's motion obeys its setting.
 * Each test gets a game with 5000 coins from Started, changes the balance, a screen or a setting,
 * then steps frames and reads the result. The tests use process-wide statics such as
 * Constants.TotalCoins and StackManager.Instance, so the class sits in an xUnit collection, whose
 * tests do not run in parallel with one another.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Effects;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Menus;

/// <summary>
/// The coin labels count to the balance while the balance itself changes at once; coins of a gain
/// fly to the label in front first; and the main menu's motion, on the real main menu.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class CoinCounterTests
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
    private const string Canvas = "GlobalObjects/MainCanvas/";
    private const string MenuLabel = Canvas + "MainScreen/TopBar/Coins";

    /// <summary>
    /// Preferences are set before the Loading scene loads, so the terms and the name are already
    /// settled when the menu opens. The cap of 200 frames keeps a load that hangs from looping for
    /// ever, and the closing check pins the 5000 coins that the tests' figures are worked from.
    /// </summary>
    private static TestGame Started()
    {
        var game = new TestGame(resourceRoot: Resources);
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Mira");
        game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 200 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        game.Seconds(0.5);
        Assert.Equal(5000, Constants.TotalCoins);
        return game;
    }

    private static CoinsSetter Label(TestGame game, string path) => game.World.Find(path)!.GetComponent<CoinsSetter>()!;

    private static string TextOf(CoinsSetter label) => label.txtCoins!.text;

    /// <summary>
    /// In the last row 5000 goes to 5250, 6250, 6150 and 1006150, with six frames between grants,
    /// so the label must take a new target in the middle of a count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 250 })]
    [InlineData(new[] { -4000 })]
    [InlineData(new[] { 250, 1000, -100, 1_000_000 })]
    public void The_label_counts_to_the_balance_which_is_stored_at_once_and_never_touched_by_the_count(int[] grants)
    {
        using var game = Started();
        var label = Label(game, MenuLabel);
        var balance = 5000;
        foreach (var grant in grants)
        {
            game.Users.UpdateCoins(grant);
            balance += grant;
            Assert.Equal(balance, Constants.TotalCoins);
            Assert.Equal(balance, game.Preferences.GetInt("TotalCoins"));
            game.Step(6); // the next grant comes while this one is still being counted
        }
        Assert.True(label.IsCounting);
        Assert.NotEqual(balance.ToString(CultureInfo.InvariantCulture), TextOf(label));

        var from = label.ShownCoins;
        var shown = new List<long>();
        for (var i = 0; i < 180 && label.IsCounting; i++)
        {
            game.Step();
            shown.Add(label.ShownCoins);
            Assert.Equal(label.ShownCoins.ToString(CultureInfo.InvariantCulture), TextOf(label));
            Assert.Equal(balance, Constants.TotalCoins);
            Assert.Equal(balance, game.Preferences.GetInt("TotalCoins"));
        }
        Assert.False(label.IsCounting, "the count ends");
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), TextOf(label));
        // From the last grant on the figure runs one way, and passes through figures in between.
        var sign = Math.Sign(balance - from);
        // Each figure is paired with the next. A difference of zero passes, since a frame may
        // leave the whole number as it was. In the loss row the balance of 1000 lies below the
        // start, so the sign is -1 and a rise fails.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(Math.Sign(p.Second - p.First) is var d && (d == 0 || d == sign), $"{p.First} then {p.Second}"));
        Assert.Contains(shown, v => v != from && v != balance);
        // A count lasts under a second from when it starts.
        Assert.InRange(shown.Count, 30, (int)((CoinFlight.FirstLanding + CountingNumber.DefaultSeconds) * 60) + 2);
        game.Seconds(1);
        Assert.Equal(balance, Constants.TotalCoins);
    }

    [Fact]
    public void A_label_that_opens_during_a_count_shows_the_balance_and_both_end_on_it()
    {
        using var game = Started();
        var menu = Label(game, MenuLabel);
        game.Users.UpdateCoins(1000);
        game.Seconds(CoinFlight.FirstLanding + 0.2);
        Assert.True(menu.IsCounting);
        Assert.NotEqual("6000", TextOf(menu));

        // The stake screen opens over the menu while the menu's label is counting.
        StackManager.Instance.SpawanUIScreen("CustomRoomScreen", false, true, false);
        game.Step();
        var stakes = Label(game, Canvas + "CustomRoomScreen/Coins");
        Assert.Equal("6000", TextOf(stakes));
        Assert.False(stakes.IsCounting);

        // A loss while both show: each counts down from what it shows to the same end.
        game.Users.UpdateCoins(-500);
        game.Step();
        Assert.True(stakes.IsCounting);
        // A loss has no coins in flight to wait for, so the count's own length and a small margin
        // are enough, without FirstLanding.
        game.Seconds(CountingNumber.DefaultSeconds + 0.1);
        Assert.Equal("5500", TextOf(stakes));
        Assert.Equal("5500", TextOf(menu));
    }

    [Fact]
    public void A_coin_alert_pays_when_it_goes_and_its_coins_fly_to_the_label_which_counts_as_they_land()
    {
        using var game = Started();
        var label = Label(game, MenuLabel);
        var landing = label.LandingPoint!.Position;
        StackManager.Instance.ShowCoinAlert(250);
        game.Seconds(0.5);
        Assert.Equal(5000, Constants.TotalCoins);

        StackManager.Instance.OnCloseButtonPressed();
        game.Step();
        Assert.Equal(5250, Constants.TotalCoins);
        var flight = game.World.Find(Canvas + "CoinFlight");
        Assert.NotNull(flight);
        // The flight is drawn under the "+250" pop, over the screens.
        var effect = game.World.Find(Canvas + "CoinCollect")!;
        Assert.Equal(effect.Transform.GetSiblingIndex() - 1, flight.Transform.GetSiblingIndex());

        // Distance from the label to the closest active coin, with Z left out. With no active coin
        // it gives float.MaxValue, because Min throws on an empty sequence.
        float Nearest() => flight.Transform.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => Vector2.Distance(new Vector2(c.Position.X, c.Position.Y), new Vector2(landing.X, landing.Y))).DefaultIfEmpty(float.MaxValue).Min();
        game.Seconds(CoinFlight.Lead + 0.1);
        var early = Nearest();
        game.Seconds(0.3);
        var later = Nearest();
        Assert.True(later < early, $"the coins close in on the label ({early} then {later})");
        Assert.Equal("5000", TextOf(label)); // nothing counted before the first coin lands

        // Lead + 0.4 seconds have gone by, so this remainder brings the flight to FirstLanding +
        // 0.1, just inside the count. DefaultSeconds more then ends the count with that 0.1 to
        // spare.
        game.Seconds(CoinFlight.FirstLanding - CoinFlight.Lead - 0.4 + 0.1);
        Assert.True(label.IsCounting);
        Assert.NotEqual("5000", TextOf(label));
        game.Seconds(CountingNumber.DefaultSeconds);
        Assert.Equal("5250", TextOf(label));
        Assert.Null(game.World.Find(Canvas + "CoinFlight"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_drifts_and_the_play_button_hops_only_with_menu_motion_on_and_the_button_comes_back(bool motion)
    {
        using var game = Started();
        GameSettings.MenuMotion = motion;
        var backdrop = game.World.FindObjectOfType<Background>()!.Transform;
        var play = game.World.Find(Canvas + "MainScreen/PlayButton")!;
        var rect = play.GetComponent<RectTransform>()!;
        var bounce = play.GetComponent<MenuBounce>()!;
        // The button's resting place in the menu's layout. The lifts are measured from it, so
        // moving the button there means changing this value too.
        var home = new Vector2(0, -230);
        var backdropAt = new List<Vector3>();
        var lifts = new List<float>();
        for (var i = 0; i < 60 * 3; i++)
        {
            game.Step();
            backdropAt.Add(backdrop.LocalPosition);
            lifts.Add(rect.AnchoredPosition.Y - home.Y);
            Assert.Equal(home.X, rect.AnchoredPosition.X);
            Assert.Equal(Vector3.One, play.Transform.LocalScale); // the press animation keeps the scale
        }
        // Comparing with motion tests both ways: of 180 frames, more than 100 distinct positions
        // with motion on, and 100 or fewer with it off.
        Assert.Equal(motion, backdropAt.Distinct().Count() > 100);
        Assert.Equal(motion, lifts.Max() > bounce.height * 0.9f);
        // A range from 0 to 0 means the button never dips below home and stands exactly on it in
        // at least one frame.
        Assert.InRange(lifts.Min(), 0f, 0f);
        Assert.InRange(lifts.Max(), 0f, bounce.height);

        // Off screen, the button rests where it belongs.
        play.SetActive(false);
        // No frame is stepped after hiding, so deactivation itself has to put the button back,
        // even in the middle of a hop.
        Assert.Equal(home, rect.AnchoredPosition);
    }
}
