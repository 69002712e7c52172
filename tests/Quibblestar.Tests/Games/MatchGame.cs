/*
 * Boots the app headless to its main menu, swaps a fake session in for the network, fills the
 * static match state and spawns the GameplayHUD screen, which a test then drives frame by frame.
 * The session and the match settings are in place before the screen spawns; with open set to false
 * a test can change them first and call Open itself. Until then Hud is null and the lookups
 * through it throw, except Timer, which gives null. Much of the state lives in statics, so one
 * instance must be disposed before the next is made.
 */
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Race;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Games;

/// <summary>
/// The real game started headless to its main menu, then the match screen opened the way the
/// face-off opens it, over a <see cref="FakeMatchSession"/>. The shared clock is the world's real
/// time plus <see cref="ServerOffset"/>, so a test can put it far from zero.
/// </summary>
public sealed class MatchGame : IDisposable
{
    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    public const int LocalActor = 1;
    public const int OtherActor = 2;

    /// <summary>
    /// The default offset comes to 1,000,000 + 1,814,400 = 2,814,400 seconds, so a mix-up of the
    /// shared clock and the local one shows at once.
    /// </summary>
    public MatchGame(bool bot, int game = 1, int stake = 1, int totalPlayed = 0, double serverOffset = 1_000_000 + 3 * 604_800,
        bool master = true, int localActor = LocalActor, int otherActor = OtherActor, bool open = true)
    {
        Game = new TestGame(resourceRoot: Resources);
        Game.Preferences.SetInt("PrivacyAccepted", 1);
        Game.Preferences.SetString("PlayerName", "Asha");
        Game.World.Scenes.LoadScene("Loading");
        // Ends when the loading canvas is gone, or after 300 steps, so a stuck load cannot hang
        // the run.
        for (var i = 0; i < 300 && Game.World.Find("LoadingCanvas") != null; i++) Game.Step();
        Game.Seconds(0.5);

        GamePlayContoller.ResetStatics();
        MatchSeed.Fixed = 7;
        ServerOffset = serverOffset;
        // The clock reads ServerOffset on each call, so setting that property during a test moves
        // the shared time.
        Session = new FakeMatchSession
        {
            Clock = () => ServerOffset + Game.World.Clock.RealTime,
            IsMasterClient = master,
            LocalActorNumber = localActor,
            World = Game.World,
        };
        // Timer is looked up when the event fires, because the screen does not exist yet; before
        // it opens the event does nothing.
        Session.StartTimeChanged += () => Timer?.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, "");
        MatchSession.Current = Session;

        Constants.isAIPlay = bot;
        GameController.isOtherPlayerConnected = !bot;
        Constants.CurrentGame = game;
        Constants.TotalPlayed = totalPlayed;
        var users = Game.Users;
        users.currentRoomIndex = stake;
        // In a bot match the local player's id is 0, so a winnerId of 0 there means the local
        // player won.
        users.playerData.NetworkId = bot ? 0 : localActor;
        users.otherPlayerData = new UserData { NetworkId = bot ? UserData.BotNetworkId : otherActor, Name = "Rex" };
        if (open) Open();
    }

    public TestGame Game { get; }
    public FakeMatchSession Session { get; }
    public double ServerOffset { get; set; }
    public GameObject? Hud { get; private set; }
    public double OpenedAt { get; private set; }

    public World World => Game.World;
    public GamePlayContoller Controller => Hud!.GetComponent<GamePlayContoller>()!;
    public GameStartTimer? Timer => Hud?.GetComponentInChildren<GameStartTimer>(includeInactive: true);
    public GameObject Panel => Hud!.Find("CountdownPanel")!;
    public string Digit => Panel.Find("Badge/Timer")!.GetComponent<Text>()!.text;
    public Vehicle LocalCar => Hud!.Find("Gameplay-1/Car_1")!.GetComponent<Vehicle>()!;
    public Vehicle OtherCar => Hud!.Find("Gameplay-1/Car_2")!.GetComponent<Vehicle>()!;

    /// <summary>Opens the match screen and, unless told otherwise, runs its first frame.</summary>
    public void Open(bool firstFrame = true)
    {
        Hud = StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true)
            ?? throw new InvalidOperationException("GameplayHUD did not open: " + string.Join("; ", Game.Log.Lines));
        // Taken before the first frame, so SinceOpened includes it.
        OpenedAt = World.Clock.RealTime;
        if (firstFrame) Game.Step();
    }

    public double SinceOpened => World.Clock.RealTime - OpenedAt;

    /// <summary>Steps until the countdown panel hides; returns the shared-clock time of that frame.</summary>
    public double RunToRelease(double limitSeconds = 12)
    {
        // Steps at most limitSeconds * 60 times, 720 by default; an already hidden panel returns
        // at once without a step.
        for (var i = 0; i < limitSeconds * 60 && Panel.ActiveSelf; i++) Game.Step();
        Assert.False(Panel.ActiveSelf, "the countdown never released");
        return Session.ServerTime;
    }

    public void Dispose()
    {
        MatchSession.Reset();
        GamePlayContoller.ResetStatics();
        MatchSeed.Fixed = null;
        Game.Dispose();
    }
}
