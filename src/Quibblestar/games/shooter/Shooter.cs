using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Services;

namespace Quibblestar.Games.SpaceShooter;

/// <summary>
/// One ship of the space shooter. It spins on the spot without stop; a tap fires along the way
/// the ship points at that moment. Each copy of the game is the only judge of hits on its own
/// ship: it counts them, tells the other copy the new health, and, when the ship is destroyed,
/// settles the winner with the other copy (<see cref="ShooterDuel"/>). The other player's ship
/// only shows what its copy reports. In a bot match the bot's ship fires every 2 s wherever it points.
/// </summary>
public sealed class Shooter : Component
{
    public const string ResourcePath = "Prefabs/Gameplay/Shooter";

    /// <summary>Seconds one full clockwise turn takes.</summary>
    public const float SpinSeconds = ShooterRules.SpinSeconds;

    /// <summary>Seconds between a bullet's touch and the hit it counts for.</summary>
    public const float HitDelay = 0.1f;

    public const float MuzzleSeconds = 0.25f;
    public const float HitShowSeconds = 1f;
    public const float ExplodeSeconds = 1f;
    public const float BotFireInterval = 2f;

    /// <summary>How far from the firing ship's centre another copy's shot may start.</summary>
    public const float MaxShotOffset = ShooterRules.MaxShotOffset;

    /// <summary>Real seconds a destroyed ship waits for the other copy's answer before naming it the winner anyway.</summary>
    public const double AnswerWait = 10;

    /// <summary>The bullet that is copied for each shot.</summary>
    public Template? bulletClone;

    /// <summary>Shown when the ship explodes.</summary>
    public GameObject? Explosion;

    /// <summary>Shown for a second after each hit.</summary>
    public GameObject? bulletHitParticle;

    /// <summary>The single fire point, and the two of two-bullet mode; each has its muzzle flash as first child.</summary>
    public Transform? bulletPos;
    public Transform? bulletFire1Pos;
    public Transform? bulletFire2Pos;

    /// <summary>The ship belongs to this copy's player.</summary>
    public bool isLocal;

    /// <summary>Health left; it starts at the stake level's health and only goes down.</summary>
    public int playerHealth;

    /// <summary>Seconds left until the next shot is allowed.</summary>
    public float reloadTime;

    public bool isFireTwoBullet;

    /// <summary>The explosion has been started (it runs once).</summary>
    public bool isCalled;

    /// <summary>The ship's identity with the room service (online).</summary>
    public NetworkView? netView;

    /// <summary>The ship's own picture, on a child drawn over the flame.</summary>
    public SpriteRenderer? shipRenderer;

    /// <summary>The dotted line ahead of the player's own ship: bright when a shot is ready.</summary>
    public GameObject? aimGuide;

    /// <summary>Tests replace it to place ships and asteroids repeatably.</summary>
    internal static Random Random = Random.Shared;

    /// <summary>The local player's ship of the running match, if there is one.</summary>
    public static Shooter? Local { get; private set; }

    private static readonly List<Shooter> live = new();

    /// <summary>The ships that are switched on, in every world (a test may run several).</summary>
    public static IReadOnlyList<Shooter> Live => live;

    private float levelReload;
    private ShotGate? shotGate;
    private ShooterDuel? duel;
    private bool underRoot;
    private int hitShows;
    private readonly HashSet<string> warned = new();
    private Tween? spin;
    private CircleCollider2D? hull;
    private SpriteRenderer[] aimDots = Array.Empty<SpriteRenderer>();

    /// <summary>The actor whose ship this is (online); 0 in a bot match.</summary>
    public int OwnerActor { get; private set; }

    /// <summary>Game time the ship was destroyed (bot matches use it to settle a double knock-out).</summary>
    public double DestroyedAt { get; private set; } = -1;

    /// <summary>Taps that fired, and shots of the other copy this ship took or refused.</summary>
    public int ShotsFired { get; private set; }
    public int ShotsReceived { get; private set; }
    public int ShotsRefused { get; private set; }

    /// <summary>The settlement of this copy's own ship (online, local ship only).</summary>
    public ShooterDuel? Duel => duel;

    /// <summary>Entry 0 of the stake level's ship pictures: the master's ship online, the player's against the bot.</summary>
    public bool IsFirstEntry => Constants.isAIPlay ? isLocal : Session.IsMasterClient == isLocal;

    private static IMatchSession Session => MatchSession.Current;

    private static bool IsPaused => GamePlayContoller.Instance?.isGamePaused ?? false;

    private static bool IsCompleted => GamePlayContoller.Instance?.isGameCompleted ?? false;

    private int BulletsPerShot => isFireTwoBullet ? 2 : 1;

    protected override void Awake()
    {
        netView = GetComponent<NetworkView>();
        hull = GetComponent<CircleCollider2D>();
        if (aimGuide != null) aimDots = aimGuide.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        levelReload = GamePlayContoller.reloadTime;
        reloadTime = levelReload;
        playerHealth = GamePlayContoller.shooterHealth;
        isFireTwoBullet = GamePlayContoller.isFireTwoBullet;
        Explosion?.SetActive(false);
        bulletHitParticle?.SetActive(false);
        foreach (var p in FirePoints(all: true)) MuzzleOf(p)?.SetActive(false);
        // A ship that arrives over the network lands outside the game; it shows once it is in it.
        underRoot = GamePlayContoller.IsInGame(Transform);
        if (!underRoot) ShowBody(false);
    }

    protected override void OnEnable()
    {
        live.Add(this);
        GameController.OnOtherPlayerHealthReceived += OnOtherPlayerHealthReceived;
        GameController.OnShipDestroyedReceived += OnShipDestroyedReceived;
    }

    protected override void OnDisable()
    {
        live.Remove(this);
        GameController.OnOtherPlayerHealthReceived -= OnOtherPlayerHealthReceived;
        GameController.OnShipDestroyedReceived -= OnShipDestroyedReceived;
        StopSequence(nameof(HandleAI));
    }

    protected override void OnDestroy()
    {
        if (Local == this) Local = null;
        // The ship leaves the room with its match: the service forgets it and its buffered shots,
        // so a rematch in the same room starts clean and a later joiner sees only live ships.
        if (!Constants.isAIPlay && netView?.Resource != null && isLocal) Session.DestroyShared(GameObject, netView);
    }

    protected override void Start()
    {
        if (!Constants.isAIPlay)
        {
            isLocal = Session.Controls(GameObject);
            OwnerActor = Session.OwnerOf(GameObject);
            shotGate = new ShotGate(levelReload, BulletsPerShot);
            if (isLocal)
            {
                var other = UserManager.Instance?.otherPlayerData.NetworkId ?? 0;
                duel = new ShooterDuel(Session.LocalActorNumber, other);
            }
        }
        if (isLocal) Local = this;
        aimGuide?.SetActive(isLocal);
        StartSequence(FirstFrame(), nameof(FirstFrame));
    }

    private IEnumerator FirstFrame()
    {
        StartSequence(StartPlayerMovement(), nameof(StartPlayerMovement));
        if (Constants.isAIPlay && !isLocal) StartSequence(HandleAI(), nameof(HandleAI));
        if (!Constants.isAIPlay) SetNetworkPlayerSprite();
        yield return Wait.Seconds(0.1);
        // The other copy's ship may come before this copy has built its game.
        yield return GamePlayContoller.JoinGame(Transform);
        if (!underRoot)
        {
            underRoot = true;
            ShowBody(!isCalled);
        }
    }

    private void ShowBody(bool show)
    {
        if (shipRenderer != null) shipRenderer.Enabled = show;
        if (Transform.Find("flame") is { } flame) flame.GameObject.SetActive(show);
        aimGuide?.SetActive(show && isLocal);
    }

    /// <summary>The ship's picture: entry 0 of the stake level's pair for the master's ship, entry 1 for the other.</summary>
    public void SetNetworkPlayerSprite()
    {
        var sprite = ShipSprite(IsFirstEntry ? 0 : 1);
        if (sprite != null && shipRenderer != null) shipRenderer.sprite = sprite;
    }

    /// <summary>Entry <paramref name="entry"/> of the current stake level's pair of ship pictures, if the match screen has one.</summary>
    public static Sprite? ShipSprite(int entry)
    {
        var list = GamePlayContoller.Instance?.shooter;
        if (list == null || list.Count == 0) return null;
        var level = Math.Clamp(UserManager.Instance?.currentRoomIndex ?? 1, 1, list.Count);
        var pair = list[level - 1].playerShip;
        return entry < pair.Length ? pair[entry] : null;
    }

    /// <summary>Once the countdown is over, a clockwise turn every <see cref="SpinSeconds"/>, for ever. Each copy spins both ships itself.</summary>
    public IEnumerator StartPlayerMovement()
    {
        while (IsPaused) yield return Wait.NextFrame;
        spin?.Kill();
        spin = Transform.TweenRotateBy(-360f, SpinSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId(this);
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        if (isLocal && !IsPaused && !isCalled && !IsCompleted)
        {
            var input = World.Input;
            // Several presses in one frame are one tap; a tap while reloading is dropped.
            if (MatchTap.Taken(World) && reloadTime <= 0)
            {
                reloadTime = levelReload;
                SpawnBullet(true);
            }
            if (reloadTime > 0) reloadTime -= dt;
        }
        UpdateAimGuide();
        // At or below zero: two hits landing together can pass zero in one step.
        if (playerHealth <= 0 && !isCalled)
        {
            isCalled = true;
            DestroyedAt = World.Clock.Time;
            StartSequence(ExplodePlayer(), nameof(ExplodePlayer));
            if (isLocal && !Constants.isAIPlay) ReportOwnDestruction();
        }
    }

    private void UpdateAimGuide()
    {
        if (aimGuide is not { ActiveSelf: true }) return;
        var ready = reloadTime <= 0 && !IsPaused;
        var alpha = ready ? 0.55f + 0.2f * MathF.Sin((float)World.Clock.Time * 8f) : 0.18f;
        foreach (var dot in aimDots)
            dot.color = new Color(dot.color.R, dot.color.G, dot.color.B, (byte)(alpha * 255));
    }

    private IEnumerable<Transform> FirePoints(bool all = false)
    {
        if (all || isFireTwoBullet)
        {
            if (bulletFire1Pos != null) yield return bulletFire1Pos;
            if (bulletFire2Pos != null) yield return bulletFire2Pos;
        }
        if ((all || !isFireTwoBullet) && bulletPos != null) yield return bulletPos;
    }

    private static GameObject? MuzzleOf(Transform point) => point.ChildCount > 0 ? point.GetChild(0).GameObject : null;

    /// <summary>The way a transform's up axis points, at <paramref name="degrees"/> about z.</summary>
    public static Vector3 UpAt(float degrees) => new(Heading.Up(degrees), 0);

    /// <summary>One shot of this ship: one bullet, or two on the two-bullet level. Online each bullet is also sent, buffered.</summary>
    public void SpawnBullet(bool isUpward)
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.bulletFire);
        ShotsFired++;
        var points = FirePoints().ToList();
        if (Constants.isAIPlay)
        {
            foreach (var p in points)
            {
                FireBulletLocal(isUpward, p);
                EnableMuzzle(p);
            }
        }
        else
        {
            foreach (var p in points)
                MakeBullet(p.Position, p.Rotation)?.InitializeBullet(OwnerActor, UpAt(p.Rotation), 0);
            foreach (var p in points)
            {
                Session.SendObjectCall(GameObject, nameof(Rpc_FireBullet), true, p.Position, p.Rotation);
                EnableMuzzle(p);
            }
        }
        if (World.Trace.Enabled) World.Trace.Write("shot_fired", ("bullets", points.Count), ("clock", Session.ServerTime));
    }

    /// <summary>A bot-match bullet from <paramref name="point"/>: blue for the player's shots, green for the bot's.</summary>
    public void FireBulletLocal(bool isUpward, Transform point)
    {
        var bullet = MakeBullet(point.Position, point.Rotation);
        if (bullet == null) return;
        bullet.ApplyForce(UpAt(point.Rotation));
        bullet.SetColor(isUpward ? Bullet.FirstPlayerColor : Bullet.BotColor);
        bullet.Transform.LocalScale = Vector3.One;
    }

    private Bullet? MakeBullet(Vector3 position, float rotation)
    {
        var root = GamePlayContoller.Instance?.gameplayRoot;
        if (bulletClone == null || root == null) return null;
        var go = World.Instantiate(bulletClone, root.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go.GetComponent<Bullet>();
    }

    /// <summary>
    /// The other copy's shot, on this copy's view of its ship: a bullet at the sent place and
    /// direction, with no correction for the message's travel time. Only the ship's owner fires
    /// it, from near the ship, at most at the reload rate; anything else is refused.
    /// </summary>
    [RemoteCall]
    public void Rpc_FireBullet(Vector3 position, float rotation, RemoteCallInfo info)
    {
        if (isLocal || info.SenderActor != OwnerActor || OwnerActor == 0)
        {
            Refuse("foreign", $"A shot for ship {GameObject.Name} came from actor {info.SenderActor}, who does not own it; ignored.");
            return;
        }
        var offset = new Vector2(position.X - Transform.Position.X, position.Y - Transform.Position.Y);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(rotation) || offset.Length() > MaxShotOffset)
        {
            Refuse("place", $"A shot of actor {info.SenderActor} started away from its ship ({position}); ignored.");
            return;
        }
        if (shotGate != null && !shotGate.Allow(info.SentAt))
        {
            Refuse("flood", $"Actor {info.SenderActor} fires faster than the reload time allows; the extra shots are ignored.");
            return;
        }
        if (isCalled || IsCompleted) return;
        ShotsReceived++;
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.bulletFire);
        MakeBullet(position, rotation)?.InitializeBullet(OwnerActor, UpAt(rotation), 0);
        if (NearestFirePoint(position) is { } p) EnableMuzzle(p);
        if (World.Trace.Enabled) World.Trace.Write("shot_received", ("sent", info.SentAt), ("clock", Session.ServerTime));
    }

    private void Refuse(string kind, string message)
    {
        ShotsRefused++;
        if (warned.Add(kind)) World.Log.Warn(message);
    }

    private Transform? NearestFirePoint(Vector3 position)
        => FirePoints(all: true).OrderBy(p => Vector3.DistanceSquared(p.Position, position)).FirstOrDefault();

    /// <summary>Restarts the muzzle flash of a fire point: on for a quarter of a second.</summary>
    public IEnumerator EnableMuzzleFireParticle(Transform parent)
    {
        var flash = MuzzleOf(parent);
        if (flash == null) yield break;
        if (flash.ActiveSelf) flash.SetActive(false);
        flash.SetActive(true);
        yield return Wait.Seconds(MuzzleSeconds);
        flash.SetActive(false);
    }

    private void EnableMuzzle(Transform point) => StartSequence(EnableMuzzleFireParticle(point));

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.Name.Contains("Bullet", StringComparison.Ordinal) || playerHealth < 0) return;
        StartSequence(OnColideWithBullet());
    }

    /// <summary>A bullet touched the ship: a tenth of a second later the hit counts on the copy that judges this ship, and sparks fly on every copy.</summary>
    public IEnumerator OnColideWithBullet()
    {
        yield return Wait.Seconds(HitDelay);
        if (isCalled || IsCompleted) yield break;
        var controller = GamePlayContoller.Instance;
        if (Constants.isAIPlay)
        {
            playerHealth--;
            PlayHit();
            controller?.OnHealthReduce(Math.Max(0, playerHealth), isLocal);
        }
        else if (isLocal)
        {
            PlayHit();
            playerHealth--;
            controller?.OnHealthReduce(Math.Max(0, playerHealth), true);
            Session.SendPlayerHealth(playerHealth);
        }
        if (World.Trace.Enabled) World.Trace.Write("ship_hit", ("local", isLocal), ("health", playerHealth));
        yield return ShowHit();
    }

    private IEnumerator ShowHit()
    {
        if (bulletHitParticle == null) yield break;
        hitShows++;
        bulletHitParticle.SetActive(false);
        bulletHitParticle.SetActive(true);
        if (shipRenderer != null)
        {
            shipRenderer.color = new Color(255, 130, 130);
            World.TweenFloat(GameObject, () => 0f, v =>
            {
                if (shipRenderer != null) shipRenderer.color = Color.Lerp(new Color(255, 130, 130), Color.White, v);
            }, 1f, 0.25f);
        }
        var mine = hitShows;
        yield return Wait.Seconds(HitShowSeconds);
        if (mine == hitShows) bulletHitParticle.SetActive(false);
    }

    private static void PlayHit()
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.bulletHit);
    }

    /// <summary>
    /// The other copy's health for its ship. This copy never changes its own ship's health from
    /// outside, and takes a health only from the ship's owner and only when it is lower.
    /// </summary>
    public void OnOtherPlayerHealthReceived(int health)
    {
        if (isLocal || Constants.isAIPlay) return;
        var sender = GameController.MessageSender;
        if (sender != 0 && sender != OwnerActor)
        {
            Refuse("health-sender", $"A health for ship {GameObject.Name} came from actor {sender}, who does not own it; ignored.");
            return;
        }
        if (health >= playerHealth)
        {
            if (health > playerHealth) Refuse("health-up", $"Actor {OwnerActor} reported a health of {health} above {playerHealth}; ignored.");
            return;
        }
        playerHealth = health;
        PlayHit();
        GamePlayContoller.Instance?.OnHealthReduce(Math.Max(0, health), false);
        if (World.Trace.Enabled) World.Trace.Write("health_heard", ("health", health));
    }

    /// <summary>The own ship is destroyed: the moment goes to the other copy, which answers unless its ship went first.</summary>
    private void ReportOwnDestruction()
    {
        if (duel == null) return;
        var at = Session.ServerTime;
        if (!duel.LocalDestroyed(at)) return;
        Session.SendShipDestroyed(duel.LocalDestroyedAt);
        World.Trace.Write("ship_destroyed", ("at", duel.LocalDestroyedAt));
        StartSequence(WaitForAnswer(), nameof(WaitForAnswer));
    }

    private IEnumerator WaitForAnswer()
    {
        yield return Wait.RealSeconds(AnswerWait);
        if (duel == null || !duel.GiveUpWaiting()) yield break;
        World.Log.Warn($"No answer to the destroyed ship in {AnswerWait} s; the opponent is named the winner.");
        Decide();
    }

    /// <summary>The other copy's report that its ship was destroyed at <paramref name="at"/> on the shared clock.</summary>
    public void OnShipDestroyedReceived(double at)
    {
        if (!isLocal || duel == null) return;
        var sender = GameController.MessageSender;
        if (sender != 0 && sender != duel.OtherActor)
        {
            Refuse("destroyed-sender", $"A destroyed-ship report came from actor {sender}, who is not the opponent; ignored.");
            return;
        }
        if (!double.IsFinite(at) || at <= 0 || GamePlayContoller.Instance is { } c && !c.IsPlausibleFinish(at))
        {
            Refuse("destroyed-time", $"A destroyed-ship report carried the moment {at}, which cannot be true; ignored.");
            return;
        }
        if (!duel.OtherDestroyed(at, out var answer)) return;
        // The other ship's explosion shows here too, whatever its health messages said.
        foreach (var ship in OtherShips()) if (ship.playerHealth > 0) ship.playerHealth = 0;
        if (answer) Session.SendWinner(false);
        Decide();
    }

    /// <summary>The other copy's answer to our report; only "you lost" after our own report counts.</summary>
    public bool OnVerdict(bool localWon)
    {
        if (duel == null || !duel.Verdict(localWon))
        {
            Refuse("verdict", $"A winner message ({localWon}) came that answers no report of this copy; ignored.");
            return false;
        }
        Decide();
        return true;
    }

    private void Decide()
    {
        if (duel is not { IsDecided: true }) return;
        StopSequence(nameof(WaitForAnswer));
        var users = UserManager.Instance;
        var won = duel.Outcome == DuelOutcome.LocalWon;
        World.Trace.Write("duel_settled", ("won", won), ("local_at", duel.LocalDestroyedAt), ("other_at", duel.OtherDestroyedAt));
        GamePlayContoller.Instance?.CallGameComplete(won ? users?.playerData.NetworkId ?? 0 : users?.otherPlayerData.NetworkId ?? 0);
    }

    private IEnumerable<Shooter> OtherShips()
        => live.Where(s => s != this && s.World == World && !s.isLocal);

    /// <summary>The blast: sound, explosion, the ship gone; a second later the end of the match.</summary>
    public IEnumerator ExplodePlayer()
    {
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.SpaceShipBlast);
        StopSequence(nameof(HandleAI));
        spin?.Kill();
        if (hull != null) hull.Enabled = false;
        if (Explosion != null)
        {
            Explosion.SetActive(false);
            Explosion.SetActive(underRoot);
        }
        if (Transform.Find("flame") is { } flame) flame.GameObject.SetActive(false);
        if (shipRenderer != null) shipRenderer.Enabled = false;
        aimGuide?.SetActive(false);
        World.Trace.Write("ship_exploded", ("local", isLocal));
        yield return Wait.Seconds(ExplodeSeconds);
        CompleteCondition();
    }

    /// <summary>
    /// Ends a bot match: the exploded ship's side loses; when both ships went, the one destroyed
    /// later wins, and on the same frame the player. Online the end comes from the settlement.
    /// </summary>
    public void CompleteCondition()
    {
        if (!Constants.isAIPlay) return;
        var controller = GamePlayContoller.Instance;
        var users = UserManager.Instance;
        if (controller == null) return;
        var other = live.FirstOrDefault(s => s != this && s.World == World && s.isCalled);
        var playerLoses = isLocal;
        if (other != null) playerLoses = isLocal ? DestroyedAt < other.DestroyedAt : other.DestroyedAt < DestroyedAt;
        controller.CallGameComplete(playerLoses ? users?.otherPlayerData.NetworkId ?? UserData.BotNetworkId : users?.playerData.NetworkId ?? 0);
    }

    /// <summary>The bot's ship: once the countdown is over, a shot every 2 s, aimed nowhere.</summary>
    public IEnumerator HandleAI()
    {
        while (IsPaused) yield return Wait.Seconds(0.5);
        while (true)
        {
            yield return Wait.Seconds(BotFireInterval);
            if (IsCompleted) yield break;
            SpawnBullet(false);
        }
    }

    internal static void ResetStatics()
    {
        Local = null;
        live.Clear();
        Random = Random.Shared;
    }
}
