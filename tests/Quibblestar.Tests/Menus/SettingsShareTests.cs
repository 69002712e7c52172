/*
 * Plays a signed-in menu game against a running room service and checks what the settings' share
 * button produces inside and outside a friend room. The test creates the room through the client,
 * shares, leaves and shares again, reading each result from the "share" trace events.
 */
using Quibblestar.App;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Screens;
using Quibblestar.Tests.FaceOff;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.Menus;

/// <summary>The settings' share while the player is in a friend room, against the real room service.</summary>
[Collection(OnlineCollection.Name)]
public sealed class SettingsShareTests
{
    private readonly RoomService _service;

    /// <summary>
    /// xUnit passes in the service from the collection's fixture, so the test uses it without
    /// disposing it.
    /// </summary>
    public SettingsShareTests(RoomService service) => _service = service;

    [Fact]
    public void Share_in_a_friend_room_copies_the_invite_with_its_link_and_code()
    {
        using var g = new MenuGame(_service.Url);
        // The range keeps the code at eight digits, and a random one makes a clash with another
        // room on the same service unlikely.
        var code = Random.Shared.Next(60_000_000, 99_999_999).ToString("00000000");
        g.Client.Connect();
        g.Until(() => g.Client.State == ClientState.Connected, "connected");
        g.Client.CreateRoom(code, new RoomOptions { IsVisible = false, MaxPlayers = 2 });
        g.Until(() => g.Client.InRoom, "in the friend room");
        // The room was made directly through the client, so the code and link that the invite is
        // built from are set by hand.
        Constants.CustomRoomId = code;
        InviteLinkController.Instance!.finalLink = "https://quibblestar.test/join/" + code;

        g.Tap("MainScreen/TopBar/SettingsButton");
        g.Game.Seconds(0.6);
        g.Tap("SettingsScreen/MainPanel/Actions/ShareButton");
        g.Until(() => g.Game.TraceEvents.Any(e => e.GetProperty("event").GetString() == "share"), "the share ends");

        var share = g.Game.TraceEvents.Last(e => e.GetProperty("event").GetString() == "share");
        Assert.Equal(FriendFaceoffScreen.InviteText("https://quibblestar.test/join/" + code, code), share.GetProperty("text").GetString());
        Assert.Contains(code, share.GetProperty("text").GetString());
        // A machine may have no usable clipboard, so the toast is compared with the outcome the
        // event reports.
        var copied = share.GetProperty("copied").GetBoolean();
        Assert.Equal(copied ? "Invite copied!" : "Couldn't reach the clipboard", g.TextAt("SettingsScreen/MainPanel/Toast/Text"));

        // Out of the room, the same button copies the game's page.
        g.Client.LeaveRoom();
        g.Until(() => !g.Client.InRoom, "out of the room");
        g.Game.Seconds(0.6);
        g.Tap("SettingsScreen/MainPanel/Actions/ShareButton");
        // Waiting for a count of two keeps Last from returning the first share again.
        g.Until(() => g.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "share") == 2, "the second share ends");
        Assert.Equal(GameSettings.PageUrl, g.Game.TraceEvents.Last(e => e.GetProperty("event").GetString() == "share").GetProperty("text").GetString());
    }
}
