using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>Guessing room codes: joins by name are limited per address, however many connections it opens, and too many misses lock it out.</summary>
public sealed class JoinGuardTests
{
    [Fact]
    public async Task Many_connections_from_one_address_share_one_allowance_and_misses_lock_it_out()
    {
        var (service, address) = await RoomServiceFixture.StartOwnAsync(o =>
        {
            o.JoinsByNamePerSecond = 0.5;
            o.JoinsByNameBurst = 12;
            o.JoinMissesBeforeLockout = 10;
            o.JoinLockout = TimeSpan.FromMinutes(5);
        });
        await using var app = service;

        // A real room, which the guesser would find by chance.
        await using var owner = await RawHub.ConnectAsync(address);
        Assert.Equal(ReturnCode.Ok, (await owner.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = "12345678" })).Code);

        // Forty connections guessing codes at once: together they get the one address's allowance,
        // and the tenth miss locks the address out.
        var guessers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => RawHub.ConnectAsync(address)));
        var guessing = System.Diagnostics.Stopwatch.StartNew();
        var codes = await Task.WhenAll(guessers.Select((g, i) => g.InvokeAsync<JoinResult>("JoinRoom", (20_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // At least the ten misses that lock the address out; at most the burst of 12 (guesses
        // already let through when the tenth miss lands still look) and what the guessing's time
        // gives back at half a join a second.
        Assert.InRange(codes.Count(c => c.Code == ReturnCode.NoSuchRoom), 10, 12 + (int)Math.Floor(guessing.Elapsed.TotalSeconds * 0.5));
        Assert.Equal(40, codes.Count(c => c.Code is ReturnCode.NoSuchRoom or ReturnCode.RateLimited));

        // Locked out: even the right code is refused, from every connection of that address.
        Assert.Equal(ReturnCode.RateLimited, (await guessers[39].InvokeAsync<JoinResult>("JoinRoom", "12345678")).Code);
        await using var fresh = await RawHub.ConnectAsync(address);
        Assert.Equal(ReturnCode.RateLimited, (await fresh.InvokeAsync<JoinResult>("JoinRoom", "12345678")).Code);
        foreach (var g in guessers) await g.DisposeAsync();
    }
}
