namespace Quibblestar.Games;

/// <summary>What the match screens tell a player whose connection or opponent is gone.</summary>
public static class MatchAlerts
{
    public const string Disconnected = "Disconnected from the server. Please check your internet.";

    public const string OpponentLeftBeforeStart = "Your opponent left before the match began. Your stake is back.";
}
