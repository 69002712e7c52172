using System.Globalization;

using Quibblestar.Games;

namespace Quibblestar.Localisation;

/// <summary>
/// Every text id the game's code looks up, in one place. Code never names an id by a string of
/// its own: it takes a constant here or one of the families below (one id per game, per stake
/// level, per chat message), so the tables can be checked against what the game really uses.
/// </summary>
public static class TextIds
{
    // Menus and alerts
    public const string ComingSoon = "coming_soon";
    public const string NotEnoughCoinsRoom = "not_enough_coins_room";
    public const string YouGotCoins = "you_got_coins";
    public const string FinishMatchFirst = "finish_match_first";

    // Stake-level screen
    public const string LevelN = "level_n";
    public const string FirstToFlips = "first_to_flips";
    public const string PirateLevel = "pirate_level";
    public const string InvalidRoomCode = "invalid_room_code";

    // Face-off screens
    public const string EntryCoins = "entry_coins";
    public const string Connecting = "connecting";
    public const string WaitingOpponent = "waiting_opponent";
    public const string CreatingGame = "creating_game";
    public const string JoiningGame = "joining_game";
    public const string AdminCancelled = "admin_cancelled";
    public const string AlreadyPlayed = "already_played";
    public const string AlreadyStarted = "already_started";
    public const string ShareLinkProblem = "share_link_problem";
    public const string NotEnoughCoinsJoin = "not_enough_coins_join";
    public const string OpponentNotEnoughCoins = "opponent_not_enough_coins";
    public const string InviteCopied = "invite_copied";
    public const string ClipboardFailed = "clipboard_failed";
    public const string InviteMessage = "invite_message";

    // The match
    public const string You = "you";
    public const string HintRace = "hint_race";
    public const string HintFlip = "hint_flip";
    public const string HintShooter = "hint_shooter";
    public const string HintPirate = "hint_pirate";
    public const string HintTug = "hint_tug";
    public const string LeaveMatchQuestion = "leave_match_question";
    public const string QuitMatchQuestion = "quit_match_question";
    public const string Leave = "leave";
    public const string Quit = "quit";
    public const string Stay = "stay";
    public const string StakeLost = "stake_lost";
    public const string YouWin = "you_win";
    public const string YouLose = "you_lose";
    public const string Draw = "draw";
    public const string OpponentLeft = "opponent_left";
    public const string Disconnected = "disconnected";
    public const string UpdateRequired = "update_required";
    public const string OpponentLeftEarly = "opponent_left_early";
    public const string Reconnecting = "reconnecting";
    public const string GetReady = "get_ready";
    public const string RoomNotPlayable = "room_not_playable";

    // Two players at this computer
    public const string TwoPlayersHere = "two_players_here";
    public const string PlayerTwo = "player_two";
    public const string PlayerWins = "player_wins";
    public const string KeysPlayerOne = "keys_player_one";
    public const string KeysPlayerTwo = "keys_player_two";
    public const string KeysPad = "keys_pad";
    public const string DuelLeftNobodyWins = "duel_left_nobody_wins";
    public const string DuelLeftStakesBack = "duel_left_stakes_back";
    public const string DuelForFun = "duel_for_fun";
    public const string DuelForStake = "duel_for_stake";
    public const string AgreeStake = "agree_stake";
    public const string NotEnoughCoinsPlayer = "not_enough_coins_player";
    public const string PadGoneTitle = "pad_gone_title";
    public const string PadGoneMessage = "pad_gone_message";
    public const string PlayOn = "play_on";
    public const string Gamepads = "gamepads";
    public const string NoGamepad = "no_gamepad";
    public const string PadPlaysAs = "pad_plays_as";
    public const string PadMenusOnly = "pad_menus_only";

    // Settings
    public const string RestoreDone = "restore_done";
    public const string RestoreNothing = "restore_nothing";
    public const string LinkCopied = "link_copied";
    public const string VersionLabel = "version_label";

    // Shop and store
    public const string ShopPurchased = "shop_purchased";
    public const string ShopPurchasedItem = "shop_purchased_item";
    public const string ShopPurchaseFailed = "shop_purchase_failed";
    public const string ShopStoreNotReady = "shop_store_not_ready";
    public const string ShopCoinsAmount = "shop_coins_amount";
    public const string StoreConfirm = "store_confirm";
    public const string StoreProcessing = "store_processing";

    // Reminders (their other texts are named by the reminders' data)
    public const string ReminderChallenge = "reminder_challenge";
    public const string ReminderAction = "reminder_action";

    // Result screen
    public const string YouWon = "you_won";
    public const string YouLost = "you_lost";
    public const string ItsADraw = "its_a_draw";
    public const string Winner = "winner";
    public const string Loser = "loser";
    public const string DrawRibbon = "draw_ribbon";
    public const string CantPlayNow = "cant_play_now";
    public const string NotEnoughCoinsAgain = "not_enough_coins_again";

    /// <summary>The placeholders the tables' texts carry.</summary>
    public const string CoinsKey = "{coins}", NameKey = "{name}", UrlKey = "{url}", CodeKey = "{code}", LevelKey = "{level}", CountKey = "{count}", ItemKey = "{item}", GameKey = "{game}", VersionKey = "{version}";

    /// <summary>The games' names and the result screen's requests for them; each game's setup names its own.</summary>
    public const string GameRace = "game_race", GameTug = "game_tug", GameFlip = "game_flip", GameShooter = "game_shooter", GamePirate = "game_pirate";
    public const string LetsRace = "lets_race", LetsTug = "lets_tug", LetsFlip = "lets_flip", LetsShooter = "lets_shooter", LetsPirate = "lets_pirate";

    /// <summary>The bot's ways of saying no to another match, in its own voice: it chooses not to play, nothing failed.</summary>
    public static readonly IReadOnlyList<string> BotRefusals = new[]
    {
        "bot_no_break",
        "bot_no_done",
        "bot_no_thumbs",
    };

    /// <summary>The bot's refusal after <paramref name="totalPlayed"/> matches: a different one from one match to the next.</summary>
    public static string BotRefusal(int totalPlayed) => BotRefusals[(int)((uint)totalPlayed % (uint)BotRefusals.Count)];

    /// <summary>The ready-made chat messages, in the order of the chat box; a message's id on the wire is its place here, from 1.</summary>
    public static readonly IReadOnlyList<string> ChatMessages = new[]
    {
        "chat_good_luck",
        "chat_nice_one",
        "chat_so_close",
        "chat_oops",
        "chat_wow",
        "chat_ha_ha",
        "chat_hurry_up",
        "chat_good_game",
    };

    private const string StakeLevelPrefix = "stake_level_";

    /// <summary>A game's name; empty for an id that names no game.</summary>
    public static string GameName(int gameId) => MiniGames.Find(gameId)?.NameTextId ?? "";

    /// <summary>The result screen's request for a match of a game; empty for an id that names no game.</summary>
    public static string LetsPlay(int gameId) => MiniGames.Find(gameId)?.RequestTextId ?? "";

    /// <summary>The countdown's hint for a game: the race's for the race, the tug of war and any other.</summary>
    public static string Hint(int gameId) => MiniGames.Find(gameId)?.HintTextId ?? HintRace;

    /// <summary>A stake level's name, by the level's id in the stake table.</summary>
    public static string StakeLevelName(int levelId) => StakeLevelPrefix + levelId.ToString(CultureInfo.InvariantCulture);

    private const string ProductPrefix = "iap_";

    /// <summary>A shop product's title, by the product's name in the coin catalogue.</summary>
    public static string ProductTitle(string productName) => ProductPrefix + productName;

    /// <summary>
    /// The ids of the families: every game's name and request, every chat message, the bot's refusals, the names of
    /// the given stake levels and the titles of the given shop products.
    /// </summary>
    public static IEnumerable<string> Families(IEnumerable<int> stakeLevelIds, IEnumerable<string> productNames)
        => MiniGames.All.Select(g => g.NameTextId).Concat(MiniGames.All.Select(g => g.RequestTextId)).Concat(ChatMessages).Concat(BotRefusals).Concat(stakeLevelIds.Select(StakeLevelName))
            .Concat(productNames.Select(ProductTitle));
}
