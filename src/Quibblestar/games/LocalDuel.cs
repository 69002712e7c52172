using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// A duel of two players at this computer, one window and no room service: player one is this
/// copy's player, player two the second player of the profile (<see cref="SecondPlayer"/>). It is
/// played for nothing unless both agreed to play for the stake; then each pays the stake level's
/// value from their own coins as the match is decided, and the winner takes twice that. A match
/// left before anyone won gives both their stakes back.
/// </summary>
public static class LocalDuel
{
    public const string MatchScreen = "GameplayHUD";

    /// <summary>Both players agreed to play the duel's matches for the stake.</summary>
    public static bool ForStake { get; private set; }

    /// <summary>What each player has paid for the match being played or just decided; 0 when it is played for nothing.</summary>
    public static int PaidStake { get; private set; }

    // What player two paid for a decided match whose screen has not opened yet.
    private static int heldSecond;

    /// <summary>What each player pays for the next match: the current stake level's value when both agreed, else nothing.</summary>
    public static int Stake(bool forStake) => forStake ? UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0 : 0;

    /// <summary>Whether both players' coins cover a match played <paramref name="forStake"/>.</summary>
    public static bool CanPay(World world, bool forStake)
    {
        var stake = Stake(forStake);
        return Constants.TotalCoins >= stake && SecondPlayer.Coins(world.Preferences) >= stake;
    }

    /// <summary>
    /// Makes the next match a duel of the current game and stake level: the two players, and,
    /// played for the stake, both stakes taken and held until the match screen opens. False (and
    /// nothing taken) when a player's coins do not cover the stake.
    /// </summary>
    public static bool Decide(World world, bool forStake)
    {
        if (!CanPay(world, forStake)) return false;
        var users = UserManager.Instance;
        Constants.isAIPlay = false;
        Constants.isLocalDuel = true;
        ForStake = forStake;
        if (users != null)
        {
            users.playerData.NetworkId = UserData.FirstPlayerHereId;
            // The name the player typed, as the screens of the duel show it (the record made at
            // start-up may predate it).
            if (PlayerIdentity.NickName.Trim() is { Length: > 0 } name) users.playerData.Name = name;
            users.otherPlayerData = SecondPlayer.Load(world.Preferences);
        }
        // Nothing of a duel goes to the room service; a room of an earlier match is left.
        if (NetworkManager.Client is { InRoom: true } client) client.Disconnect();
        GameController.isOtherPlayerConnected = false;
        RefundHeld(world, "a new match was decided before the last one opened");
        var stake = Stake(forStake);
        PendingMatch.Decide(stake, 0);
        if (stake > 0)
        {
            SecondPlayer.UpdateCoins(world, -stake);
            heldSecond = stake;
        }
        world.Trace.Write("duel", ("game", Constants.CurrentGame), ("level", users?.currentRoomIndex ?? 1), ("stake", stake));
        return true;
    }

    /// <summary>Decides the next match (see <see cref="Decide"/>) and opens its screen; false when it cannot be paid or shown.</summary>
    public static bool Begin(World world, bool forStake)
    {
        if (!Decide(world, forStake)) return false;
        if (StackManager.Instance.SpawanUIScreen(MatchScreen, true, true, true) != null) return true;
        RefundHeld(world, "the match screen could not be shown");
        PendingMatch.Refund("the match screen could not be shown");
        return false;
    }

    /// <summary>The match screen opened: both stakes are spent on the match.</summary>
    public static void Opened()
    {
        PaidStake = PendingMatch.HeldStake;
        heldSecond = 0;
    }

    /// <summary>The match was left before anyone won: each player gets back what they paid, once.</summary>
    public static void CallOff(World world, string why)
    {
        var stake = PaidStake;
        PaidStake = 0;
        if (stake <= 0) return;
        UserManager.Instance?.UpdateCoins(stake);
        SecondPlayer.UpdateCoins(world, stake);
        world.Trace.Write("stake_refund", ("coins", stake), ("why", why), ("players", 2));
        world.Log.Info($"The duel's stakes of {stake} each go back: {why}.");
    }

    /// <summary>The prize of the decided match, once: twice the stake to the winner (player one when <paramref name="firstWon"/>).</summary>
    public static int PayWinner(World world, bool firstWon, Transform? wonAt)
    {
        var prize = 2 * PaidStake;
        PaidStake = 0;
        if (prize <= 0) return 0;
        if (firstWon) UserManager.Instance?.UpdateCoins(prize, wonAt);
        else SecondPlayer.UpdateCoins(world, prize);
        return prize;
    }

    private static void RefundHeld(World world, string why)
    {
        if (heldSecond <= 0) return;
        var stake = heldSecond;
        heldSecond = 0;
        SecondPlayer.UpdateCoins(world, stake);
        world.Log.Info($"The second player's stake of {stake} is given back: {why}.");
    }

    internal static void Reset()
    {
        ForStake = false;
        PaidStake = 0;
        heldSecond = 0;
    }
}
