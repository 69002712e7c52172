using Quibblestar.App;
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
        public Match(RoomService service, bool won = true, int game = 1)
        {
            G = new ResultGame(service.Url, game: game);
            NetworkManager.Instance.ConnectServer();
            G.Menu.Until(() => G.Menu.Client.IsConnectedAndReady, "the game connects");
            NetworkManager.Instance.JoinRoom();
            G.Menu.Until(() => G.Menu.Client.InRoom, "the game is in a room");
            Peer = G.Menu.Peer("Rex");
            Peer.RemoteCallReceived += (view, method, args, _) =>
            {
                if (view == GameController.ViewId && method == "RematchMessage") Sent.Add((int)args[0]!);
            };
            Peer.JoinRoom(G.Menu.Client.CurrentRoom!.Name);
            G.Menu.Until(() => Peer.InRoom && GameController.isOtherPlayerConnected, "the opponent is in the room");
            G.Open(won, bot: false);
            Stake = G.Stake;
        }

        public ResultGame G { get; }
        public MultiplayerClient Peer { get; }
        public List<int> Sent { get; } = new();
        public int Stake { get; }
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
        m.G.Menu.Until(() => true, "");
        m.G.Game.Seconds(0.5);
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
            m.G.Menu.Until(() => m.G.OtherBubble == GameComplete.RefusalText, "the refusal shows");
            Assert.True(m.G.Interactable(Root + "Buttons/Rematch"));
        }
        using (var m = new Match(_service))
        {
            m.Peer.Disconnect();
            m.G.Menu.Until(() => !GameController.isOtherPlayerConnected, "the opponent is gone");
            GameComplete.Random = new ScriptedRandom(1);
            m.G.Press(Root + "Buttons/Rematch");
            m.G.Game.Seconds(1);
            Assert.Equal(GameComplete.RefusalText, m.G.OtherBubble);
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
        Assert.Equal(GameComplete.NotEnoughCoins, m.G.Game.World.FindObjectOfType<Quibblestar.Services.AlertScreen>()!.txtMessage);
        m.G.Game.Seconds(0.5);
        Assert.Empty(m.Sent);
        Assert.False(m.Screen.hasAsked);

        m.G.Press(StackManager.AlertScreenName + "/MainPanel/OkButton");
        m.G.Press(Root + "LeaveButton");
        Assert.Equal("MainScreen", m.G.Top);
        m.G.Menu.Until(() => m.G.Menu.Client.State == ClientState.Disconnected, "the game leaves the service");
    }
}
