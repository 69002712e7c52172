using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Screens;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.Result;

/// <summary>
/// The next-match handshake between the result screen and an opponent in the same room, over the
/// real room service on 127.0.0.1: the opponent is a plain client that sends and records "RematchMessage".
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class HandshakeTests
{
    private const string Root = ResultGame.Root;
    private readonly RoomService _service;

    public HandshakeTests(RoomService service) => _service = service;

    private sealed class Match : IDisposable
    {
        public Match(RoomService service, bool won = true, int game = 1, double adFill = 0, int askedBeforeOpening = 0)
        {
            G = new ResultGame(service.Url, game: game, adFill: adFill);
            NetworkManager.Instance.ConnectServer();
            G.Menu.Until(() => G.Menu.Client.IsConnectedAndReady, "the game connects");
            NetworkManager.Instance.JoinRoom();
            G.Menu.Until(() => G.Menu.Client.InRoom, "the game is in a room");
            Peer = G.Menu.Peer("Rex");
            Peer.RemoteCallReceived += (view, method, args, _) =>
            {
                if (view == GameController.ViewId && method == "RematchMessage") Sent.Add((int)args[0]!);
                if (method == "Marker") _markers.Add((string)args[0]!);
            };
            Peer.JoinRoom(G.Menu.Client.CurrentRoom!.Name);
            G.Menu.Until(() => Peer.InRoom && GameController.isOtherPlayerConnected, "the opponent is in the room");
            if (askedBeforeOpening > 0)
            {
                // The opponent's result screen opened first and asked at once; a marker sent
                // after the request shows it has reached this copy, where nothing listens yet.
                var arrived = false;
                G.Menu.Client.RemoteCallReceived += (_, method, _, _) => arrived |= method == "Marker";
                Ask(askedBeforeOpening);
                Peer.SendRpc(1, "Marker", false, "after the request");
                G.Menu.Until(() => arrived, "the request reaches this copy before its result screen");
            }
            G.Open(won, bot: false);
            Stake = G.Stake;
        }

        public ResultGame G { get; }
        public MultiplayerClient Peer { get; }
        public List<int> Sent { get; } = new();
        public int Stake { get; }
        private readonly List<string> _markers = new();

        /// <summary>
        /// Everything the game has sent so far has reached the opponent: a marker sent now, after
        /// it on the same connection, has arrived.
        /// </summary>
        public void AllDelivered()
        {
            var token = Guid.NewGuid().ToString("N");
            G.Menu.Client.SendRpc(1, "Marker", false, token);
            G.Menu.Until(() => _markers.Contains(token), "the opponent hears everything sent before the marker");
        }
        public GameComplete Screen => G.Screen!;

        /// <summary>Stakes taken since the result screen opened.</summary>
        public int StakesTaken => G.Menu.CoinChanges.Count(c => c == -Stake);

        public void Ask(int game) => Peer.SendRpc(GameController.ViewId, "RematchMessage", false, game);

        public void Received(int count) => G.Menu.Until(() => Sent.Count >= count, $"the opponent hears {count} request(s)");

        /// <summary>Waits for the next match to be agreed and checks it opens once, 2 s later, with one stake taken.</summary>
        public void StartsOnce(int game)
        {
            G.Menu.Until(() => Screen.IsStarting, "the next match is agreed");
            Assert.Equal(1, StakesTaken);
            Assert.Equal(game, Constants.CurrentGame);
            G.Game.Seconds(2.1);
            Assert.Equal("GameplayHUD", G.Top);
            Assert.Equal(1, StakesTaken);
            Assert.True(G.Menu.Client.InRoom, "the next match is played in the same room");
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void Rematch_pressed_first_waits_for_the_opponent_then_starts_when_its_request_arrives()
    {
        using var m = new Match(_service);
        m.G.Press(Root + "Buttons/Rematch");
        m.Received(1);
        Assert.Equal(new[] { 1 }, m.Sent);
        Assert.True(m.Screen.hasAsked);
        Assert.Equal("Let's Race", m.G.LocalBubble);
        Assert.Equal("", m.G.OtherBubble);
        Assert.False(m.Screen.IsStarting);

        m.Ask(1);
        m.StartsOnce(1);
        Assert.Equal(new[] { 1 }, m.Sent);
    }

    [Fact]
    public void The_opponents_rematch_request_shows_in_its_bubble_and_pressing_rematch_then_starts_at_once()
    {
        using var m = new Match(_service, won: false);
        m.Ask(1);
        m.G.Menu.Until(() => m.Screen.receivedGameMode == 1, "the request arrives");
        Assert.Equal("Let's Race", m.G.OtherBubble);
        Assert.Equal("GameComplete", m.G.Top);
        Assert.False(m.Screen.IsStarting);

        m.G.Menu.Tap(Root + "Buttons/Rematch");
        Assert.True(m.Screen.IsStarting);
        m.Received(1);
        m.StartsOnce(1);
    }

    [Fact]
    public void Requests_made_at_the_same_moment_start_the_match_exactly_once()
    {
        using var m = new Match(_service);
        // The opponent's request is on the wire when the local press sends one the other way.
        m.Ask(1);
        m.Screen.OnRematchClick();
        m.Received(1);
        m.StartsOnce(1);
        m.G.Game.Seconds(1);
        Assert.Equal(1, m.StakesTaken);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_for_another_game_opens_the_alert_accept_starts_and_later_leaves_it_open_until_picked(bool accept)
    {
        // The match just played was game 3; the opponent asks for the race.
        using var m = new Match(_service, game: 3);
        m.Ask(1);
        m.G.Menu.Until(() => m.G.Top == "GameChangeAlert", "the change-game alert opens");
        Assert.Equal("Drag Race", m.G.TextAt("GameChangeAlert/MainPanel/GameName"));
        Assert.Equal("Let's Race", m.G.OtherBubble);
        Assert.Equal(3, m.Screen.currentGameMode);

        if (accept)
        {
            m.G.Press("GameChangeAlert/MainPanel/AcceptButton");
            Assert.Equal(1, m.Screen.currentGameMode);
            m.Received(1);
            Assert.Equal(new[] { 1 }, m.Sent);
            m.StartsOnce(1);
            return;
        }

        m.G.Press("GameChangeAlert/MainPanel/LaterButton");
        Assert.Equal("GameComplete", m.G.Top);
        m.AllDelivered();
        Assert.Empty(m.Sent);
        Assert.Equal(0, m.StakesTaken);

        // Later, picking the opponent's game in the popup starts at once, with no second alert.
        m.G.Press(Root + "Buttons/ChangeGame");
        m.G.Menu.Find<SwipeMenu>("ChangeGame/MainPanel/Games/Viewport/Content").CurrentSelected = 0;
        m.G.Press("ChangeGame/MainPanel/ChangeButton");
        Assert.True(m.Screen.IsStarting);
        m.Received(1);
        Assert.Equal(new[] { 1 }, m.Sent);
        Assert.DoesNotContain("GameChangeAlert", m.G.Game.ShownScreens.Skip(m.G.Game.ShownScreens.ToList().IndexOf("GameChangeAlert") + 1));
        m.StartsOnce(1);
    }

    [Fact]
    public void Asking_for_another_game_makes_it_the_next_game_and_the_opponents_matching_request_starts_it()
    {
        using var m = new Match(_service, game: 2);
        m.G.Press(Root + "Buttons/ChangeGame");
        m.G.Menu.Find<SwipeMenu>("ChangeGame/MainPanel/Games/Viewport/Content").CurrentSelected = 0;
        m.G.Press("ChangeGame/MainPanel/ChangeButton");
        m.Received(1);
        Assert.Equal(new[] { 1 }, m.Sent);
        Assert.Equal(1, m.Screen.currentGameMode);
        Assert.Equal("Let's Race", m.G.LocalBubble);
        Assert.Equal("", m.G.OtherBubble);

        m.Ask(1);
        m.StartsOnce(1);
    }

    [Fact]
    public void The_opponent_leaving_after_a_request_answers_cant_play_and_before_one_the_answer_is_simulated()
    {
        using (var m = new Match(_service))
        {
            m.G.Press(Root + "Buttons/Rematch");
            m.Received(1);
            m.Peer.Disconnect();
            m.G.Menu.Until(() => m.G.OtherBubble == "Can't Play Right Now", "the refusal shows");
            Assert.True(m.G.Interactable(Root + "Buttons/Rematch"));
        }
        using (var m = new Match(_service))
        {
            m.Peer.Disconnect();
            m.G.Menu.Until(() => !GameController.isOtherPlayerConnected, "the opponent is gone");
            Assert.Equal("Opponent left", m.G.OtherBubble);
            // The draw that makes a bot agree: an opponent who has left cannot play, so it refuses.
            GameComplete.Random = new ScriptedRandom(0);
            m.G.Press(Root + "Buttons/Rematch");
            m.G.Game.Seconds(1);
            Assert.Equal("Can't Play Right Now", m.G.OtherBubble);
            Assert.False(m.Screen.IsStarting);
            Assert.Equal(0, m.StakesTaken);
            Assert.Empty(m.Sent);
        }
    }

    [Fact]
    public void Too_few_coins_for_the_next_match_alerts_and_sends_nothing_and_leave_disconnects()
    {
        using var m = new Match(_service, won: false);
        Constants.TotalCoins = m.Stake - 1;
        m.G.Press(Root + "Buttons/Rematch");
        Assert.Equal(StackManager.AlertScreenName, m.G.Top);
        Assert.Equal("You don't have enough coins to play again.", m.G.Game.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()!.txtMessage);
        m.AllDelivered();
        Assert.Empty(m.Sent);
        Assert.False(m.Screen.hasAsked);

        m.G.Press(StackManager.AlertScreenName + "/MainPanel/OkButton");
        m.G.Press(Root + "LeaveButton");
        Assert.Equal("MainScreen", m.G.Top);
        m.G.Menu.Until(() => m.G.Menu.Client.State == ClientState.Disconnected, "the game leaves the service");
    }

    private string AlertText(Match m) => m.G.Game.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()?.txtMessage ?? "";

    [Fact]
    public void A_lost_connection_on_the_result_screen_is_told_the_next_match_cannot_be_asked_for_and_Leave_still_works()
    {
        using var m = new Match(_service);
        m.G.Press(Root + "Buttons/Rematch");
        m.Received(1);
        m.G.Menu.Client.Disconnect();
        m.G.Menu.Until(() => m.G.Top == StackManager.AlertScreenName, "the disconnection alert opens");
        Assert.Equal("Disconnected from the server. Please check your internet.", AlertText(m));
        Assert.True(m.Screen.IsOffline);
        m.G.Press(StackManager.AlertScreenName + "/MainPanel/OkButton");
        Assert.False(m.G.Interactable(Root + "Buttons/Rematch"));
        Assert.False(m.G.Interactable(Root + "Buttons/ChangeGame"));
        // Asked again all the same, nothing happens: no answer can come.
        m.Screen.OnRematchClick();
        m.Screen.RequestForChangeGame(2);
        m.G.Game.Seconds(3);
        Assert.False(m.Screen.IsStarting);
        Assert.Equal(0, m.StakesTaken);
        Assert.Equal(new[] { 1 }, m.Sent);

        m.G.Press(Root + "LeaveButton");
        Assert.Equal("MainScreen", m.G.Top);
    }

    /// <summary>
    /// The rematch is agreed, and in the 2 s before its match opens the connection drops or the
    /// opponent leaves: early, late, or just as the match screen opens (the opponent's leave
    /// then reaches the match screen, which the match controller's tests cover). The stake comes back
    /// exactly once, no match is played, and the player is told.
    /// </summary>
    [Theory]
    [InlineData("connection", 0.1)]
    [InlineData("connection", 1.9)]
    [InlineData("connection", -1)]
    [InlineData("opponent", 0.1)]
    public void What_goes_in_the_two_seconds_before_an_agreed_match_gives_its_stake_back_once(string gone, double after)
    {
        using var m = new Match(_service);
        var coins = Constants.TotalCoins;
        m.Ask(1);
        m.G.Menu.Until(() => m.Screen.receivedGameMode == 1, "the request arrives");
        m.G.Menu.Tap(Root + "Buttons/Rematch");
        Assert.True(m.Screen.IsStarting);
        Assert.Equal(coins - m.Stake, Constants.TotalCoins);
        if (after >= 0) m.G.Game.Seconds(after);
        else m.G.Menu.Until(() => m.G.Top == "GameplayHUD", "the match screen is shown"); // its first frame is still to come
        if (gone == "connection") m.G.Menu.Client.Disconnect();
        else m.Peer.Disconnect();
        var alert = gone == "connection" ? "Disconnected from the server. Please check your internet." : "Your opponent left before the match began. Your stake is back.";
        if (gone == "connection" || after < 0) m.G.Menu.Until(() => AlertText(m) == alert, "the player is told");
        else m.G.Menu.Until(() => m.G.OtherBubble == "Can't Play Right Now", "the opponent can't play");
        m.G.Game.Seconds(3);

        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Equal(1, m.G.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "stake_refund"));
        Assert.DoesNotContain(m.G.Game.TraceEvents, e => e.GetProperty("event").GetString() == "match_end");
        Assert.False(PendingMatch.IsHeld);
        if (after >= 0)
        {
            // Still on the result screen, with Leave back, and no match to be had.
            Assert.Contains(StackManager.Instance.ScreenStack, x => x.screenName == "GameComplete");
            Assert.DoesNotContain("GameplayHUD", m.G.Game.ShownScreens);
            Assert.True(m.G.IsShown(Root + "LeaveButton"));
            Assert.False(m.G.Interactable(Root + "Buttons/Rematch"));
        }
        else Assert.Equal(new[] { StackManager.AlertScreenName, "MainScreen" }, StackManager.Instance.ScreenStack.Select(x => x.screenName));
    }

    [Fact]
    public void No_video_can_hold_up_an_agreed_match()
    {
        using var m = new Match(_service, adFill: 1);
        m.G.Game.Seconds(1);
        Assert.True(m.G.IsShown(Root + "DoubleButton"));
        // While the rematch waits for its answer the video is not offered: the answer would cut it short.
        m.G.Press(Root + "Buttons/Rematch");
        Assert.False(m.G.IsShown(Root + "DoubleButton"));
        m.Screen.OnWatchVideoPressed(m.Screen.BtnDoubleRewards!.Transform);
        m.G.Game.Seconds(0.5);
        var ads = Quibblestar.Services.AdsManager.Instance;
        Assert.False(ads.Service!.IsFullScreenAdShowing);

        // A video up when the match is agreed (nothing on this screen starts one now) is closed,
        // and the 2 s run in real time, not in the game's time that the video stopped.
        ads.ShowRewardedVideo();
        Assert.True(ads.Service.IsFullScreenAdShowing);
        Assert.Equal(0, m.G.Game.World.Clock.TimeScale);
        m.Ask(1);
        m.G.Menu.Until(() => m.Screen.IsStarting, "the match is agreed");
        Assert.False(ads.Service.IsFullScreenAdShowing);
        Assert.Equal(1, m.G.Game.World.Clock.TimeScale);
        m.G.Game.Seconds(2.1);
        Assert.Equal("GameplayHUD", m.G.Top);
        Assert.Equal(1, m.StakesTaken);
        Assert.DoesNotContain(m.G.Game.TraceEvents, e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("kind").GetString() == "rewarded" && e.GetProperty("completed").GetBoolean());
    }

    [Fact]
    public void A_refused_rematch_offers_the_unused_video_again()
    {
        using var m = new Match(_service, adFill: 1);
        m.G.Game.Seconds(1);
        m.G.Press(Root + "Buttons/Rematch");
        Assert.False(m.G.IsShown(Root + "DoubleButton"));
        m.Peer.Disconnect();
        m.G.Menu.Until(() => m.G.OtherBubble == "Can't Play Right Now", "the refusal shows");
        m.G.Game.Seconds(0.5);
        Assert.True(m.G.IsShown(Root + "DoubleButton"));
    }

    [Fact]
    public void A_request_that_came_before_the_result_screen_opened_is_heard_there()
    {
        using var m = new Match(_service, askedBeforeOpening: 1);
        Assert.Equal(1, m.Screen.receivedGameMode);
        Assert.Equal("Let's Race", m.G.OtherBubble);
        m.G.Press(Root + "Buttons/Rematch");
        m.StartsOnce(1);
    }
}
