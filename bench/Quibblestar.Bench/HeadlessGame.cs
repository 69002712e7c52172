using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Services;

namespace Quibblestar.Bench;

/// <summary>
/// The real game, headless on the fake clock at 60 frames a second, its main menu reached once;
/// each bot match opens the match screen afresh over the last one, as a rematch does, and plays
/// to its countdown's release. What a bench does in the match is its own.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 60;

    private readonly string folder;

    public HeadlessGame()
    {
        GameStatics.Reset();
        AdsManager.Settings = new Platform.Services.Ads.AdSettings { FillRate = 0, Dispatcher = a => a() };
        folder = Directory.CreateTempSubdirectory("qs-bench-headless-").FullName;
        var log = new MemoryLog();
        var preferences = new Preferences(log);
        preferences.SetInt("PrivacyAccepted", 1);
        preferences.SetString("PlayerName", "Bench");
        var trace = new EventTrace(null);
        World? w = null;
        w = new World(new WorldServices
        {
            Log = log,
            Resources = new ResourceLoader(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), new ComponentTypes(typeof(UserManager).Assembly)),
            Preferences = preferences,
            Audio = new SilentAudioBackend(() => w!.Clock.RealTime),
            App = new NullAppServices { DataDirectory = Path.Combine(folder, "data") },
            Trace = trace,
            Screen = new ScreenInfo(640, 1136),
        });
        World = w;
        trace.Clock = World.Clock;
        Singleton.CurrentWorld = World;
        World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 600 && World.Find("LoadingCanvas") != null; i++) Step();
        if (World.Find("LoadingCanvas") != null) throw new InvalidOperationException("the game did not load: " + string.Join("; ", log.Lines));
        for (var i = 0; i < 30; i++) Step();
        MatchSession.Current = new BotSession(() => World.Clock.RealTime);
    }

    public World World { get; }

    public void Step() => World.Frame(Frame);

    /// <summary>A tap on the play area, read by the next frame.</summary>
    public void Tap() => World.Input.Tap(320, 700);

    public float Speed(int level) => UserManager.Instance!.lstRoomData[level - 1].Speed;

    /// <summary>
    /// Opens a bot match of <paramref name="game"/> at stake <paramref name="level"/> with the
    /// player's count of played matches at <paramref name="played"/> and every pick drawn from
    /// <paramref name="seed"/>, and runs it to its countdown's release. Returns the match screen.
    /// </summary>
    public GameObject OpenBotMatch(int game, int level, int played, int seed)
    {
        // The last match goes on to its result screen first, as before a rematch, so nothing of it
        // is left to reach the next one; the count of played matches is set again below.
        for (var i = 0; i < 5 * 60 && World.FindObjectOfType<GamePlayContoller>() is { isGameCompleted: true }; i++) Step();
        for (var i = 0; i < 10; i++) Step();
        GamePlayContoller.ResetStatics();
        MatchSeed.Fixed = seed;
        Constants.isAIPlay = true;
        GameController.isOtherPlayerConnected = false;
        Constants.CurrentGame = game;
        var users = UserManager.Instance!;
        users.currentRoomIndex = level;
        users.playerData.NetworkId = 0;
        users.playerData.TotalPlayed = played;
        Constants.TotalPlayed = played;
        users.otherPlayerData = new UserData { NetworkId = UserData.BotNetworkId, Name = "Bot", AvatarId = 3 };
        var hud = StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true)
            ?? throw new InvalidOperationException("the match screen did not open");
        Step();
        var panel = hud.Find("CountdownPanel")!;
        for (var i = 0; i < 12 * 60 && panel.ActiveSelf; i++) Step();
        if (panel.ActiveSelf) throw new InvalidOperationException($"the countdown of game {game} never released: {StackManager.Instance.PeekScreen()?.screenName} is on top");
        return hud;
    }

    /// <summary>The match of <paramref name="hud"/> has been decided.</summary>
    public static bool IsDecided(GameObject hud) => hud.GetComponent<GamePlayContoller>()!.isGameCompleted;

    /// <summary>The player won the decided match.</summary>
    public static bool PlayerWon => GameController.winnerId == UserManager.Instance!.playerData.NetworkId;

    public void Dispose()
    {
        MatchSession.Reset();
        GameStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
