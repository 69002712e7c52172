/*
 * Checks the connection caps twice: against a running service process with a small open-file
 * limit, and as plain arithmetic on ConnectionBudget. The process test fills the service through
 * TryHello until it refuses, adds bare sockets, then frees places and takes one again. Its upper
 * bound for players comes from the same ConnectionBudget.For that the theories check directly.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>The connection caps come from the process's own open-file limit, and a crowd past it never ends the process.</summary>
public sealed class FileLimitTests
{
    /// <summary>
    /// Goes both to the process and to ConnectionBudget.For, so the two must work from the same
    /// number. It also sizes the crowd: this many bare sockets are tried on top of the players
    /// held.
    /// </summary>
    private const int OpenFiles = 800;

    /// <summary>A raw client's connection, straight to the WebSocket as the official clients may do; null when refused, with the reason given.</summary>
    private static async Task<HubConnection?> TryHello(Uri address, List<string> reasons)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, RoomProtocol.HubPath), o =>
            {
                // Skipping negotiation is allowed only when WebSockets is the sole transport, so
                // this and the next line belong together.
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions).Build();
        // Attached before the start, so that a close right after opening is not missed. It can run
        // on another thread, hence the lock on the list.
        hub.Closed += e =>
        {
            if (e != null) lock (reasons) reasons.Add(e.Message);
            return Task.CompletedTask;
        };
        try
        {
            await hub.StartAsync();
            var r = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = RoomServiceFixture.Version });
            // Any other code falls through to the disposal below, just as an exception does.
            if (r.Code == ReturnCode.Ok) return hub;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
        await hub.DisposeAsync();
        return null;
    }

    [SkippableFact]
    public async Task Connections_past_what_the_open_file_limit_allows_are_refused_and_the_service_lives_on()
    {
        var why = LimitedServiceProcess.Unavailable();
        Skip.If(why != null, why);
        // The whole crowd comes from one address, so the cap per address is lifted out of the way
        // and the total cap is the one that refuses.
        await using var service = await LimitedServiceProcess.StartAsync(OpenFiles, "MaxConnectionsPerAddress=100000");
        var budget = ConnectionBudget.For(new RoomServiceOptions(), OpenFiles)!;

        // Players' connections until the service refuses them, then bare sockets past the limit.
        var held = new List<HubConnection>();
        var reasons = new List<string>();
        // Stops at 20 refusals in all, not in a row, or at 800 attempts if refusals stay rare.
        for (var refused = 0; held.Count + refused < OpenFiles && refused < 20;)
        {
            if (await TryHello(service.Address, reasons) is { } hub) held.Add(hub);
            else refused++;
        }
        var raw = new List<Socket>();
        for (var i = 0; i < OpenFiles; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync("127.0.0.1", service.Address.Port);
                raw.Add(s);
            }
            catch (SocketException)
            {
                s.Dispose();
            }
        }
        Assert.False(service.HasExited, service.Output);
        // The lower bound matters too: held[0] is used below.
        Assert.InRange(held.Count, 1, budget.Players);
        lock (reasons) Assert.Contains(reasons, r => r.Contains("the service is full", StringComparison.Ordinal));

        // The crowd goes: those who stayed still play, and a place that frees is taken again.
        foreach (var s in raw) s.Dispose();
        Assert.True(await held[0].InvokeAsync<double>("Ping") > 0);
        // With 300 held, the last 10 leave here and the other 290 at the end. With fewer than 10,
        // the negative count skips nothing, so all leave here and the last loop has none.
        foreach (var h in held.Skip(held.Count - 10)) await h.DisposeAsync();
        HubConnection? again = null;
        // The service may take a moment to notice the closed connections, so the attempts are
        // spread out, with up to 5 seconds of pauses in all.
        for (var tries = 0; again == null && tries < 100; tries++)
        {
            again = await TryHello(service.Address, reasons);
            if (again == null) await Task.Delay(50);
        }
        Assert.NotNull(again);
        Assert.False(service.HasExited, service.Output);
        await again!.DisposeAsync();
        foreach (var h in held.Take(held.Count - 10)) await h.DisposeAsync();
    }

    [Theory]
    [InlineData(800)]
    [InlineData(2048)]
    [InlineData(20_000)]
    [InlineData(1 << 20)]
    public void Every_cap_together_stays_below_the_limit_with_files_to_spare(long limit)
    {
        var options = new RoomServiceOptions();
        var b = ConnectionBudget.For(options, limit)!;
        Assert.True(b.ReservedFiles >= ConnectionBudget.LeastReserved);
        Assert.True(b.ReservedFiles + b.Upgraded + b.Http <= limit);
        // Players stay at least one below the upgraded connections, so a full house still leaves
        // room for one more to open.
        Assert.InRange(b.Players, 1, Math.Min(options.MaxConnections, b.Upgraded - 1));
        Assert.True(b.Http > 0);
    }

    [Theory]
    [InlineData(400, 0)]    // a limit with no room beside the runtime's own files
    [InlineData(20_000, 50)] // a reserve the runtime alone would overrun
    public void A_limit_or_reserve_that_cannot_work_stops_the_service_with_its_reason(long limit, int reserved)
    {
        // The message must name the number to change: the limit for the 400 row, the reserve for
        // the row with 50.
        var e = Assert.Throws<ArgumentException>(() => ConnectionBudget.For(new RoomServiceOptions { ReservedFiles = reserved }, limit));
        Assert.Contains(reserved == 0 ? "open-file limit" : "ReservedFiles", e.Message);
    }
}
