using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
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

    /// <summary>
    /// The cluster runtime's own ports are found free before the service binds them: one taken
    /// meanwhile makes the service build itself again on other ones, and a port that stays taken
    /// (set by the caller) is reported, not taken for another service.
    /// </summary>
    [Fact]
    public async Task Internal_ports_taken_before_the_start_are_picked_again_and_a_fixed_one_taken_is_reported()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        var builds = 0;
        var address = new Uri($"http://127.0.0.1:{RoomServiceFixture.FreePort()}");
        await using (var service = await EmbeddedRoomService.EnsureAsync(address, o =>
                     {
                         // The first build meets the taken port, as a race with another socket would.
                         if (++builds == 1) o.SiloPort = port;
                     }))
        {
            Assert.True(service.IsHostedHere);
            Assert.True(await EmbeddedRoomService.AnswersAsync(address));
        }
        Assert.Equal(2, builds);

        var fixedAddress = new Uri($"http://127.0.0.1:{RoomServiceFixture.FreePort()}");
        await Assert.ThrowsAsync<AddressInUseException>(() => EmbeddedRoomService.EnsureAsync(fixedAddress, o => o.SiloPort = port));
    }
}
