namespace Quibblestar.App;

/// <summary>A player as the game shows them: the local player or the opponent of the current match.</summary>
public sealed class UserData
{
    /// <summary>Actor number in the current room; <see cref="BotNetworkId"/> for the bot.</summary>
    public int NetworkId;
    public int AvatarId;
    public int Coins;
    public int TotalPlayed;
    public int TotalWon;
    public string Name = "";

    public const int BotNetworkId = -100;

    /// <summary>The ids of the two players of a duel at this computer: player one's is the lower, as the room's first actor's is online.</summary>
    public const int FirstPlayerHereId = 1, SecondPlayerHereId = 2;

    public UserData() { }

    public UserData(int networkId, int avatarId, int coins, int totalPlayed, int totalWon, string name)
    {
        NetworkId = networkId;
        AvatarId = avatarId;
        Coins = coins;
        TotalPlayed = totalPlayed;
        TotalWon = totalWon;
        Name = name;
    }
}
