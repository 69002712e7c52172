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

namespace Quibblestar.Games.TugOfWar;

/// <summary>
/// The tug-of-war pair: two cars tied back to back, sliding up and down the track. A tap of the
/// local player's side pulls it toward that player's end at the top; the opponent's side (the
/// other copy's pulls, or the bot's) pulls it toward the bottom. The match is the two pull counts
/// kept by the rules' <see cref="TugOfWarTally"/>; the pair glides to the height they give, the
/// same way the race's cars glide, so a pull is the same size and takes the same time at any frame rate.
/// </summary>
public sealed class TugOfVehicle : MatchPiece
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

    /// <summary>Height of either finish line from the centre of the track: the rules' finish height.</summary>
    public float finishHeight = TugOfWarRules.FinishHeight;

    /// <summary>The cues of the local player's car (Car-1) and of the opponent's (Car-2).</summary>
    public TugCarCue? localCue;
    public TugCarCue? otherCue;

    private bool _settled;
    private MatchSide? local;
    private MatchSide? opponent;

    /// <summary>The two pull counts of this match; made when the pair is enabled.</summary>
    public TugOfWarTally? Tally { get; private set; }

    protected override void Awake()
    {
        thisTrasnform = Transform;
        if (Match?.Level == 1 && lstCharacters.Count > 0)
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
        Match?.Channel.Listen(this, GameMessages.CarPosition, OnCarForceReceived);
    }

    /// <summary>Gives the pair its two sides: the local player's pulls it up, the opponent's down.</summary>
    public void Pull(MatchSide localSide, MatchSide opponentSide)
    {
        local = localSide;
        opponent = opponentSide;
    }

    protected override void OnEnable()
    {
        if (UserManager.Instance?.GetCurrentRoomData() is { } room)
        {
            if (room.Speed > 0 && float.IsFinite(room.Speed)) speed = room.Speed;
            else World.Log.Warn($"Stake level {room.Id} has no usable speed ({room.Speed}); the tug of war pulls at {speed}.");
        }
        targetPosition = Transform.LocalPosition;
        (aiSpeed1, aiSpeed2) = TugOfWarBot.Pace(Constants.TotalPlayed);
        Tally ??= new TugOfWarTally(TapDrive.Step(speed), finishHeight);
    }

    protected override void Start()
    {
        if (opponent?.Input is BotInput bot) StartBot(HandleAIVehicle(bot), nameof(HandleAIVehicle));
    }

    protected override void Update()
    {
        // Several touches of one side beginning in one frame are one pull; both sides pulling in
        // the same frame both count, before either can end the match.
        if (!IsPaused && !IsDecided)
        {
            var pulledUp = local is { Input.Taps: true } && local.Input.TakeTap(World);
            var pulledDown = opponent is { Input.Taps: true } && opponent.Input.TakeTap(World);
            if (pulledUp && pulledDown) PullBoth();
            else if (pulledUp) PullLocal();
            else if (pulledDown) PullOther();
        }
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
        // The height of this copy's own pulls; the other copy counts it as that many pulls.
        Match?.Channel.Send(GameMessages.CarPosition, Tally.SentHeight);
        if (Match is { IsOnline: true } && World.Trace.Enabled) World.Trace.Write("car_sent", ("y", Tally.SentHeight), ("clock", Session.ServerTime));
        Settle();
    }

    // A pull of the opponent played on this copy (the bot's, or player two's here).
    private void PullOther()
    {
        if (!Tally!.PullOther()) return;
        Aim();
        if (opponent is { Input.IsPlayerHere: true } && AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.pullSound);
        otherCue?.Pull();
        Settle();
    }

    // Both sides pulled in the same frame (two players here, or the player and the bot): the
    // pulls cancel out and the pair stays where it is.
    private void PullBoth()
    {
        if (!Tally!.PullBoth()) return;
        Aim();
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.pullSound);
        localCue?.Pull();
        otherCue?.Pull();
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

    /// <summary>The bot, from the countdown's release: a pull toward the bottom end, then a wait at its pace, for ever.</summary>
    public IEnumerator HandleAIVehicle(BotInput bot)
    {
        while (true)
        {
            bot.Tap();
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
        if (Match is not { IsOnline: true } match || local == null || opponent == null) return;
        // The opponent's copy has seen its own end first and reports it; its time decides.
        match.Finish(won ? local : opponent);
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
        if (Match is not { IsPlayedHere: true } match || local == null || opponent == null) return;
        // A height of exactly 0 counts as the opponent's win.
        match.Finish(Transform.LocalPosition.Y > 0 ? local : opponent);
    }
}
