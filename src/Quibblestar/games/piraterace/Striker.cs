using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Services;

namespace Quibblestar.Games.PirateRace;

/// <summary>
/// A ship of the pirate race. The player's spins on the spot; a tap launches it straight ahead
/// for a short run, after which it spins again, and a bump ends the run at once. The first ship
/// on a run to touch the goal wins. The opponent's ship is a see-through ghost on the same sea:
/// online it replays each launch of the other copy from the place and angle that copy sent; in a
/// bot match it sails a stored path of waypoints. Two players at this computer each steer a ship
/// of their own the player's way.
/// </summary>
/// <remarks>
/// A run is a velocity held for a number of physics steps, not a distance per frame: the same
/// launch from the same place follows the same path on every copy, whatever its frame rate, so
/// a replayed launch ends where the sender's did.
/// </remarks>
public sealed class Striker : MatchPiece
{
    public const float RunSeconds = PirateRules.RunSeconds;
    public const float RunSpeed = PirateRules.RunSpeed;
    public const float Reload = PirateRules.Reload;
    public const float SpinSeconds = PirateRules.SpinSeconds;

    /// <summary>The ghost's physics layer; the player's own ship sits on <see cref="LocalLayer"/>, and the two never meet.</summary>
    public const int GhostLayer = 9;
    public const int LocalLayer = 10;

    public bool isLocal;
    public List<Transform> lstOfAIPath = new();
    public Vector3 m_AIStartMovePos;
    public Vector3 m_AIEndMovePos;
    public bool m_DoMove;
    public bool m_IsColide;
    public bool m_DoMoveAI;
    public bool m_IsGameInit = true;
    public bool m_DoRotateCall;
    public float m_JourneyTime;
    public float m_AIStartTime;
    public float m_AIjourneyLength;
    public float m_AIMIn;
    public float m_AIMax = 3.5f;
    public float m_AIDistCovered;
    public float m_AIfractionOfJourney;
    public float reloadTime;

    /// <summary>The avatar on the sail.</summary>
    public SpriteRenderer? playerSprite;

    /// <summary>The foam behind a moving ship, and the splash of a bump.</summary>
    public SpriteRenderer? wake;
    public SpriteRenderer? splash;

    private Rigidbody2D? body;
    private Collider2D? goal;
    private Tween? spin;
    private StrikerCues? cues;

    /// <summary>Launches made (the local ship's taps, or replays of the other copy's).</summary>
    public int Launches { get; private set; }

    /// <summary>Runs ended by a bump.</summary>
    public int Bumps { get; private set; }

    /// <summary>The ship reached the goal on a run (or, the bot, at all).</summary>
    public bool ReachedGoal { get; private set; }

    /// <summary>The path the bot took, when it took one.</summary>
    public string? AIPathName { get; private set; }

    /// <summary>The side of the match that sails this ship.</summary>
    public MatchSide? Side { get; private set; }

    private bool IsBot => Side?.Input.IsBot ?? IsBotMatch && !isLocal;

    // A player here steers this ship: it spins and launches on its side's taps.
    private bool Steered => Side?.Input.IsPlayerHere ?? isLocal;

    /// <summary>Gives the ship its side: the local player's spins and launches on its taps; the opponent's replays the other copy's launches, or sails the bot's path.</summary>
    public void Sail(MatchSide side)
    {
        Side = side;
        isLocal = side.IsLocal;
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        wake ??= Transform.Find("Wake")?.GameObject.GetComponent<SpriteRenderer>();
        splash ??= Transform.Find("Splash")?.GameObject.GetComponent<SpriteRenderer>();
        cues = new StrikerCues(this);
        Match?.Channel.Listen(this, GameMessages.StrikerTap, tap => OnStrikerTap(tap.Position, tap.Angles));
    }

    protected override void OnEnable() => (m_AIMIn, m_AIMax) = PirateBot.Pause(Constants.TotalPlayed);

    protected override void OnDisable() => StopSequence(nameof(HandleAI));

    protected override void Start()
    {
        cues?.Launch();
        // The bot's ship is moved along its path by code: a kinematic body that nothing pushes.
        if (IsBot && body != null) body.bodyType = RigidbodyType2D.Kinematic;
        if (Steered) StartSequence(RotateStriker(), nameof(RotateStriker));
        else if (IsBot) GetAIData();
    }

    /// <summary>Once the countdown is over: the spin, clockwise at 120° a second from the present angle.</summary>
    public IEnumerator RotateStriker()
    {
        while (IsPaused) yield return Wait.NextFrame;
        spin?.Kill();
        m_JourneyTime = 0;
        m_DoMove = false;
        m_IsColide = false;
        Hold();
        spin = Transform.TweenRotateBy(-360f, SpinSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetId(this);
        if (isLocal) World.Trace.Write("striker_spin", ("angle", Transform.LocalRotation));
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        cues?.Update(dt, m_DoMove && m_JourneyTime > 0 || m_DoMoveAI);
        if (IsPaused) return;
        if (Steered && !IsDecided && Side is { Input.Taps: true } side)
        {
            if (side.Input.TakeTap(World) && reloadTime <= 0)
            {
                reloadTime = Reload;
                StartSequence(OnTapStriker());
            }
            if (reloadTime > 0) reloadTime -= dt;
        }
        if (IsBot && m_DoMoveAI) MoveAIStriker();
    }

    /// <summary>A run goes on in physics steps: the same number of steps at the same speed on every copy.</summary>
    protected override void FixedUpdate()
    {
        if (m_DoMove) MovePlayerStriker();
        // Between runs a ship does not drift, whatever pushed it.
        else if (!IsBot) Hold();
    }

    /// <summary>A launch: the spin stops where it is and the run starts; online the local ship's launch goes to the other copy.</summary>
    public IEnumerator OnTapStriker()
    {
        spin?.Kill();
        StopSequence(nameof(RotateStriker));
        m_DoRotateCall = false;
        m_JourneyTime = RunSeconds;
        m_DoMove = true;
        m_IsColide = false;
        Launches++;
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.pirateLaunchSound);
        if (isLocal) Match?.Channel.Send(GameMessages.StrikerTap, (Transform.Position, new Vector3(0, 0, Transform.LocalRotation)));
        World.Trace.Write("striker_launch", ("x", Transform.Position.X), ("y", Transform.Position.Y), ("angle", Transform.LocalRotation));
        yield return Wait.Seconds(0.8);
    }

    /// <summary>One physics step of a run: straight along the ship's heading until the run's time is used up or a bump ends it.</summary>
    public void MovePlayerStriker()
    {
        if (m_JourneyTime > 0 && !m_IsColide)
        {
            m_JourneyTime -= World.Clock.FixedDeltaTime;
            var up = UpAt(Transform.Rotation);
            if (body != null) body.velocity = up * RunSpeed;
            if (m_JourneyTime > 0) return;
        }
        Hold();
        if (Steered)
        {
            if (m_IsColide || m_DoRotateCall) return;
            m_DoRotateCall = true;
            StartSequence(RotateStriker(), nameof(RotateStriker));
            return;
        }
        m_DoMove = false;
        if (World.Trace.Enabled) World.Trace.Write("striker_stop", ("local", isLocal), ("x", Transform.Position.X), ("y", Transform.Position.Y));
    }

    /// <summary>The way a ship's bow points at <paramref name="degrees"/> about z (0 is up).</summary>
    public static Vector2 UpAt(float degrees) => Heading.Up(degrees);

    private void Hold()
    {
        if (body == null) return;
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0;
    }

    /// <summary>The other copy's launch: its ship is put where the launch started, at its angle, and replays the run.</summary>
    public void OnStrikerTap(Vector3 pos, Vector3 angle)
    {
        if (Side is not { Input.IsRemote: true }) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(angle.Z)) return;
        Transform.Position = new Vector3(pos.X, pos.Y, Transform.Position.Z);
        Transform.LocalRotation = angle.Z;
        m_JourneyTime = RunSeconds;
        m_DoMove = true;
        m_IsColide = false;
        Launches++;
        if (World.Trace.Enabled) World.Trace.Write("striker_heard", ("x", pos.X), ("y", pos.Y), ("angle", angle.Z));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Name == PirateSea.GoalName)
        {
            if (!m_DoMove && !IsBot) return;
            ReachGoal(collision.Collider);
            return;
        }
        if (IsBot) return;
        if (!m_DoMove || m_JourneyTime <= 0) return;
        m_JourneyTime = 0;
        m_DoMove = false;
        m_IsColide = true;
        Hold();
        Bumps++;
        cues?.Splash(collision);
        if (AudioManager.Instance is { } audio && Steered) audio.PlayOneshotSound(audio.pirateBumpSound);
        World.Trace.Write("striker_bump", ("local", isLocal));
        if (Steered) StartSequence(RotateStriker(), nameof(RotateStriker));
    }

    private void ReachGoal(Collider2D goal)
    {
        // Only the first ship to arrive counts; two arriving in the same frame (two players here)
        // both finish, and the match weighs them together.
        var sea = Transform.Parent?.GameObject.GetComponent<PirateSea>();
        if (ReachedGoal || !goal.Enabled && sea?.GoalTakenOnFrame != World.Clock.FrameCount) return;
        goal.Enabled = false;
        if (sea != null) sea.GoalTakenOnFrame = World.Clock.FrameCount;
        ReachedGoal = true;
        StopSequence(nameof(HandleAI));
        m_DoMoveAI = false;
        Hold();
        World.Trace.Write("striker_goal", ("local", isLocal));
        CheckForWinner();
    }

    /// <summary>The end: in a bot match at once; online the local ship reports its finish and the exchange of times names the winner.</summary>
    public void CheckForWinner()
    {
        if (Match is not { } match || Side == null) return;
        if (isLocal && match.IsOnline && AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.treasureSound);
        match.Finish(Side);
    }

    // ---- the bot --------------------------------------------------------------------------

    /// <summary>The bot's path: on stake levels 2 and 3 one of two at random, else the level's one.</summary>
    public void GetAIData()
    {
        var level = Match?.Level ?? UserManager.Instance?.currentRoomIndex ?? 1;
        var name = "AILevel_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level is 2 or 3 && Random.Next(2) == 1) name += "_1";
        AIPathName = name;
        var path = Transform.Parent?.Find(name);
        if (path == null)
        {
            World.Log.Warn($"The pirate race has no bot path {name}; the bot stays where it is.");
            return;
        }
        lstOfAIPath.AddRange(path.Children);
        goal = Transform.Parent?.GameObject.GetComponent<PirateSea>()?.ActiveGoal;
        if (lstOfAIPath.Count > 0) StartBot(HandleAI(), nameof(HandleAI));
    }

    /// <summary>One leg of the bot: a pause (after the countdown, 1 s the first time), then a turn towards the next waypoint, give or take a quarter unit.</summary>
    public IEnumerator HandleAI()
    {
        if (m_IsGameInit)
        {
            m_IsGameInit = false;
            yield return Wait.Seconds(PirateBot.FirstWait);
        }
        else yield return Wait.Seconds(m_AIMIn + Random.NextDouble() * (m_AIMax - m_AIMIn));
        if (lstOfAIPath.Count == 0 || ReachedGoal) yield break;
        var next = lstOfAIPath[0];
        lstOfAIPath.RemoveAt(0);
        var a = Random.NextDouble() * Math.PI * 2;
        var r = PirateBot.Scatter * Math.Sqrt(Random.NextDouble());
        m_AIStartMovePos = Transform.Position;
        m_AIEndMovePos = next.Position + new Vector3((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r), 0);
        Transform.LocalRotation = GetAngle(m_AIStartMovePos, m_AIEndMovePos);
        m_AIjourneyLength = Vector3.Distance(m_AIStartMovePos, m_AIEndMovePos);
        m_AIDistCovered = 0;
        m_AIfractionOfJourney = 0;
        m_AIStartTime = (float)World.Clock.Time;
        m_DoMoveAI = true;
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.pirateLaunchSound);
    }

    /// <summary>The heading from one point to another, in degrees about z (0 is up).</summary>
    public static float GetAngle(Vector3 pos1, Vector3 pos2)
        => MathF.Atan2(pos2.Y - pos1.Y, pos2.X - pos1.X) * 180f / MathF.PI - 90f;

    /// <summary>The bot along its leg at one unit a second; at the leg's end, the next leg. Obstacles do not stop it.</summary>
    public void MoveAIStriker()
    {
        if (m_AIDistCovered >= m_AIjourneyLength)
        {
            m_DoMoveAI = false;
            if (IsOnGoal()) return;
            StartBot(HandleAI(), nameof(HandleAI));
            return;
        }
        m_AIDistCovered = (float)World.Clock.Time - m_AIStartTime;
        m_AIfractionOfJourney = m_AIjourneyLength > 0 ? Math.Min(1, m_AIDistCovered / m_AIjourneyLength) : 1;
        Transform.Position = Vector3.Lerp(m_AIStartMovePos, m_AIEndMovePos, m_AIfractionOfJourney);
        IsOnGoal();
    }

    /// <summary>The bot's ship has no contacts (its body is kinematic): it reaches the goal when it lies on the goal's box.</summary>
    private bool IsOnGoal()
    {
        if (goal == null || !goal.Enabled || !goal.OverlapPoint(new Vector2(Transform.Position.X, Transform.Position.Y))) return false;
        ReachGoal(goal);
        return true;
    }

}
