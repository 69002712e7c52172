using Quibblestar.Platform.Engine;
using Quibblestar.Protocol;

namespace Quibblestar.App;

/// <summary>
/// The second player at this computer, who plays the first in a duel here: a name and an avatar
/// picked the first time, and coins of their own, kept in the preferences beside the first
/// player's under keys of their own. Their coins move only through <see cref="UpdateCoins"/>.
/// </summary>
public static class SecondPlayer
{
    public const string NameKey = "SecondPlayerName", AvatarKey = "SecondPlayerAvatarId", CoinsKey = "SecondPlayerCoins";

    /// <summary>A second player starts with the coins a first start gives the first.</summary>
    public const int StartingCoins = 5000;

    /// <summary>The second player has picked a name (one of at least the name field's shortest length).</summary>
    public static bool HasProfile(Preferences prefs) => IsName(prefs.GetString(NameKey));

    /// <summary>A name the name field would take: at least two characters once trimmed.</summary>
    public static bool IsName(string name) => new System.Globalization.StringInfo(name.Trim()).LengthInTextElements >= Screens.InitScreen.MinimumNameLength;

    public static string Name(Preferences prefs) => PlayerNames.WithoutBidiControls(prefs.GetString(NameKey).Trim());

    public static int AvatarId(Preferences prefs) => Math.Max(0, prefs.GetInt(AvatarKey, 1));

    public static int Coins(Preferences prefs) => prefs.GetInt(CoinsKey, StartingCoins);

    /// <summary>The second player as the match and the screens show an opponent.</summary>
    public static UserData Load(Preferences prefs) => new()
    {
        NetworkId = UserData.SecondPlayerHereId,
        Name = Name(prefs),
        AvatarId = AvatarId(prefs),
        Coins = Coins(prefs),
    };

    /// <summary>Keeps the picked name (without direction controls, trimmed) and avatar.</summary>
    public static void Save(Preferences prefs, string name, int avatarId)
    {
        prefs.SetString(NameKey, PlayerNames.WithoutBidiControls(name).Trim());
        prefs.SetInt(AvatarKey, Math.Max(0, avatarId));
    }

    /// <summary>Adds a signed amount to the second player's coins and stores it, saturating rather than wrapping; returns the new balance.</summary>
    public static int UpdateCoins(World world, int delta)
    {
        var prefs = world.Preferences;
        var balance = (int)Math.Clamp((long)Coins(prefs) + delta, int.MinValue, int.MaxValue);
        prefs.SetInt(CoinsKey, balance);
        world.Trace.Write("coins_second", ("delta", delta), ("balance", balance));
        if (UserManager.Instance is { } users && users.otherPlayerData.NetworkId == UserData.SecondPlayerHereId) users.otherPlayerData.Coins = balance;
        return balance;
    }
}
