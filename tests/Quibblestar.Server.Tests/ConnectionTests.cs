/*
 * Runs a client against the room service the collection's fixture provides and checks how a
 * connection is refused, fails, keeps time with the service and ends in the background. Each
 * client test builds its own TestClient, with any special settings passed in before it connects.
 * Disconnects arrive while the client is pumped, so a test waits for LastDisconnect to be set
 * before it reads the cause. The last test uses plain HTTP and no client.
 */
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

[Collection(RoomServiceCollection.Name)]
public sealed class ConnectionTests
{
    private readonly RoomServiceFixture _service;

    public ConnectionTests(RoomServiceFixture service) => _service = service;

    [Theory]
    [InlineData("someone-else", RoomServiceFixture.Version, "unknown application id")]
    [InlineData("quibblestar", "0.1", "application version '0.1' is not served")]
    public async Task A_wrong_application_id_or_version_is_refused_with_its_reason(string appId, string version, string reason)
    {
        await using var c = new TestClient(_service.Address, configure: s => { s.ApplicationId = appId; s.ApplicationVersion = version; });
        // True says only that the attempt began; the refusal comes later, through LastDisconnect.
        Assert.True(c.Client.Connect());
        await Pump.Until(() => c.LastDisconnect != null, c);
        Assert.Equal(DisconnectCause.Refused, c.LastDisconnect!.Value.Cause);
        Assert.Contains(reason, c.LastDisconnect.Value.Reason);
        Assert.True(c.Log.Contains(reason));
        Assert.False(c.Saw("Connected"));
    }

    [Fact]
    public async Task Nothing_listening_is_reported_as_a_failed_connection()
    {
        await using var c = new TestClient(new Uri($"http://127.0.0.1:{RoomServiceFixture.FreePort()}"));
        c.Client.Connect();
        await Pump.Until(() => c.LastDisconnect != null, c);
        Assert.Equal(DisconnectCause.ConnectFailed, c.LastDisconnect!.Value.Cause);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
    }

    [Fact]
    public async Task Two_clients_agree_on_the_shared_clock()
    {
        await using var a = new TestClient(_service.Address);
        await using var b = new TestClient(_service.Address);
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        // Let a few more clock samples arrive, then read both clocks at the same moment.
        await Pump.For(TimeSpan.FromMilliseconds(1200), a, b);
        var reading = System.Diagnostics.Stopwatch.StartNew();
        var ta = a.Client.ServerTime;
        var tb = b.Client.ServerTime;
        var between = reading.Elapsed.TotalSeconds;
        // Each client's offset comes from a ping whose answer the service stamped somewhere
        // within its round trip, so each is off by at most half of that; the second read also
        // comes a moment after the first.
        var agreed = (a.Client.RoundTripTime + b.Client.RoundTripTime) / 2 + between;
        // All terms are in seconds: with round trips of 10 ms and 20 ms and 1 ms between the
        // reads, the clocks may differ by 16 ms.
        Assert.InRange(Math.Abs(ta - tb), 0, agreed);
        // Dividing by 1000.0 keeps the fraction of a second, which an integer division would drop.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        Assert.InRange(ta, now - 1, now + 1);
    }

    [Fact]
    public async Task The_connection_closes_after_the_background_keep_alive_and_not_before()
    {
        await using var c = new TestClient(_service.Address, configure: s => s.BackgroundKeepAlive = TimeSpan.FromMilliseconds(400));
        await c.ConnectAsync();
        // Paused and resumed at once, then pumped for 600 ms, longer than the 400 ms keep-alive: a
        // countdown that survived the resume would close the connection here.
        c.Client.SetApplicationPaused(true);
        c.Client.SetApplicationPaused(false);
        await Pump.For(TimeSpan.FromMilliseconds(600), c);
        Assert.True(c.Client.IsConnected);
        // No resume follows this time, so the keep-alive runs out.
        c.Client.SetApplicationPaused(true);
        await Pump.Until(() => c.LastDisconnect != null, c);
        Assert.Equal(DisconnectCause.BackgroundTimeout, c.LastDisconnect!.Value.Cause);
    }

    [Fact]
    public async Task The_random_name_and_health_endpoints_answer()
    {
        using var http = new HttpClient { BaseAddress = _service.Address };
        for (var i = 0; i < 5; i++)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/names/random"));
            var name = doc.RootElement.GetProperty("name").GetString()!;
            // The name must be two or three words; a doubled space would count as an extra, empty
            // one.
            Assert.InRange(name.Split(' ').Length, 2, 3);
        }
        Assert.Equal("Healthy", await http.GetStringAsync("/health"));
    }
}
