using Quibblestar.Platform.Engine;

namespace Quibblestar.Tests.Net;

/// <summary>The room service a game serves itself when nothing answers at the default address.</summary>
public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task A_copy_whose_host_copy_has_gone_serves_the_rooms_itself_at_the_next_connection()
    {
        var uri = new Uri($"http://127.0.0.1:{RoomService.FreePort()}/");
        // Another copy of the game serves the rooms there.
        var host = await Server.EmbeddedRoomService.EnsureAsync(uri);
        Assert.True(host.IsHostedHere);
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
