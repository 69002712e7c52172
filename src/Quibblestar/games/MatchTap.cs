using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>The tap every mini-game plays by: anywhere on the screen, or the Space key.</summary>
public static class MatchTap
{
    /// <summary>
    /// True when this frame holds a tap of the match: a press that no control of the match
    /// screen took (the chat, the back arrow), or Space. While the question before leaving
    /// shows, nothing is a tap of the match.
    /// </summary>
    public static bool Taken(World world)
    {
        if (GamePlayContoller.Instance is { IsAsking: true } c && c.World == world) return false;
        var input = world.Input;
        return input.PointerPressedThisFrame && !GameplayChat.IsPressOnChat(world) && !GamePlayContoller.IsPressOnControls(world)
            || input.GetKeyDown(Key.Space);
    }
}
