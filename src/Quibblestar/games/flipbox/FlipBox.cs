using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Services;

namespace Quibblestar.Games.FlipBox;

/// <summary>
/// The player's box in flip the box. A tap throws it up with a clockwise spin; when it lies on
/// the platform upright again the throw is a right flip: the box vanishes, the count beside the
/// player's name goes up, and the box comes back at its spawn point on one of its other faces.
/// The first player to the stake level's number of right flips wins. Only the local box is
/// simulated; the opponent's progress is a number beside its name, from the other copy's
/// messages or, in a bot match, from a bot that counts up at its own pace. Two players at this
/// computer each throw a box of their own, one each side of a divider.
/// </summary>
/// <remarks>
/// A throw sets the body's velocity and gives it an angular impulse: neither depends on the
/// frame time, and the flight runs on the engine's fixed physics step, so a throw flies the same
/// on a 60 Hz and a 144 Hz screen. Upright checks start from the physics contacts (one per step)
/// and the rest check counts physics steps, so they follow the simulation, not the frame rate.
/// </remarks>
public sealed class FlipBox : MatchPiece
{
    /// <summary>The object whose contact starts the upright checks.</summary>
    public const string PlatformName = "PlateForm";

    /// <summary>Where the local box is put in the game's root, unless the match screen says otherwise.</summary>
    public static readonly Vector3 SpawnPosition = new(0, -1, 0);

    /// <summary>Seconds between a contact step with the platform and its upright check.</summary>
    public const float CheckDelay = FlipRules.CheckDelay;

    /// <summary>Slower than this (units and degrees per second) the box is still.</summary>
    public const float RestSpeed = 0.05f;
    public const float RestSpin = 5f;

    /// <summary>Physics steps the box must stay still on the platform before a landing is judged.</summary>
    public const int RestSteps = 12;

    /// <summary>The player's box; set by the match controller.</summary>
    public bool isLocal;

    /// <summary>The box's body, taken when the component is created.</summary>
    public Rigidbody2D? myRigidbody;

    /// <summary>Start angles of a box put back in play; never upright.</summary>
    public List<int> lstOfRandomSpawnAngle = new() { 90, 180, 270 };

    /// <summary>A right flip of the current throw was accepted; further checks wait for the reset.</summary>
    public bool m_IsCheckingDone;

    /// <summary>Right flips made by this player.</summary>
    public int m_TotalRightFlip;

    public float m_AngDrag;
    public float m_Drag;

    /// <summary>Range of a throw's upward speed, in units per second.</summary>
    public float m_MinForce = 1f;
    public float m_MaxForce = 3f;

    /// <summary>Range of a throw's angular impulse; negative turns clockwise.</summary>
    public float m_MinTorque = -2f;
    public float m_MaxTorque = -1f;

    /// <summary>Range of the bot's delays in seconds; replaced when enabled.</summary>
    public float aiSpeed1 = 2f;
    public float aiSpeed2 = 3f;

    /// <summary>The avatar on the box's upright face.</summary>
    public SpriteRenderer? avatarRenderer;

    /// <summary>The box itself; its picture comes from <see cref="lstBoxes"/> by stake level.</summary>
    public SpriteRenderer? boxRenderer;

    /// <summary>One box picture per stake level (the last one serves any higher level).</summary>
    public List<Sprite> lstBoxes = new();

    /// <summary>The play area in the game root's units; a box found outside it is put back at its spawn point.</summary>
    public Vector2 playAreaMin = new(-3f, -3.5f);
    public Vector2 playAreaMax = new(3f, 6f);

    private int aiFlipCount;
    private bool touchedPlatform;
    private int stillSteps;
    private bool landingJudged = true;
    private FlipCues? cues;

    /// <summary>Throws made so far (one per frame with a tap at most).</summary>
    public int Throws { get; private set; }

    /// <summary>Landings that came to rest on a face other than the upright one.</summary>
    public int WrongLandings { get; private set; }

    /// <summary>Times the box was found outside the play area and put back.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The bot's count of right flips.</summary>
    public int BotFlips => aiFlipCount;

    /// <summary>The box is in play (its body simulates) and lies still on the platform.</summary>
    public bool IsResting => myRigidbody is { simulated: true } && stillSteps >= RestSteps;

    private MatchSide? side;
    private MatchSide? opponent;
    private Vector3? spawnPoint;

    /// <summary>The side whose taps throw this box.</summary>
    public MatchSide? Side => side;

    /// <summary>Gives the box its side (whose taps throw it) and the other side, whose count shows beside its name when no box of its own is built.</summary>
    public void Play(MatchSide mine, MatchSide theirs)
    {
        side = mine;
        opponent = theirs;
        isLocal = mine.IsLocal;
    }

    /// <summary>Where this box is put in the game's root (each of two boxes has its own half); the local box's default is the match screen's spawn point.</summary>
    public void SpawnAt(Vector3 localPosition) => spawnPoint = localPosition;

    protected override void Awake()
    {
        myRigidbody = GetComponent<Rigidbody2D>();
        if (myRigidbody != null)
        {
            myRigidbody.angularDamping = m_AngDrag;
            myRigidbody.linearDamping = m_Drag;
        }
        var level = Match?.Level ?? UserManager.Instance?.currentRoomIndex ?? 1;
        if (boxRenderer != null && lstBoxes.Count > 0) boxRenderer.sprite = lstBoxes[Math.Clamp(level, 1, lstBoxes.Count) - 1];
        Match?.Channel.Listen(this, GameMessages.FlipCount, count => OnOtherFlipRightMatchRecevied(count, false));
    }

    protected override void OnEnable() => (aiSpeed1, aiSpeed2) = FlipBot.Pace(Constants.TotalPlayed);

    protected override void Start()
    {
        cues = GetComponentInParent<FlipCues>();
        cues?.Follow(this);
        SetupSpawnPosition();
        StartSequence(ResetPlayer(), nameof(ResetPlayer));
        if (isLocal && opponent?.Input.IsBot == true) StartBot(HandleAI(), nameof(HandleAI));
    }

    /// <summary>Shows <paramref name="avatar"/> on the box's upright face; nothing changes for none.</summary>
    public void SetAvatar(Sprite? avatar)
    {
        if (avatar != null && avatarRenderer != null) avatarRenderer.sprite = avatar;
    }

    protected override void Update()
    {
        if (IsPaused) return;
        // Several presses beginning in one frame, Space among them, are one throw. Once the
        // match is decided the box stays where it is.
        if (!IsDecided && side is { Input.Taps: true } && side.Input.TakeTap(World))
            ApplyForce();
        if (opponent?.Input.IsBot == true && Controller is { isAIWin: true, isGameCompleted: false })
        {
            StopSequence(nameof(HandleAI));
            Match!.Finish(opponent);
        }
    }

    /// <summary>
    /// One throw: the body's velocity becomes straight up at a random speed, replacing what it
    /// had, and it gets a random clockwise angular impulse. A box being put back (its body off)
    /// is not thrown: the body would keep the throw and fire it the moment it comes back.
    /// </summary>
    public void ApplyForce()
    {
        if (myRigidbody is not { simulated: true } body) return;
        body.velocity = new Vector2(0, Range(m_MinForce, m_MaxForce));
        body.AddTorque(Range(m_MinTorque, m_MaxTorque), ForceMode2D.Impulse);
        Throws++;
        landingJudged = false;
        stillSteps = 0;
        cues?.ShowThrow();
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.tapSound);
        World.Trace.Write("flip_throw", ("throw", Throws), ("side", side?.Index ?? 0));
    }

    /// <summary>Stops the box, spin included, and sets it upright.</summary>
    public void ResetForce()
    {
        if (myRigidbody != null)
        {
            myRigidbody.velocity = Vector2.Zero;
            myRigidbody.angularVelocity = 0;
        }
        Transform.LocalRotation = 0;
    }

    /// <summary>Puts the box at its spawn point in the game's root.</summary>
    public void SetupSpawnPosition()
    {
        if (spawnPoint is { } own) Transform.LocalPosition = own;
        else if (isLocal) Transform.LocalPosition = Controller?.spawnPosLocal ?? SpawnPosition;
    }

    /// <summary>Puts the box down on one of its other faces, grows it back and lets it fall.</summary>
    public IEnumerator ResetPlayer()
    {
        landingJudged = true;
        yield return Wait.Seconds(FlipRules.ResetStepSeconds);
        // Every entry is equally likely; the box is never put down upright.
        if (lstOfRandomSpawnAngle.Count > 0)
            Transform.LocalRotation = lstOfRandomSpawnAngle[Random.Next(lstOfRandomSpawnAngle.Count)];
        Transform.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
        yield return Wait.Seconds(FlipRules.ResetStepSeconds);
        if (myRigidbody != null) myRigidbody.simulated = true;
        stillSteps = 0;
        m_IsCheckingDone = false;
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.GameObject.Name != PlatformName) return;
        touchedPlatform = true;
        StartSequence(CheckForMatch());
    }

    /// <summary>0.1 s after a contact step with the platform: a box lying upright then is a right flip, once per throw.</summary>
    public IEnumerator CheckForMatch()
    {
        yield return Wait.Seconds(CheckDelay);
        if (m_IsCheckingDone) yield break;
        if (IsDecided) yield break;
        if (!FlipRules.IsUpright(Transform.LocalRotation)) yield break;
        m_IsCheckingDone = true;
        StartSequence(WinCondition(), nameof(WinCondition));
    }

    /// <summary>Counts the right flip, shows it, tells the other copy, and puts the box back or finishes.</summary>
    public IEnumerator WinCondition()
    {
        m_TotalRightFlip++;
        if (myRigidbody != null) myRigidbody.simulated = false;
        var landedAt = Transform.LocalPosition;
        ResetForce();
        cues?.ShowRightFlip(landedAt);
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.rightFlipSound);
        World.Trace.Write("flip_right", ("count", m_TotalRightFlip), ("side", side?.Index ?? 0));
        yield return Wait.Seconds(FlipRules.ScoreStepSeconds);
        Transform.LocalScale = Vector3.Zero;
        cues?.ShowVanish(landedAt);
        yield return Wait.Seconds(FlipRules.ScoreStepSeconds);

        Controller?.OnRightFlipFound(m_TotalRightFlip, isLocal);
        cues?.PopLabel(isLocal);
        if (isLocal) Match?.Channel.Send(GameMessages.FlipCount, m_TotalRightFlip);

        if (!FlipRules.HasWon(m_TotalRightFlip, GamePlayContoller.flipBoxWinCount))
        {
            SetupSpawnPosition();
            StartSequence(ResetPlayer(), nameof(ResetPlayer));
            yield break;
        }

        // The player has finished; the box stays hidden until the match ends.
        StopSequence(nameof(HandleAI));
        if (side != null) Match?.Finish(side);
    }

    /// <summary>Physics-rate checks: a box that left the play area comes back; a throw that came to rest on a wrong face is shown as such, once.</summary>
    protected override void FixedUpdate()
    {
        var touching = touchedPlatform;
        touchedPlatform = false;
        if (myRigidbody is not { simulated: true } body) return;

        var p = Transform.LocalPosition;
        if (p.X < playAreaMin.X || p.X > playAreaMax.X || p.Y < playAreaMin.Y || p.Y > playAreaMax.Y)
        {
            Recover();
            return;
        }

        var still = touching && body.velocity.Length() < RestSpeed && MathF.Abs(body.angularVelocity) < RestSpin;
        stillSteps = still ? stillSteps + 1 : 0;
        if (landingJudged || stillSteps < RestSteps || m_IsCheckingDone) return;
        landingJudged = true;
        if (FlipRules.IsUpright(Transform.LocalRotation)) return;
        WrongLandings++;
        cues?.ShowWrongLanding(p);
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.wrongFlipSound);
        World.Trace.Write("flip_wrong", ("throw", Throws));
    }

    /// <summary>The box got out of the play area (through a wall, or flung out): it is put back at its spawn point.</summary>
    private void Recover()
    {
        Recoveries++;
        World.Log.Info($"The box left the play area at {Transform.LocalPosition}; it is put back.");
        if (myRigidbody != null) myRigidbody.simulated = false;
        ResetForce();
        SetupSpawnPosition();
        StopSequence(nameof(ResetPlayer));
        StartSequence(ResetPlayer(), nameof(ResetPlayer));
    }

    /// <summary>The other copy's count of right flips; its finish comes through the completion time it sends.</summary>
    public void OnOtherFlipRightMatchRecevied(int count, bool isMaster)
    {
        if (World.Trace.Enabled) World.Trace.Write("flip_heard", ("count", count));
        Controller?.OnRightFlipFound(count, false);
        cues?.PopLabel(false);
    }

    /// <summary>The bot, from the countdown's release: a right flip counted after one delay, then every two delays.</summary>
    public IEnumerator HandleAI()
    {
        yield return Wait.Seconds(FlipBot.FirstWait);
        aiFlipCount = 0;
        yield return Wait.Seconds(Range(aiSpeed1, aiSpeed2));
        while (true)
        {
            aiFlipCount++;
            Controller?.OnRightFlipFound(aiFlipCount, false);
            cues?.PopLabel(false);
            yield return Wait.Seconds(Range(aiSpeed1, aiSpeed2));
            yield return Wait.Seconds(Range(aiSpeed1, aiSpeed2));
        }
    }

    private float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);
}
