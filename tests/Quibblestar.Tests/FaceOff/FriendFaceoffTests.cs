/*
 * Covers matches between friends by room code: making the room and sharing its code, joining it,
 * and agreeing on the stake before anyone pays. Open stores the code and shows the screen as
 * creator or joiner, while a peer takes the other part and uses Publish to send its coins and its
 * verdict for that code. Publish comes before the peer enters the room, so the verdict is there
 * when the two meet. The tests then wait for IsDecided or an alert and check coins, screens and
 * room. UntilInNoTime is used where the countdown to the match must not run during a network wait.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Services.Share;
using Quibblestar.Screens;
using Quibblestar.Server;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.FaceOff;

/// <summary>
/// The friend face-off over the real screens, headless on the fake clock, against the real room
/// service on 127.0.0.1. The friend is a plain client of the service that plays the other copy's
/// part: it publishes the stake verdict a copy of the game would.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class FriendFaceoffTests
{
    private const string Root = "FriendFaceoffScreen/";
    /// <summary>
    /// Starts at a random number from 10,000,000 to 59,999,999 and counts up, so separate runs
    /// seldom meet on a code, and at least 40 million codes can follow before a ninth digit is
    /// needed. It is static, because the counter has to outlive the single test, and is raised with
    /// Interlocked so that two threads cannot draw the same code.
    /// </summary>
    private static int _codes = Random.Shared.Next(10_000_000, 60_000_000);
    private readonly RoomService _service;

    public FriendFaceoffTests(RoomService service) => _service = service;

    /// <summary>A code no other test of this run uses.</summary>
    private static string NewCode() => Interlocked.Increment(ref _codes).ToString("00000000");

    /// <summary>
    /// Shows the friend face-off for the given code. The order matters: the code is stored before
    /// the screen is made, and isJoining is set before the first Step, so the screen's first frame
    /// already knows its room and its part in it.
    /// </summary>
    private static FriendFaceoffScreen Open(MenuGame g, bool joining, string code)
    {
        Constants.CustomRoomId = code;
        var go = StackManager.Instance.SpawanUIScreen("FriendFaceoffScreen", true, true, true)!;
        var screen = go.GetComponent<FriendFaceoffScreen>()!;
        screen.isJoining = joining;
        g.Game.Step();
        return screen;
    }

    /// <summary>
    /// The room as a friend's copy would make it. It is hidden, so a random search does not come
    /// across it. CustomId holds the stake level and GameId the game, and a joiner takes both from
    /// here in place of its own choice.
    /// </summary>
    private static RoomOptions FriendRoom(int level, int game) => new()
    {
        IsVisible = false,
        MaxPlayers = 2,
        PlayerTtl = NetworkManager.PlayerTtlMs,
        CustomRoomPropertiesForLobby = new[] { "CustomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["CustomId"] = level, ["GameId"] = game },
    };

    /// <summary>The friend's copy: its profile and, for the room <paramref name="code"/>, its stake verdict.</summary>
    private static void Publish(MultiplayerClient friend, string code, int coins, string verdict)
        => friend.LocalPlayer.SetCustomProperties(new PropertyTable
        {
            ["Coins"] = coins,
            ["AvatarId"] = 3,
            [FriendFaceoffScreen.StakeCheckKey] = code + ":" + verdict,
        });

    /// <summary>
    /// Gives null when no verdict has been published yet and also when the value is not text, so it
    /// can be polled before the verdict exists.
    /// </summary>
    private static string? VerdictOf(MultiplayerClient me)
        => me.LocalPlayer.CustomProperties.TryGetValue(FriendFaceoffScreen.StakeCheckKey, out var v) ? v as string : null;

    private static bool GameplayOpened(MenuGame g) => g.Game.ShownScreens.Contains(FriendFaceoffScreen.GameplayScreen);

    private static string Alert(MenuGame g) => g.TextAt("AlertScreen/MainPanel/Text");

    /// <summary>Dismisses the alert: the face-off goes, disconnected, to the stake-level screen.</summary>
    private static void DismissEndsOnTheStakeScreen(MenuGame g)
    {
        // The 1.2 s leaves time for the alert to close and the screens to change before the
        // checks.
        g.Tap("AlertScreen/MainPanel/OkButton");
        g.Game.Seconds(1.2);
        Assert.Equal(FriendFaceoffScreen.StakeLevelScreen, g.Top);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
    }

    /// <summary>
    /// Stake level 2 costs 500, so the creator's 5000 becomes 4500 and the 9000 the friend
    /// publishes is shown as 8500.
    /// </summary>
    [Fact]
    public void The_creator_waits_with_the_code_once_the_link_is_made_and_a_friend_joining_by_code_starts_the_match_once()
    {
        using var g = new MenuGame(_service.Url, stake: 2);
        var code = NewCode();
        var screen = Open(g, joining: false, code);
        Assert.Equal("Connecting", g.TextAt(Root + "Status"));
        Assert.False(g.IsShown(Root + "Cards/OtherPlayer"));
        Assert.Equal("Asha", g.TextAt(Root + "Cards/Player/txt-name"));

        // The code is shown only once the link has been made, so after this wait finalLink can be
        // read.
        g.Until(() => g.IsShown(Root + "RoomCode"), "the code is shown");
        Assert.Equal("Waiting For Opponent", g.TextAt(Root + "Status"));
        Assert.Equal("ShareButton", DefaultButtonMark.Of(g.Game.World)?.Target?.Transform.Name); // Enter shares the invite
        Assert.Equal(code, g.TextAt(Root + "RoomCode/MainContainer/Text"));
        var link = InviteLinkController.Instance!.finalLink;
        Assert.StartsWith("http", link);
        var room = g.Client.CurrentRoom!;
        // The room's name is the code itself, which is why a friend can join with nothing but the
        // code.
        Assert.Equal((code, false, 2, 1), (room.Name, room.IsVisible, room.CustomProperties["CustomId"], room.CustomProperties["GameId"]));
        Assert.NotNull(screen.BackButton);

        var rex = g.Peer("Rex");
        Publish(rex, code, 9000, FriendFaceoffScreen.StakeOk);
        rex.JoinRoom(code);
        // No game time may pass in this wait or the ones after it: the 2 s to the match screen
        // begin at the decision and are measured exactly further down.
        g.UntilInNoTime(() => screen.IsDecided, "the match is decided");
        Assert.Equal(FriendFaceoffScreen.VsText, g.TextAt(Root + "Status"));
        Assert.Equal("VS", g.TextAt(Root + "Cards/Badge/Text"));
        Assert.Equal("Rex", g.TextAt(Root + "Cards/OtherPlayer/txt-name"));
        // Both cards show the balances after the stake.
        Assert.Equal("8500", g.TextAt(Root + "Cards/OtherPlayer/Values/txt-coins"));
        Assert.Equal("4500", g.TextAt(Root + "Cards/Player/Values/txt-coins"));
        Assert.False(g.IsShown(Root + "CloseButton"));
        Assert.False(screen.BackButton is { IsActiveAndEnabled: true });
        var mine = g.Client.LocalPlayer.ActorNumber;
        // Looks this player up by actor number in Rex's copy of the room, because a verdict known
        // only on this side would be of no use to the friend's copy.
        g.UntilInNoTime(() => rex.CurrentRoom?.GetPlayer(mine)?.CustomProperties.TryGetValue(FriendFaceoffScreen.StakeCheckKey, out var v) == true && (string?)v == code + ":ok",
            "the friend sees this copy's verdict");
        Assert.Equal(new[] { -500 }, g.CoinChanges);

        g.UntilInNoTime(() => rex.CurrentRoom is { IsOpen: false } r && r.CustomProperties.ContainsKey("StartTime"), "the friend sees the room closed and the start");
        var start = Assert.IsType<double>(rex.CurrentRoom!.CustomProperties["StartTime"]);
        // Measured against the service's clock, which runs on in real time while the test waits,
        // hence a range and not one value.
        Assert.InRange(start - g.Client.ServerTime, 8.0, 10.5);

        g.Game.Seconds(1.9);
        Assert.False(GameplayOpened(g));
        g.Game.Seconds(0.2);
        Assert.True(GameplayOpened(g));
        Assert.Equal((2, 1), (g.Game.Users.currentRoomIndex, Constants.CurrentGame));
        Assert.Equal(new[] { -500 }, g.CoinChanges);
    }

    [Fact]
    public void A_friend_joining_by_code_plays_the_creators_game_at_the_creators_stake_level()
    {
        // The game itself is set to stake level 1 and game 1, while Ana's room says level 3 and
        // game 2. The room must win: 2500 is taken, where level 1 would have cost 100.
        using var g = new MenuGame(_service.Url, stake: 1, game: 1);
        var code = NewCode();
        var ana = g.Peer("Ana");
        Publish(ana, code, 40000, FriendFaceoffScreen.StakeOk);
        ana.CreateRoom(code, FriendRoom(level: 3, game: 2));
        g.Until(() => ana.InRoom, "Ana's room is made");

        var screen = Open(g, joining: true, code);
        g.UntilInNoTime(() => screen.IsDecided, "the match is decided");
        Assert.Equal((3, 2), (g.Game.Users.currentRoomIndex, Constants.CurrentGame));
        Assert.Equal(g.Client.LocalPlayer.ActorNumber, g.Game.Users.playerData.NetworkId);
        Assert.Equal("Ana", g.Game.Users.otherPlayerData.Name);
        Assert.Equal(new[] { -2500 }, g.CoinChanges);
        Assert.Equal("Entry 2500", g.TextAt(Root + "Header/Entry/Text"));
        g.Game.Seconds(2.1);
        Assert.True(GameplayOpened(g));
        Assert.Equal(new[] { -2500 }, g.CoinChanges);
    }

    /// <summary>A third player: no room, a room that filled and closed, one that filled and is still open.</summary>
    [Theory]
    [InlineData("none", "The admin has either cancelled the game or disconnected.")]
    [InlineData("closed", "You can't join the game as it has already been played.")]
    [InlineData("full", "The game has already started. You can't join it now.")]
    public void A_room_that_cannot_be_joined_is_said_and_its_dismissal_ends_on_the_stake_screen(string state, string alert)
    {
        using var g = new MenuGame(_service.Url);
        var code = NewCode();
        if (state != "none")
        {
            var a = g.Peer("A");
            a.CreateRoom(code, FriendRoom(1, 1));
            g.Until(() => a.InRoom, "the room is made");
            var b = g.Peer("B");
            // Two players fill the room. In the "full" case it stays open like this, and only
            // "closed" goes on to shut it, so the two cases must lead to different alerts.
            b.JoinRoom(code);
            g.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "the friend is in");
            if (state == "closed")
            {
                a.CurrentRoom!.SetOpen(false);
                // Seen from the friend's side, the closing has gone through the service, so the
                // third player's request meets a room that is already closed.
                g.Until(() => !b.CurrentRoom!.IsOpen, "the room is closed");
            }
        }
        Open(g, joining: true, code);
        g.Until(() => g.Top == StackManager.AlertScreenName, "the player is told");
        Assert.Equal("Joining Game", g.TextAt(Root + "Status"));
        Assert.Equal(alert, Alert(g));
        DismissEndsOnTheStakeScreen(g);
        Assert.Empty(g.CoinChanges);
    }

    [Fact]
    public void A_code_that_is_taken_is_drawn_anew_and_the_new_one_is_shown()
    {
        using var g = new MenuGame(_service.Url);
        var taken = NewCode();
        var owner = g.Peer("Owner");
        owner.CreateRoom(taken, FriendRoom(1, 1));
        g.Until(() => owner.InRoom, "the code is taken");

        Open(g, joining: false, taken);
        g.Until(() => g.IsShown(Root + "RoomCode"), "the code is shown");
        var shown = g.TextAt(Root + "RoomCode/MainContainer/Text");
        Assert.NotEqual(taken, shown);
        // The new code must be well formed and be the same on the screen, as the room's name and
        // in Constants.CustomRoomId. If one of them kept the old code, an invited friend could be
        // sent to the owner's room.
        Assert.True(CustomRoomScreen.IsRoomCode(shown));
        Assert.Equal((shown, shown), (g.Client.CurrentRoom!.Name, Constants.CustomRoomId));
        // The owner is still alone, so the clash did not put the game into the room that was
        // already there.
        Assert.Equal(1, owner.CurrentRoom!.PlayerCount);
        Assert.NotEqual(StackManager.AlertScreenName, g.Top);
    }

    [Fact]
    public async Task A_link_the_service_refuses_is_said_and_no_code_is_shown()
    {
        // A service that gives an address one link a minute, and another player of this address has had it.
        var (app, url) = await RoomService.StartOnFreePortAsync(u => RoomServiceHost.Build(new[] { "--urls", u }, o =>
        {
            o.LinksPerMinute = 1;
            // The game and the peer connect from the same address, so the limit on connections is
            // set high enough to leave the link limit as the only one in play.
            o.MaxConnectionsPerAddress = 10_000;
        }, b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
        try
        {
            using var g = new MenuGame(url);
            var other = g.Peer("Other");
            other.CreateRoom(NewCode(), FriendRoom(1, 1));
            g.Until(() => other.InRoom, "the other room is made");
            var first = other.CreateInviteLinkAsync();
            g.Until(() => first.IsCompleted, "the other player's link is made");
            // If the first link had failed, the one allowed might still be unused, and the game's
            // own request could then succeed.
            Assert.True(first.IsCompletedSuccessfully);

            Open(g, joining: false, NewCode());
            g.Until(() => g.Top == StackManager.AlertScreenName, "the player is told");
            Assert.Equal("There was a problem creating the share link. Please check your internet.", Alert(g));
            Assert.False(g.IsShown(Root + "RoomCode"));
            Assert.True(g.Game.Log.Contains("could not be made"));
            DismissEndsOnTheStakeScreen(g);
            Assert.Empty(g.CoinChanges);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// The stake check, from this copy's side. A joiner publishing far more coins than it has
    /// (<c>published</c>) still stops on its own count; a friend's copy that cannot pay, or that
    /// finds this one short, stops this one too; nobody pays and nothing is started.
    /// </summary>
    [Theory]
    [InlineData(true, 300, 999_999, 9000, "ok", "You don't have enough coins to play in this room.", "self")]
    [InlineData(false, 5000, 5000, 300, "ok", "\u2068Rex\u2069 doesn't have enough coins to play in this room.", "opponent")]
    [InlineData(false, 5000, 5000, 999_999, "self", "\u2068Rex\u2069 doesn't have enough coins to play in this room.", "ok")]
    [InlineData(true, 5000, 5000, 9000, "opponent", "You don't have enough coins to play in this room.", "ok")]
    public void Either_copy_short_of_the_stake_stops_both_and_nobody_pays(bool joining, int coins, int published, int friendCoins, string friendVerdict, string alert, string ownVerdict)
    {
        // The stake is 500. In the first row 300 real coins give the verdict "self", whatever is
        // published. In the second the friend's 300 give "opponent", although the friend says
        // "ok". In the last two both counts are high enough, so this copy says "ok" but still
        // stops, because the friend's verdict is "self" or "opponent". The match needs "ok" from
        // both sides.
        using var g = new MenuGame(_service.Url, stake: 2, coins: coins);
        var code = NewCode();
        var rex = g.Peer("Rex");
        Publish(rex, code, friendCoins, friendVerdict);
        if (joining)
        {
            rex.CreateRoom(code, FriendRoom(2, 1));
            g.Until(() => rex.InRoom, "Rex's room is made");
        }
        var screen = Open(g, joining, code);
        g.Until(() => g.Client.IsConnectedAndReady, "the game connects");
        // What this copy tells the service about its coins is not what it has.
        g.Client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Coins"] = published });
        // As creator, this copy must have its room before Rex can enter it. As joiner, it goes
        // into the room Rex made before the screen was opened.
        if (!joining)
        {
            g.Until(() => g.Client.InRoom, "the room is made");
            rex.JoinRoom(code);
        }
        g.UntilInNoTime(() => g.Top == StackManager.AlertScreenName, "the player is told");
        // Where the text names the friend, the name stands between U+2068 and U+2069. These marks
        // isolate its direction, so a right-to-left name leaves the order of the sentence around
        // it alone.
        Assert.Equal(alert, Alert(g));
        // The verdict begins with the room code, which ties it to this room and tells it apart
        // from one reached for another.
        g.UntilInNoTime(() => VerdictOf(g.Client) == code + ":" + ownVerdict, "this copy's verdict is published");
        // Three seconds are more than the 2 s countdown, so a match started in spite of the alert
        // would be open by now.
        g.Game.Seconds(3);
        Assert.False(screen.IsDecided);
        Assert.False(GameplayOpened(g));
        Assert.False(g.Client.CurrentRoom!.CustomProperties.ContainsKey("StartTime"));
        DismissEndsOnTheStakeScreen(g);
        Assert.Empty(g.CoinChanges);
        Assert.Equal(coins, Constants.TotalCoins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_while_waiting_or_the_back_key_ends_disconnected_on_the_stake_screen_and_no_link_alert_follows(bool backKey)
    {
        using var g = new MenuGame(_service.Url);
        Open(g, joining: false, NewCode());
        // The screen is closed as soon as the room exists, when the request for the link may still
        // be under way.
        g.Until(() => g.Client.InRoom, "the room is made");
        if (backKey)
        {
            // Held down over one Step so that a frame sees the key; the second Step lets the game
            // see it released.
            g.Game.World.Input.KeyDown(Key.Escape);
            g.Game.Step();
            g.Game.World.Input.KeyUp(Key.Escape);
            g.Game.Step();
        }
        else g.Tap(Root + "CloseButton");
        g.Game.Seconds(0.6);
        Assert.Equal(FriendFaceoffScreen.StakeLevelScreen, g.Top);
        Assert.Equal(ClientState.Disconnected, g.Client.State);
        // The link request was dropped with the screen: whatever it comes to, nothing is said.
        g.Game.Seconds(2);
        Assert.Equal(FriendFaceoffScreen.StakeLevelScreen, g.Top);
        Assert.Empty(g.CoinChanges);
    }

    [SkippableFact]
    public void Share_writes_the_banner_and_copies_the_invite_with_the_last_link_and_says_so()
    {
        // The clipboard is reached through xsel or xclip, which need an X display, so without
        // either of these the test is skipped and not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display for the clipboard");
        Skip.If(!File.Exists("/usr/bin/xsel") && !File.Exists("/usr/bin/xclip"), "neither xsel nor xclip is installed");
        using var g = new MenuGame(_service.Url);
        var code = NewCode();
        Open(g, joining: false, code);
        g.Until(() => g.IsShown(Root + "RoomCode"), "the code is shown");
        // Clears away a banner from an earlier run, so the file compared below must come from this
        // tap. Delete does nothing if the file is not there.
        File.Delete(FriendFaceoffScreen.BannerCopyPath);
        g.Tap(Root + "RoomCode/ShareButton");
        g.Until(() => g.TextAt(Root + "Toast/Text").Length > 0, "the toast shows");
        Assert.Equal("Invite copied!", g.TextAt(Root + "Toast/Text"));
        Assert.Equal(1f, g.Find<Quibblestar.Platform.UI.CanvasGroup>(Root + "Toast").alpha);
        var expected = "I want to play Quibblestar with you!\nDownload or open the game from this URL: " + InviteLinkController.Instance!.finalLink
            + "\nEnter room code: " + code + "\nBelieve me, this is the best multiplayer game you have ever played.";
        Assert.Equal(expected, ShareClipboard.ReadAsync().GetAwaiter().GetResult());
        var banner = File.ReadAllBytes(FriendFaceoffScreen.BannerCopyPath);
        // Compared byte by byte with the file among the game's resources, so a banner cut short or
        // written anew in another form would fail.
        Assert.Equal(File.ReadAllBytes(Path.Combine(g.Game.World.Resources.Root, "StreamingAssets", FriendFaceoffScreen.BannerFile)), banner);
        g.Game.Seconds(3);
        Assert.Equal(0f, g.Find<Quibblestar.Platform.UI.CanvasGroup>(Root + "Toast").alpha);
    }

    [Fact]
    public void A_clipboard_that_cannot_be_reached_is_said_on_the_toast_and_logged_once()
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block; otherwise later tests that need the display would fail or be skipped.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // A display nobody serves: xsel (or its absence) fails as on a desktop without a clipboard.
        Environment.SetEnvironmentVariable("DISPLAY", ":9876");
        try
        {
            using var g = new MenuGame(_service.Url);
            Open(g, joining: false, NewCode());
            g.Until(() => g.IsShown(Root + "RoomCode"), "the code is shown");
            // Shares twice: the toast must come up both times, but the log line only once. The 3 s
            // at the start of each round let the previous toast fade, so an alpha of 1 belongs to
            // the new tap.
            for (var i = 0; i < 2; i++)
            {
                g.Game.Seconds(3);
                g.Tap(Root + "RoomCode/ShareButton");
                g.Until(() => g.Find<Quibblestar.Platform.UI.CanvasGroup>(Root + "Toast").alpha == 1f, "the toast shows");
                Assert.Equal("Couldn't reach the clipboard", g.TextAt(Root + "Toast/Text"));
            }
            Assert.Equal(1, g.Game.Log.Count("The invite could not be copied"));
            Assert.Equal("FriendFaceoffScreen", g.Top);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
