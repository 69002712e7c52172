namespace Quibblestar.Protocol;

/// <summary>What decided a match, as a <see cref="RoomEventKind.MatchVerdict"/> says it.</summary>
public static class VerdictReasons
{
    /// <summary>A side finished first (or its ship outlasted the other).</summary>
    public const string Play = "play";

    /// <summary>The side that did not finish said so: the other's finish stands.</summary>
    public const string Conceded = "conceded";

    /// <summary>The match reached its time limit: the side ahead wins, a level match is a draw.</summary>
    public const string TimeUp = "time";

    /// <summary>A player left the room during the match.</summary>
    public const string Left = "left";
}
