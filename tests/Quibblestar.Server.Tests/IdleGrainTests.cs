using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime.GrainDirectory;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>
/// What a client can leave behind in the service's memory: searches for values nobody plays, and
/// rooms made and left by connections that come and go, leave no grain behind, and the node's
/// memory of where grains were stays within its bound.
/// </summary>
public sealed class IdleGrainTests
{
    private static async Task<int> Activations(IGrainFactory grains, string type)
    {
        var stats = await grains.GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        return stats.Where(s => s.GrainType.Contains(type, StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }

    private static async Task UntilAsync(Func<Task<bool>> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still not back where it was");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The node's directory cache: the cluster runtime keeps it inside its grain directory, which
    /// it does not publish, so it is read by name; a runtime that moves it fails here, not silently.
    /// </summary>
    private static IGrainDirectoryCache DirectoryCache(IServiceProvider services)
    {
        var type = typeof(IGrainDirectoryCache).Assembly.GetType("Orleans.Runtime.GrainDirectory.LocalGrainDirectory", throwOnError: true)!;
        var directory = services.GetRequiredService(type);
        return (IGrainDirectoryCache)type.GetProperty("DirectoryCache", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(directory)!;
    }

    [Fact]
    public async Task Searches_with_distinct_expected_values_leave_no_matchmaker_behind_and_the_directory_keeps_its_bound()
    {
        const int bound = 100;
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            o.OperationBurst = 10_000;
            o.OperationsPerSecond = 10_000;
            o.DirectoryCacheSize = bound;
        });
        await using var app = service;
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var directory = DirectoryCache(app.Services);
        var before = await Activations(grains, "MatchmakingGrain");

        await using var raw = await RawHub.ConnectAsync(address);
        for (var i = 0; i < 5 * bound; i++)
        {
            var r = await raw.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest { Expected = new() { ["Probe"] = PropValue.Of(i) } });
            Assert.Equal(ReturnCode.NoMatchFound, r.Code);
        }
        await UntilAsync(async () => await Activations(grains, "MatchmakingGrain") <= before + 5, TimeSpan.FromSeconds(20));
        // Each of those grains was looked up once; the node remembers no more of them than its bound.
        Assert.InRange(directory.KeyValues.Count(), 0, bound);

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

    [Fact]
    public async Task Rooms_made_by_connections_that_come_and_go_end_within_seconds_however_long_they_ask_and_leave_no_grain()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            o.RoomsBurst = 10_000;
            o.MaxRoomsPerAddress = 10_000;
        });
        await using var app = service;
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var census = app.Services.GetRequiredService<Grains.RoomCensus>();
        var before = await Activations(grains, "RoomGrain");

        // Each connection makes a room full of properties, asks for the longest wait a client may
        // (ten minutes) once it is empty, and goes without leaving; the next one reconnects.
        var props = Enumerable.Range(0, 24).ToDictionary(i => $"k{i}", i => PropValue.Of(new string('x', 100)));
        for (var i = 0; i < 100; i++)
        {
            await using var maker = await RawHub.ConnectAsync(address);
            var r = await maker.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Options = new RoomOptionsData { MaxPlayers = 2, EmptyRoomTtlMs = 600_000, Properties = props } });
            Assert.Equal(ReturnCode.Ok, r.Code);
        }
        // Seconds, not ten minutes: the rooms end, their grains go and the census is back to nothing.
        await UntilAsync(async () => census.Open == 0 && await Activations(grains, "RoomGrain") <= before, TimeSpan.FromSeconds(60));
    }
}
