using Quibblestar.Platform.Engine;

namespace Quibblestar.Tests.Net;

/// <summary>The room service a game serves itself when nothing answers at the default address.</summary>
public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task A_copy_whose_host_copy_has_gone_serves_the_rooms_itself_at_the_next_connection()
    {
        // Another copy of the game serves the rooms there. A port found free can be taken by
        // another socket before the service binds it (on a busy machine, by an outgoing
        // connection): only then is another one tried.
        Uri uri;
        Server.EmbeddedRoomService host;
        for (var attempt = 1; ; attempt++)
        {
            uri = new Uri($"http://127.0.0.1:{RoomService.FreePort()}/");
            host = await Server.EmbeddedRoomService.EnsureAsync(uri);
            if (host.IsHostedHere) break;
            await host.DisposeAsync();
            Assert.True(attempt < 5, "the service never came up on a free port");
        }
        using var mine = new GameWorld.EmbeddedService(uri, "quibblestar", new MemoryLog());
        await mine.EnsureAsync();
        Assert.False(mine.IsHostedHere);
        await mine.EnsureAsync();
        Assert.False(mine.IsHostedHere);

        // That copy quits: the next connection finds nothing there and this copy serves the rooms.
        await host.DisposeAsync();
        await mine.EnsureAsync();
        Assert.True(mine.IsHostedHere);
        Assert.True(await Server.EmbeddedRoomService.AnswersAsync(uri));
    }
}
