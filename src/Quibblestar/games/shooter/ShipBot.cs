using System.Collections;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// The space shooter's bot: its ship fires at a fixed rhythm wherever it points, aiming at
/// nothing and heedless of the reload time. Over the player's first matches (see
/// <see cref="BotPace"/>) it aims as a first-timer does instead: after each shot it waits its
/// rhythm, then fires a moment after its ship comes to point near the player's.
/// </summary>
public static class ShipBot
{
    /// <summary>Seconds between two shots of the bot.</summary>
    public const float FireInterval = 2f;

    /// <summary>How near the player's ship a newcomer's bot must point before it fires, in degrees.</summary>
    public const float NewcomerAimWindow = 30f;

    /// <summary>The least and most seconds a newcomer's bot takes to fire once it points near enough: a first-timer's noticing and reaction.</summary>
    public const float NewcomerReactMin = 0.2f, NewcomerReactMax = 0.6f;

    /// <summary>Whether the bot aims like a first-timer at this count of the player's played matches.</summary>
    public static bool Aims(int totalPlayed) => BotPace.ForNewcomer(totalPlayed);

    /// <summary>
    /// The bot's loop, from the countdown's release: a wait, then a tap of its side, for ever.
    /// Given <paramref name="offAim"/> (degrees between where its ship points and the player's
    /// ship), it fires only a reaction after it comes to point within the window.
    /// </summary>
    public static IEnumerator Fire(BotInput bot, Func<float>? offAim = null, Random? random = null)
    {
        while (true)
        {
            yield return Wait.Seconds(FireInterval);
            if (offAim != null)
            {
                // A window it is already in does not count: it waits for the ship to come round to it.
                while (offAim() <= NewcomerAimWindow) yield return Wait.NextFrame;
                while (offAim() > NewcomerAimWindow) yield return Wait.NextFrame;
                var react = random?.NextDouble() ?? 0.5;
                yield return Wait.Seconds(NewcomerReactMin + react * (NewcomerReactMax - NewcomerReactMin));
            }
            bot.Tap();
        }
    }
}
