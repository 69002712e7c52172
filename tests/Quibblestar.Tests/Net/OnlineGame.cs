using System.Diagnostics;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Net;

/// <summary>
/// One headless game with its managers, its room service client and the "Network" object
/// (session manager and message hub), plus any number of plain clients as opponents. Frames run
/// on the fake clock; the network runs in real time, so <see cref="Until"/> steps frames and
/// drains every opponent's queue until a condition holds.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    private readonly RoomService _service;
    private readonly bool _referees;
    private readonly List<Peer> _peers = new();

    /// <param name="realGame">The whole game, started from its loading scene over its own resources, so its screens and games can be opened; otherwise the managers only.</param>
    /// <param name="referees">On the service that referees matches; else on the one that relays what it gets.</param>
    public OnlineGame(RoomService service, string nickname = "Mira", int stake = 1, int game = 1, bool realGame = false, bool referees = true)
    {
        _service = service;
        _referees = referees;
        if (realGame)
        {
            Game = new TestGame(resourceRoot: ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory));
            Game.Preferences.SetInt("PrivacyAccepted", 1);
            Game.Preferences.SetString("PlayerName", nickname);
            Client = new MultiplayerClient(service.Settings(referees), Game.World);
            Game.World.Scenes.LoadScene("Loading");
            for (var i = 0; i < 300 && Game.World.Find("LoadingCanvas") != null; i++) Game.Step();
            Game.Seconds(0.5);
            Network = Game.World.FindObjectOfType<NetworkManager>() ?? throw new InvalidOperationException("the game has no session manager");
            Hub = Game.World.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("the game has no message hub");
        }
        else
        {
            Game = new TestGame();
            Game.StartManagers();
            Client = new MultiplayerClient(service.Settings(referees), Game.World);
            var network = Game.World.CreateObject("Network");
            Network = network.AddComponent<NetworkManager>();
            Hub = network.AddComponent<GameController>();
        }
        PlayerIdentity.NickName = nickname;
        Constants.CurrentGame = game;
        Game.Users.currentRoomIndex = stake;
        NetworkManager.OnSessionResponse += (r, p) => Events.Add((r, p));
        Game.Step();
    }

    public TestGame Game { get; }
    public MultiplayerClient Client { get; }
    public NetworkManager Network { get; }
    public GameController Hub { get; }

    /// <summary>Every session event the game raised, in order.</summary>
    public List<(SessionResponse Response, string Payload)> Events { get; } = new();

    public IEnumerable<SessionResponse> Responses => Events.Select(e => e.Response);

    /// <summary>An opponent connected to the same service (not yet in a room).</summary>
    public Peer Opponent(string nickname = "Rex", World? world = null)
    {
        var peer = new Peer(_service.Settings(_referees), nickname, world);
        _peers.Add(peer);
        peer.Client.Connect();
        Until(() => peer.Client.State == ClientState.Connected, $"{nickname} connects");
        return peer;
    }

    /// <summary>Steps frames (and drains the opponents' queues) until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
        => Waiting.Until(condition, Pump, what, seconds, () => "Session events: " + string.Join(", ", Events));

    /// <summary>
    /// Steps frames no faster than real time (one at most every sixtieth of a second, never
    /// catching up after a slow one), draining the opponents' queues in between, until
    /// <paramref name="condition"/> holds; <paramref name="everyFrame"/> runs before each frame.
    /// The service times the game's play as it arrives, so a game whose own time ran ahead of the
    /// real one would play faster than its player could. Fails after <paramref name="seconds"/>.
    /// </summary>
    public void InRealTime(Func<bool> condition, string what, double seconds, Action? everyFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting until {what}. Session events: " + string.Join(", ", Events));
            var now = clock.Elapsed.TotalSeconds;
            if (now >= due)
            {
                due = now + 1.0 / 60;
                everyFrame?.Invoke();
                Game.Step();
            }
            foreach (var p in _peers)
            {
                p.Queue.Drain();
                p.World?.Frame(1f / 60);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time, for things that must not happen.</summary>
    public void Settle(double seconds = 0.3)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    private void Pump()
    {
        Game.Step();
        foreach (var p in _peers)
        {
            p.Queue.Drain();
            p.World?.Frame(1f / 60);
        }
    }

    /// <summary>The opponent joins the game's room by name; returns when both sides see it.</summary>
    public void Enter(Peer peer)
    {
        peer.Client.JoinRoom(Client.CurrentRoom!.Name);
        Until(() => peer.Client.InRoom && GameController.isOtherPlayerConnected, $"{peer.Client.NickName} enters the game's room");
    }

    public void Connect()
    {
        Network.ConnectServer();
        Until(() => Responses.Contains(SessionResponse.OnConnectedToMaster), "the game connects");
    }

    /// <summary>Connects and runs random matching until the game is in a room.</summary>
    public void JoinRandom()
    {
        Connect();
        Network.JoinRoom();
        Until(() => Responses.Contains(SessionResponse.OnJoinedRoom), "the game is in a room");
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        Client.Disconnect();
        Game.Dispose();
    }

    /// <summary>A plain client of the multiplayer layer, recording the remote calls it receives.</summary>
    public sealed class Peer : IDisposable
    {
        /// <param name="world">Where the networked objects of the room are made for this peer, if anywhere.</param>
        public Peer(MultiplayerSettings settings, string nickname, World? world = null)
        {
            World = world;
            Client = new MultiplayerClient(settings, Queue, Log, world) { NickName = nickname };
            Client.RemoteCallReceived += (view, method, args, _) => Calls.Add((view, method, args));
            Client.JoinRandomFailed += e => Failures.Add(e.Code);
            Client.JoinRoomFailed += e => Failures.Add(e.Code);
            Client.CreateRoomFailed += e => Failures.Add(e.Code);
        }

        public MainThreadQueue Queue { get; } = new();
        public World? World { get; }
        public MemoryLog Log { get; } = new();
        public MultiplayerClient Client { get; }
        public List<(int View, string Method, object?[] Args)> Calls { get; } = new();
        public List<int> Failures { get; } = new();

        public void Dispose() => Client.Disconnect();
    }
}
