using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

/// <summary>/metrics in the Prometheus text format, scraped while two players play.</summary>
public sealed class MetricsTests
{
    /// <summary>The value of a sample without labels, or null when the scrape has none.</summary>
    private static double? Sample(string scrape, string name)
    {
        var m = Regex.Match(scrape, $@"^{Regex.Escape(name)}(?:\{{[^}}]*\}})? (\S+)", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [Fact]
    public async Task A_scrape_during_a_match_counts_every_relayed_message_with_the_web_servers_and_the_runtimes_figures()
    {
        // A process of its own: the runtime's meters, and a meter's name, are the process's, so a
        // service in this one would count the other tests' players too.
        await using var service = await ServiceProcess.StartAsync(new Dictionary<string, string> { ["RoomService__AcceptedVersions__0"] = RoomServiceFixture.Version });
        var address = service.Address;
        {
            await using var a = new TestClient(address, "a");
            await using var b = new TestClient(address, "b");
            await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
            a.Client.CreateRoom("metrics", new RoomOptions { MaxPlayers = 2 });
            await Pump.Until(() => a.Client.InRoom, a);
            b.Client.JoinRoom("metrics");
            await Pump.Until(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, a, b);

            // A race's worth of taps each way; each reaches the one other member once.
            const int fromA = 30, fromB = 17;
            for (var i = 0; i < fromA; i++) a.Client.SendRpc(999, "CarPosition", false, (float)i);
            for (var i = 0; i < fromB; i++) b.Client.SendRpc(999, "CarPosition", false, (float)i);
            await Pump.Until(() => b.Calls.Count == fromA && a.Calls.Count == fromB, a, b);

            using var http = new HttpClient { BaseAddress = address };
            // The exporter may answer from a scrape a moment old: read until the count has caught up.
            string scrape;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            do
            {
                scrape = await http.GetStringAsync("/metrics");
                if (Sample(scrape, "quibblestar_messages_relayed_total") >= fromA + fromB || DateTime.UtcNow > deadline) break;
                await Task.Delay(100);
            } while (true);

            Assert.Equal(fromA + fromB, Sample(scrape, "quibblestar_messages_relayed_total"));
            Assert.True(Sample(scrape, "quibblestar_connections") == 2, scrape);
            Assert.Equal(1, Sample(scrape, "quibblestar_rooms"));
            // ASP.NET Core's meters (SignalR's connections, Kestrel's) and the runtime's.
            Assert.Equal(2, Sample(scrape, "signalr_server_active_connections"));
            Assert.NotNull(Sample(scrape, "kestrel_active_connections"));
            Assert.NotNull(Sample(scrape, "dotnet_gc_heap_total_allocated_bytes_total"));
            Assert.Contains($"service_version=\"{Protocol.BuildVersion.Current}\"", scrape);
            Assert.StartsWith("text/plain", (await http.GetAsync("/metrics")).Content.Headers.ContentType!.MediaType);
        }
    }

    [Fact]
    public async Task With_a_metrics_port_set_metrics_answer_there_only()
    {
        var metricsPort = RoomServiceFixture.FreePort();
        var (app, address) = await RoomServiceFixture.StartOnFreePortAsync(url => RoomServiceHost.Build(
            new[] { "--urls", $"{url};http://127.0.0.1:{metricsPort}" },
            o => { o.AcceptedVersions = new[] { RoomServiceFixture.Version }; o.MetricsPort = metricsPort; }));
        try
        {
            using var http = new HttpClient();
            var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.Select(u => new Uri(u));
            var players = bound.First(u => u.Port != metricsPort);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(new Uri(players, "/metrics"))).StatusCode);
            Assert.Contains("target_info", await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
