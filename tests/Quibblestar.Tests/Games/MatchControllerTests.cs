using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>The match screen's winner decision and its ways out: the result, a lost connection, the opponent leaving, Leave.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchControllerTests
{
    private const int Me = MatchGame.LocalActor;
    private const int Them = MatchGame.OtherActor;

    /// <summary>
    /// One device's view of the exchange of completion times: whether (and when) the local car
    /// had finished, the time heard from the other device, and who is named and what is answered.
    /// Each pair of rows is the two devices of one race, so both must name the same winner.
    /// </summary>
    [Theory]
    // A finishes at 100.0 and sends it; B, not finished, answers 0 and names A; A hears 0 and names itself.
    [InlineData(100.0, 0.0, Me, Them, Me, null)]
    [InlineData(null, 100.0, Them, Me, Me, 0.0)]
    // Both finish before either message arrives: the earlier time wins on both devices.
    [InlineData(100.0, 100.5, Me, Them, Me, null)]
    [InlineData(100.5, 100.0, Them, Me, Me, null)]
    // An exact tie still names one winner on both devices: the lower actor number.
    [InlineData(100.25, 100.25, Me, Them, Me, null)]
    [InlineData(100.25, 100.25, Them, Me, Me, null)]
    public void Both_devices_name_the_same_winner_from_the_completion_times(double? localFinish, double heard, int localActor, int otherActor, int winner, double? answered)
    {
        using var m = new MatchGame(bot: false, localActor: localActor, otherActor: otherActor);
        // The times of the rows are seconds on a clock whose 98 is the countdown's release.
        var release = m.RunToRelease();
        var c = m.Controller;
        // 2 s into the race is sooner than any car can finish: the rows' times start past that.
        double At(double t) => t <= 0 ? t : release + c.SoonestFinish - 98 + t;
        heard = At(heard);
        m.Game.Seconds(c.SoonestFinish + 3);
        if (localFinish is { } t)
        {
            c.isGameTimeSent = true;
            c.playerCompleteTime = At(t);
        }

        GameController.Instance!.GameCompleteTime(heard); // the remote call as the hub receives it

        Assert.True(c.isGameCompleted);
        Assert.Equal(winner, GameController.winnerId);
        Assert.Equal(winner == localActor ? "You win!" : "You lose", c.txtResult!.text);
        Assert.Equal(heard, c.otherPlayerCompleteTime);
        Assert.Equal(answered is { } a ? new[] { a } : Array.Empty<double>(), m.Session.CompleteTimes);
        if (answered != null) Assert.True(c.isGameTimeSent && c.playerCompleteTime == 0);

        // One second later the result screen replaces the match; the room stays open for the next one.
        m.Game.Seconds(0.9);
        Assert.Equal("GameplayHUD", StackManager.Instance.PeekScreen()!.screenName);
        m.Game.Seconds(0.2);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(0, m.Session.Disconnects);
    }

    [Fact]
    public void A_claimed_finish_that_cannot_be_true_ends_nothing()
    {
        using var m = new MatchGame(bot: false);
        var hub = GameController.Instance!;
        // Before the countdown lets go, nothing the opponent claims counts.
        hub.GameCompleteTime(m.Session.ServerTime);
        var release = m.RunToRelease();
        // A 0 answers only a finish this copy sent; a moment sooner than a car can finish, or in the future, is no finish.
        foreach (var t in new[] { 0.0, release - 10, release + 0.2, release + m.Controller.SoonestFinish - 1, m.Session.ServerTime + 60, double.NaN })
            hub.GameCompleteTime(t);
        // Only the space shooter ends by a winner message: in the race it ends nothing, either way.
        hub.RPCWinnerReceived(true, new Platform.Multiplayer.RemoteCallInfo(null, MatchGame.OtherActor, 0));
        hub.RPCWinnerReceived(false, new Platform.Multiplayer.RemoteCallInfo(null, MatchGame.OtherActor, 0));
        Assert.False(m.Controller.isGameCompleted);
        Assert.Empty(m.Session.CompleteTimes);
        Assert.Single(m.Game.Log.Lines, l => l.Message.Contains("cannot be true"));

        m.Game.Seconds(m.Controller.SoonestFinish + 1);
        hub.GameCompleteTime(m.Session.ServerTime - 0.1);
        Assert.True(m.Controller.isGameCompleted);
        Assert.Equal(MatchGame.OtherActor, GameController.winnerId);
    }

    [Fact]
    public void The_opponent_leaving_makes_the_remaining_player_the_winner_and_a_late_time_changes_nothing()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnPlayerDisconnected, "");
        Assert.Equal(Me, GameController.winnerId);
        // Said on screen: the match ended by the opponent going.
        Assert.Equal("Opponent left", m.Controller.txtResult!.text);

        GameController.Instance!.GameCompleteTime(50.0);
        Assert.Equal(Me, GameController.winnerId);
        Assert.Empty(m.Session.CompleteTimes);
        Assert.Equal(0, m.Controller.otherPlayerCompleteTime);
        // Our own connection dropping now still leaves the decided match to its result.
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnDisconnectedFromServer, "");
        Assert.Equal("GameplayHUD", StackManager.Instance.PeekScreen()!.screenName);
        m.Game.Seconds(1.1);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Contains(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "match_end" && e.GetProperty("winner").GetInt32() == Me);
    }

    /// <summary>
    /// An invite link that comes between a won match's end and its result screen waits until the
    /// result has paid the prize, then opens: it does not leave the room and take the result, and
    /// its prize, with it.
    /// </summary>
    [Fact]
    public void An_invite_link_as_a_won_match_ends_opens_once_the_prize_is_paid()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnPlayerDisconnected, "");
        Assert.Equal(Me, GameController.winnerId);
        var links = m.World.FindObjectOfType<InviteLinkController>()!;
        var before = Constants.CustomRoomId;

        links.OnLinkReceived("quibblestar://join?roomid=11223344");
        m.Game.Step();
        Assert.False(links.isLinkClicked);
        Assert.Equal(before, Constants.CustomRoomId);
        Assert.Equal(0, m.Session.Disconnects);

        // The result screen comes, pays the prize as it starts, and the link opens after it.
        m.Until(() => links.isLinkClicked, "the waiting link opens");
        var result = Assert.Single(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "result");
        Assert.True(result.GetProperty("won").GetBoolean());
        Assert.Contains(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "coins" && e.GetProperty("delta").GetInt32() == 2 * GamePlayContoller.Stake);
        Assert.Equal("11223344", Constants.CustomRoomId);
    }

    /// <summary>
    /// The opponent or the connection went in the 2 s between the match being agreed and this
    /// screen: found as the screen opens, or heard (in either order, or both) before its first
    /// frame; or the room named a game or a stake level this copy has no table row for. The match
    /// is off, the stake comes back once, and the main menu says why.
    /// </summary>
    [Theory]
    [InlineData("opponent", false)]
    [InlineData("connection", false)]
    [InlineData("opponent", true)]
    [InlineData("connection", true)]
    [InlineData("both", true)]
    [InlineData("game", false)]
    [InlineData("stake", false)]
    public void A_match_that_cannot_open_is_called_off_and_its_stake_comes_back(string gone, bool heardBeforeFirstFrame)
    {
        using var m = new MatchGame(bot: false, open: false, game: gone == "game" ? 42 : 1, stake: gone == "stake" ? 99 : 1);
        var coins = Constants.TotalCoins;
        PendingMatch.Decide(100, m.Session.ServerTime);
        Assert.Equal(coins - 100, Constants.TotalCoins);
        if (gone is "opponent" or "both") GameController.isOtherPlayerConnected = false;
        if (gone is "connection" or "both") m.Session.InRoom = false;
        m.Open(firstFrame: !heardBeforeFirstFrame);
        if (heardBeforeFirstFrame)
        {
            if (gone is "connection" or "both") m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnDisconnectedFromServer, "");
            if (gone is "opponent" or "both") m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnPlayerDisconnected, "");
        }
        m.Game.Seconds(1.5);

        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Equal(new[] { -100, 100 }, m.Game.TraceEvents.Where(e => e.GetProperty("event").GetString() == "coins").Select(e => e.GetProperty("delta").GetInt32()));
        Assert.False(PendingMatch.IsHeld);
        Assert.Equal(-1, GameController.winnerId);
        Assert.Equal(new[] { "AlertScreen", "MainScreen" }, StackManager.Instance.ScreenStack.Select(x => x.screenName));
        var alert = m.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()!.txtMessage;
        Assert.Equal(gone switch
        {
            "opponent" => "Your opponent left before the match began. Your stake is back.",
            "game" or "stake" => "This room is set for a game or stake this copy does not have. Your stake is back.",
            _ => "Disconnected from the server. Please check your internet.",
        }, alert);
        Assert.Equal(1, m.Session.Disconnects);
        Assert.Equal(0, m.Session.BufferClears);
    }

    [Fact]
    public void Closing_the_game_before_a_decided_match_opens_gives_its_stake_back()
    {
        using var m = new MatchGame(bot: false, open: false);
        var coins = Constants.TotalCoins;
        PendingMatch.Decide(100, m.Session.ServerTime);
        m.World.ApplicationQuit();
        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Equal(coins, m.Game.Preferences.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void An_online_match_that_opens_spends_its_stake_and_clears_what_this_copy_buffered_in_the_room()
    {
        using var m = new MatchGame(bot: false, open: false);
        PendingMatch.Decide(100, m.Session.ServerTime);
        m.Open();
        Assert.False(PendingMatch.IsHeld);
        Assert.Equal(1, m.Session.BufferClears);
        Assert.Empty(m.Session.CarPositions);
        // Gone now, the opponent forfeits and the stake stays spent.
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnPlayerDisconnected, "");
        Assert.Equal(Me, GameController.winnerId);
        Assert.DoesNotContain(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "stake_refund");
    }

    [Fact]
    public void A_lost_connection_returns_to_the_main_menu_without_a_result_and_says_so()
    {
        using var m = new MatchGame(bot: false);
        m.Game.Seconds(2); // during the countdown
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnDisconnectedFromServer, "");
        m.Game.Step();
        Assert.Equal(new[] { "AlertScreen", "MainScreen" }, StackManager.Instance.ScreenStack.Select(x => x.screenName));
        Assert.Equal("Disconnected from the server. Please check your internet.", m.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()!.txtMessage);
        Assert.Equal(-1, GameController.winnerId);
        Assert.Null(m.World.Find("GlobalObjects/MainCanvas/GameplayHUD"));
    }

    [Fact]
    public void In_a_bot_match_the_closed_connection_is_no_news()
    {
        using var m = new MatchGame(bot: true);
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnDisconnectedFromServer, "");
        m.Controller.NetworkManager_OnSessionResponse(SessionResponse.OnPlayerDisconnected, "");
        m.Game.Step();
        Assert.Equal("GameplayHUD", StackManager.Instance.PeekScreen()!.screenName);
        Assert.False(m.Controller.isGameCompleted);
    }

    [Fact]
    public void Leave_disconnects_and_returns_to_the_main_menu()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        foreach (var path in new[] { "LeaveButton", "LeaveQuestion/MainPanel/ConfirmButton" })
        {
            var leave = m.Hud!.Find(path)!;
            var p = m.World.EventSystem.WorldToCanvas(new Microsoft.Xna.Framework.Vector2(leave.Transform.Position.X, leave.Transform.Position.Y));
            m.World.Input.Tap(p.X, p.Y);
            m.Game.Seconds(0.6);
        }
        Assert.Equal(1, m.Session.Disconnects);
        Assert.Equal("MainScreen", StackManager.Instance.PeekScreen()!.screenName);
        Assert.Equal(-1, GameController.winnerId);
    }

    [Fact]
    public void The_match_screen_lays_out_the_race_with_the_local_car_in_the_left_lane()
    {
        using var m = new MatchGame(bot: true, stake: 2);
        var root = m.Controller.gameplayRoot!;
        Assert.Equal(GamePlayContoller.RootScale, root.Transform.LocalScale.X, 3);
        Assert.Equal(1f, root.Transform.LossyScale.X, 3); // world scale 1 on the 640 x 1136 canvas
        Assert.Equal(0, root.Transform.GetSiblingIndex()); // drawn under the labels and the countdown
        Assert.True(m.LocalCar.isLocal);
        Assert.False(m.OtherCar.isLocal);
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(-0.5f, -3, 0), m.LocalCar.Transform.LocalPosition);
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(0.5f, -3, 0), m.OtherCar.Transform.LocalPosition);
        Assert.Equal(6, m.LocalCar.speed); // level 2's speed
        Assert.Equal("You", m.Controller.txtPlayerName!.text);
        Assert.Equal("Rex", m.Controller.txtOtherPlayerName!.text);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(-95, 0), m.Controller.txtPlayerName.RectTransform.AnchoredPosition);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(95, 0), m.Controller.txtOtherPlayerName.RectTransform.AnchoredPosition);
        Assert.Equal("You\n<b><size=50>3</size></b>", MatchLabels.WithValue("You", 3));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(2, 4)]
    public void Each_car_of_the_race_and_the_tug_of_war_carries_its_own_players_avatar_from_the_first_match(int game, int stake)
    {
        // A cat against a bear: neither face is the one the templates store.
        using var m = new MatchGame(bot: true, game: game, stake: stake, open: false);
        Constants.AvatarId = 1;
        m.Game.Users.otherPlayerData.AvatarId = 9;
        m.Open();
        string Face(string car) => m.Hud!.Find(car + "/" + MatchBuilder.FacePath)!.GetComponent<Quibblestar.Platform.UI.SpriteRenderer>()!.sprite!.Path;
        var (mine, theirs) = game == 1 ? ("Gameplay-1/Car_1", "Gameplay-1/Car_2") : ("Gameplay-2/Vehicles/Car-1", "Gameplay-2/Vehicles/Car-2");
        Assert.Equal("Sprites/Avatars/avatar_2", Face(mine));
        Assert.Equal("Sprites/Avatars/avatar_10", Face(theirs));
        // Upright on the screen, whichever way the car points.
        Assert.Equal(0, m.Hud!.Find(theirs + "/" + MatchBuilder.FacePath)!.Transform.Rotation % 360, 3);
    }
}
