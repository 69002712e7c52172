using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games.Shooter;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Screens;
using Quibblestar.Services;

namespace Quibblestar.Games;

/// <summary>
/// The match screen "GameplayHUD": it asks the current game's setup (a row of
/// <see cref="MiniGames"/>) to build the match under itself, owns the match's shared pieces
/// (<see cref="Match"/>: the pause, the seeded random, the sides, the channel), and ends the match
/// with the winner's id, replacing itself with the result screen one second later. Building,
/// settling, leaving, the labels and the gamepads are each a part of their own:
/// <see cref="MatchBuilder"/>, <see cref="Settlement"/>, <see cref="Exit"/>, <see cref="Hud"/>,
/// <see cref="Pads"/>.
/// </summary>
public sealed class GamePlayContoller : Component, IScreenKeys
{
    public const string GameplayFolder = MiniGameSetup.Folder;
    public const string ResultScreen = "GameComplete";
    public const string MenuScreen = "MainScreen";
    public const string LeaveButtonName = "LeaveButton";

    /// <summary>The question before a match in progress is left; it sits under this screen, not on the stack.</summary>
    public const string LeaveQuestionPath = "Prefabs/UI/LeaveQuestion";

    /// <summary>On the 640 x 1136 canvas, matched by height, this local scale puts the game root at world scale 1.</summary>
    public const float RootScale = 113.6f;

    /// <summary>Seconds between the end of a match and the result screen.</summary>
    public const float ResultDelay = 1f;

    private static GamePlayContoller? instance;

    // ---- the stake level's settings for the mini-games; kept between matches ------------
    public static int flipBoxWinCount = StakeLevel.DefaultMatchCount;
    public static int shooterHealth = StakeLevel.DefaultHealth;
    public static float reloadTime = StakeLevel.DefaultReloadSpeed;
    public static bool isFireTwoBullet;

    // ---- per match -----------------------------------------------------------------------

    /// <summary>The match has ended; later completion calls are ignored.</summary>
    public bool isGameCompleted;

    public Text? txtPlayerName;
    public Text? txtOtherPlayerName;

    public Vector3 spawnPosLocal = new(0, -1, 0);

    /// <summary>The bot reached the flip target in flip the box.</summary>
    public bool isAIWin;

    /// <summary>Active only during flip the box.</summary>
    public GameObject? wall;

    /// <summary>The built mini-game; its pieces live under it.</summary>
    public GameObject? gameplayRoot;

    /// <summary>One entry per stake level: the two ship sprites of the space shooter.</summary>
    public List<PlayerShooter> shooter = new();

    /// <summary>Optional: a banner that pops up over the game when it ends, with its text.</summary>
    public GameObject? resultBanner;
    public Text? txtResult;

    private MatchContext? match;
    private MatchHud? hud;
    private MatchSettlement? settlement;
    private MatchExit? exit;
    private MatchPads? pads;
    private bool opponentLeft;

    /// <summary>The registered controller; when none is, the first one among the loaded objects. None is created.</summary>
    public static GamePlayContoller? Instance
    {
        get
        {
            if (instance != null && instance.IsAlive && instance.World == Singleton.CurrentWorld) return instance;
            instance = Singleton.CurrentWorld?.FindObjectOfType<GamePlayContoller>();
            return instance;
        }
    }

    /// <summary>The match this screen plays: made with the screen, from the match the menus decided.</summary>
    public MatchContext Match => match ??= new MatchContext(this);

    public MatchHud Hud => hud ??= new MatchHud(this);

    public MatchSettlement Settlement => settlement ??= new MatchSettlement(this);

    public MatchExit Exit => exit ??= new MatchExit(this);

    public MatchPads Pads => pads ??= new MatchPads(this);

    /// <summary>The game this screen builds.</summary>
    public MiniGameSetup Setup => MiniGames.For(Match.GameId);

    /// <summary>True while anything holds the match (the countdown, a full-window ad); the mini-games ignore taps and bots wait.</summary>
    public bool isGamePaused => Match.Pause.IsPaused;

    /// <summary>The local player's completion time was sent, or the opponent's was answered with 0.</summary>
    public bool isGameTimeSent { get => Settlement.isGameTimeSent; set => Settlement.isGameTimeSent = value; }

    /// <summary>Shared-clock moment the local player finished; 0 when the opponent finished first.</summary>
    public double playerCompleteTime { get => Settlement.playerCompleteTime; set => Settlement.playerCompleteTime = value; }

    /// <summary>The opponent's finish: first as seen on this device, then as the opponent reported it.</summary>
    public double otherPlayerCompleteTime { get => Settlement.otherPlayerCompleteTime; set => Settlement.otherPlayerCompleteTime = value; }

    /// <summary>The shared-clock moment the countdown let go (online); 0 until it has.</summary>
    public double releasedAt => Settlement.releasedAt;

    /// <summary>No side can finish this match sooner than this after the countdown lets go.</summary>
    public double SoonestFinish => MatchRules.SoonestFinish(Match.GameId, Match.Level, Match.Stake);

    private static UserData LocalPlayer => UserManager.Instance?.playerData ?? new UserData();

    protected override void Awake() => instance = this;

    /// <summary>The stake of this match: what leaving it in progress costs.</summary>
    public static int Stake => UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;

    /// <summary>The match is being played: it opened, nobody has won and nobody is leaving. Leaving now loses the stake.</summary>
    public bool IsInProgress => Exit.IsInProgress;

    /// <summary>A question covers the match: the one before leaving, or the one for a gamepad gone.</summary>
    public bool IsAsking => Exit.IsAsking || Pads.IsAsking;

    /// <summary>The shown question before leaving, or null.</summary>
    public ConfirmQuestion? LeaveQuestion => Exit.Question;

    // The question in front: the one before leaving goes over the gamepad's.
    private ConfirmQuestion? ShownQuestion => Exit.Question ?? Pads.Question;

    private Button? LeaveButton => Transform.Find(LeaveButtonName)?.GameObject.GetComponent<Button>();

    /// <summary>The back key: the safe answer while a question shows (Stay, Play on), else the back arrow.</summary>
    public Button? BackButton => ShownQuestion is { } q ? q.BackButton : LeaveButton;

    /// <summary>Enter answers a shown question with its safe button (Stay, Play on); the match itself takes no Enter.</summary>
    public Button? MainButton => ShownQuestion?.MainButton;

    /// <summary>The arrows move the focus on a shown question only: while the match is played the d-pad and A are the players'.</summary>
    public bool MovesFocus => ShownQuestion != null;

    public GameObject? FocusArea => ShownQuestion?.GameObject;

    protected override void OnEnable()
    {
        // The last match and its result screen are gone by now: what they held goes, and what
        // they freed of the native heap goes back to the system, as the countdown opens.
        var housekeeping = Platform.Hosting.NativeHeap.CollectAndTrim();
        if (World.Trace.Enabled) World.Trace.Write("heap_trimmed", ("ms", Math.Round(housekeeping, 2)));
        World.CloseRequestHandler = OnCloseRequest;
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        GameController.OnGameCompleteTimeReceived += GameController_OnGameCompleteTimeReceived;
        GameController.OnWinnerReceived += GameController_OnWinnerReceived;
        GameController.OnMatchVerdict += GameController_OnMatchVerdict;
        AdsManager.OnFullScreenAdChanged += AdsManager_OnFullScreenAdChanged;
        AdsManager_OnFullScreenAdChanged(AdsManager.Exists && AdsManager.Instance.Service is { IsFullScreenAdShowing: true });
        Match.Pause.Changed -= TracePause;
        Match.Pause.Changed += TracePause;
        Match.Channel.Open();
        Pads.Listen();

        var analytics = AnalyticsController.Instance;
        analytics.LogEvent("screen_change", "open", "gameplay");
        var gameName = (UserManager.Instance?.GetGameData(Constants.CurrentGame).Name ?? "").ToLowerInvariant().Replace(" ", "-");
        analytics.LogEvent("game", "start", gameName);
        if (!Constants.IsPlayedHere) analytics.LogEvent("game_multiplayer", "start", gameName);
        World.Trace.Write("match_start", ("game", Constants.CurrentGame), ("bot", Constants.isAIPlay), ("duel", Constants.isLocalDuel), ("stake", UserManager.Instance?.currentRoomIndex ?? 1));
    }

    // Each hold and release of the match, with what holds it: a match's taps only count while it is free.
    private void TracePause(bool paused)
    {
        if (World.Trace.Enabled) World.Trace.Write("match_pause", ("paused", paused), ("reasons", string.Join(",", Match.Pause.Reasons)));
    }

    protected override void OnDisable()
    {
        if (World.CloseRequestHandler == OnCloseRequest) World.CloseRequestHandler = null;
        wall?.SetActive(false);
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        GameController.OnGameCompleteTimeReceived -= GameController_OnGameCompleteTimeReceived;
        GameController.OnWinnerReceived -= GameController_OnWinnerReceived;
        GameController.OnMatchVerdict -= GameController_OnMatchVerdict;
        AdsManager.OnFullScreenAdChanged -= AdsManager_OnFullScreenAdChanged;
        Pads.StopListening();
        Match.Close();
        AudioManager.Instance?.IncreaseBGMusic(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Once the frame's finishes are all in (a duel here weighs two in one frame together).
    protected override void LateUpdate() => Match.EndOfFrame();

    protected override void Start()
    {
        if (!Exit.CanOpen()) return;
        // What this copy buffered in the room belongs to the last match: a new match starts
        // from an empty buffer, before its first message.
        if (!Constants.IsPlayedHere) MatchSession.Current.ClearBufferedCalls();
        if (Match.IsLocalDuel) LocalDuel.Opened();
        PendingMatch.Open();
        Exit.Opened();
        GameController.ForgetHeldRematchRequest();
        var setup = Setup;
        if (setup.ShowsWall) wall?.SetActive(true);
        StartSequence(setup.Build(new MatchBuilder(this)), "Build");
        AudioManager.Instance?.IncreaseBGMusic(true);
    }

    /// <summary>A full-window ad covers the game: the match holds while it is up.</summary>
    private void AdsManager_OnFullScreenAdChanged(bool showing)
    {
        if (showing) Match.Pause.Hold(PauseReason.FullScreenAd);
        else Match.Pause.Release(PauseReason.FullScreenAd);
    }

    // ---- what the mini-games and the screen call -------------------------------------------

    /// <summary>Shows a flip count (or the shooter's starting health) in the local or the opponent's label; the bot's count reaching the target marks the bot's win.</summary>
    public void OnRightFlipFound(int flipCounter, bool isLocal)
    {
        Hud.ShowValue(flipCounter, isLocal);
        if (!isLocal && Constants.isAIPlay && FlipRules.HasWon(flipCounter, flipBoxWinCount)) isAIWin = true;
    }

    /// <summary>Shows a ship's health in the local or the opponent's label.</summary>
    public void OnHealthReduce(int health, bool isLocal) => Hud.ShowValue(health, isLocal);

    /// <summary>True when <paramref name="t"/> is inside the running match's game root.</summary>
    public static bool IsInGame(Transform t)
        => Instance?.gameplayRoot is { IsDestroyed: false } root && t.IsChildOf(root.Transform);

    /// <summary>
    /// Brings a piece that another copy made over the network (it lands at the world's root) into
    /// the match's game root, keeping its world pose: it waits for the root, which this copy may
    /// not have built yet.
    /// </summary>
    public static IEnumerator JoinGame(Transform t)
    {
        while (Instance?.gameplayRoot is not { IsDestroyed: false }) yield return Wait.NextFrame;
        var root = Instance!.gameplayRoot!;
        if (t.Parent != root.Transform) t.SetParent(root.Transform, worldPositionStays: true);
    }

    /// <summary>Where the pirate ships start, by stake level.</summary>
    public static Vector3 GetShipPos(int index)
    {
        var p = PirateRules.StartPosition(index);
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The pirate ships' scale, by stake level.</summary>
    public static Vector3 GetScale(int index) => new(PirateRules.Scale(index));

    /// <summary>Gives <paramref name="obj"/> and everything below it the layer <paramref name="newLayer"/>, depth first.</summary>
    public static void SetLayerRecursively(GameObject? obj, int newLayer)
    {
        if (obj == null) return;
        obj.Layer = newLayer;
        foreach (var child in obj.Transform.Children) SetLayerRecursively(child.GameObject, newLayer);
    }

    // ---- ending ----------------------------------------------------------------------------

    /// <summary>Ends the match with the winner's NetworkId; only the first call counts.</summary>
    public void CallGameComplete(int id)
    {
        if (isGameCompleted) return;
        GameController.winnerId = id;
        isGameCompleted = true;
        Exit.CloseQuestion();
        Pads.Close();
        var won = id == LocalPlayer.NetworkId;
        World.Trace.Write("match_end", ("winner", id), ("won", won));
        // Two players here: one of them won, and the win is what sounds.
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(won || Match.IsLocalDuel ? audio.matchWonSound : audio.matchLostSound);
        Hud.ShowResultBanner(won, opponentLeft);
        Hud.ShowEndCues(won);
        StartSequence(OpenResult(ResultDelay), nameof(OpenResult));
    }

    /// <summary>Ends the match with no winner (the room service's verdict on a level match): both stakes go back on the result screen.</summary>
    public void CallGameDrawn()
    {
        if (isGameCompleted) return;
        GameController.winnerId = GameController.DrawId;
        isGameCompleted = true;
        Exit.CloseQuestion();
        World.Trace.Write("match_end", ("winner", GameController.DrawId), ("won", false), ("draw", true));
        Hud.ShowDrawBanner();
        StartSequence(OpenResult(ResultDelay), nameof(OpenResult));
    }

    private IEnumerator OpenResult(double delay)
    {
        // Online, nothing waits on the game's own time, which a full-window ad can stop.
        yield return Constants.IsPlayedHere ? Wait.Seconds(delay) : Wait.RealSeconds(delay);
        if (StackManager.Instance.SpawanUIScreen(ResultScreen, true, true, true) != null) yield break;
        // The result screen could not be loaded (logged by the stack).
        World.Log.Info($"The result screen {ResultScreen} is not available; back to the main menu.");
        Exit.NoResult();
    }

    /// <summary>The decided match's result at once, instead of after the rest of its delay.</summary>
    internal void ShowResultNow()
    {
        StopSequence(nameof(OpenResult));
        StartSequence(OpenResult(0), nameof(OpenResult));
    }

    /// <summary>The local player finished a timed game online: its moment goes to the opponent (see <see cref="MatchSettlement.ReportLocalFinish"/>).</summary>
    public void ReportLocalFinish() => Settlement.ReportLocalFinish();

    /// <summary>The opponent's piece reached its finish on this copy; its own copy reports it.</summary>
    public void NoteOpponentFinish() => Settlement.NoteOpponentFinish();

    /// <summary>The countdown let go at <paramref name="start"/> on the shared clock (0: this copy's own clock is the only word).</summary>
    public void OnCountdownReleased(double start) => Settlement.OnCountdownReleased(start);

    /// <summary>Whether the opponent's claimed finish can be true.</summary>
    public bool IsPlausibleFinish(double t) => Settlement.IsPlausibleFinish(t);

    public void GameController_OnGameCompleteTimeReceived(double t) => Settlement.OnCompleteTimeReceived(t);

    public void GameController_OnWinnerReceived(bool localWon) => Settlement.OnWinnerReceived(localWon);

    public void GameController_OnMatchVerdict(int winner, double start, string reason) => Settlement.OnVerdict(winner, start, reason);

    public void NetworkManager_OnSessionResponse(SessionResponse response, string payload)
    {
        // The bot match and the duel here run with the connection already closed; nothing the session says concerns them.
        if (Constants.IsPlayedHere) return;
        switch (response)
        {
            case SessionResponse.OnDisconnectedFromServer:
                Exit.ConnectionLost();
                break;
            case SessionResponse.OnPlayerDisconnected:
                if (PendingMatch.IsHeld) Exit.CallOff("the opponent left before the match opened", Localisation.TextIds.OpponentLeftEarly);
                else
                {
                    // Said on the match's banner: the match ends by the opponent going, not by play.
                    opponentLeft = !isGameCompleted;
                    CallGameComplete(LocalPlayer.NetworkId);
                }
                break;
        }
    }

    // ---- leaving ---------------------------------------------------------------------------

    /// <summary>
    /// The back arrow. A match in progress asks first, since leaving it loses the stake; a match
    /// already decided goes straight on to its result, which pays the winner; otherwise the room
    /// is left and the main menu opens.
    /// </summary>
    public void OnLeaveGameClick(Transform btn)
    {
        if (IsAsking || !ButtonPress.Begin(btn)) return;
        StartSequence(Exit.LeaveAfterDelay(), "LeaveAfterDelay");
    }

    /// <summary>The window's close button; see <see cref="MatchExit"/>.</summary>
    public bool OnCloseRequest() => Exit.OnCloseRequest();

    /// <summary>
    /// True when the press that began this frame lies on the back arrow, or a question covers
    /// the match: the games then do not take it as a tap of the match.
    /// </summary>
    public static bool IsPressOnControls(World world)
    {
        var controller = Instance;
        if (controller == null || controller.World != world) return false;
        if (controller.IsAsking) return true;
        if (!world.Input.PointerPressedThisFrame || controller.LeaveButton is not { } leave) return false;
        var hit = world.EventSystem.Raycast(world.Input.PointerPosition);
        return hit != null && hit.Transform.IsChildOf(leave.Transform);
    }

    internal static void ResetStatics()
    {
        instance = null;
        flipBoxWinCount = StakeLevel.DefaultMatchCount;
        shooterHealth = StakeLevel.DefaultHealth;
        reloadTime = StakeLevel.DefaultReloadSpeed;
        isFireTwoBullet = false;
        MatchSeed.Reset();
    }
}
