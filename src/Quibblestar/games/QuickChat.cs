namespace Quibblestar.Games;

/// <summary>
/// The ready-made chat messages of a match. Only their ids cross the network, so a player can
/// only ever say one of these, and there is nothing to moderate.
/// </summary>
public static class QuickChat
{
    public static readonly IReadOnlyList<string> Messages = new[]
    {
        "Good luck!",
        "Nice one!",
        "So close!",
        "Oops!",
        "Wow!",
        "Ha ha!",
        "Hurry up!",
        "Good game!",
    };

    /// <summary>The messages the bot answers with: the friendly ones.</summary>
    public static readonly int[] BotReplies = { 1, 2, 3, 5, 6, 8 };

    /// <summary>The text of message <paramref name="id"/> (1-based), or null for an id outside the list.</summary>
    public static string? TextOf(int id) => id >= 1 && id <= Messages.Count ? Messages[id - 1] : null;

    /// <summary>The id of a ready-made message, or null for any other text.</summary>
    public static int? IdOf(string? text)
    {
        for (var i = 0; i < Messages.Count; i++)
            if (Messages[i] == text) return i + 1;
        return null;
    }
}
