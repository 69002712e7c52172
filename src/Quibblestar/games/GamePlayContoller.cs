using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games.SpaceShooter;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Screens;
using Quibblestar.Services;

namespace Quibblestar.Games;

/// <summary>
/// The match screen "GameplayHUD": builds the chosen mini-game under itself, lays out the two
/// player labels, hands the stake level's settings to the mini-games, decides the winner and,
/// one second after the end, replaces itself with the result screen.
/// </summary>
public sealed class GamePlayContoller : Component, IScreenKeys
{
    public const string GameplayFolder = "Prefabs/Gameplay/";
    public const string ResultScreen = "GameComplete";
    public const string MenuScreen = "MainScreen";

    /// <summary>The question before a match in progress is left; it sits under this screen, not on the stack.</summary>
    public const string LeaveQuestionPath = "Prefabs/UI/LeaveQuestion";

    /// <summary>On the 640 x 1136 canvas, matched by height, this local scale puts the game root at world scale 1.</summary>
    public const float RootScale = 113.6f;

    /// <summary>Seconds between the end of a match and the result screen.</summary>
    public const float ResultDelay = 1f;

    private static GamePlayContoller? instance;

    // ---- the stake level's settings for the mini-games; kept between matches ------------
    public static int flipBoxWinCount = 5;
    public static int shooterHealth = 5;
    public static float reloadTime = 0.75f;
    public static bool isFireTwoBullet;

    // ---- per match -----------------------------------------------------------------------

    /// <summary>The match has ended; later completion calls are ignored.</summary>
    public bool isGameCompleted;

    /// <summary>The local player's completion time was sent, or the opponent's was answered with 0.</summary>
    public bool isGameTimeSent;

    public Text? txtPlayerName;
    public Text? txtOtherPlayerName;

    /// <summary>Shared-clock moment the local player finished; 0 when the opponent finished first.</summary>
    public double playerCompleteTime;

    /// <summary>The opponent's finish: first as seen on this device, then as the opponent reported it.</summary>
    public double otherPlayerCompleteTime;

    /// <summary>True while a countdown covers the match; the mini-games ignore taps and bots wait.</summary>
    public bool isGamePaused;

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

    private bool opponentLeft;

    private bool isLeaving;

    // The match opened: its stake is spent and only play decides it now.
    private bool opened;

    private ConfirmQuestion? question;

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

    private static IMatchSession Session => MatchSession.Current;

    private static UserData LocalPlayer => UserManager.Instance?.playerData ?? new UserData();

    private static UserData OtherPlayer => UserManager.Instance?.otherPlayerData ?? new UserData { NetworkId = UserData.BotNetworkId };

    protected override void Awake() => instance = this;

    /// <summary>The stake of this match: what leaving it in progress costs.</summary>
    public static int Stake => UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;

    /// <summary>The match is being played: it opened, nobody has won and nobody is leaving. Leaving now loses the stake.</summary>
    public bool IsInProgress => opened && !isGameCompleted && !isLeaving;

    /// <summary>The question before leaving shows.</summary>
    public bool IsAsking => question is { IsAlive: true };

    /// <summary>The shown question before leaving, or null.</summary>
    public ConfirmQuestion? LeaveQuestion => IsAsking ? question : null;

    private Button? LeaveButton => Transform.Find("LeaveButton")?.GameObject.GetComponent<Button>();

    /// <summary>The back key: Stay while the question shows, else the back arrow.</summary>
    public Button? BackButton => IsAsking ? question!.BackButton : LeaveButton;

    /// <summary>Enter answers a shown question with its safe button (Stay); the match itself takes no Enter.</summary>
    public Button? MainButton => IsAsking ? question!.MainButton : null;

    protected override void OnEnable()
    {
        World.CloseRequestHandler = OnCloseRequest;
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        GameController.OnGameCompleteTimeReceived += GameController_OnGameCompleteTimeReceived;
        GameController.OnWinnerReceived += GameController_OnWinnerReceived;

        var analytics = AnalyticsController.Instance;
        analytics.LogEvent("screen_change", "open", "gameplay");
        var gameName = (UserManager.Instance?.GetGameData(Constants.CurrentGame).Name ?? "").ToLowerInvariant().Replace(" ", "-");
        analytics.LogEvent("game", "start", gameName);
        if (!Constants.isAIPlay) analytics.LogEvent("game_multiplayer", "start", gameName);
        World.Trace.Write("match_start", ("game", Constants.CurrentGame), ("bot", Constants.isAIPlay), ("stake", UserManager.Instance?.currentRoomIndex ?? 1));
    }

    protected override void OnDisable()
    {
        if (World.CloseRequestHandler == OnCloseRequest) World.CloseRequestHandler = null;
        wall?.SetActive(false);
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        GameController.OnGameCompleteTimeReceived -= GameController_OnGameCompleteTimeReceived;
        GameController.OnWinnerReceived -= GameController_OnWinnerReceived;
        AudioManager.Instance?.IncreaseBGMusic(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // The match opens only with the room still there: a connection or an opponent lost in
        // the 2 s since the match was decided calls it off, and the stake taken for it comes back.
        if (!Constants.isAIPlay)
        {
            if (!Session.InRoom)
            {
                CallOff("the connection was lost before the match opened", TextIds.Disconnected);
                return;
            }
            if (!GameController.isOtherPlayerConnected)
            {
                CallOff("the opponent left before the match opened", TextIds.OpponentLeftEarly);
                return;
            }
            // What this copy buffered in the room belongs to the last match: a new match starts
            // from an empty buffer, before its first message.
            Session.ClearBufferedCalls();
        }
        PendingMatch.Open();
        opened = true;
        GameController.ForgetHeldRematchRequest();
        var users = UserManager.Instance;
        switch (Constants.CurrentGame)
        {
            case 1:
                SetUpRace();
                break;
            case 2:
                SetUpTugOfWar();
                break;
            case 3:
                wall?.SetActive(true);
                if (users != null) flipBoxWinCount = users.GetFlipBoxWinCount();
                SetUpFlipBox();
                break;
            case 4:
                if (users != null)
                {
                    shooterHealth = users.GetShooterHealth();
                    reloadTime = users.GetGunReloadTime();
                    isFireTwoBullet = ShooterRules.FiresTwoBullets(users.currentRoomIndex);
                }
                StartSequence(SetUpShooter(), nameof(SetUpShooter));
                break;
            default:
                SetUpPirateRace();
                break;
        }
        AudioManager.Instance?.IncreaseBGMusic(true);
    }

    /// <summary>The match will not be played: its stake comes back, the room is left, and the main menu says why.</summary>
    private void CallOff(string why, string message)
    {
        if (isLeaving) return;
        isLeaving = true;
        isGameCompleted = true;
        PendingMatch.Refund(why);
        World.Log.Info($"The match is called off: {why}.");
        World.Trace.Write("match_called_off", ("why", why));
        Session.Disconnect();
        ToMenu(message);
    }

    /// <summary>Back to the main menu, with an alert of the text id <paramref name="alert"/> when given.</summary>
    private static void ToMenu(string? alert)
    {
        var stack = StackManager.Instance;
        stack.SpawanUIScreen(MenuScreen, true, true, true);
        if (alert != null) stack.ShowAlertWithID(alert);
    }

    // ---- building ------------------------------------------------------------------------

    /// <summary>
    /// Builds "Prefabs/Gameplay/Gameplay-" + the current game under this object at world scale 1.
    /// It goes first among the screen's children, so the labels, the leave button and the
    /// countdown are drawn over it.
    /// </summary>
    private GameObject? BuildRoot()
    {
        var path = GameplayFolder + "Gameplay-" + Constants.CurrentGame;
        var template = LoadPiece(path);
        if (template == null) return null;
        // Built straight under this object, keeping the origin's world position, so its
        // bodies wake in the simulation they stay in.
        var root = World.Instantiate(template, Transform, worldPositionStays: true);
        root.Transform.LocalRotation = 0;
        root.Transform.LocalScale = new Vector3(RootScale);
        root.Transform.SetSiblingIndex(0);
        root.SetActive(true);
        gameplayRoot = root;
        return root;
    }

    private Template? LoadPiece(string path)
    {
        try
        {
            var t = World.Resources.TryLoad<Template>(path);
            if (t == null) World.Log.Error($"The match cannot be built: the game piece {path} is missing.");
            return t;
        }
        catch (TemplateException e)
        {
            World.Log.Error($"The match cannot be built: {e.Message}");
            return null;
        }
    }

    /// <summary>Instantiates a stored piece (kept inactive) under the root, places, names and activates it.</summary>
    private GameObject PlacePiece(Template template, string name, Vector3 localPosition, Action<GameObject>? prepare = null)
    {
        var go = World.Instantiate(template, gameplayRoot!.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Name = name;
        prepare?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    private void SetUpRace()
    {
        if (BuildRoot() == null) return;
        var level = UserManager.Instance?.currentRoomIndex ?? 1;
        var vehicle = LoadPiece(GameplayFolder + "Vehicle-" + level);
        if (vehicle != null)
        {
            PlacePiece(vehicle, "Car_1", new Vector3(-0.5f, -3, 0), go => { if (go.GetComponent<Vehicle>() is { } v) v.isLocal = true; });
            PlacePiece(vehicle, "Car_2", new Vector3(0.5f, -3, 0));
        }
        SetLabel(txtPlayerName, new Vector2(-95, 0));
        SetLabel(txtOtherPlayerName, OtherPlayer.Name, new Vector2(95, 0));
    }

    private void SetUpTugOfWar()
    {
        if (BuildRoot() == null) return;
        var level = UserManager.Instance?.currentRoomIndex ?? 1;
        var vehicles = LoadPiece(GameplayFolder + "TugOfWarVehicle-" + level);
        if (vehicles != null) PlacePiece(vehicles, "Vehicles", Vector3.Zero);
        // Measured from the centre of the screen, each label on its own side of the road, so the
        // pair never runs under one: "You" ends at x = -95 above the centre, the opponent's
        // label starts at x = 95 below it.
        BesideTheRoad(txtPlayerName, 1);
        BesideTheRoad(txtOtherPlayerName, 0);
        SetLabel(txtPlayerName, new Vector2(-95, 200));
        SetLabel(txtOtherPlayerName, OtherPlayer.Name, new Vector2(95, -200));
    }

    private static void BesideTheRoad(Text? label, float pivotX)
    {
        if (label == null) return;
        var rect = label.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(pivotX, 0.5f);
    }

    /// <summary>
    /// Flip the box: the corner labels in black, the root, and the player's box at
    /// <see cref="spawnPosLocal"/> with the player's avatar; both counts start at 0. Only the
    /// local box is built: the opponent's progress is its count.
    /// </summary>
    private void SetUpFlipBox()
    {
        SetCornerLabels(Color.Black);
        if (BuildRoot() == null) return;
        var box = LoadPiece(GameplayFolder + "FlipyBox");
        if (box != null)
        {
            PlacePiece(box, "Box_1", spawnPosLocal, go =>
            {
                if (go.GetComponent<FlipBox>() is not { } flip) return;
                flip.isLocal = true;
                flip.SetAvatar(UserManager.Instance?.AvatarSprite(Constants.AvatarId));
            });
        }
        OnRightFlipFound(0, true);
        OnRightFlipFound(0, false);
    }

    /// <summary>
    /// The space shooter, half a second after the screen opens: the corner labels in white, the
    /// root, and the ships. Against the bot both ships are built here, the player's at the
    /// bottom pointing up and the bot's at the top turned round, each at a random x. Online this
    /// copy makes only its own ship, as a networked object (the master's at the bottom); the
    /// other copy's arrives the same way. Both labels start at the stake level's health.
    /// </summary>
    private IEnumerator SetUpShooter()
    {
        yield return Wait.Seconds(0.5);
        SetCornerLabels(Color.White);
        if (BuildRoot() == null) yield break;
        if (Constants.isAIPlay)
        {
            var ship = LoadPiece(Shooter.ResourcePath);
            if (ship != null)
            {
                PlaceShip(ship, "Myplayer", new Vector3(ShipX(), -3.5f, 0), 0, local: true, Shooter.ShipSprite(0));
                PlaceShip(ship, "OtherPlayer", new Vector3(ShipX(), 3.5f, 0), 180, local: false, Shooter.ShipSprite(1));
            }
        }
        else
        {
            var master = Session.IsMasterClient;
            var go = Session.CreatePlayerObject(Shooter.ResourcePath, new Vector3(ShipX(), master ? -3.5f : 3.5f, 0), 0);
            if (go == null) World.Log.Error("The space shooter's ship could not be made over the network.");
            else
            {
                go.Name = Session.LocalActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
                go.Transform.SetParent(gameplayRoot!.Transform, worldPositionStays: true);
                go.Transform.LocalRotation = master ? 0 : 180;
                go.SetActive(true);
            }
        }
        OnRightFlipFound(shooterHealth, true);
        OnRightFlipFound(shooterHealth, false);
    }

    /// <summary>
    /// The pirate race: the root with the stake level's "Level_" switched on, and two ships at the
    /// level's start point: "Striker_1" with the player's avatar, and "Striker_2", the opponent's,
    /// drawn at 70 % on the ghost layer. Both labels are left empty: the sea needs the room.
    /// </summary>
    private void SetUpPirateRace()
    {
        if (BuildRoot() == null) return;
        var level = UserManager.Instance?.currentRoomIndex ?? 1;
        var sea = gameplayRoot!.Transform.Find("Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (sea == null) World.Log.Error($"The pirate race has no level {level}.");
        sea?.GameObject.SetActive(true);
        var striker = LoadPiece(GameplayFolder + "Striker");
        if (striker == null) return;
        var users = UserManager.Instance;
        PlacePiece(striker, "Striker_1", GetShipPos(level), go =>
        {
            go.Transform.LocalScale = GetScale(level);
            SetLayerRecursively(go, PirateRace.Striker.LocalLayer);
            if (go.GetComponent<PirateRace.Striker>() is { } s) s.isLocal = true;
            SetAvatar(go, users?.AvatarSprite(Constants.AvatarId), Color.White);
        });
        PlacePiece(striker, "Striker_2", GetShipPos(level), go =>
        {
            go.Transform.LocalScale = GetScale(level);
            SetLayerRecursively(go, PirateRace.Striker.GhostLayer);
            var ghost = new Color(1f, 1f, 1f, 0.7f);
            if (go.Transform.Find("Hull")?.GameObject.GetComponent<SpriteRenderer>() is { } hull) hull.color = ghost;
            SetAvatar(go, users?.AvatarSprite(OtherPlayer.AvatarId), ghost);
        });
        SetLabel(txtPlayerName, "", txtPlayerName?.RectTransform.AnchoredPosition ?? Vector2.Zero);
        SetLabel(txtOtherPlayerName, "", txtOtherPlayerName?.RectTransform.AnchoredPosition ?? Vector2.Zero);
        foreach (var label in new[] { txtPlayerName, txtOtherPlayerName })
            if (label?.GameObject.GetComponent<Image>() is { } plate) plate.Enabled = false;
    }

    private static void SetAvatar(GameObject striker, Sprite? avatar, Color color)
    {
        if (striker.Transform.Find("PlayerSprite")?.GameObject.GetComponent<SpriteRenderer>() is not { } r) return;
        if (avatar != null) r.sprite = avatar;
        r.color = color;
    }

    private static float ShipX() => (float)(Shooter.Random.NextDouble() * 2.4 - 1.2);

    private void PlaceShip(Template template, string name, Vector3 localPosition, float rotation, bool local, Sprite? sprite)
    {
        var go = World.Instantiate(template, gameplayRoot!.Transform);
        go.Name = name;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = new Vector3(0.8f);
        if (go.GetComponent<Shooter>() is { } shooter)
        {
            shooter.isLocal = local;
            if (sprite != null && shooter.shipRenderer != null) shooter.shipRenderer.sprite = sprite;
        }
        go.SetActive(true);
    }

    /// <summary>
    /// The labels of the games that keep a count in the top corners: the local one top left, the
    /// opponent's top right, as bare text in <paramref name="color"/> over the game. The leave
    /// button moves to the top centre between them, out of the local label's way.
    /// </summary>
    private void SetCornerLabels(Color color)
    {
        SetCornerLabel(txtPlayerName, new Vector2(0, 1), new Vector2(40, -20), TextAnchor.MiddleLeft, color);
        SetCornerLabel(txtOtherPlayerName, new Vector2(1, 1), new Vector2(-40, -20), TextAnchor.MiddleRight, color);
        if (Transform.Find("LeaveButton")?.GameObject.GetComponent<RectTransform>() is { } leave)
        {
            leave.AnchorMin = leave.AnchorMax = new Vector2(0.5f, 1);
            leave.AnchoredPosition = new Vector2(0, -58);
        }
    }

    private static void SetCornerLabel(Text? label, Vector2 corner, Vector2 anchoredPosition, TextAnchor alignment, Color color)
    {
        if (label == null) return;
        var rect = label.RectTransform;
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = corner;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = new Vector2(250, 150);
        label.Transform.LocalRotation = 0;
        label.alignment = alignment;
        label.fontSize = 25;
        label.resizeTextForBestFit = false;
        label.color = color;
        // Dark text reads on the light play area without the label's coloured plate; a light
        // shadow keeps its edge crisp.
        label.shadowColor = color == Color.Black ? new Color(255, 255, 255, 150) : new Color(0, 0, 0, 110);
        if (label.GameObject.GetComponent<Image>() is { } plate) plate.Enabled = false;
    }

    private static void SetLabel(Text? label, string text, Vector2 anchoredPosition)
    {
        if (label == null) return;
        label.text = text;
        label.RectTransform.AnchoredPosition = anchoredPosition;
    }

    // The local player's label: "You" in the current language.
    private static void SetLabel(Text? label, Vector2 anchoredPosition)
    {
        if (label == null) return;
        MatchLabels.ShowLocal(label, null);
        label.RectTransform.AnchoredPosition = anchoredPosition;
    }

    // ---- what the mini-games call ----------------------------------------------------------

    /// <summary>Shows a flip count (or the shooter's starting health) in the local or the opponent's label.</summary>
    public void OnRightFlipFound(int flipCounter, bool isLocal)
    {
        if (isLocal)
        {
            if (txtPlayerName != null) MatchLabels.ShowLocal(txtPlayerName, flipCounter);
            return;
        }
        if (txtOtherPlayerName != null) txtOtherPlayerName.text = MatchLabels.WithValue(OtherPlayer.Name, flipCounter);
        if (Constants.isAIPlay && flipCounter >= flipBoxWinCount) isAIWin = true;
    }

    /// <summary>Shows a ship's health in the local or the opponent's label.</summary>
    public void OnHealthReduce(int health, bool isLocal)
    {
        var label = isLocal ? txtPlayerName : txtOtherPlayerName;
        if (label == null) return;
        if (isLocal) MatchLabels.ShowLocal(label, health);
        else label.text = MatchLabels.WithValue(OtherPlayer.Name, health);
    }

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
        // Decided: leaving costs nothing more, so a question still up has nothing left to ask.
        CloseQuestion();
        var won = id == LocalPlayer.NetworkId;
        World.Trace.Write("match_end", ("winner", id), ("won", won));
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(won ? audio.matchWonSound : audio.matchLostSound);
        ShowResultBanner(won);
        ShowEndCues(won);
        StartSequence(OpenResult(), nameof(OpenResult));
    }

    /// <summary>Tells every piece of the screen and the game that shows the end (confetti, a dimmed car) how it ended.</summary>
    private void ShowEndCues(bool won)
    {
        foreach (var cue in GameObject.GetComponentsInChildren<IMatchEndCue>()) cue.OnMatchEnded(won);
    }

    private void ShowResultBanner(bool won)
    {
        if (resultBanner == null) return;
        txtResult?.setTextWithID(opponentLeft && won ? TextIds.OpponentLeft : won ? TextIds.YouWin : TextIds.YouLose);
        resultBanner.Transform.SetAsLastSibling();
        resultBanner.Transform.LocalScale = new Vector3(0.3f);
        resultBanner.SetActive(true);
        resultBanner.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    private IEnumerator OpenResult() => OpenResult(ResultDelay);

    private IEnumerator OpenResult(double delay)
    {
        // Online, nothing waits on the game's own time, which a full-window ad can stop.
        yield return Constants.isAIPlay ? Wait.Seconds(delay) : Wait.RealSeconds(delay);
        var stack = StackManager.Instance;
        if (stack.SpawanUIScreen(ResultScreen, true, true, true) != null) yield break;
        // The result screen could not be loaded (logged by the stack): the stake stays taken,
        // and the room is left so the next search starts afresh.
        World.Log.Info($"The result screen {ResultScreen} is not available; back to the main menu.");
        isLeaving = true;
        Session.Disconnect();
        stack.SpawanUIScreen(MenuScreen, true, true, true);
    }

    /// <summary>
    /// The local player has finished a timed game online: the moment on the shared clock is sent
    /// to the opponent, and the exchange of completion times names the winner. Nothing is sent
    /// when this copy has already sent its time or answered the opponent's, or the match is over.
    /// </summary>
    public void ReportLocalFinish()
    {
        if (isGameTimeSent || isGameCompleted) return;
        isGameTimeSent = true;
        playerCompleteTime = Session.ServerTime;
        Session.SendGameCompleteTime(playerCompleteTime);
    }

    /// <summary>The shared-clock moment the countdown let go (online); 0 until it has.</summary>
    public double releasedAt;

    /// <summary>No match can be finished sooner than this after the countdown lets go.</summary>
    public const double ShortestMatch = FinishClaims.ShortestMatch;

    private bool warnedImplausible;

    /// <summary>The countdown let go at <paramref name="start"/> on the shared clock (0: this copy's own clock is the only word).</summary>
    public void OnCountdownReleased(double start) => releasedAt = start > 0 ? start : Math.Max(Session.ServerTime, double.Epsilon);

    /// <summary>
    /// Whether the opponent's claimed finish can be true: a 0 only answers a finish this copy
    /// sent; any other moment must lie after the countdown let go, by at least the shortest
    /// match, and not in the future. Anything else is refused, and logged once.
    /// </summary>
    public bool IsPlausibleFinish(double t)
    {
        var ok = FinishClaims.IsPlausible(t, releasedAt, Session.ServerTime, isGameTimeSent);
        if (!ok && !warnedImplausible)
        {
            warnedImplausible = true;
            World.Log.Warn($"The opponent claimed a finish at {t} that cannot be true (the countdown let go at {releasedAt}); ignored.");
        }
        return ok;
    }

    /// <summary>
    /// The opponent's completion time (or 0, its answer to ours). The first finisher sends its
    /// time; the other device answers 0 and names the sender; the sender, hearing 0, names
    /// itself. When both finished before either message arrived, the earlier time wins on both.
    /// </summary>
    public void GameController_OnGameCompleteTimeReceived(double t)
    {
        if (isGameCompleted) return;
        if (!Constants.isAIPlay && !IsPlausibleFinish(t)) return;
        otherPlayerCompleteTime = t;
        bool localWins;
        if (isGameTimeSent)
        {
            localWins = CompletionExchange.LocalWins(playerCompleteTime, t, LocalPlayer.NetworkId, OtherPlayer.NetworkId);
        }
        else
        {
            isGameTimeSent = true;
            playerCompleteTime = 0;
            Session.SendGameCompleteTime(0);
            localWins = false;
        }
        CallGameComplete(localWins ? LocalPlayer.NetworkId : OtherPlayer.NetworkId);
    }

    /// <summary>
    /// The opponent's word on the space shooter's winner. The local ship's settlement judges it:
    /// only the answer to this copy's own report of its destroyed ship can end the match.
    /// </summary>
    public void GameController_OnWinnerReceived(bool localWon)
    {
        if (isGameCompleted) return;
        if (Shooter.Local is { } ship && ship.World == World)
        {
            ship.OnVerdict(localWon);
            return;
        }
        // Only the space shooter ends by a winner message, and only through its ship's settlement:
        // in any other game, or before the ship is in play, such a message cannot be true.
        World.Log.Warn("A winner message came that no match of this copy can take; ignored.");
    }

    public void NetworkManager_OnSessionResponse(SessionResponse response, string payload)
    {
        // The bot match runs with the connection already closed; nothing the session says concerns it.
        if (Constants.isAIPlay) return;
        switch (response)
        {
            case SessionResponse.OnDisconnectedFromServer:
                // A match already decided still shows its result; one leaving already goes.
                if (isGameCompleted || isLeaving) return;
                if (PendingMatch.IsHeld)
                {
                    CallOff("the connection was lost before the match opened", TextIds.Disconnected);
                    return;
                }
                isLeaving = true;
                World.Log.Info("The connection was lost during the match; back to the main menu.");
                ToMenu(TextIds.Disconnected);
                break;
            case SessionResponse.OnPlayerDisconnected:
                if (PendingMatch.IsHeld) CallOff("the opponent left before the match opened", TextIds.OpponentLeftEarly);
                else
                {
                    // Said on the match's banner: the match ends by the opponent going, not by play.
                    opponentLeft = !isGameCompleted;
                    CallGameComplete(LocalPlayer.NetworkId);
                }
                break;
        }
    }

    /// <summary>
    /// The back arrow. A match in progress asks first, since leaving it loses the stake; a match
    /// already decided goes straight on to its result, which pays the winner; otherwise the room
    /// is left and the main menu opens.
    /// </summary>
    public void OnLeaveGameClick(Transform btn)
    {
        if (IsAsking || !ButtonPress.Begin(btn)) return;
        StartSequence(LeaveAfterDelay(), nameof(LeaveAfterDelay));
    }

    private IEnumerator LeaveAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (IsAsking || isLeaving) yield break;
        if (IsInProgress) AskToLeave(quitting: false);
        else if (opened && isGameCompleted) ShowResultNow();
        else Leave();
    }

    /// <summary>Leaves the room and opens the main menu; a match in progress is lost with its stake.</summary>
    private void Leave()
    {
        if (isLeaving) return;
        if (IsInProgress)
        {
            World.Log.Info($"The player left the match in progress; the stake of {Stake} is lost.");
            World.Trace.Write("match_left", ("stake", Stake));
        }
        isLeaving = true;
        Session.Disconnect();
        StackManager.Instance.SpawanUIScreen(MenuScreen, true, true, true);
    }

    /// <summary>The decided match's result at once, instead of after the rest of its delay.</summary>
    private void ShowResultNow()
    {
        StopSequence(nameof(OpenResult));
        StartSequence(OpenResult(0), nameof(OpenResult));
    }

    /// <summary>
    /// The window's close button. In a match in progress it asks first and keeps the window open
    /// (true); a second close while the question shows, or any close outside a match in progress,
    /// lets the window close at once (false).
    /// </summary>
    public bool OnCloseRequest()
    {
        if (!IsAlive || !IsInProgress) return false;
        if (!IsAsking) return AskToLeave(quitting: true);
        World.Log.Info($"The window is closed during the match; the stake of {Stake} is lost.");
        World.Trace.Write("match_left", ("stake", Stake));
        return false;
    }

    /// <summary>
    /// Shows the question over the match, which plays on beneath it (online the opponent is not
    /// held up). Leave leaves (or, from the window's close button, quits the game); Stay closes it.
    /// False when the question cannot be shown.
    /// </summary>
    private bool AskToLeave(bool quitting)
    {
        if (IsAsking) return true;
        Template? template;
        try { template = World.Resources.TryLoad<Template>(LeaveQuestionPath); }
        catch (TemplateException e)
        {
            World.Log.Error($"The question before leaving cannot be read: {e.Message}");
            return false;
        }
        if (template == null)
        {
            World.Log.Error($"The question before leaving is missing: {LeaveQuestionPath}.");
            return false;
        }
        var go = World.Instantiate(template, Transform, worldPositionStays: false);
        go.ResetPlacement();
        go.Name = "LeaveQuestion";
        question = go.GetComponent<ConfirmQuestion>();
        if (question == null)
        {
            World.Log.Error($"{LeaveQuestionPath} has no question component.");
            World.Destroy(go);
            return false;
        }
        question.AskWithIDs(quitting ? TextIds.QuitMatchQuestion : TextIds.LeaveMatchQuestion,
            TextIds.StakeLost, new[] { new TextFormation(TextIds.CoinsKey, Stake.ToString(System.Globalization.CultureInfo.InvariantCulture)) },
            quitting ? TextIds.Quit : TextIds.Leave, TextIds.Stay);
        question.Confirmed += quitting ? QuitFromMatch : Leave;
        question.Cancelled += () => World.Trace.Write("leave_question_closed");
        go.GetComponent<CanvasGroup>()?.TweenAlpha(1f, 0.25f).SetEase(Ease.OutSine);
        go.SetActive(true);
        World.Trace.Write("leave_question", ("quitting", quitting), ("stake", Stake));
        return true;
    }

    private void QuitFromMatch()
    {
        World.Log.Info($"The game is closed during the match; the stake of {Stake} is lost.");
        if (IsInProgress) World.Trace.Write("match_left", ("stake", Stake));
        isLeaving = true;
        Session.Disconnect();
        World.App.Quit();
    }

    private void CloseQuestion()
    {
        if (question is { IsAlive: true }) World.Destroy(question.GameObject);
        question = null;
    }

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
        flipBoxWinCount = 5;
        shooterHealth = 5;
        reloadTime = 0.75f;
        isFireTwoBullet = false;
    }
}
