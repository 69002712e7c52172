namespace Quibblestar.Games;

/// <summary>Why a match is held: while any reason holds it, no side's taps count and no bot moves.</summary>
public enum PauseReason
{
    /// <summary>The start countdown covers the match until both copies let go together.</summary>
    Countdown,

    /// <summary>The 30-second countdown a screen layout may switch on.</summary>
    ClientCountdown,

    /// <summary>A full-window ad covers the game.</summary>
    FullScreenAd,

    /// <summary>A gamepad that played went away: the match waits for it to come back, or for the player to play on with the keys.</summary>
    PadLost,
}
