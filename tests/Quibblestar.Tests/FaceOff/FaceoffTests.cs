/*
 * Follows the search for a face-off opponent from the menu to the match screen and checks what the
 * player sees, which room is used and which coin changes happen. Each test builds a MenuGame on a
 * service address, adds peers as plain clients where an opponent is needed, and then switches
 * between g.Until, which waits for a network result, and g.Game.Seconds, which moves game time on
 * by a fixed amount. A wait limit of 1000 keeps the bot away while the network answers.
 * CoinChanges lists the changes in order, so one negative entry means the stake was taken once.
 * Constants, StackManager.Instance and NetworkManager.BeforeConnect are static and shared between
 * tests.
 */
using Microsoft.Extensions.Logging;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Games;
using Quibblestar.Screens;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.FaceOff;

/// <summary>The face-off over the real screens, headless on the fake clock, against the real room service on 127.0.0.1.</summary>
[Collection(OnlineCollection.Name)]
public sealed class FaceoffTests
{
    /// <summary>
    /// Put in front of widget paths on the face-off screen; paths on other screens, such as the
    /// alert's, are written out in full.
    /// </summary>
    private const string Root = "FaceoffScreen/";
    private readonly RoomService _service;

    public FaceoffTests(RoomService service) => _service = service;

    /// <summary>
    /// The options a peer passes when it makes a room itself. RoomId holds the stake level and
    /// GameId the game, the same two keys the search filters on, so a room made with (3, 1) is
    /// found by a game opened at stake level 3. With two places, one joiner fills it.
    /// </summary>
    private static RoomOptions RandomRoom(int stake, int game) => new()
    {
        MaxPlayers = 2,
        CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["RoomId"] = stake, ["GameId"] = game },
    };

    /// <summary>True once the match screen was asked for: shown, or logged as missing until it ships.</summary>
    private static bool GameplayOpened(MenuGame g)
        => g.Game.ShownScreens.Contains(FaceoffScreen.GameplayScreen) || g.Game.Log.Contains("missing screen " + FaceoffScreen.GameplayScreen);

    /// <summary>
    /// Goes in through the real Play button instead of OpenFaceoff, so the menu's own way to the
    /// screen is covered. Level 1 costs 100 coins: the prize reads 200, both stakes together, and
    /// the card still reads 5000 because waiting costs nothing.
    /// </summary>
    [Fact]
    public void Play_on_the_main_menu_shows_the_players_card_and_counts_the_seconds_waited()
    {
        using var g = new MenuGame(_service.Url);
        g.Tap("MainScreen/PlayButton");
        // Lets the screen change finish, yet stays under one second so that the badge still reads
        // 00:00 below.
        g.Game.Seconds(0.3);
        Assert.Equal("FaceoffScreen", g.Top);
        var screen = g.Game.World.FindObjectOfType<FaceoffScreen>()!;
        screen.maxConnectionTime = 1000; // the network runs in real time: no bot while it connects

        Assert.Equal("00:00", g.TextAt(Root + "Cards/Badge/Text"));
        Assert.Equal("Waiting For Opponent", g.TextAt(Root + "Status"));
        Assert.Equal("Asha", g.TextAt(Root + "Cards/Player/txt-name"));
        Assert.Equal("5000", g.TextAt(Root + "Cards/Player/Values/txt-coins"));
        Assert.Equal("200", g.TextAt(Root + "Prize/Text"));
        Assert.False(g.IsShown(Root + "Cards/OtherPlayer"));
        Assert.True(g.IsShown(Root + "CloseButton"));

        // Connecting and waiting alone in a room of its own, the screen counts on.
        g.Until(() => g.Client.InRoom, "the face-off waits in a room");
        // Nobody else is in the room, and its properties show that the search ran for stake level
        // 1 and game 1.
        Assert.Equal(1, g.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(1, g.Client.CurrentRoom.CustomProperties["RoomId"]);
        Assert.Equal(1, g.Client.CurrentRoom.CustomProperties["GameId"]);
        // Connecting took an unknown number of game seconds, so the check counts on from the value
        // reached. If startTime is 7 here, the badge must read 00:08, 00:09 and 00:10.
        var counted = screen.startTime;
        foreach (var expected in new[] { counted + 1, counted + 2, counted + 3 })
        {
            g.Game.Seconds(1);
            Assert.Equal("00:" + expected.ToString("00"), g.TextAt(Root + "Cards/Badge/Text"));
        }
        Assert.Empty(g.CoinChanges);
    }

    /// <summary>
    /// With a limit of 10 the badge reads 00:09 at 9.9 s and 00:10 at 10.0 s; with 11 it reads
    /// 00:10 and then 00:11. Stake level 2 costs 500, so the player's 5000 becomes 4500.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void Nobody_within_the_limit_names_a_bot_from_the_service_takes_the_stake_once_and_opens_the_match(int limit)
    {
        using var g = new MenuGame(_service.Url, stake: 2);
        var screen = g.OpenFaceoff(limit);
        g.Game.Seconds(limit - 0.1);
        Assert.False(Constants.isAIPlay);
        Assert.Equal("00:" + (limit - 1).ToString("00"), g.TextAt(Root + "Cards/Badge/Text"));

        // The last tenth brings the wait to the limit exactly, where isAIPlay turns true. The card
        // is waited for separately, because the bot's name comes over the network in real time.
        g.Game.Seconds(0.1);
        Assert.True(Constants.isAIPlay);
        Assert.Equal("00:" + limit.ToString("00"), g.TextAt(Root + "Cards/Badge/Text"));

        g.Until(() => g.IsShown(Root + "Cards/OtherPlayer"), "the bot's card is filled");
        // The search's connection is gone by the time the card is filled, so no real opponent can
        // still arrive beside the bot.
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        Assert.Equal("VS", g.TextAt(Root + "Cards/Badge/Text"));
        Assert.Equal("4500", g.TextAt(Root + "Cards/Player/Values/txt-coins"));
        // The bot's data keeps its balance from before the stake and only the card subtracts it: a
        // bot holding 6000 is shown with 5500.
        Assert.Equal((g.Game.Users.otherPlayerData.Coins - 500).ToString(), g.TextAt(Root + "Cards/OtherPlayer/Values/txt-coins"));
        var bot = g.Game.Users.otherPlayerData;
        Assert.Equal(UserData.BotNetworkId, bot.NetworkId);
        // The service answers "First Last" or "Title First Last": either way two words.
        Assert.Equal(2, bot.Name.Split(' ').Length);
        // A name outside the built-in list shows that the service supplied it, since that list is
        // what the game falls back on when the service gives no usable name.
        Assert.DoesNotContain(bot.Name, BotNames.BuiltIn);
        Assert.Equal(bot.Name, g.TextAt(Root + "Cards/OtherPlayer/txt-name"));
        Assert.Equal("", g.TextAt(Root + "Status"));
        Assert.False(g.IsShown(Root + "CloseButton"));
        Assert.Equal(new[] { -500 }, g.CoinChanges);

        // The match screen is due 2 s after the match is decided, so it must be absent at 1.9 s
        // and present at 2.1 s.
        g.Game.Seconds(1.9);
        Assert.Equal("4500", g.TextAt(Root + "Coins/Text")); // the coin label has counted down by the stake
        Assert.False(GameplayOpened(g));
        g.Game.Seconds(0.2);
        Assert.True(GameplayOpened(g));
        // Compared again after the match has opened, because a second charge at that moment would
        // not show in the earlier check.
        Assert.Equal(new[] { -500 }, g.CoinChanges);
        Assert.Equal(4500, Constants.TotalCoins);
    }

    /// <summary>
    /// Nobody waits at this stake level, so the game makes the room and is its master, the one
    /// whose job it is to close it. The final wait reads Rex's copy of the room, which shows that
    /// the closing went through the service and was not only noted locally.
    /// </summary>
    [Fact]
    public void The_rooms_master_closes_it_once_the_opponent_is_there()
    {
        using var g = new MenuGame(_service.Url, stake: 4);
        var screen = g.OpenFaceoff(limit: 1000);
        g.Until(() => g.Client.InRoom, "the game waits in a room of its own");
        Assert.True(g.Client.IsMasterClient);
        var rex = g.Peer("Rex");
        // Joins without the option of making a room, so Rex being in a room means that an existing
        // one was found.
        rex.JoinRandomRoom(new PropertyTable { ["RoomId"] = 4, ["GameId"] = 1 }, 2);
        g.Until(() => screen.isPlayerConnected && rex.InRoom && !rex.CurrentRoom!.IsOpen, "the master closes the room");
    }

    /// <summary>
    /// Stake level 3 costs 2500. The player's 5000 becomes 2500, and the 7777 that Rex publishes is
    /// shown as 5277.
    /// </summary>
    [Fact]
    public void An_opponent_waiting_at_the_same_game_and_stake_is_joined_both_cards_fill_and_the_stake_is_taken_once()
    {
        using var g = new MenuGame(_service.Url, stake: 3);
        // Someone waits at another stake level: never joined.
        var other = g.Peer("Other");
        other.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 }, 2, null, RandomRoom(2, 1));
        var rex = g.Peer("Rex");
        // These values come from another client and can be of any type. The text sent for TotalWon
        // must be read as 0 in the tuple below, while the three numbers beside it arrive
        // unchanged.
        rex.LocalPlayer.SetCustomProperties(new PropertyTable { ["AvatarId"] = 4, ["Coins"] = 7777, ["TotalPlayed"] = 12, ["TotalWon"] = "junk" });
        rex.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 3, ["GameId"] = 1 }, 2, null, RandomRoom(3, 1));
        // Both peers must be in their rooms before the search starts. If the game searched first,
        // it would make a room of its own and joining would not be tested.
        g.Until(() => rex.InRoom && other.InRoom, "both peers wait");

        var screen = g.OpenFaceoff(limit: 1000);
        g.Until(() => screen.isPlayerConnected, "the face-off joins Rex's room");
        Assert.Equal(rex.CurrentRoom!.Name, g.Client.CurrentRoom!.Name);
        // The peer at stake level 2 is still alone, so the search kept to its own level.
        Assert.Equal(1, other.CurrentRoom!.PlayerCount);
        Assert.Equal("VS", g.TextAt(Root + "Cards/Badge/Text"));
        Assert.False(g.IsShown(Root + "CloseButton"));
        var them = g.Game.Users.otherPlayerData;
        Assert.Equal((rex.LocalPlayer.ActorNumber, "Rex", 4, 7777, 12, 0), (them.NetworkId, them.Name, them.AvatarId, them.Coins, them.TotalPlayed, them.TotalWon));
        // Against a real opponent both NetworkId values are actor numbers from the room, whereas a
        // bot gets the fixed UserData.BotNetworkId.
        Assert.Equal(g.Client.LocalPlayer.ActorNumber, g.Game.Users.playerData.NetworkId);
        Assert.Equal("Rex", g.TextAt(Root + "Cards/OtherPlayer/txt-name"));
        Assert.Equal(new[] { -2500 }, g.CoinChanges);
        // Both cards show the balances after the stake, as the coin counter at the top does.
        Assert.Equal("2500", g.TextAt(Root + "Cards/Player/Values/txt-coins"));
        Assert.Equal("5277", g.TextAt(Root + "Cards/OtherPlayer/Values/txt-coins"));

        // Past the wait limit nothing else happens: no bot, no second stake.
        screen.maxConnectionTime = 10;
        // Twelve seconds pass both the limit of 10 and the 2 s before the match screen.
        g.Game.Seconds(12);
        // Asks for the bot directly too, so the refusal is tested even if the wait counter stopped
        // when Rex joined.
        screen.StartWithAI();
        Assert.False(Constants.isAIPlay);
        Assert.True(GameplayOpened(g));
        Assert.Equal(new[] { -2500 }, g.CoinChanges);
    }

    /// <summary>
    /// Players named in different scripts meet: each side gets the other's name exactly as it was
    /// typed, the face-off card and the match screen show it in a language of yet another script,
    /// and the font chain draws every character of it.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "आशा", "アシャ")]
    [InlineData("Hindi", "アシャ", "આશા ક્ષ")]
    [InlineData("English", "ક્ષત્રિય", "क्षत्रिय")]
    public void Names_in_any_script_reach_the_other_side_and_show_exactly(string language, string mine, string theirs)
    {
        using var g = new MenuGame(_service.Url, stake: 2);
        // The game has already loaded, so the stored name and the identity in use are both set
        // here. To have a stored name read during loading, a test passes beforeLoading, as the
        // bidirectional one does.
        g.Game.Preferences.SetString(PlayerNameInputField.playerNamePrefKey, mine);
        PlayerIdentity.NickName = mine;
        Quibblestar.Localisation.LocaleManager.Instance.ChangeLocale(language);
        // Confirms the setup: if the language had not changed, the labels below would be checked
        // under the wrong locale.
        Assert.Equal(language, Quibblestar.Localisation.LocaleManager.Instance.currentLocale?.languageName);
        var peer = g.Peer(theirs);
        peer.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 }, 2, null, RandomRoom(2, 1));
        g.Until(() => peer.InRoom, "the peer waits");

        var screen = g.OpenFaceoff(limit: 1000);
        g.Until(() => screen.isPlayerConnected, "the face-off joins the peer's room");
        Assert.Equal(theirs, g.Game.Users.otherPlayerData.Name);
        var card = g.Find<Platform.UI.Text>(Root + "Cards/OtherPlayer/txt-name");
        Assert.Equal(theirs, card.text);
        // Reads the player list as the peer sees it and skips the peer's own entry. The comparison
        // is exact, so a name trimmed or altered on the way would fail.
        g.Until(() => peer.CurrentRoom!.Players.Values.Any(p => !p.IsLocal && p.NickName == mine), "the peer sees the game's player by name");

        // Instance is null until the match screen exists, and its label may be empty at first, so
        // the wait covers both before the text is compared.
        g.Until(() => GamePlayContoller.Instance?.txtOtherPlayerName is { } label && label.text.Length > 0, "the match screen names the opponent");
        var hud = GamePlayContoller.Instance!.txtOtherPlayerName!;
        Assert.Equal(theirs, hud.text);
        foreach (var label in new[] { card, hud })
        {
            // Puts the label's own font first and leaves the other families in their order, as
            // OrderBy is stable. A character passes if at least one family in this chain has a
            // glyph for it.
            var chain = g.Game.World.Fonts.Families.OrderBy(f => f.Name == label.font ? 0 : 1).ToList();
            var bold = label.fontStyle == Platform.UI.FontStyle.Bold;
            // Goes through runes and not chars, so a character stored as two chars counts once,
            // and leaves out white space, which needs no glyph. What is left is listed as code
            // points in the failure message, for example U+0906 for आ.
            var missing = label.text.EnumerateRunes().Where(r => !System.Text.Rune.IsWhiteSpace(r))
                .Where(r => !chain.Any(f => f.GetFace(bold, out _).HasGlyph(r.Value))).ToList();
            Assert.True(missing.Count == 0, $"\"{label.text}\" in {label.font}: no glyph for {string.Join(", ", missing.Select(r => $"U+{r.Value:X4}"))}");
        }
    }

    /// <summary>
    /// A stored name with bidirectional controls (kept by an older build, or edited in) loses
    /// them where the game reads it: the menu shows, and the opponent is told, the letters only.
    /// </summary>
    [Fact]
    public void A_stored_name_with_bidirectional_controls_is_shown_and_sent_without_them()
    {
        // The name has to be stored before the game loads, hence the callback. It holds U+202E, a
        // right-to-left override, and U+2066, a left-to-right isolate: both are invisible but
        // change the order in which text is drawn.
        using var g = new MenuGame(_service.Url, stake: 2, beforeLoading: t => t.Preferences.SetString(PlayerNameInputField.playerNamePrefKey, "\u202EAsha\u2066"));
        Assert.Equal("MainScreen", g.Top);
        Assert.Equal("Asha", PlayerIdentity.NickName);
        Assert.Equal("Asha", g.TextAt("MainScreen/TopBar/Name"));
        var peer = g.Peer("Rex");
        peer.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 2, ["GameId"] = 1 }, 2, null, RandomRoom(2, 1));
        g.Until(() => peer.InRoom, "the peer waits");
        var screen = g.OpenFaceoff(limit: 1000);
        g.Until(() => screen.isPlayerConnected, "the face-off joins the peer's room");
        g.Until(() => peer.CurrentRoom!.Players.Values.Any(p => !p.IsLocal && p.NickName == "Asha"), "the peer sees the game's player by name");
    }

    /// <summary>The match is found and its stake taken; then, in the 2 s before the match screen, the connection or the opponent goes.</summary>
    [Theory]
    [InlineData("connection")]
    [InlineData("opponent")]
    public void What_goes_between_the_match_being_found_and_the_match_screen_gives_the_stake_back_once(string gone)
    {
        using var g = new MenuGame(_service.Url);
        // The balance before the stake. Level 1 costs 100, so 5000 becomes 4900 when the match is
        // found and must be 5000 again after the refund.
        var coins = Constants.TotalCoins;
        var rex = g.Peer("Rex");
        rex.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 1, ["GameId"] = 1 }, 2, null, RandomRoom(1, 1));
        g.Until(() => rex.InRoom, "Rex waits");
        var screen = g.OpenFaceoff(limit: 1000);
        g.Until(() => screen.IsDecided, "the match is found");
        Assert.Equal(coins - 100, Constants.TotalCoins);
        // Rex made the room, so Rex's copy, its master, closes it as the face-off does there.
        // The waits on the service take no game time: the match screen is 2 s of game time away,
        // and a slow machine must not let it open first.
        rex.CurrentRoom!.SetOpen(false);
        g.UntilInNoTime(() => !g.Client.CurrentRoom!.IsOpen, "the room is closed");
        // Halfway through the 2 s: the stake is already taken and the match screen is not yet
        // open.
        g.Game.Seconds(1);
        if (gone == "connection") g.Client.Disconnect();
        else rex.Disconnect();
        g.UntilInNoTime(() => g.Top == StackManager.AlertScreenName, "the player is told");
        Assert.Equal(gone == "connection" ? "Disconnected from the server. Please check your internet." : "Your opponent left before the match began. Your stake is back.", g.TextAt("AlertScreen/MainPanel/Text"));
        if (gone == "opponent")
        {
            // The room was closed when the match was made: a stranger searching the same game
            // and stake never takes the place of the one who left.
            Assert.False(g.Client.CurrentRoom!.IsOpen);
            var stranger = g.Peer("Stranger");
            stranger.JoinRandomOrCreateRoom(new PropertyTable { ["RoomId"] = 1, ["GameId"] = 1 }, 2, null, RandomRoom(1, 1));
            // The stranger ends up in a room either way, since it makes one if none fits, so only
            // comparing the names shows that it was kept out of this one.
            g.Until(() => stranger.InRoom, "the stranger is in a room");
            Assert.NotEqual(g.Client.CurrentRoom.Name, stranger.CurrentRoom!.Name);
            Assert.Equal(1, g.Client.CurrentRoom.PlayerCount);
        }
        // Runs well past the moment the match screen was due. A countdown still running, or a
        // second refund, would show in the checks that follow.
        g.Game.Seconds(3);
        Assert.Equal(coins, Constants.TotalCoins);
        Assert.Equal(new[] { -100, 100 }, g.CoinChanges);
        Assert.Equal(coins.ToString(), g.TextAt(Root + "Cards/Player/Values/txt-coins")); // the card follows the refund
        Assert.False(GameplayOpened(g));

        // Dismissing the alert leaves the face-off and disconnects. That must not pay the stake
        // back again, so the coin changes are compared once more at the end.
        g.Tap("AlertScreen/MainPanel/OkButton");
        g.Game.Seconds(1.2);
        Assert.Equal(FaceoffScreen.StakeLevelScreen, g.Top);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        Assert.Equal(new[] { -100, 100 }, g.CoinChanges);
    }

    [Fact]
    public void Closing_while_waiting_takes_no_coins_even_when_pressed_just_before_the_limit()
    {
        using var g = new MenuGame(_service.Url);
        var screen = g.OpenFaceoff(limit: 1000);
        // Connects under the long limit first; then the count is set back to 0 and the limit to
        // 10, so the time the network took has no effect on the moment of the tap.
        g.Until(() => g.Client.InRoom, "the face-off waits in a room");
        (screen.startTime, screen.maxConnectionTime) = (0, 10);
        while (screen.startTime < 9) g.Game.Step();
        g.Game.Seconds(0.8); // a fifth of a second before the limit
        // Pressed at about 9.8 s, so the limit of 10 falls while the screen is closing. A closing
        // screen must neither call a bot nor take the stake.
        g.Tap(Root + "CloseButton");
        g.Game.Seconds(0.3);
        Assert.False(Constants.isAIPlay); // the limit passed during the close: no bot
        g.Game.Seconds(0.3);
        Assert.Equal("CustomRoomScreen", g.Top);
        // With the stake screen on top and only one entry in the stack, the closed face-off is not
        // left underneath.
        Assert.Single(StackManager.Instance.ScreenStack);
        Assert.Empty(g.CoinChanges);
        Assert.Equal(5000, Constants.TotalCoins);
        g.Until(() => g.Client.State == ClientState.Disconnected, "the face-off disconnects");
        // The player asked for this disconnect, so it must not raise the alert for a lost
        // connection. The extra second gives a late alert time to appear.
        g.Game.Seconds(1);
        Assert.DoesNotContain("AlertScreen", g.Game.ShownScreens);
    }

    [Fact]
    public void With_no_room_service_at_all_the_search_keeps_trying_and_still_ends_with_a_bot_at_the_limit()
    {
        // Nothing listens at this address: every connection fails at once.
        using var g = new MenuGame($"http://127.0.0.1:{RoomService.FreePort()}");
        var screen = g.OpenFaceoff(limit: 1000);
        // Two entries mean that the search tried again after a repeated failure too, not just
        // after the first.
        g.Until(() => g.Game.Log.Count("looking again") >= 2, "the search connects again after a failure, and again");
        Assert.DoesNotContain("AlertScreen", g.Game.ShownScreens);
        Assert.False(Constants.isAIPlay);
        Assert.True(g.IsShown(Root + "CloseButton"));

        // Sets the limit one second ahead of wherever the count stands: if the retries took it to
        // 14, the limit becomes 15.
        screen.maxConnectionTime = screen.startTime + 1;
        g.Game.Seconds(1.1);
        Assert.True(Constants.isAIPlay);
        g.Until(() => g.IsShown(Root + "Cards/OtherPlayer"), "the bot's card is filled");
        Assert.Contains(g.Game.Users.otherPlayerData.Name, BotNames.BuiltIn); // no service, no name from it
        g.Game.Seconds(2.1);
        Assert.True(GameplayOpened(g));
        Assert.DoesNotContain("AlertScreen", g.Game.ShownScreens);
        Assert.Equal(new[] { -100 }, g.CoinChanges);
    }

    [Fact]
    public async Task A_search_on_the_service_inside_another_copy_survives_that_copy_quitting_and_meets_an_opponent_on_its_own()
    {
        var uri = new Uri($"http://127.0.0.1:{RoomService.FreePort()}/");
        // Hosts the service in the role of the copy that was started first. The game under test
        // uses the same address and application id, so it finds this service running and does not
        // host one yet.
        var other = await Server.EmbeddedRoomService.EnsureAsync(uri, o => o.ApplicationId = GameSettings.ApplicationId);
        // Becomes true just before the body disposes of the other service, so the finally block
        // disposes of it only if the test failed earlier.
        var quit = false;
        try
        {
            using var g = new MenuGame(uri.ToString());
            using var mine = new GameWorld.EmbeddedService(uri, GameSettings.ApplicationId, new TextLog(null, console: false));
            // Lets the game make sure of a service before it connects, which is how it comes to
            // host one itself once the other copy is gone.
            NetworkManager.BeforeConnect = mine.EnsureAsync;
            var screen = g.OpenFaceoff(limit: 1000);
            g.Until(() => g.Client.InRoom, "the search waits in a room of the other copy's service");
            Assert.False(mine.IsHostedHere);

            // The copy that served the rooms quits.
            quit = true;
            await other.DisposeAsync();
            // InRoom might still be true from the old room, so hosting is required as well. In
            // between, the client has to notice the loss, start the service, connect and make a
            // new room.
            g.Until(() => mine.IsHostedHere && g.Client.InRoom, "this copy serves the rooms itself and waits in one", seconds: 30);
            Assert.DoesNotContain("AlertScreen", g.Game.ShownScreens);
            Assert.False(Constants.isAIPlay);

            // A player who searches now meets this one there.
            var rex = g.Peer("Rex");
            rex.JoinRandomRoom(new PropertyTable { ["RoomId"] = 1, ["GameId"] = 1 }, 2);
            g.Until(() => screen.isPlayerConnected, "the two meet");
            Assert.Equal("Rex", g.Game.Users.otherPlayerData.Name);
        }
        finally
        {
            // The hook is static: left in place, it would make later tests call a service object
            // that is already disposed.
            NetworkManager.BeforeConnect = null;
            if (!quit) await other.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_service_that_serves_only_newer_games_asks_the_player_to_update_and_takes_no_coins()
    {
        // Starts a service just for this test, because a minimum version of 99.0.0 on the shared
        // one would turn away the games of the other tests.
        var (app, url) = await RoomService.StartOnFreePortAsync(u => Server.RoomServiceHost.Build(new[] { "--urls", u },
            o => o.MinimumGameVersion = "99.0.0", b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
        try
        {
            using var g = new MenuGame(url);
            g.OpenFaceoff(limit: 10);
            // A refusal over the version ends the search with an alert, whereas a connection that
            // merely fails is tried again without one.
            g.Until(() => g.Top == "AlertScreen", "the alert shows");
            Assert.Equal("Quibblestar needs an update to play online. Please update the game.", g.TextAt("AlertScreen/MainPanel/Text"));
            Assert.False(Constants.isAIPlay);
            Assert.Empty(g.CoinChanges);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its service
            // stops.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("junk")]
    public void A_name_service_that_cannot_be_reached_or_answers_junk_gives_a_built_in_name(string kind)
    {
        // The junk answer comes with status 200, so it has to be rejected for its content. In the
        // other case stub is null, which using accepts, and the address is a free port where
        // nothing listens.
        using var stub = kind == "junk" ? new NameStub(200, "<html>busy</html>") : null;
        using var g = new MenuGame(_service.Url);
        var screen = g.OpenFaceoff(fromNotification: true);
        // Opening as from a notification keeps the search from running. The test then sets the bot
        // flag itself and starts the naming sequence with an address of its choice.
        Constants.isAIPlay = true;
        var address = stub?.Url ?? $"http://127.0.0.1:{RoomService.FreePort()}";
        screen.StartSequence(screen.GetRandomName(address));
        g.Until(() => g.IsShown(Root + "Cards/OtherPlayer"), "the bot's card is filled");
        Assert.Contains(g.Game.Users.otherPlayerData.Name, BotNames.BuiltIn);
        Assert.Equal(new[] { -100 }, g.CoinChanges);
    }

    [Fact]
    public void The_notification_start_never_searches_and_opens_the_match_two_seconds_after_the_call()
    {
        using var g = new MenuGame(_service.Url);
        var screen = g.OpenFaceoff(fromNotification: true);
        g.Game.Seconds(3);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        // Still 0 after 3 s: the wait counter does not run in this mode, so the limit cannot bring
        // a bot by itself.
        Assert.Equal(0, screen.startTime);
        // The name is passed in, so the card is filled and the stake taken at once, with no wait
        // on the network.
        screen.OnNotificationStartWithAI("Zara");
        Assert.True(Constants.isAIPlay);
        Assert.Equal("Zara", g.TextAt(Root + "Cards/OtherPlayer/txt-name"));
        Assert.Equal(new[] { -100 }, g.CoinChanges);
        g.Game.Seconds(1.9);
        Assert.False(GameplayOpened(g));
        g.Game.Seconds(0.2);
        Assert.True(GameplayOpened(g));
        Assert.False(screen.comesFromNotification);
    }

    /// <summary>
    /// Uses two games one after the other, the first disposed before the second starts, since both
    /// work on the same static state.
    /// </summary>
    [Fact]
    public void Escape_cancels_the_search_like_its_close_button_and_does_nothing_once_the_match_is_decided()
    {
        using (var g = new MenuGame(_service.Url))
        {
            g.OpenFaceoff(fromNotification: true);
            // The key is held over one Step so that a frame sees it down.
            g.Game.World.Input.KeyDown(Platform.Engine.Key.Escape);
            g.Game.Step();
            g.Game.World.Input.KeyUp(Platform.Engine.Key.Escape);
            g.Game.Seconds(0.8);
            Assert.Equal("CustomRoomScreen", g.Top);
            Assert.Empty(g.CoinChanges);
        }
        using (var g = new MenuGame(_service.Url))
        {
            var screen = g.OpenFaceoff(fromNotification: true);
            screen.OnNotificationStartWithAI("Zara");
            g.Game.World.Input.KeyDown(Platform.Engine.Key.Escape);
            g.Game.Step();
            g.Game.World.Input.KeyUp(Platform.Engine.Key.Escape);
            g.Game.Seconds(0.8);
            Assert.Equal("FaceoffScreen", g.Top);
            Assert.False(g.Game.World.RequestClose()); // the stake is held and comes back if the game closes now
            // Together with the 0.8 s above this passes the 2 s mark, which shows that Escape did
            // not stop the countdown to the match.
            g.Game.Seconds(1.5);
            Assert.True(GameplayOpened(g));
            Assert.Equal(new[] { -100 }, g.CoinChanges);
        }
    }
}
