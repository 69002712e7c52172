using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Race;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Services.Ads;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// The match harness of one copy: the real game started headless to its main menu, then the
/// match screen opened the way the face-off opens it, over a <see cref="FakeMatchSession"/>, on
/// the fake clock. Every match draws from the fixed <paramref name="seed"/>. The shared clock is
/// the world's real time plus <see cref="ServerOffset"/>, so a test can put it far from zero.
/// Step, seconds, until and tap run frames at 1/60 s; nothing waits on the wall clock. With
/// <c>duel</c> the match is two players at this computer, Asha (player one) and Ravi.
/// </summary>
public sealed class MatchGame : IDisposable
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    public const int LocalActor = 1;
    public const int OtherActor = 2;
    public const float Frame = 1f / 60;

    /// <param name="ads">How the ad service behaves (no ad fills unless given).</param>
    public MatchGame(bool bot, int game = 1, int stake = 1, int totalPlayed = 0, double serverOffset = 1_000_000 + 3 * 604_800,
        bool master = true, int localActor = LocalActor, int otherActor = OtherActor, bool open = true, int seed = 7, AdSettings? ads = null,
        bool duel = false)
    {
        Game = new TestGame(resourceRoot: Resources);
        Game.Preferences.SetInt("PrivacyAccepted", 1);
        Game.Preferences.SetString("PlayerName", "Asha");
        if (ads != null) AdsManager.Settings = ads;
        Game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 300 && Game.World.Find("LoadingCanvas") != null; i++) Game.Step();
        Game.Seconds(0.5);

        GamePlayContoller.ResetStatics();
        MatchSeed.Fixed = seed;
        ServerOffset = serverOffset;
        Session = new FakeMatchSession
        {
            Clock = () => ServerOffset + Game.World.Clock.RealTime,
            IsMasterClient = master,
            LocalActorNumber = localActor,
            World = Game.World,
        };
        Session.StartTimeChanged += () => Timer?.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, "");
        MatchSession.Current = Session;

        Constants.isAIPlay = bot && !duel;
        Constants.isLocalDuel = duel;
        GameController.isOtherPlayerConnected = !bot && !duel;
        Constants.CurrentGame = game;
        Constants.TotalPlayed = totalPlayed;
        var users = Game.Users;
        users.currentRoomIndex = stake;
        users.playerData.NetworkId = duel ? UserData.FirstPlayerHereId : bot ? 0 : localActor;
        if (duel) users.playerData.Name = "Asha";
        users.otherPlayerData = duel
            ? new UserData { NetworkId = UserData.SecondPlayerHereId, Name = "Ravi", AvatarId = 4 }
            : new UserData { NetworkId = bot ? UserData.BotNetworkId : otherActor, Name = "Rex" };
        if (open) Open();
    }

    public TestGame Game { get; }
    public FakeMatchSession Session { get; }
    public double ServerOffset { get; set; }
    public double OpenedAt { get; private set; }

    public World World => Game.World;

    /// <summary>The match screen that is up (a rematch opens a new one).</summary>
    public GameObject? Hud => World.FindObjectOfType<GamePlayContoller>()?.GameObject;

    public GamePlayContoller Controller => Hud!.GetComponent<GamePlayContoller>()!;
    public MatchContext Match => Controller.Match;
    public GameStartTimer? Timer => Hud?.GetComponentInChildren<GameStartTimer>(includeInactive: true);
    public GameObject Panel => Hud!.Find("CountdownPanel")!;
    public string Digit => Panel.Find("Badge/Timer")!.GetComponent<Text>()!.text;
    public Vehicle LocalCar => Hud!.Find("Gameplay-1/Car_1")!.GetComponent<Vehicle>()!;
    public Vehicle OtherCar => Hud!.Find("Gameplay-1/Car_2")!.GetComponent<Vehicle>()!;

    /// <summary>The bot's side of a bot match.</summary>
    public BotInput Bot => (BotInput)Match.Opponent.Input;

    /// <summary>The match is decided as the face-off decides it: the stake is taken and held until the screen opens.</summary>
    public void Decide() => PendingMatch.Decide(GamePlayContoller.Stake, Constants.isAIPlay ? 0 : Session.ServerTime);

    /// <summary>Opens the match screen and, unless told otherwise, runs its first frame.</summary>
    public void Open(bool firstFrame = true)
    {
        if (StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true) == null)
            throw new InvalidOperationException("GameplayHUD did not open: " + string.Join("; ", Game.Log.Lines));
        OpenedAt = World.Clock.RealTime;
        if (firstFrame) Game.Step();
    }

    public double SinceOpened => World.Clock.RealTime - OpenedAt;

    public void Step(int frames = 1, float frame = Frame)
    {
        for (var i = 0; i < frames; i++) World.Frame(frame);
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of the game's time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10, float frame = Frame)
    {
        for (var t = 0.0; t < seconds && !condition(); t += frame) World.Frame(frame);
        Assert.True(condition(), "timed out waiting until " + what);
    }

    /// <summary>A press of the pointer anywhere on the play area, then the frame that reads it.</summary>
    public void Tap(float x = 320, float y = 600)
    {
        World.Input.Tap(x, y);
        Step();
    }

    /// <summary>Space pressed for a frame and let go.</summary>
    public void Space() => Keys(Key.Space);

    /// <summary><paramref name="keys"/> pressed together for a frame and let go (none: a frame with no key).</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) World.Input.KeyDown(k);
        Step();
        foreach (var k in keys) World.Input.KeyUp(k);
    }

    /// <summary>Steps until the countdown panel hides; returns the shared-clock time of that frame.</summary>
    public double RunToRelease(double limitSeconds = 12)
    {
        for (var i = 0; i < limitSeconds * 60 && Panel.ActiveSelf; i++) Game.Step();
        Assert.False(Panel.ActiveSelf, "the countdown never released");
        return Session.ServerTime;
    }

    public void Dispose()
    {
        MatchSession.Reset();
        GamePlayContoller.ResetStatics();
        Game.Dispose();
    }
}
