using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>
/// The countdown panel over a freshly built mini-game: shows the game's hint and counts down to
/// a start moment both players share, holding the match's pause flag until then. Online the
/// master client fixes the moment on the shared server clock and publishes it as the room
/// property "StartTime"; the other client takes it from there. A bot match and a duel of two
/// players here count on the device's own real time.
/// </summary>
/// <remarks>
/// Every moment here is a double. The shared clock counts seconds since 1970, and even a clock
/// that has run for a few weeks steps by a quarter second as a float, so float arithmetic would
/// release the two devices at visibly different moments.
/// </remarks>
public sealed class GameStartTimer : Component
{
    /// <summary>Seconds from the panel's first frame to the master's (or the bot match's) fixing of the start.</summary>
    public const float PublishDelay = 1f;

    /// <summary>Seconds of countdown after the start is fixed.</summary>
    public const double CountdownSeconds = 5;

    /// <summary>Seconds after the publish step at which a client still without a start gives up and starts at once.</summary>
    public const float GiveUpDelay = 9f;

    /// <summary>The start a "StartTime" that cannot be read falls back to: long past, so the match starts at once.</summary>
    public const double UnreadableStartTime = 5;

    public Text? txtTimer;
    public Text? txtHint;

    /// <summary>The "GO!" beside the panel, popped as the panel hides; optional.</summary>
    public GoCue? goCue;

    /// <summary>The start moment on the clock in use; 0 until known.</summary>
    public double startTime;

    /// <summary>Seconds left until the start.</summary>
    public double currentTime;

    /// <summary>The start was fixed on this device (published by the master, or received).</summary>
    public bool hasReceivedEVent;

    private int shownSecond = int.MinValue;

    /// <summary>The clock in use: the shared server clock online, the device's real time in a bot match.</summary>
    public double ClockNow => Constants.IsPlayedHere ? World.Clock.RealTime : MatchSession.Current.ServerTime;

    protected override void OnEnable()
    {
        txtHint?.setTextWithID(TextIds.Hint(Constants.CurrentGame));
        // Two players here see their keys where a game's help would stand.
        if (!Constants.isLocalDuel && MiniGames.Find(Constants.CurrentGame)?.HelpOverlay is { } help) GameObject.Find(help)?.SetActive(true);
        SetPaused(true);
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
    }

    protected override void OnDisable()
    {
        SetPaused(false);
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
    }

    protected override void Start()
    {
        // The start may be fixed already: the master published it before this copy's match
        // screen opened, or the friend face-off wrote it.
        if (!Constants.IsPlayedHere) TakeStartTime();
        StartSequence(FixStart(), nameof(FixStart));
    }

    // Every wait here is real time: the countdown must release with the other copy, and the
    // game's own time stands still while a full-window ad is up.
    private IEnumerator FixStart()
    {
        Transform.SetAsLastSibling();
        yield return Wait.RealSeconds(PublishDelay);
        if (Constants.IsPlayedHere)
        {
            startTime = World.Clock.RealTime + CountdownSeconds;
        }
        else if (MatchSession.Current.IsMasterClient && !hasReceivedEVent)
        {
            hasReceivedEVent = true;
            startTime = MatchSession.Current.ServerTime + CountdownSeconds;
            MatchSession.Current.PublishStartTime(startTime);
        }
        yield return Wait.RealSeconds(GiveUpDelay);
        if (!hasReceivedEVent) Hide();
    }

    // The clock as the last frame read it, still short of the start: a trace shows the release
    // came on the first frame past it.
    private double lastClock;

    protected override void Update()
    {
        if (startTime <= 0) return;
        var now = ClockNow;
        currentTime = startTime - now;
        ShowSecond((int)Math.Floor(currentTime));
        if (currentTime > 0)
        {
            lastClock = now;
            return;
        }
        // Both copies write the moment they let go, on the shared clock, so a trace can compare them.
        World.Trace.Write("countdown_release", ("clock", now), ("start", startTime), ("before", lastClock), ("bot", Constants.isAIPlay));
        GamePlayContoller.Instance?.OnCountdownReleased(Constants.IsPlayedHere ? 0 : startTime);
        Hide();
    }

    /// <summary>The panel goes and the match starts; the "GO!" says so.</summary>
    private void Hide()
    {
        goCue?.Show();
        GameObject.SetActive(false);
    }

    private void ShowSecond(int second)
    {
        if (second == shownSecond || second < 0) return;
        shownSecond = second;
        if (txtTimer == null) return;
        txtTimer.text = second.ToString(CultureInfo.InvariantCulture);
        // Each new digit pops in from large.
        var t = txtTimer.Transform;
        World.Tweens.KillTarget(t.GameObject);
        t.LocalScale = new Vector3(1.6f);
        t.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>Takes the start from the room property "StartTime" when it arrives or changes.</summary>
    public void NetworkManager_OnSessionResponse(SessionResponse response, string payload)
    {
        if (response == SessionResponse.OnRoomPropertiesChanged) TakeStartTime();
    }

    // A room keeps the "StartTime" of its last match until the master writes the next one; that
    // one is older than the moment this match was agreed, so it never starts this match.
    private void TakeStartTime()
    {
        if (!MatchSession.Current.TryGetStartTime(out var value)) return;
        var start = ReadStartTime(value);
        if (start != UnreadableStartTime && start <= PendingMatch.AgreedAt) return;
        hasReceivedEVent = true;
        startTime = start;
    }

    /// <summary>The property's value as a double: carried as a double, a float (older writers) or text; unreadable gives a long-past start.</summary>
    public static double ReadStartTime(object? value) => value switch
    {
        double d when double.IsFinite(d) => d,
        float f when float.IsFinite(f) => f,
        int i => i,
        long l => l,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) => d,
        _ => UnreadableStartTime,
    };

    private static void SetPaused(bool paused)
    {
        if (GamePlayContoller.Instance is not { } controller) return;
        if (paused) controller.Match.Pause.Hold(PauseReason.Countdown);
        else controller.Match.Pause.Release(PauseReason.Countdown);
    }
}
