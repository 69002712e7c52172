using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>The bot's side: its game's bot taps through <see cref="Tap"/>, and the side's piece takes the tap as a player's.</summary>
public sealed class BotInput : InputSource
{
    private bool pending;

    public override bool IsBot => true;

    /// <summary>Taps made so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>One tap of the bot; the side's piece takes it the next time it asks.</summary>
    public void Tap()
    {
        pending = true;
        TapCount++;
    }

    public override bool TakeTap(World world)
    {
        if (!pending) return false;
        pending = false;
        return true;
    }
}
