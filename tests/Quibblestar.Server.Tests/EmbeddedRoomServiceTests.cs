using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

public sealed class EmbeddedRoomServiceTests
{
    [Fact]
    public async Task The_service_starts_in_process_when_nothing_answers_and_is_reused_when_something_does()
    {
        // The service must come up on an address named beforehand, as the game's default is: a
        // port found free can be taken by another socket before the service binds it (on a busy
        // machine, by an outgoing connection), which the service then takes for another service.
        // Only then is another free port tried.
        Uri address;
        EmbeddedRoomService first;
        for (var attempt = 1; ; attempt++)
        {
            address = new Uri($"http://127.0.0.1:{RoomServiceFixture.FreePort()}");
            first = await EmbeddedRoomService.EnsureAsync(address);
            if (first.IsHostedHere) break;
            await first.DisposeAsync();
            Assert.True(attempt < 5, "the service never came up on a free port");
        }
        await using var _ = first;
        await using var second = await EmbeddedRoomService.EnsureAsync(address);
        Assert.False(second.IsHostedHere);

        // The game's client reaches the embedded service at that address.
        await using var c = new TestClient(address, configure: s => s.ApplicationVersion = "any");
        await c.ConnectAsync();
        c.Client.CreateRoom(null, new RoomOptions());
        await Pump.Until(() => c.Client.InRoom, c);
    }
}
