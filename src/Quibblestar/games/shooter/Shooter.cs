using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// One ship of the space shooter. It spins on the spot without stop; a tap of its side fires
/// along the way the ship points at that moment, once per reload time. Each copy of the game is
/// the only judge of hits on its own ship: it counts them, tells the other copy the new health,
/// and, when the ship is destroyed, settles the winner with the other copy. The parts: the
/// gun (<see cref="ShipGun"/>), the bot (<see cref="ShipBot"/>), the network (<see cref="ShipLink"/>)
/// and what it shows (<see cref="ShipEffects"/>). In a bot match the bot's ship fires every 2 s wherever it points.
/// </summary>
public sealed class Shooter : MatchPiece
{
    public const string ResourcePath = ShooterSetup.ShipResource;

    /// <summary>Seconds one full clockwise turn takes.</summary>
    public const float SpinSeconds = ShooterRules.SpinSeconds;

    /// <summary>Seconds between a bullet's touch and the hit it counts for.</summary>
    public const float HitDelay = 0.1f;

    public const float ExplodeSeconds = 1f;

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

    private static readonly List<Shooter> live = new();

    /// <summary>The ships that are switched on, in every world (a test may run several).</summary>
    public static IReadOnlyList<Shooter> Live => live;

    private ShipGun gun = null!;
    private ShipEffects effects = null!;
    private ShipLink link = null!;
    private bool underRoot;
    private bool listening;
    private Tween? spin;
    private CircleCollider2D? hull;

    /// <summary>The side of the match that flies this ship.</summary>
    public MatchSide? Side { get; private set; }

    /// <summary>The actor whose ship this is (online); 0 in a bot match.</summary>
    public int OwnerActor { get; private set; }

    /// <summary>Game time the ship was destroyed (bot matches use it to settle a double knock-out).</summary>
    public double DestroyedAt { get; private set; } = -1;

    /// <summary>Taps that fired, and shots of the other copy this ship took or refused.</summary>
    public int ShotsFired => gun.ShotsFired;
    public int ShotsReceived => link.ShotsReceived;
    public int ShotsRefused => link.ShotsRefused;

    /// <summary>The settlement of this copy's own ship (online, local ship only).</summary>
    public ShooterDuel? Duel => link.Duel;

    /// <summary>Entry 0 of the stake level's ship pictures: the master's ship online, the player's against the bot.</summary>
    public bool IsFirstEntry => IsPlayedHere ? isLocal : Session.IsMasterClient == isLocal;

    /// <summary>A player at this computer flies the ship (this copy's own, or player two's): it shows the dotted aim ahead.</summary>
    public bool FlownHere => isLocal || Side is { Input.IsPlayerHere: true };

    internal MatchChannel? Channel => Match?.Channel;

    internal MatchSettlement? Settlement => Controller?.Settlement;

    internal MatchContext? MatchOf() => Match;

    private int BulletsPerShot => isFireTwoBullet ? 2 : 1;

    protected override void Awake()
    {
        netView = GetComponent<NetworkView>();
        hull = GetComponent<CircleCollider2D>();
        reloadTime = GamePlayContoller.reloadTime;
        playerHealth = GamePlayContoller.shooterHealth;
        isFireTwoBullet = GamePlayContoller.isFireTwoBullet;
        gun = new ShipGun(this, GamePlayContoller.reloadTime);
        effects = new ShipEffects(this);
        link = new ShipLink(this);
        // A ship that arrives over the network lands outside the game; it shows once it is in it.
        underRoot = GamePlayContoller.IsInGame(Transform);
        if (!underRoot) effects.ShowBody(false);
    }

    /// <summary>Gives the ship its side in a match this copy builds both ships of (against the bot).</summary>
    public void Fly(MatchSide side)
    {
        Side = side;
        isLocal = side.IsLocal;
    }

    protected override void OnEnable() => live.Add(this);

    protected override void OnDisable()
    {
        live.Remove(this);
        StopSequence(nameof(HandleAI));
    }

    protected override void OnDestroy()
    {
        // The ship leaves the room with its match: the service forgets it and its buffered shots,
        // so a rematch in the same room starts clean and a later joiner sees only live ships.
        if (!IsPlayedHere && netView?.Resource != null && isLocal) Session.DestroyShared(GameObject, netView);
    }

    protected override void Start()
    {
        if (!IsPlayedHere)
        {
            isLocal = Session.Controls(GameObject);
            OwnerActor = Session.OwnerOf(GameObject);
            link.Start(gun.LevelReload, BulletsPerShot);
        }
        aimGuide?.SetActive(FlownHere);
        TakeSide();
        StartSequence(FirstFrame(), nameof(FirstFrame));
    }

    // A ship made over the network learns its side from whose it is, once this copy's match is there.
    private void TakeSide()
    {
        if (Match is not { } match) return;
        Side ??= isLocal ? match.Local : match.Opponent;
        if (listening) return;
        listening = true;
        match.Channel.Listen(this, GameMessages.PlayerHealth, OnOtherPlayerHealthReceived);
        match.Channel.Listen(this, GameMessages.ShipDestroyed, OnShipDestroyedReceived);
        if (isLocal && match.IsOnline) Controller!.Settlement.TakeWinnerMessages(OnVerdict);
    }

    private IEnumerator FirstFrame()
    {
        StartSequence(StartPlayerMovement(), nameof(StartPlayerMovement));
        if (Side?.Input is BotInput) StartBot(HandleAI(), nameof(HandleAI));
        if (!IsPlayedHere) SetNetworkPlayerSprite();
        yield return Wait.Seconds(0.1);
        // The other copy's ship may come before this copy has built its game.
        yield return GamePlayContoller.JoinGame(Transform);
        TakeSide();
        if (!underRoot)
        {
            underRoot = true;
            effects.ShowBody(!isCalled);
        }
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
        if (!isCalled && !IsDecided && Side is { Input.Taps: true } side)
        {
            if (!IsPaused && side.Input.TakeTap(World))
            {
                // The bot fires at its rhythm whatever the reload; a player's tap while reloading is dropped.
                if (side.Input.IsBot) SpawnBullet(false);
                else if (gun.Ready) gun.Fire();
            }
            if (!side.Input.IsBot) gun.Reload(World.Clock.DeltaTime, IsPaused);
        }
        effects.UpdateAimGuide(reloadTime <= 0 && !IsPaused);
        // At or below zero: two hits landing together can pass zero in one step.
        if (playerHealth <= 0 && !isCalled)
        {
            isCalled = true;
            DestroyedAt = World.Clock.Time;
            StartSequence(ExplodePlayer(), nameof(ExplodePlayer));
            if (isLocal && !IsPlayedHere) link.ReportOwnDestruction();
        }
    }

    internal IEnumerable<Transform> FirePoints(bool all = false)
    {
        if (all || isFireTwoBullet)
        {
            if (bulletFire1Pos != null) yield return bulletFire1Pos;
            if (bulletFire2Pos != null) yield return bulletFire2Pos;
        }
        if ((all || !isFireTwoBullet) && bulletPos != null) yield return bulletPos;
    }

    /// <summary>The way a transform's up axis points, at <paramref name="degrees"/> about z.</summary>
    public static Vector3 UpAt(float degrees) => new(Heading.Up(degrees), 0);

    /// <summary>One shot of this ship: one bullet, or two on the two-bullet level. Online each bullet is also sent, buffered.</summary>
    public void SpawnBullet(bool isUpward) => gun.Shoot(isUpward);

    /// <summary>A bot-match bullet from <paramref name="point"/>: blue for the player's shots, green for the bot's.</summary>
    public void FireBulletLocal(bool isUpward, Transform point) => gun.FireLocal(isUpward, point);

    /// <summary>
    /// The other copy's shot, on this copy's view of its ship: a bullet at the sent place and
    /// direction, with no correction for the message's travel time. Only the ship's owner fires
    /// it, from near the ship, at most at the reload rate; anything else is refused.
    /// </summary>
    [RemoteCall]
    public void Rpc_FireBullet(Vector3 position, float rotation, RemoteCallInfo info)
    {
        if (!link.TakeShot(position, rotation, info)) return;
        if (isCalled || IsDecided) return;
        gun.TakeOthersShot(position, rotation, info);
    }

    /// <summary>Restarts the muzzle flash of a fire point: on for a quarter of a second.</summary>
    public IEnumerator EnableMuzzleFireParticle(Transform parent) => ShipEffects.Muzzle(parent);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.Name.Contains("Bullet", StringComparison.Ordinal) || playerHealth < 0) return;
        StartSequence(OnColideWithBullet());
    }

    /// <summary>A bullet touched the ship: a tenth of a second later the hit counts on the copy that judges this ship, and sparks fly on every copy.</summary>
    public IEnumerator OnColideWithBullet()
    {
        yield return Wait.Seconds(HitDelay);
        if (isCalled || IsDecided) yield break;
        if (IsPlayedHere)
        {
            playerHealth--;
            ShipEffects.PlayHit();
            Controller?.OnHealthReduce(Math.Max(0, playerHealth), isLocal);
        }
        else if (isLocal)
        {
            ShipEffects.PlayHit();
            playerHealth--;
            Controller?.OnHealthReduce(Math.Max(0, playerHealth), true);
            Channel?.Send(GameMessages.PlayerHealth, playerHealth);
        }
        if (World.Trace.Enabled) World.Trace.Write("ship_hit", ("local", isLocal), ("health", playerHealth));
        yield return effects.ShowHit();
    }

    /// <summary>The other copy's health for its ship; see <see cref="ShipLink"/> for what is taken.</summary>
    public void OnOtherPlayerHealthReceived(int health) => link.OnHealth(health);

    // A health the owner's copy reported, lower than the last.
    internal void TakeHealth(int health)
    {
        playerHealth = health;
        ShipEffects.PlayHit();
        Controller?.OnHealthReduce(Math.Max(0, health), false);
        if (World.Trace.Enabled) World.Trace.Write("health_heard", ("health", health));
    }

    /// <summary>The other copy's report that its ship was destroyed at <paramref name="at"/> on the shared clock.</summary>
    public void OnShipDestroyedReceived(double at) => link.OnShipDestroyed(at);

    /// <summary>The other copy's answer to our report; only "you lost" after our own report counts.</summary>
    public bool OnVerdict(bool localWon) => link.OnVerdict(localWon);

    internal IEnumerable<Shooter> OtherShips()
        => live.Where(s => s != this && s.World == World && !s.isLocal);

    /// <summary>The blast: sound, explosion, the ship gone; a second later the end of the match.</summary>
    public IEnumerator ExplodePlayer()
    {
        StopSequence(nameof(HandleAI));
        spin?.Kill();
        if (hull != null) hull.Enabled = false;
        effects.Explode(underRoot);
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
        if (!IsPlayedHere || Match is not { } match) return;
        var other = live.FirstOrDefault(s => s != this && s.World == World && s.isCalled);
        var playerLoses = isLocal;
        if (other != null) playerLoses = isLocal ? DestroyedAt < other.DestroyedAt : other.DestroyedAt < DestroyedAt;
        match.Decide(!playerLoses);
    }

    /// <summary>The bot's ship: from the countdown's release, a shot every 2 s, aimed nowhere.</summary>
    public IEnumerator HandleAI() => Side?.Input is BotInput bot ? ShipBot.Fire(bot) : Enumerable.Empty<object>().GetEnumerator();

    internal static void ResetStatics()
    {
        live.Clear();
    }
}
