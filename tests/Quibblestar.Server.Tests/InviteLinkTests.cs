/*
 * Checks invite links to friend rooms from end to end: who may make one, what the HTML page and
 * its JSON twin answer, when a link stops resolving, and how many an address may ask for in a
 * minute. The first class runs on the service its collection shares, so its rooms take random
 * names; the second builds services with settings of its own. A test usually hosts a room through
 * HostAsync, asks that client for the link and fetches it over HTTP. HostAsync and NewCode also
 * serve other test classes here.
 */
using System.Buffers.Text;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;
using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Tests;

[Collection(RoomServiceCollection.Name)]
public sealed class InviteLinkTests
{
    private readonly RoomServiceFixture _service;

    public InviteLinkTests(RoomServiceFixture service) => _service = service;

    /// <summary>
    /// Next leaves out its upper bound, so codes run from 10000000 to 99999998: eight digits with
    /// no leading zero, which is the form of name a friend room needs.
    /// </summary>
    internal static string NewCode() => Random.Shared.Next(10_000_000, 99_999_999).ToString();

    /// <summary>
    /// Hidden by default, because a visible room gets no link. EmptyRoomTtl is 0 so that the room
    /// goes once its last player leaves, which the expiry test counts on.
    /// </summary>
    internal static RoomOptions FriendRoom(bool visible = false) => new() { IsVisible = visible, IsOpen = true, MaxPlayers = 2, EmptyRoomTtl = 0 };

    /// <summary>
    /// Returns a connected client that is already inside its new room and is its master. CreateRoom
    /// only starts the work, so the client is pumped until it reports being in the room. The caller
    /// owns the client and must dispose it.
    /// </summary>
    internal static async Task<TestClient> HostAsync(Uri address, string code, string nickname = "Host", bool visible = false)
    {
        var host = new TestClient(address, nickname);
        await host.ConnectAsync();
        host.Client.CreateRoom(code, FriendRoom(visible));
        await Pump.Until(() => host.Client.InRoom, host);
        return host;
    }

    /// <summary>
    /// ThrowsAsync accepts exactly this exception type, not a subclass, and hands it back so that
    /// callers can check the code and the message.
    /// </summary>
    private static async Task<MultiplayerException> RefusedAsync(TestClient c)
        => await Assert.ThrowsAsync<MultiplayerException>(() => c.Client.CreateInviteLinkAsync());

    /// <summary>
    /// Takes what follows the last slash: a link ending in "/l/abc" gives "abc". This works because
    /// the token's alphabet, checked below, has no slash.
    /// </summary>
    private static string TokenOf(string link) => link[(link.LastIndexOf('/') + 1)..];

    [Fact]
    public async Task The_master_of_a_friend_room_gets_one_unguessable_link_for_it_and_no_one_else_does()
    {
        var code = NewCode();
        await using var host = await HostAsync(_service.Address, code);
        var link = await host.Client.CreateInviteLinkAsync();

        Assert.StartsWith(_service.Address.ToString().TrimEnd('/') + "/l/", link);
        var token = TokenOf(link);
        Assert.Equal(32, token.Length);
        Assert.Matches("^[A-Za-z0-9_-]+$", token);
        // Each base64url character carries 6 bits, so 32 of them decode to 24 bytes, or 192 bits,
        // above the 128 required.
        Assert.True(Base64Url.DecodeFromChars(token).Length * 8 >= 128);
        // Asking again while the room lives returns the same link, so one already sent to a friend
        // is not replaced.
        Assert.Equal(link, await host.Client.CreateInviteLinkAsync());

        // The friend who joined is no master; a player in no room has nothing to invite to.
        await using var friend = new TestClient(_service.Address, "Friend");
        await using var loner = new TestClient(_service.Address, "Loner");
        await Task.WhenAll(friend.ConnectAsync(), loner.ConnectAsync());
        friend.Client.JoinRoom(code);
        await Pump.Until(() => friend.Client.InRoom, friend);
        // Both are refused, but with different codes: the friend is in the room without being its
        // master, the loner is in no room.
        Assert.Equal(ReturnCode.NotAllowed, (await RefusedAsync(friend)).Code);
        Assert.Equal(ReturnCode.NotInRoom, (await RefusedAsync(loner)).Code);

        // Another room, another link.
        await using var other = await HostAsync(_service.Address, NewCode());
        Assert.NotEqual(token, TokenOf(await other.Client.CreateInviteLinkAsync()));
    }

    [Theory]
    [InlineData(true, "digits")]       // a room random matching may hand out
    [InlineData(false, "not-digits")]  // hidden, but not named by a code
    [InlineData(false, "1234567")]     // seven digits
    public async Task Rooms_that_are_not_friend_rooms_have_no_links(bool visible, string name)
    {
        // Attribute values are constants, so "digits" is swapped for a fresh code here. Other
        // names get six random hex digits, which keeps them from clashing on the shared service.
        var roomName = name == "digits" ? NewCode() : name + "-" + Guid.NewGuid().ToString("N")[..6];
        // The suffix added above would hide the case under test, so this one is replaced by a
        // random number of exactly seven digits.
        if (name == "1234567") roomName = Random.Shared.Next(1_000_000, 9_999_999).ToString();
        await using var host = await HostAsync(_service.Address, roomName, visible: visible);
        var refusal = await RefusedAsync(host);
        Assert.Equal(ReturnCode.NotAllowed, refusal.Code);
        Assert.Contains("friend room", refusal.Error.Message);
    }

    [Fact]
    public async Task A_client_never_connected_or_cut_off_fails_with_the_clients_error()
    {
        // ConnectAsync is left out on purpose: the error has to come from the client itself, with
        // no service involved.
        var never = new TestClient(_service.Address);
        var e = await RefusedAsync(never);
        Assert.Equal(ReturnCode.ServiceError, e.Code);
        Assert.Contains("not connected", e.Error.Message);

        // The network goes silent while the master asks: no answer comes, and the call fails instead of hanging.
        using var proxy = new FreezableProxy(_service.Address);
        // Only this host goes through the proxy, so freezing it leaves the shared service
        // reachable for other tests. The room must exist before the freeze, or the host could not
        // be its master.
        await using var host = await HostAsync(proxy.Address, NewCode());
        proxy.Freeze();
        Assert.Equal(ReturnCode.ServiceError, (await RefusedAsync(host)).Code);
    }

    [Fact]
    public async Task The_page_names_the_inviter_safely_and_the_link_resolves_until_the_room_closes_or_goes()
    {
        var code = NewCode();
        // Holds the characters that could open a tag, start an entity or end an attribute value.
        // The checks below want the tag and the ampersand escaped, and leave open how the quotes
        // are written.
        const string hostile = "<script>alert(1)</script>&\"'";
        await using var host = await HostAsync(_service.Address, code, hostile);
        var link = await host.Client.CreateInviteLinkAsync();
        using var http = new HttpClient();

        using (var page = await http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            Assert.True(page.Headers.CacheControl!.NoStore);
            var csp = string.Join(";", page.Headers.GetValues("Content-Security-Policy"));
            // Scripts fall back to default-src when script-src is absent, so these two checks
            // together mean that the browser may run none.
            Assert.Contains("default-src 'none'", csp);
            Assert.DoesNotContain("script-src", csp);
            var html = await page.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<script", html);
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;&amp;", html);
            // The code is looked for in halves, "1234" and "5678" for 12345678, so the page is
            // free to set them apart for reading.
            Assert.Contains(code[..4], html);
            Assert.Contains(code[4..], html);
            Assert.Contains($"href=\"quibblestar://join?roomid={code}\"", html);
            Assert.Contains("Open in Quibblestar", html);
            Assert.Contains("Don't have the game yet?", html);
            Assert.Contains($"https://quibblestar.example.com/games/quibble-star?roomid={code}", html);
            Assert.Contains("dotnet run --project src/Quibblestar", html);
            Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html.Replace($"href=\"https://quibblestar.example.com/", ""));
        }
        var resolved = await GetJsonAsync(http, ResolveUrl(link));
        Assert.Equal(HttpStatusCode.OK, resolved.Status);
        Assert.Equal($"https://quibblestar.example.com/games/quibble-star?roomid={code}", resolved.Json.GetProperty("longLink").GetString());
        Assert.Equal(code, resolved.Json.GetProperty("roomCode").GetString());

        // Closed to joiners: the invite is dead while it stays closed, and the master may not ask for another.
        host.Client.CurrentRoom!.SetOpen(false);
        // The link is fetched over a separate HTTP connection, so the test first waits until the
        // host's own view of the room shows the change.
        await Pump.Until(() => !host.Client.CurrentRoom.IsOpen, host);
        await AssertExpiredAsync(http, link);
        Assert.Equal(ReturnCode.RoomClosed, (await RefusedAsync(host)).Code);
        host.Client.CurrentRoom.SetOpen(true);
        await Pump.Until(() => host.Client.CurrentRoom.IsOpen, host);
        // Reopening brings the same link back, so closing a room only suspends its invite. Losing
        // the room, tested next, ends it for good.
        Assert.Equal(HttpStatusCode.OK, (await GetJsonAsync(http, ResolveUrl(link))).Status);

        // The last player leaves and the room goes; a new room under the same code does not bring the link back.
        host.Client.LeaveRoom();
        // The room can go only after the host has left, so the LeftRoom event has to arrive before
        // the link is tried again.
        await Pump.Until(() => host.Saw("LeftRoom"), host);
        await AssertExpiredAsync(http, link);
        host.Client.CreateRoom(code, FriendRoom());
        await Pump.Until(() => host.Client.InRoom, host);
        await AssertExpiredAsync(http, link);
        Assert.NotEqual(link, await host.Client.CreateInviteLinkAsync());
    }

    [Theory]
    [InlineData("x")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]     // well formed, never handed out
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA%2F")]   // a slash in the token's place
    [InlineData("%3Cscript%3Ealert(1)%3C%2Fscript%3E")]
    [InlineData("..%2F..%2Fhealth")]
    [InlineData("long")]
    public async Task Unknown_or_malformed_tokens_are_a_plain_404(string token)
    {
        // The word "long" is swapped for 5000 letters here, which keeps the attribute and the name
        // of the test case short.
        if (token == "long") token = new string('A', 5000);
        using var http = new HttpClient();
        // The tokens stay percent-encoded in the address, so an encoded slash reaches the service
        // as part of the token's place and does not split the path on the client's side.
        await AssertExpiredAsync(http, $"{_service.Address.ToString().TrimEnd('/')}/l/{token}");
    }

    /// <summary>
    /// Turns a page link into the address of its JSON answer: "/l/abc" becomes "/links/abc".
    /// </summary>
    internal static string ResolveUrl(string link) => link.Replace("/l/", "/links/");

    /// <summary>
    /// Insists on JSON and on no-store whatever the status, so a 404 has to meet both as well. That
    /// matters because a closed room's link can work again, and a cached answer would be out of
    /// date.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, JsonElement Json)> GetJsonAsync(HttpClient http, string url)
    {
        using var r = await http.GetAsync(url);
        Assert.Equal("application/json", r.Content.Headers.ContentType!.MediaType);
        Assert.True(r.Headers.CacheControl!.NoStore);
        // Clone detaches the element from its JsonDocument, so callers can go on reading it after
        // this method has returned.
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Both the page and the JSON answer 404 for <paramref name="link"/>, the page saying the invite expired.</summary>
    private static async Task AssertExpiredAsync(HttpClient http, string link)
    {
        using (var page = await http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            Assert.Contains("This invite has expired", await page.Content.ReadAsStringAsync());
        }
        var json = await GetJsonAsync(http, ResolveUrl(link));
        Assert.Equal(HttpStatusCode.NotFound, json.Status);
        Assert.True(json.Json.TryGetProperty("error", out _));
    }
}

/// <summary>Tests on services of their own: the per-address link limit on a clock that moves only when told.</summary>
public sealed class InviteLinkLimitTests
{
    /// <summary>A clock for the link limit that stands still until the test moves it.</summary>
    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// The frequency below equals TimeSpan's own ticks per second, so a time span's ticks can
        /// be added unchanged: 30 seconds adds 300,000,000.
        /// </summary>
        private long _ticks = 1_000_000;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    [Fact]
    public async Task An_address_gets_its_links_a_minute_across_its_connections_and_more_as_time_passes()
    {
        var clock = new ManualClock();
        var (app, address) = await RoomServiceFixture.StartOnFreePortAsync(url => RoomServiceHost.Build(new[] { "--urls", url }, o =>
        {
            o.AcceptedVersions = new[] { RoomServiceFixture.Version };
            o.LinksPerMinute = 2;
            // The trailing slash is deliberate: links are expected to continue with a single
            // "/l/", not with a doubled slash.
            o.PublicUrl = "https://play.example.org/";
        }, b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Critical);
            // The guard gets an options object of its own, so its limit of 2 has to be kept equal
            // to the one set above.
            b.Services.AddSingleton(new LinkGuard(new RoomServiceOptions { LinksPerMinute = 2 }, clock));
        }));
        try
        {
            await using var first = await InviteLinkTests.HostAsync(address, InviteLinkTests.NewCode());
            await using var second = await InviteLinkTests.HostAsync(address, InviteLinkTests.NewCode());
            var link = await first.Client.CreateInviteLinkAsync();
            Assert.StartsWith("https://play.example.org/l/", link);
            // Repeating a request returns the same link but still uses up allowance. The first
            // host has now spent both of the address's 2, so the second host, on another
            // connection from that address, is refused.
            Assert.Equal(link, await first.Client.CreateInviteLinkAsync());
            var refused = await Assert.ThrowsAsync<MultiplayerException>(() => second.Client.CreateInviteLinkAsync());
            Assert.Equal(ReturnCode.RateLimited, refused.Code);

            // Half a minute at 2 a minute gives one request back. The second host takes it, and
            // the first is then refused even though its link already exists.
            clock.Advance(TimeSpan.FromSeconds(30));
            Assert.StartsWith("https://play.example.org/l/", await second.Client.CreateInviteLinkAsync());
            await Assert.ThrowsAsync<MultiplayerException>(() => first.Client.CreateInviteLinkAsync());
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// The first two cases break the public address, by its scheme and by its query, beside a good
    /// host name. The last two leave it null, so the host name is what gets judged: one carries a
    /// path, one is empty.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org", "quibblestar.example.com")]
    [InlineData("https://example.org/?x=1", "quibblestar.example.com")]
    [InlineData(null, "evil.example/path")]
    [InlineData(null, "")]
    public void Settings_that_would_make_broken_links_stop_the_service_from_starting(string? publicUrl, string linkHost)
    {
        // The exception has to come out of Build itself, so nothing is started and nothing needs
        // stopping.
        var e = Assert.Throws<ArgumentException>(() => RoomServiceHost.Build(new[] { "--urls", "http://127.0.0.1:0" }, o =>
        {
            o.PublicUrl = publicUrl;
            o.LinkHost = linkHost;
        }));
        Assert.Contains("RoomService:", e.Message);
    }
}
