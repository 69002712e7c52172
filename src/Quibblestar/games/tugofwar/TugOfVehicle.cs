using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Services;

namespace Quibblestar.Games.TugOfWar;

/// <summary>
/// The tug-of-war pair: two cars tied back to back, sliding up and down the track. A tap (pointer
/// press or Space) pulls it toward the local player's end at the top; the opponent's pulls (the
/// other copy's, or the bot's) pull it toward the bottom. The match is the two pull counts kept
/// by <see cref="TugOfWarTally"/>; the pair glides to the height they give, the same way the
/// race's cars glide, so a pull is the same size and takes the same time at any frame rate.
/// </summary>
public sealed class TugOfVehicle : Component
{
    public const string LocalCar = "Car-1";
    public const string OtherCar = "Car-2";

    /// <summary>The track's finish zones, siblings of the pair under the game root.</summary>
    public const string LocalZone = "FinishTop";
    public const string OtherZone = "FinishBottom";

    public Transform? thisTrasnform;

    /// <summary>Pull step and smoothing factor; replaced by the stake level's speed when enabled.</summary>
    public float speed = 2;

    /// <summary>Car bodies; Car-1 and Car-2 each get one at random.</summary>
    public List<Sprite> lstVeicles = new();

    /// <summary>Riders, used on stake level 1 only.</summary>
    public List<Sprite> lstCharacters = new();

    /// <summary>Lower and upper bound of the bot's seconds between pulls.</summary>
    public float aiSpeed1 = 0.1f;
    public float aiSpeed2 = 0.25f;

    /// <summary>Where the pair heads, in the track's local space.</summary>
    public Vector3 targetPosition;

    /// <summary>Height of either finish line from the centre of the track: the track's zones start there.</summary>
    public float finishHeight = TugOfWarRules.FinishHeight;

    /// <summary>The cues of the local player's car (Car-1) and of the opponent's (Car-2).</summary>
    public TugCarCue? localCue;
    public TugCarCue? otherCue;

    /// <summary>Tests replace it to make the picks and the bot's pace repeatable.</summary>
    internal static Random Random = Random.Shared;

    private bool _settled;

    /// <summary>The two pull counts of this match; made when the pair is enabled.</summary>
    public TugOfWarTally? Tally { get; private set; }

    private static IMatchSession Session => MatchSession.Current;

    private static bool IsPaused => GamePlayContoller.Instance?.isGamePaused ?? false;

    private static bool IsDecided => GamePlayContoller.Instance?.isGameCompleted ?? false;

    /// <summary>The bot's delays between pulls, by the player's played matches: slower on a multiple of 3.</summary>
    public static (float Min, float Max) BotDelays(int totalPlayed)
        => totalPlayed % 3 == 0 ? (0.15f, 0.25f) : (0.12f, 0.22f);

    protected override void Awake()
    {
        thisTrasnform = Transform;
        if (UserManager.Instance?.currentRoomIndex == 1 && lstCharacters.Count > 0)
        {
            foreach (var car in new[] { LocalCar, OtherCar })
                if (GameObject.Find(car + "/Character")?.GetComponent<SpriteRenderer>() is { } rider)
                    rider.sprite = lstCharacters[Random.Next(lstCharacters.Count)];
        }
        if (lstVeicles.Count > 0)
        {
            foreach (var car in new[] { LocalCar, OtherCar })
                if (GameObject.Find(car)?.GetComponent<SpriteRenderer>() is { } body)
                    body.sprite = lstVeicles[Random.Next(lstVeicles.Count)];
        }
    }

    protected override void OnEnable()
    {
        GameController.OnCarPositionReceived += OnCarForceReceived;
        if (UserManager.Instance?.GetCurrentRoomData() is { } room)
        {
            if (room.Speed > 0 && float.IsFinite(room.Speed)) speed = room.Speed;
            else World.Log.Warn($"Stake level {room.Id} has no usable speed ({room.Speed}); the tug of war pulls at {speed}.");
        }
        targetPosition = Transform.LocalPosition;
        (aiSpeed1, aiSpeed2) = BotDelays(Constants.TotalPlayed);
        Tally ??= new TugOfWarTally(TapDrive.Step(speed), finishHeight);
    }

    protected override void OnDisable() => GameController.OnCarPositionReceived -= OnCarForceReceived;

    protected override void Start()
    {
        if (Constants.isAIPlay) StartSequence(HandleAIVehicle(), nameof(HandleAIVehicle));
    }

    protected override void Update()
    {
        var input = World.Input;
        // Several touches beginning in one frame are one pull.
        if (!IsPaused && !IsDecided && MatchTap.Taken(World)) PullLocal();
        Aim();
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, targetPosition, TapDrive.Glide(speed, World.Clock.DeltaTime));
    }

    // The target follows the counts; the pair glides to it over the next frames.
    private void Aim() => targetPosition = new Vector3(Transform.LocalPosition.X, Tally!.TargetHeight, 0);

    private void PullLocal()
    {
        if (!Tally!.PullLocal()) return;
        Aim();
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.pullSound);
        localCue?.Pull();
        if (!Constants.isAIPlay)
        {
            // The height of this copy's own pulls; the other copy counts it as that many pulls.
            Session.SendCarPosition(Tally.SentHeight);
            if (World.Trace.Enabled) World.Trace.Write("car_sent", ("y", Tally.SentHeight), ("clock", Session.ServerTime));
        }
        Settle();
    }

    /// <summary>
    /// The other copy's "CarPosition": the height of its own pulls, in its own frame. It is mirrored
    /// as pulls toward this copy's bottom end, counted once: a value no higher than one already
    /// heard changes nothing.
    /// </summary>
    public void OnCarForceReceived(float yPos)
    {
        // A match already decided shows its end; nothing more moves the pair.
        if (Tally == null || IsDecided) return;
        if (!Tally.IsCount(yPos, out _))
        {
            World.Log.Warn($"The opponent's pull height {yPos} is not a count of pulls; it is ignored.");
            return;
        }
        if (!Tally.ReceiveOtherHeight(yPos)) return;
        Aim();
        otherCue?.Pull();
        Settle();
    }

    /// <summary>The bot: waits for the countdown, then pulls toward the bottom end for ever at its pace.</summary>
    public IEnumerator HandleAIVehicle()
    {
        while (IsPaused) yield return Wait.NextFrame;
        while (true)
        {
            if (!IsDecided && Tally!.PullOther())
            {
                Aim();
                otherCue?.Pull();
                Settle();
            }
            yield return Wait.Seconds(aiSpeed1 + Random.NextDouble() * (aiSpeed2 - aiSpeed1));
        }
    }

    // The counts have just reached an end: the pair takes no more pulls and glides onto the
    // line. Online the finish is reported here, at the pull that reached it, so the report never
    // waits on the glide; a bot match ends when the pair enters the zone.
    private void Settle()
    {
        var tally = Tally!;
        if (!tally.IsOver || _settled) return;
        _settled = true;
        StopSequence(nameof(HandleAIVehicle));
        var won = tally.Reached == TugEnd.Local;
        (won ? localCue : otherCue)?.Win();
        ShowZone(won ? LocalZone : OtherZone);
        World.Trace.Write("tug_end", ("end", won ? "local" : "other"), ("local", tally.LocalPulls), ("other", tally.OtherPulls));
        if (Constants.isAIPlay) return;
        var controller = GamePlayContoller.Instance;
        if (controller == null) return;
        if (won)
        {
            controller.ReportLocalFinish();
        }
        else
        {
            // The opponent's copy has seen this end first and reports it; its time decides.
            controller.otherPlayerCompleteTime = Session.ServerTime;
        }
    }

    /// <summary>Lights the zone the pair has reached.</summary>
    private void ShowZone(string zone)
    {
        if (Transform.Parent?.Find(zone + "/Glow") is not { } glow) return;
        glow.GameObject.SetActive(true);
        if (glow.GameObject.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.color = new Color(sprite.color, 0.25f);
            sprite.TweenAlpha(0.9f, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        StopSequence(nameof(HandleAIVehicle));
        // Online the finish was reported at the pull that reached it.
        if (!Constants.isAIPlay) return;
        var controller = GamePlayContoller.Instance;
        if (controller == null) return;
        var users = UserManager.Instance;
        var y = Transform.LocalPosition.Y;
        controller.CallGameComplete(y > 0 ? users?.playerData.NetworkId ?? 0 : users?.otherPlayerData.NetworkId ?? UserData.BotNetworkId);
    }
}
