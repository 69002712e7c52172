/*
 * Calls EmbeddedRoomService.EnsureAsync twice on one free port: the first call must host the
 * service in this process, the second must find it and host nothing. A game client then creates a
 * room there.
 */
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

public sealed class EmbeddedRoomServiceTests
{
    [Fact]
    public async Task The_service_starts_in_process_when_nothing_answers_and_is_reused_when_something_does()
    {
        var address = new Uri($"http://127.0.0.1:{RoomServiceFixture.FreePort()}");
        await using var first = await EmbeddedRoomService.EnsureAsync(address);
        Assert.True(first.IsHostedHere);
        // The first handle is still undisposed here, so its service keeps listening.
        await using var second = await EmbeddedRoomService.EnsureAsync(address);
        Assert.False(second.IsHostedHere);

        // The game's client reaches the embedded service at that address.
        await using var c = new TestClient(address, configure: s => s.ApplicationVersion = "any");
        await c.ConnectAsync();
        c.Client.CreateRoom(null, new RoomOptions());
        await Pump.Until(() => c.Client.InRoom, c);
    }
}
