/*
 * Walks one room code through its life on the shared service: created, taken, full, closed, then
 * free again. Host, friend and third are three clients whose steps build on each other, so the
 * order matters. Calls on a client only start an operation; Pump.Until then waits for the state or
 * event that proves the outcome.
 */
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

[Collection(RoomServiceCollection.Name)]
public sealed class FriendRoomTests
{
    private readonly RoomServiceFixture _service;

    public FriendRoomTests(RoomServiceFixture service) => _service = service;

    /// <summary>
    /// Two places, so host and friend fill the room and a third joiner gets 32765.
    /// </summary>
    private static RoomOptions FriendRoom() => new()
    {
        IsVisible = false, IsOpen = true, MaxPlayers = 2, PlayerTtl = 30, EmptyRoomTtl = 0,
        CustomRoomPropertiesForLobby = new[] { "CustomId", "GameId" },
        CustomRoomProperties = new PropertyTable { ["CustomId"] = 3, ["GameId"] = 4 },
    };

    [Fact]
    public async Task Room_codes_answer_taken_full_missing_and_closed_with_their_codes()
    {
        // A random eight-digit code keeps this room apart from others on the shared service.
        var code = Random.Shared.Next(10_000_000, 99_999_999).ToString();
        await using var host = new TestClient(_service.Address);
        await using var friend = new TestClient(_service.Address);
        await using var third = new TestClient(_service.Address);
        await Task.WhenAll(host.ConnectAsync(), friend.ConnectAsync(), third.ConnectAsync());

        host.Client.CreateRoom(code, FriendRoom());
        await Pump.Until(() => host.Client.InRoom, host);
        Assert.Equal(code, host.Client.CurrentRoom!.Name);

        third.Client.CreateRoom(code, FriendRoom());
        await Pump.Until(() => third.Saw("CreateRoomFailed:32766"), third);

        third.Client.JoinRoom("missing-" + code);
        await Pump.Until(() => third.Saw("JoinRoomFailed:32758"), third);

        friend.Client.JoinRoom(code);
        await Pump.Until(() => friend.Client.InRoom, friend);
        Assert.Equal(4, friend.Client.CurrentRoom!.CustomProperties["GameId"]);
        Assert.Equal(3, friend.Client.CurrentRoom.CustomProperties["CustomId"]);

        third.Client.JoinRoom(code);
        await Pump.Until(() => third.Saw("JoinRoomFailed:32765"), third);

        // The friend leaves; the host closes the room; a joiner is turned away as closed.
        friend.Client.LeaveRoom();
        // The host must have seen actor 2 leave as well: with the place still taken, the next join
        // could fail as full instead of closed.
        await Pump.Until(() => friend.Saw("LeftRoom") && host.Saw("PlayerLeft:2"), host, friend);
        host.Client.CurrentRoom.SetOpen(false);
        await Pump.Until(() => !host.Client.CurrentRoom.IsOpen, host);
        third.Client.JoinRoom(code);
        await Pump.Until(() => third.Saw("JoinRoomFailed:32764"), third);

        // The room goes the moment it is empty (empty-room time to live 0): the code is free again.
        host.Client.LeaveRoom();
        await Pump.Until(() => host.Saw("LeftRoom"), host);
        third.Client.CreateRoom(code, FriendRoom());
        await Pump.Until(() => third.Client.InRoom, third);
        // Number 1 shows a new room: the old one had already given out 1 and 2.
        Assert.Equal(1, third.Client.LocalPlayer.ActorNumber);
    }
}
