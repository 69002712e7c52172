using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>The tap every mini-game plays by: anywhere on the screen, a key, or a gamepad's A.</summary>
public static class MatchTap
{
    /// <summary>
    /// True when this frame holds a tap of the match's only player here: a press that no control
    /// of the match screen took (the chat, the back arrow), Space, or the A button of a gamepad
    /// that plays as a player. While a question shows over the match, nothing is a tap of it.
    /// </summary>
    public static bool Taken(World world)
    {
        if (Covered(world)) return false;
        var input = world.Input;
        return PointerTap(world) || input.GetKeyDown(Key.Space)
            || input.TapsThisFrame(PlayerSlot.One, TapSource.Pads) + input.TapsThisFrame(PlayerSlot.Two, TapSource.Pads) > 0;
    }

    /// <summary>
    /// True when this frame holds a tap of <paramref name="player"/>, one of two players at this
    /// computer: a key of the player's half of the keyboard, the A button of the player's gamepad,
    /// and for player one a press no control of the match screen took.
    /// </summary>
    public static bool TakenBy(World world, PlayerSlot player)
    {
        if (Covered(world)) return false;
        if (world.Input.TapsThisFrame(player, TapSource.Keys | TapSource.Pads) > 0) return true;
        return player == PlayerSlot.One && PointerTap(world);
    }

    private static bool Covered(World world) => GamePlayContoller.Instance is { IsAsking: true } c && c.World == world;

    private static bool PointerTap(World world)
        => world.Input.PointerPressedThisFrame && !GameplayChat.IsPressOnChat(world) && !GamePlayContoller.IsPressOnControls(world);
}
