using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games.Shooter;

/// <summary>The space shooter's bot: its ship fires at a fixed rhythm wherever it points, aiming at nothing and heedless of the reload time.</summary>
public static class ShipBot
{
    /// <summary>Seconds between two shots of the bot.</summary>
    public const float FireInterval = 2f;

    /// <summary>The bot's loop, from the countdown's release: a wait, then a tap of its side, for ever.</summary>
    public static IEnumerator Fire(BotInput bot)
    {
        while (true)
        {
            yield return Wait.Seconds(FireInterval);
            bot.Tap();
        }
    }
}
