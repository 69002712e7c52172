using System.Globalization;
using Quibblestar.Effects;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Protocol;
using Quibblestar.Rules;
using Quibblestar.Services;

namespace Quibblestar.App;

/// <summary>
/// Owns the player's profile (balance, matches played and won, avatar), the opponent of the
/// current match, the stake table and the list of mini-games. Coins move only through
/// <see cref="UpdateCoins"/>.
/// </summary>
public sealed class UserManager : Component
{
    public static UserManager? Instance;

    /// <summary>Where the stake table is read from.</summary>
    public const string RoomTablePath = StakeTable.ResourcePath;

    /// <summary>Stake levels in table order; level n is at position n - 1.</summary>
    public List<RoomData> lstRoomData = new();

    public UserData playerData = new();
    public UserData otherPlayerData = new();

    /// <summary>1-based stake level of the current or next match.</summary>
    public int currentRoomIndex = 1;

    public List<Sprite> lstPlayerAvatars = new();
    public List<GameData> lstGameData = new();

    /// <summary>
    /// The picture of avatar <paramref name="avatarId"/>. An index from the network may be out of
    /// range: it shows the first avatar. Null when there are no avatars at all.
    /// </summary>
    public Sprite? AvatarSprite(int avatarId)
        => lstPlayerAvatars.Count == 0 ? null : lstPlayerAvatars[avatarId >= 0 && avatarId < lstPlayerAvatars.Count ? avatarId : 0];

    /// <summary>The "+coins" effect; its child "Text" shows the amount.</summary>
    public Template? CoinCOllectParticle;

    /// <summary>Raised after every change of the balance, also for zero and negative amounts.</summary>
    public static event Action? OnUserCoinsChanged;

    public static event Action? OnPlayerAvatarChanged;

    /// <summary>Tests replace it to make the bot's draws repeatable.</summary>
    internal static Random Random = Random.Shared;

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        GetGameData();
    }

    protected override void OnEnable() => ReadXML();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Loads the profile into <see cref="Constants"/> and <see cref="playerData"/>, and counts this start.</summary>
    public void GetGameData()
    {
        var prefs = World.Preferences;
        Constants.TotalPlayed = prefs.GetInt("TotalPlayed", 0);
        Constants.TotalCoins = prefs.GetInt("TotalCoins", 5000);
        Constants.TotalWon = prefs.GetInt("TotalWon", 0);
        Constants.AvatarId = prefs.GetInt("AvatarId", 0);
        Constants.HasRemovedAds = prefs.GetInt("HasRemovedAds", 0) == 1;
        CreatePlayerData();
        prefs.SetInt("LaunchCount", prefs.GetInt("LaunchCount", 0) + 1);
    }

    public void CreatePlayerData()
    {
        var prefs = World.Preferences;
        playerData = new UserData
        {
            NetworkId = 0,
            AvatarId = Constants.AvatarId,
            Coins = Constants.TotalCoins,
            TotalPlayed = prefs.GetInt("TotalPlayed", 0),
            TotalWon = prefs.GetInt("TotalWon", 0),
            Name = PlayerIdentity.NickName,
        };
    }

    /// <summary>
    /// Reads the stake table by the rules' reading of it: every "Room" element, at any depth, is
    /// one level; one that lacks any of the seven attributes ends the reading, keeping the levels
    /// before it, and the log says where.
    /// </summary>
    public void ReadXML()
    {
        // Read afresh each time the manager is enabled, so switching the tree off and on again
        // does not list every level twice.
        lstRoomData.Clear();
        var doc = XMLParser.ParseXML(World, RoomTablePath, FileLocation.ApplicationResource, false, "None");
        if (doc == null) return;
        var table = StakeTable.Read(doc);
        if (table.Fault != null) World.Log.Error(table.Fault);
        lstRoomData.AddRange(table.Levels.Select(RoomData.From));
    }

    /// <summary>The game with id <paramref name="gameId"/>, else the first game.</summary>
    public GameData GetGameData(int gameId)
        => lstGameData.FirstOrDefault(g => g.Id == gameId) ?? lstGameData.FirstOrDefault() ?? new GameData { Id = gameId };

    /// <summary>The current stake level by position (<see cref="currentRoomIndex"/> - 1), or null when out of range.</summary>
    public RoomData? GetCurrentRoomData()
    {
        var i = currentRoomIndex - 1;
        return i >= 0 && i < lstRoomData.Count ? lstRoomData[i] : null;
    }

    private RoomData? RoomById() => lstRoomData.FirstOrDefault(r => r.Id == currentRoomIndex);

    public int GetFlipBoxWinCount() => FlipRules.FlipsToWin(RoomById()?.ToLevel());

    public int GetShooterHealth() => ShooterRules.Health(RoomById()?.ToLevel());

    public float GetGunReloadTime() => ShooterRules.Reload(RoomById()?.ToLevel());

    /// <summary>Adds a signed amount to the balance and stores it; a gain also sounds and shows the coin effect.</summary>
    public void UpdateCoins(int coinsToAdd) => UpdateCoins(coinsToAdd, null);

    /// <summary>
    /// As <see cref="UpdateCoins(int)"/>, with the coins of a gain flying to the coin label from
    /// <paramref name="wonAt"/> (a prize on the screen, say) rather than from the coin effect.
    /// </summary>
    public void UpdateCoins(int coinsToAdd, Transform? wonAt)
    {
        // Saturate rather than wrap: a balance must never flip sign through overflow.
        Constants.TotalCoins = (int)Math.Clamp((long)Constants.TotalCoins + coinsToAdd, int.MinValue, int.MaxValue);
        World.Preferences.SetInt("TotalCoins", Constants.TotalCoins);
        playerData.Coins = Constants.TotalCoins;
        World.Trace.Write("coins", ("delta", coinsToAdd), ("balance", Constants.TotalCoins));
        if (coinsToAdd > 0)
        {
            if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.coinCollect);
            ShowCoinEffect(coinsToAdd, wonAt);
        }
        OnUserCoinsChanged?.Invoke();
    }

    private void ShowCoinEffect(int amount, Transform? wonAt)
    {
        if (CoinCOllectParticle == null) return;
        var canvas = StackManager.Exists ? StackManager.Instance.mainCanvas : null;
        GameObject effect;
        try
        {
            effect = World.Instantiate(CoinCOllectParticle, canvas?.Transform, worldPositionStays: false);
        }
        catch (TemplateException e)
        {
            World.Log.WarnOnce("coin-effect", $"The coin effect cannot be shown: {e.Message}");
            return;
        }
        if (effect.Find("Text")?.GetComponent<Text>() is { } label)
            label.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        effect.SetActive(true);
        effect.ResetPlacement();
        effect.Name = "CoinCollect";
        // The coins set off now, so the labels that count this change wait for them to land.
        effect.GetComponent<CoinBurst>()?.Launch(wonAt);
    }

    /// <summary>Records one finished match for the local player.</summary>
    public void UpdatePlayerData(bool didWin)
    {
        playerData.TotalPlayed += 1;
        if (didWin) playerData.TotalWon += 1;
        World.Preferences.SetInt("TotalPlayed", playerData.TotalPlayed);
        World.Preferences.SetInt("TotalWon", playerData.TotalWon);
        Constants.TotalPlayed = playerData.TotalPlayed;
        Constants.TotalWon = playerData.TotalWon;
    }

    /// <summary>Makes the bot opponent: never the last avatar, a balance from any level but the last, at least one win and fewer wins than matches.</summary>
    public void CreateAIPlayer(string otherPlayerName)
    {
        var rng = Random;
        // Any avatar but the player's own: two identical faces on the face-off read as one player.
        var count = lstPlayerAvatars.Count;
        var avatar = count <= 1 ? 0 : rng.Next(0, count - 1);
        if (count > 1 && avatar >= Math.Clamp(Constants.AvatarId, 0, count - 1)) avatar++;
        var stake = lstRoomData.Count > 0 ? lstRoomData[rng.Next(0, Math.Max(0, lstRoomData.Count - 1))].Value : new RoomData().Value;
        var played = rng.Next(5, 50);
        otherPlayerData = new UserData
        {
            NetworkId = UserData.BotNetworkId,
            Name = PlayerNames.WithoutBidiControls(otherPlayerName),
            AvatarId = avatar,
            Coins = rng.Next(5, 20) * stake,
            TotalPlayed = played,
            TotalWon = rng.Next(1, played),
        };
    }

    /// <summary>Records one finished match for the opponent.</summary>
    public void UpdateOtherPlayerData(int totalCoins, bool didWin)
    {
        otherPlayerData.Coins += totalCoins;
        otherPlayerData.TotalPlayed += 1;
        if (didWin) otherPlayerData.TotalWon += 1;
    }

    /// <summary>Takes <see cref="Constants.AvatarId"/> (set by the caller) as the player's avatar and stores it.</summary>
    public void UpdatePlayerAvatar()
    {
        OnPlayerAvatarChanged?.Invoke();
        playerData.AvatarId = Constants.AvatarId;
        World.Preferences.SetInt("AvatarId", Constants.AvatarId);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        OnUserCoinsChanged = null;
        OnPlayerAvatarChanged = null;
        Random = Random.Shared;
    }
}
