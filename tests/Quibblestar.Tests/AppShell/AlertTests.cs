/*
 * Checks that the coins carried by an alert are paid exactly once, however the alert goes away: by
 * its OK button, by the screen stack, by being switched off or by the game quitting. ShowCoinAlert
 * starts a game and shows such an alert, and the tests then end it in their own way and read the
 * total or the stored preference. A new TestGame holds 5000 coins, so an alert of 250 must leave
 * 5250.
 */
using Quibblestar.App;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class AlertTests
{
    /// <summary>
    /// The message alone pays nothing: the amount and the isCoinUpdate flag are set on the alert
    /// after it is shown, before a frame has run.
    /// </summary>
    private static (TestGame Game, AlertScreen Alert) ShowCoinAlert(int coins)
    {
        var game = new TestGame();
        game.StartManagers();
        var alert = StackManager.Instance.ShowAlert("You Got " + coins + " Coins!")!.GetComponent<AlertScreen>()!;
        alert.Coins = coins;
        alert.isCoinUpdate = true;
        return (game, alert);
    }

    [Fact]
    public void The_alert_shows_its_message_on_its_first_frame()
    {
        using var game = new TestGame();
        game.StartManagers();
        var go = StackManager.Instance.ShowAlert("You don't have enough coins to play in this room.")!;
        game.Step();
        Assert.Equal("You don't have enough coins to play in this room.", go.Find("MainPanel/Text")!.GetComponent<Text>()!.text);
        Assert.Contains("AlertScreen", game.ShownScreens);
    }

    [Fact]
    public void Dismissing_a_coin_alert_pays_once_before_announcing_and_reopens_input()
    {
        var (game, alert) = ShowCoinAlert(250);
        using var _ = game;
        var announced = new List<int>();
        // Records the total at the moment of the announcement, not just a count. One entry of 5250
        // proves a single event raised after the payment; paying later would record 5000.
        StackManager.OnAlertDismissed += () => announced.Add(Constants.TotalCoins);
        game.Step();
        var button = alert.GameObject.Find("MainPanel/OkButton")!.GetComponent<Button>()!;

        button.Press();
        // The press shuts input at once. The alert outlives the first 0.2 s and is gone by 0.3 s,
        // when input must be open again.
        Assert.False(InputManager.isTouchAvailable);
        game.Seconds(0.2);
        Assert.False(alert.GameObject.IsDestroyed);
        game.Seconds(0.1);

        Assert.True(alert.GameObject.IsDestroyed);
        Assert.True(InputManager.isTouchAvailable);
        Assert.Equal(new[] { 5250 }, announced);
        Assert.Equal(5250, game.Preferences.GetInt("TotalCoins"));
        Assert.Empty(StackManager.Instance.ScreenStack);
        Assert.Contains("Audio/click", game.Audio.Played);
    }

    [Fact]
    public void A_coin_alert_closed_by_the_stack_still_pays_once()
    {
        var (game, alert) = ShowCoinAlert(1000);
        using var _ = game;
        var announced = 0;
        StackManager.OnAlertDismissed += () => announced++;

        // OK is not pressed here; opening the main screen makes the stack destroy the alert, which
        // must still pay 5000 + 1000.
        StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        game.Step(2);

        Assert.True(alert.GameObject.IsDestroyed);
        Assert.Equal(6000, Constants.TotalCoins);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void An_alert_switched_off_and_on_pays_only_the_first_time()
    {
        var (game, alert) = ShowCoinAlert(250);
        using var _ = game;
        // Switching the object off is enough to pay. The second switch-off must add nothing, or
        // the total would be 5500.
        alert.GameObject.SetActive(false);
        alert.GameObject.SetActive(true);
        alert.GameObject.SetActive(false);
        Assert.Equal(5250, Constants.TotalCoins);
    }

    [Fact]
    public void Quitting_with_a_coin_alert_shown_still_pays_it()
    {
        var (game, _) = ShowCoinAlert(250);
        using var __ = game;
        game.World.ApplicationQuit();
        // Read from the preferences, so the payment must have been stored by the time the quit
        // call returns.
        Assert.Equal(5250, game.Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_plain_alert_pays_nothing_but_is_announced()
    {
        using var game = new TestGame();
        game.StartManagers();
        var announced = 0;
        StackManager.OnAlertDismissed += () => announced++;
        StackManager.Instance.ShowAlert("Hello");
        StackManager.Instance.OnCloseButtonPressed();
        game.Step();
        Assert.Equal(1, announced);
        Assert.Equal(5000, Constants.TotalCoins);
    }
}
