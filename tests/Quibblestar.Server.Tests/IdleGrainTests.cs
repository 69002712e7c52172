/*
 * Sends 500 random joins, each asking for a different room value, to a service started for this
 * test alone, and checks that the number of matchmaking grain activations falls back near its
 * starting level. A second connection then waits in a room of its own, and the first finds it,
 * which shows that matching still works after the clean-up.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>What a client can leave behind in the service's memory: searches for values nobody plays leave nothing.</summary>
public sealed class IdleGrainTests
{
    private static async Task<int> Matchmakers(IGrainFactory grains)
    {
        // The grain is picked out by a piece of its type name, so renaming that class means
        // changing this text too: with no match the sum is 0.
        var stats = await grains.GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        return stats.Where(s => s.GrainType.Contains("MatchmakingGrain", StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }

    [Fact]
    public async Task Searches_with_distinct_expected_values_leave_no_matchmaker_behind()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            // Both limits sit far above the 500 calls below, so each search is answered
            // NoMatchFound and not refused for its rate.
            o.OperationBurst = 10_000;
            o.OperationsPerSecond = 10_000;
        });
        await using var app = service;
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var before = await Matchmakers(grains);

        await using var raw = await RawHub.ConnectAsync(address);
        for (var i = 0; i < 500; i++)
        {
            var r = await raw.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest { Expected = new() { ["RoomId"] = PropValue.Of(i) } });
            Assert.Equal(ReturnCode.NoMatchFound, r.Code);
        }
        // Activations go away in the background, so the count is polled for up to 20 seconds. The
        // slack of 5 allows a few still alive: from a start of 0, 5 pass and 6 do not.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await Matchmakers(grains) > before + 5 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.InRange(await Matchmakers(grains), 0, before + 5);

        // A matchmaker that lists a waiting room stays for as long as it does.
        await using var waiter = await RawHub.ConnectAsync(address);
        var made = await waiter.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest
        {
            Expected = new() { ["RoomId"] = PropValue.Of(1) },
            CreateIfNone = new CreateRoomRequest { Options = new RoomOptionsData { MaxPlayers = 2, LobbyKeys = new[] { "RoomId" }, Properties = new() { ["RoomId"] = PropValue.Of(1) } } },
        });
        Assert.Equal(ReturnCode.Ok, made.Code);
        var found = await raw.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest { Expected = new() { ["RoomId"] = PropValue.Of(1) } });
        Assert.Equal(ReturnCode.Ok, found.Code);
    }
}
