using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Games.Race;

/// <summary>
/// A car of the race, driven by its side of the match: the local player's car steps its target
/// up on each of its side's taps and tells the other copy; the opponent's car steps on the bot's
/// taps or on player two's (two players at this computer), or glides toward the heights the
/// other copy sends. Every car glides toward its target
/// with the same smoothing, so a far target is reached over several frames, never in a jump.
/// </summary>
public sealed class Vehicle : MatchPiece
{
    /// <summary>Per-tap step factor and smoothing factor; replaced by the stake level's speed when enabled.</summary>
    public float speed = 2;

    /// <summary>The player's own car; set by the match controller.</summary>
    public bool isLocal;

    /// <summary>Where the car heads, in the track's local space.</summary>
    public Vector3 targetPosition;

    public List<VehicleDetails> lstVeicles = new();

    /// <summary>Riders, used on stake level 1 only.</summary>
    public List<Sprite> lstCharacters = new();

    /// <summary>Lower and upper bound of the bot's seconds between taps.</summary>
    public float aiSpeed1 = 0.1f;
    public float aiSpeed2 = 0.25f;

    /// <summary>The car's body sprite; drawn above its skid line.</summary>
    public SpriteRenderer? carSprite;

    public Transform? thisTrasnform;

    /// <summary>The lurch and the end of the race on this car's pictures; optional.</summary>
    private VehicleCues? cues;

    /// <summary>The shortest gap between two engine revs: taps closer than that rev once.</summary>
    public const float RevGap = 0.07f;

    /// <summary>Seconds of taps the engine's pitch follows.</summary>
    public const float RevWindow = 0.6f;

    private readonly Queue<double> recentTaps = new();
    private double lastRevAt = double.NegativeInfinity;

    /// <summary>The side of the match that drives this car.</summary>
    public MatchSide? Side { get; private set; }

    protected override void Awake()
    {
        thisTrasnform = Transform;
        cues = GetComponent<VehicleCues>();
        if (Match?.Level == 1 && lstCharacters.Count > 0
            && GameObject.Find("Character")?.GetComponent<SpriteRenderer>() is { } rider)
            rider.sprite = lstCharacters[Random.Next(lstCharacters.Count)];
        var body = carSprite ?? GetComponent<SpriteRenderer>();
        if (body != null && lstVeicles.Count > 0) body.sprite = lstVeicles[Random.Next(lstVeicles.Count)].Image;
        Match?.Channel.Listen(this, GameMessages.CarPosition, OnCarPositionReceived);
    }

    /// <summary>Gives the car its side: the local player's (its taps move it and go to the other copy) or the opponent's.</summary>
    public void Drive(MatchSide side)
    {
        Side = side;
        isLocal = side.IsLocal;
    }

    protected override void OnEnable()
    {
        targetPosition = Transform.LocalPosition;
        if (UserManager.Instance?.GetCurrentRoomData() is { } room) speed = room.Speed;
        (aiSpeed1, aiSpeed2) = RaceBot.Pace(Constants.TotalPlayed);
    }

    protected override void Start()
    {
        if (Side?.Input is BotInput bot) StartBot(HandleAIVehicle(bot), nameof(HandleAIVehicle));
    }

    protected override void Update()
    {
        // Several touches beginning in one frame are one tap; the match's pause holds every side.
        if (!IsPaused && Side is { Input.Taps: true } side && side.Input.TakeTap(World))
        {
            StepTarget();
            cues?.Tap();
            if (side.Input.IsPlayerHere) Rev();
            if (side.IsLocal)
            {
                Match!.Channel.Send(GameMessages.CarPosition, targetPosition.Y);
                if (Match.IsOnline && World.Trace.Enabled) World.Trace.Write("car_sent", ("y", targetPosition.Y), ("clock", Session.ServerTime));
            }
        }
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetPosition, TapDrive.Glide(speed, World.Clock.DeltaTime));
    }

    /// <summary>
    /// The engine's rev for a local tap, through the audio manager so the sound switch holds. A
    /// steady stream of taps revs the engine higher the faster it comes; taps closer together
    /// than <see cref="RevGap"/> rev once, so a frantic player hears an engine, not a buzz.
    /// </summary>
    private void Rev()
    {
        var now = World.Clock.Time;
        recentTaps.Enqueue(now);
        while (recentTaps.Count > 0 && recentTaps.Peek() <= now - RevWindow) recentTaps.Dequeue();
        if (now - lastRevAt < RevGap) return;
        if (Services.AudioManager.Instance is not { } audio) return;
        var revs = audio.engineRevs;
        var clip = revs.Count > 0 ? revs[RevStep(recentTaps.Count / RevWindow, revs.Count)] : audio.tapSound;
        if (clip == null) return;
        lastRevAt = now;
        audio.PlayOneshotSound(clip);
    }

    /// <summary>Which of <paramref name="steps"/> revs, lowest first, a player tapping <paramref name="tapsPerSecond"/> hears: up one every 3 taps a second from 5.</summary>
    public static int RevStep(double tapsPerSecond, int steps)
        => Math.Clamp((int)Math.Floor((tapsPerSecond - 5) / 3) + 1, 0, Math.Max(0, steps - 1));

    // One tap by the rules: the target one step beyond where the car is.
    private void StepTarget()
    {
        var p = Transform.LocalPosition;
        targetPosition = new Vector3(p.X, TapDrive.TargetAfterTap(p.Y, speed), 0);
    }

    /// <summary>The other device's car height after one of its taps; only the car of the opponent's side follows it.</summary>
    public void OnCarPositionReceived(float yPos)
    {
        if (Side is not { Input.IsRemote: true }) return;
        targetPosition = new Vector3(Transform.LocalPosition.X, yPos, 0);
        cues?.Tap();
    }

    /// <summary>The bot, from the countdown's release: a tap, then a wait at its pace, for ever.</summary>
    public IEnumerator HandleAIVehicle(BotInput bot)
    {
        while (true)
        {
            bot.Tap();
            yield return Wait.Seconds(aiSpeed1 + Random.NextDouble() * (aiSpeed2 - aiSpeed1));
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        StopSequence(nameof(HandleAIVehicle));
        if (Side != null) Match?.Finish(Side);
    }
}
