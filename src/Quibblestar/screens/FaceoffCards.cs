using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// The face-off screens' shared look: the header (game, stake level, entry and prize) and the two
/// player cards, each with the children "txt-name", "Image-avatar", "Values/txt-coins" and
/// "Values/txt-matches". Filling a card shows it; the opponent's pops in the first time.
/// </summary>
public static class FaceoffCards
{
    /// <summary>The current game and stake level, the entry and what the winner gets.</summary>
    public static void FillHeader(Text? gameName, Image? gameIcon, Text? stakeText, Text? prizeText)
    {
        var users = UserManager.Instance;
        var game = users?.GetGameData(Constants.CurrentGame);
        var level = users?.GetCurrentRoomData();
        var stake = level?.Value ?? 0;
        gameName?.setComposedText(() =>
        {
            var name = game == null ? "" : GameTexts.GameName(game);
            return level is { Name.Length: > 0 } ? $"{name} · {GameTexts.StakeLevelName(level)}" : name;
        });
        if (gameIcon != null && game?.Icon != null) gameIcon.sprite = game.Icon;
        stakeText?.setFormattedTextWithID(TextIds.EntryCoins, new TextFormation(TextIds.CoinsKey, stake.ToString(CultureInfo.InvariantCulture)));
        if (prizeText != null) prizeText.text = (2L * stake).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The local player's card: the service nickname (the saved name before connecting), avatar, coins and matches.</summary>
    public static void FillPlayer(World world, Transform? card)
    {
        var name = PlayerIdentity.NickName.Trim();
        if (name.Length == 0) name = world.Preferences.GetString(PlayerNameInputField.playerNamePrefKey, "").Trim();
        Fill(card, name, Constants.AvatarId, Constants.TotalCoins, Constants.TotalPlayed, pop: false);
    }

    /// <summary>
    /// The opponent's card from <see cref="UserManager.otherPlayerData"/>. Its coins are those the
    /// opponent showed on joining; once the match is decided each player has paid
    /// <paramref name="stakePaid"/>, and the card shows what is left, as the player's own card does.
    /// </summary>
    public static void FillOpponent(Transform? card, int stakePaid = 0)
    {
        if (UserManager.Instance?.otherPlayerData is not { } other) return;
        Fill(card, other.Name.Trim(), other.AvatarId, Math.Max(0, other.Coins - stakePaid), other.TotalPlayed, pop: true);
    }

    /// <summary>The coins on a card: the player's card follows the balance, the stake paid included.</summary>
    public static void ShowCoins(Transform? card, int coins)
    {
        if (card?.Find("Values/txt-coins")?.GameObject.GetComponent<Text>() is { } coinsText)
            coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public static void Fill(Transform? card, string name, int avatarId, int coins, int played, bool pop)
    {
        if (card == null) return;
        if (card.Find("txt-name")?.GameObject.GetComponent<Text>() is { } label) label.text = name;
        if (card.Find("Image-avatar")?.GameObject.GetComponent<Image>() is { } image && UserManager.Instance?.AvatarSprite(avatarId) is { } avatar)
            image.sprite = avatar;
        ShowCoins(card, coins);
        if (card.Find("Values/txt-matches")?.GameObject.GetComponent<Text>() is { } matches)
            matches.text = played.ToString(CultureInfo.InvariantCulture);
        var wasHidden = !card.GameObject.ActiveSelf;
        card.GameObject.SetActive(true);
        if (pop && wasHidden)
        {
            card.LocalScale = new Vector3(0.6f);
            card.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The badge between the cards turns to "VS" with a pop.</summary>
    public static void ShowVs(Text? badge)
    {
        if (badge == null) return;
        badge.text = "VS";
        badge.Transform.LocalScale = new Vector3(0.4f);
        badge.Transform.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
    }
}
