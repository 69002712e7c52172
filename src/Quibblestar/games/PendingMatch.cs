using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// The match that the face-off or the result screen has decided and the match screen has not
/// yet opened: the stake taken for it, held so it can be given back exactly once when the match
/// never opens (the connection drops, the opponent leaves, the game closes in those 2 s), and the
/// moment of the shared clock it was agreed, which tells this match's "StartTime" from the one
/// an earlier match of the same room left behind.
/// </summary>
public static class PendingMatch
{
    /// <summary>Coins taken for the decided match and not yet spent on it; 0 when none is held.</summary>
    public static int HeldStake { get; private set; }

    /// <summary>
    /// The shared-clock moment the current or next online match was agreed; 0 for a bot match.
    /// Any start fixed for this match is later than it; a start left by an earlier match is not.
    /// </summary>
    public static double AgreedAt { get; private set; }

    public static bool IsHeld => HeldStake > 0;

    /// <summary>The match is decided: takes <paramref name="stake"/> and holds it until the match screen opens.</summary>
    public static void Decide(int stake, double agreedAt)
    {
        // A stake still held belongs to a match that was replaced without opening: give it back first.
        Refund("a new match was decided before the last one opened");
        AgreedAt = agreedAt;
        var users = UserManager.Instance;
        if (users == null || stake <= 0) return;
        users.UpdateCoins(-stake);
        HeldStake = stake;
    }

    /// <summary>The match screen has opened: the stake is spent on the match.</summary>
    public static void Open() => HeldStake = 0;

    /// <summary>Gives the held stake back, once; false when none is held.</summary>
    public static bool Refund(string why)
    {
        if (HeldStake <= 0) return false;
        var stake = HeldStake;
        HeldStake = 0;
        if (UserManager.Instance is not { } users) return true;
        users.UpdateCoins(stake);
        users.World.Trace.Write("stake_refund", ("coins", stake), ("why", why));
        users.World.Log.Info($"The stake of {stake} is given back: {why}.");
        return true;
    }

    internal static void Reset()
    {
        HeldStake = 0;
        AgreedAt = 0;
    }
}
