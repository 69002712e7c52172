using Quibblestar.Localisation;

namespace Quibblestar.Games;

/// <summary>
/// The ready-made chat messages of a match. Only their ids cross the network, so a player can
/// only ever say one of these, there is nothing to moderate, and each copy shows a message in its
/// own player's language.
/// </summary>
public static class QuickChat
{
    /// <summary>The messages' text ids, in the chat box's order; a message's id is its place here, from 1.</summary>
    public static IReadOnlyList<string> Messages => TextIds.ChatMessages;

    /// <summary>The messages the bot answers with: the friendly ones.</summary>
    public static readonly int[] BotReplies = { 1, 2, 3, 5, 6, 8 };

    // What copies that sent a chat line as text ("RPCChatMessage") put on the wire: the English
    // wordings, in the list's order. They are only read, never shown.
    private static readonly string[] WireWordings =
    {
        "Good luck!", "Nice one!", "So close!", "Oops!", "Wow!", "Ha ha!", "Hurry up!", "Good game!",
    };

    /// <summary>The text id of message <paramref name="id"/> (1-based), or null for an id outside the list.</summary>
    public static string? TextIdOf(int id) => id >= 1 && id <= Messages.Count ? Messages[id - 1] : null;

    /// <summary>
    /// The id of a ready-made message named by its text id or by its wording in the current
    /// language; null for any other text.
    /// </summary>
    public static int? IdOf(string? message)
    {
        if (string.IsNullOrEmpty(message)) return null;
        for (var i = 0; i < Messages.Count; i++)
            if (Messages[i] == message) return i + 1;
        if (!LocaleManager.Exists) return null;
        var textId = LocaleManager.Instance.GetIDFromText(message);
        for (var i = 0; i < Messages.Count; i++)
            if (Messages[i] == textId) return i + 1;
        return null;
    }

    /// <summary>The id of a message as an older copy sent it, as text: its English wording or its text id.</summary>
    public static int? IdOfWireText(string? text)
    {
        var i = Array.IndexOf(WireWordings, text);
        if (i >= 0) return i + 1;
        for (var j = 0; j < Messages.Count; j++)
            if (Messages[j] == text) return j + 1;
        return null;
    }
}
