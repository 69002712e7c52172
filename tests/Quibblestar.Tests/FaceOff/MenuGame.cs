using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.FaceOff;

/// <summary>
/// A headless game over the real resources, started from the loading scene up to the main
/// menu, with a room service client pointed at <c>serviceUrl</c>. Frames run on the fake clock;
/// the network in real time, so <see cref="Until"/> steps frames until a condition holds.
/// </summary>
public sealed class MenuGame : IDisposable
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);
    private readonly List<MultiplayerClient> _peers = new();
    private readonly MainThreadQueue _peerQueue = new();

    /// <param name="beforeLoading">Runs on the fresh world just before the loading scene opens (what arrives at launch).</param>
    public MenuGame(string serviceUrl, int stake = 1, int game = 1, int coins = 5000, Platform.Services.Ads.AdSettings? ads = null, Action<TestGame>? beforeLoading = null)
    {
        Game = new TestGame(resourceRoot: Resources);
        if (ads != null) Services.AdsManager.Settings = ads;
        Url = serviceUrl;
        Client = new MultiplayerClient(new MultiplayerSettings { ServerUrl = serviceUrl }, Game.World);
        Game.Preferences.SetInt("PrivacyAccepted", 1);
        Game.Preferences.SetString("PlayerName", "Asha");
        Game.Preferences.SetInt("TotalCoins", coins);
        PlayerIdentity.NickName = "Asha";
        FaceoffScreen.Random = new Random(7);
        beforeLoading?.Invoke(Game);
        Game.World.Scenes.LoadScene("Loading");
        Constants.CurrentGame = game;
        for (var i = 0; i < 200 && Game.World.Find("LoadingCanvas") != null; i++) Game.Step();
        Game.Seconds(0.5);
        Game.Users.currentRoomIndex = stake;
    }

    public TestGame Game { get; }
    public string Url { get; }
    public MultiplayerClient Client { get; }

    public string Top => StackManager.Instance.PeekScreen()?.screenName ?? "";

    /// <summary>The coin changes so far, as the trace records them.</summary>
    public List<int> CoinChanges => Game.TraceEvents.Where(e => e.GetProperty("event").GetString() == "coins")
        .Select(e => e.GetProperty("delta").GetInt32()).ToList();

    public T Find<T>(string path) where T : class
        => Game.World.Find("GlobalObjects/MainCanvas/" + path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    public string TextAt(string path) => Find<Text>(path).text;

    public bool IsShown(string path) => Game.World.Find("GlobalObjects/MainCanvas/" + path) is { ActiveInHierarchy: true };

    /// <summary>Shows the face-off directly, with its wait limit fixed before its first frame.</summary>
    public FaceoffScreen OpenFaceoff(int? limit = null, bool fromNotification = false)
    {
        var go = StackManager.Instance.SpawanUIScreen("FaceoffScreen", true, true, true)!;
        var screen = go.GetComponent<FaceoffScreen>()!;
        if (limit is { } l) screen.maxConnectionTime = l;
        screen.comesFromNotification = fromNotification;
        Game.Step();
        return screen;
    }

    public void Tap(string path)
    {
        var go = Game.World.Find("GlobalObjects/MainCanvas/" + path) ?? throw new InvalidOperationException("no " + path);
        var world = go.Transform.Position;
        var p = Game.World.EventSystem.WorldToCanvas(new Vector2(world.X, world.Y));
        Game.World.Input.Tap(p.X, p.Y);
        Game.Step();
    }

    /// <summary>A plain client of the same service, connected; its events run when frames are stepped here.</summary>
    public MultiplayerClient Peer(string nickname)
    {
        var peer = new MultiplayerClient(new MultiplayerSettings { ServerUrl = Url }, _peerQueue, new MemoryLog()) { NickName = nickname };
        _peers.Add(peer);
        peer.Connect();
        Until(() => peer.State == ClientState.Connected, nickname + " connects");
        return peer;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) => Waiting.Until(condition, () =>
    {
        Game.Step();
        _peerQueue.Drain();
    }, what, seconds);

    /// <summary>
    /// Like <see cref="Until"/>, but the game's frames last no time: what the service sends is
    /// taken, and nothing timed in the game moves on however long the network takes. For a test
    /// that must land an event inside a window of the game's own time.
    /// </summary>
    public void UntilInNoTime(Func<bool> condition, string what, double seconds = 10) => Waiting.Until(condition, () =>
    {
        Game.World.Frame(0);
        _peerQueue.Drain();
    }, what, seconds);

    public void Dispose()
    {
        foreach (var p in _peers) p.Disconnect();
        Client.Disconnect();
        Game.Dispose();
        FaceoffScreen.Random = Random.Shared;
        FaceoffScreen.NameTimeout = BotNameClient.Timeout;
    }
}
