using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>
/// Guessing room codes: joins by name are limited per address block, however many connections
/// and addresses it uses, too many misses lock the block out, and the node's misses from all
/// addresses together have an allowance of their own.
/// </summary>
public sealed class JoinGuardTests
{
    private static string Guess(int i) => (20_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<int> JoinAsync(HubConnection c, string code) => (await c.InvokeAsync<JoinResult>("JoinRoom", code)).Code;

    /// <summary>A service of the test's own with one real friend room; its owner's connection stays open.</summary>
    private static async Task<(WebApplication App, Uri Address, HubConnection Owner)> StartAsync(string code, Action<RoomServiceOptions> configure)
    {
        var (app, address) = await RoomServiceFixture.StartOwnAsync(configure);
        var owner = await RawHub.ConnectAsync(address);
        Assert.Equal(ReturnCode.Ok, (await owner.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = code, Options = new RoomOptionsData { MaxPlayers = 64 } })).Code);
        return (app, address, owner);
    }

    [Fact]
    public async Task Many_connections_from_one_address_share_one_allowance_and_misses_lock_it_out()
    {
        var (service, address, owner) = await StartAsync("12345678", o =>
        {
            o.JoinsByNamePerSecond = 0.5;
            o.JoinsByNameBurst = 12;
            o.JoinMissesBeforeLockout = 10;
            o.JoinLockout = TimeSpan.FromMinutes(5);
        });
        await using var app = service;
        await using var _ = owner;

        // Forty connections guessing codes at once: together they get the one address's allowance,
        // and the tenth miss locks the address out.
        var guessers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => RawHub.ConnectAsync(address)));
        var guessing = System.Diagnostics.Stopwatch.StartNew();
        var codes = await Task.WhenAll(guessers.Select((g, i) => JoinAsync(g, Guess(i))));
        // At least the ten misses that lock the address out; at most the burst of 12 (guesses
        // already let through when the tenth miss lands still look) and what the guessing's time
        // gives back at half a join a second.
        Assert.InRange(codes.Count(c => c == ReturnCode.NoSuchRoom), 10, 12 + (int)Math.Floor(guessing.Elapsed.TotalSeconds * 0.5));
        Assert.Equal(40, codes.Count(c => c is ReturnCode.NoSuchRoom or ReturnCode.RateLimited));

        // Locked out: even the right code is refused, from every connection of that address.
        Assert.Equal(ReturnCode.RateLimited, await JoinAsync(guessers[39], "12345678"));
        await using var fresh = await RawHub.ConnectAsync(address);
        Assert.Equal(ReturnCode.RateLimited, await JoinAsync(fresh, "12345678"));
        foreach (var g in guessers) await g.DisposeAsync();
    }

    [Fact]
    public async Task Addresses_of_one_block_share_its_allowance_and_its_lockout()
    {
        var (service, address, owner) = await StartAsync("23456789", o =>
        {
            o.JoinsByNamePerSecond = 0.01;
            o.JoinsByNameBurst = 100;
            o.JoinMissesBeforeLockout = 4;
            o.JoinLockout = TimeSpan.FromMinutes(5);
        });
        await using var app = service;
        await using var _ = owner;

        // Eight addresses of one /24, one guess each: the block's fourth miss locks them all out.
        var codes = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            await using var guesser = await RawHub.ConnectAsync(address, from: IPAddress.Parse($"127.0.9.{10 + i}"));
            codes.Add(await JoinAsync(guesser, Guess(i)));
        }
        Assert.Equal(Enumerable.Repeat(ReturnCode.NoSuchRoom, 4).Concat(Enumerable.Repeat(ReturnCode.RateLimited, 4)), codes);
        await using (var sameBlock = await RawHub.ConnectAsync(address, from: IPAddress.Parse("127.0.9.200")))
            Assert.Equal(ReturnCode.RateLimited, await JoinAsync(sameBlock, "23456789"));
        // The next block is another party: it joins the room by its code.
        await using var otherBlock = await RawHub.ConnectAsync(address, from: IPAddress.Parse("127.0.10.1"));
        Assert.Equal(ReturnCode.Ok, await JoinAsync(otherBlock, "23456789"));
    }

    [Fact]
    public async Task No_number_of_blocks_misses_more_often_than_the_node_allows_and_joins_that_find_a_room_spend_nothing()
    {
        const int allowance = 10;
        var (service, address, owner) = await StartAsync("34567890", o =>
        {
            o.JoinMissesBeforeLockout = 1000;
            o.NodeJoinMissBurst = allowance;
            o.NodeJoinMissesPerSecond = 0.001;
        });
        await using var app = service;
        await using var _ = owner;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Friends who have the code join (and leave) more times than the allowance: it is untouched.
        for (var i = 0; i < allowance + 5; i++)
        {
            await using var friend = await RawHub.ConnectAsync(address, from: IPAddress.Parse($"127.0.{20 + i}.1"));
            Assert.Equal(ReturnCode.Ok, await JoinAsync(friend, "34567890"));
        }

        // Thirty blocks, each far inside its own allowance, guess one code each.
        var codes = new List<int>();
        for (var b = 0; b < 30; b++)
        {
            await using var guesser = await RawHub.ConnectAsync(address, from: IPAddress.Parse($"127.0.{60 + b}.1"));
            codes.Add(await JoinAsync(guesser, Guess(b)));
        }
        Assert.InRange(codes.Count(c => c == ReturnCode.NoSuchRoom), allowance, allowance + (int)Math.Floor(clock.Elapsed.TotalSeconds * 0.001));
        Assert.Equal(30, codes.Count(c => c is ReturnCode.NoSuchRoom or ReturnCode.RateLimited));
    }
}
