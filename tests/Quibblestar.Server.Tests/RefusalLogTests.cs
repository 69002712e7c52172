using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>
/// What a client's refused calls write to the service's log: one line per connection at
/// Warning, with no stack trace, however many it sends; only faults of the service are errors.
/// </summary>
public sealed class RefusalLogTests
{
    [Fact]
    public async Task Refused_calls_of_every_kind_leave_one_warning_per_connection_and_no_stack_trace()
    {
        var log = new CapturedLog();
        var (app, address) = await RoomServiceFixture.StartOnFreePortAsync(url => RoomServiceHost.Build(new[] { "--urls", url }, o =>
        {
            o.AcceptedVersions = new[] { RoomServiceFixture.Version };
            o.LinksPerMinute = 2;
        }, b => b.Logging.AddProvider(log)));
        await using var _ = app;

        // Invite links before hello, past the rate limit, and from a player who may not invite.
        await using var early = await RawHub.ConnectAsync(address, hello: false);
        for (var i = 0; i < 50; i++) await Assert.ThrowsAsync<HubException>(() => early.InvokeAsync<string>("CreateInviteLink"));
        await using var host = await RawHub.ConnectAsync(address);
        Assert.Equal(ReturnCode.Ok, (await host.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest { Name = InviteLinkTests.NewCode(), Options = new RoomOptionsData { IsVisible = false, MaxPlayers = 2 } })).Code);
        for (var i = 0; i < 50; i++)
            try { await host.InvokeAsync<string>("CreateInviteLink"); }
            catch (HubException) { }
        // Any other operation refused, over and over.
        await using var guest = await RawHub.ConnectAsync(address);
        for (var i = 0; i < 50; i++) Assert.Equal(ReturnCode.NotInRoom, await guest.InvokeAsync<int>("LeaveRoom"));
        // Calls the hub has not, or with arguments that do not bind.
        await using var prober = await RawHub.ConnectAsync(address);
        for (var i = 0; i < 50; i++) await Assert.ThrowsAsync<HubException>(() => prober.InvokeAsync<int>(i % 2 == 0 ? "NoSuchOperation" : "Rpc", "not a call"));

        // A malformed frame closes its connection, and says so once.
        using (var ws = new System.Net.WebSockets.ClientWebSocket())
        {
            await ws.ConnectAsync(new UriBuilder(new Uri(address, RoomProtocol.HubPath)) { Scheme = "ws" }.Uri, CancellationToken.None);
            await ws.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            await ws.ReceiveAsync(buffer, CancellationToken.None);
            await ws.SendAsync(new byte[] { 5, 0xC1, 0xC1, 0xC1, 0xC1, 0xC1 }, System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while ((await ws.ReceiveAsync(buffer, cts.Token)).MessageType != System.Net.WebSockets.WebSocketMessageType.Close) { }
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!log.Entries.Any(e => e.Message.Contains("closed for what it sent")) && DateTime.UtcNow < deadline) await Task.Delay(50);

        var entries = log.Entries.ToList();
        Assert.DoesNotContain(entries, e => e.Exception != null || e.Level >= LogLevel.Error);
        var warnings = entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // early, host, guest: one line each; the prober: one for its unknown calls; the malformed frame: one.
        Assert.Equal(3, warnings.Count(m => m.Contains("refused with", StringComparison.Ordinal)));
        Assert.Single(warnings, m => m.Contains("which the hub has not", StringComparison.Ordinal));
        Assert.Single(warnings, m => m.Contains("closed for what it sent", StringComparison.Ordinal));
    }
}
