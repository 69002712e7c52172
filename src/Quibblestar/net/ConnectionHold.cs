namespace Quibblestar.Net;

/// <summary>
/// Who of the room is away with a dropped connection, until when its seat waits, and when the
/// match resumes once everyone is back: the same on both copies, since both read the shared
/// clock and the service's moments (the seat's end, the return). The match holds while anyone is
/// away and through <see cref="ResumeSeconds"/> after the last return.
/// </summary>
public static class ConnectionHold
{
    /// <summary>Seconds of countdown on the shared clock from a return to the moment play resumes.</summary>
    public const double ResumeSeconds = 3;

    /// <summary>This copy's connection dropped and its seat is being taken back.</summary>
    public static bool LocalAway { get; private set; }

    /// <summary>The opponent's connection dropped and its seat waits for it.</summary>
    public static bool OpponentAway { get; private set; }

    private static double localUntil;
    private static double opponentUntil;

    /// <summary>The shared-clock moment play resumes after the last return; 0 when none is due.</summary>
    public static double ResumeAt { get; private set; }

    public static bool IsAway => LocalAway || OpponentAway;

    /// <summary>True while someone is away, or the countdown after a return runs, at <paramref name="now"/> on the shared clock.</summary>
    public static bool Holds(double now) => IsAway || now < ResumeAt;

    /// <summary>Until when (shared clock) the seat of whoever is away waits; the later of the two when both are.</summary>
    public static double AwayUntil => Math.Max(LocalAway ? localUntil : 0, OpponentAway ? opponentUntil : 0);

    /// <summary>Whole seconds left for the away seat at <paramref name="now"/>, never below 0.</summary>
    public static int SecondsLeft(double now) => Math.Max(0, (int)Math.Ceiling(AwayUntil - now));

    /// <summary>Whole seconds left of the countdown to <see cref="ResumeAt"/>, at least 1 while it runs.</summary>
    public static int CountdownLeft(double now) => Math.Max(1, (int)Math.Ceiling(ResumeAt - now));

    internal static void Interrupted(double until)
    {
        LocalAway = true;
        localUntil = until;
    }

    internal static void Rejoined(double backAt)
    {
        LocalAway = false;
        ResumeAt = Math.Max(ResumeAt, backAt + ResumeSeconds);
    }

    internal static void OpponentWentAway(double until)
    {
        OpponentAway = true;
        opponentUntil = until;
    }

    internal static void OpponentCameBack(double backAt)
    {
        OpponentAway = false;
        ResumeAt = Math.Max(ResumeAt, backAt + ResumeSeconds);
    }

    /// <summary>No one is away any more for this room: the connection ended, the opponent left for good, or a new room began.</summary>
    internal static void Clear()
    {
        LocalAway = false;
        OpponentAway = false;
        localUntil = 0;
        opponentUntil = 0;
        ResumeAt = 0;
    }
}
