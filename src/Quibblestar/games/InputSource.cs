using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// What drives one side of a match. A game reads its side's taps from here, never from the
/// keyboard or the network itself: this copy's pointer and keys (<see cref="PointerInput"/>), the
/// bot (<see cref="BotInput"/>), or the other copy, whose side follows its relayed match messages
/// (<see cref="NetworkInput"/>), or, when two players share this computer, one of them
/// (<see cref="LocalPlayerInput"/>: a half of the keyboard and a gamepad).
/// </summary>
public abstract class InputSource
{
    /// <summary>The side's play reaches this copy as taps; false when it comes as the other copy's messages.</summary>
    public virtual bool Taps => true;

    /// <summary>The side is played by the other copy of the game.</summary>
    public virtual bool IsRemote => false;

    /// <summary>The side is played by this copy's bot.</summary>
    public virtual bool IsBot => false;

    /// <summary>A person at this computer plays the side: neither the bot nor the other copy.</summary>
    public bool IsPlayerHere => !IsRemote && !IsBot;

    /// <summary>True once for a tap this side made since the game last asked; a game asks once a frame.</summary>
    public abstract bool TakeTap(World world);
}
