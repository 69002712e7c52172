/*
 * Starts a service whose minimum game version is 2.1.0 and checks how it answers hellos, first
 * through a raw hub connection and then through the real client. Other tests cover a bad minimum
 * at start-up and the version parser both sides of the comparison depend on.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>The service refuses games too old for it, with the code that makes the game ask its player to update.</summary>
public sealed class ClientVersionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync first, so these are
    /// set before a test body runs and each case has its own service.
    /// </summary>
    private WebApplication? _app;
    private Uri _address = null!;

    public async Task InitializeAsync()
        => (_app, _address) = await RoomServiceFixture.StartOwnAsync(o => o.MinimumGameVersion = "2.1.0");

    public async Task DisposeAsync()
    {
        await _app!.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Versions compare part by part as numbers, with missing parts as zero: 2.1 meets the minimum
    /// of 2.1.0, and 2.0.9 fails on its second part. Text that does not parse is answered like a
    /// version that is too old.
    /// </summary>
    public static TheoryData<int, string, int> Hellos() => new()
    {
        // protocol, game version, the answer
        { RoomProtocol.Version, "2.1.0", ReturnCode.Ok },
        { RoomProtocol.Version, "2.1", ReturnCode.Ok },
        { RoomProtocol.Version, "2.10.0", ReturnCode.Ok },
        { RoomProtocol.Version, "3.0.0", ReturnCode.Ok },
        { RoomProtocol.Version, "2.0.9", ReturnCode.UpdateRequired },
        { RoomProtocol.Version, "1.99.99", ReturnCode.UpdateRequired },
        // A game from before the hello carried its version, and one whose version is no version.
        { RoomProtocol.Version, "", ReturnCode.UpdateRequired },
        { RoomProtocol.Version, "2.1.0-beta", ReturnCode.UpdateRequired },
        { RoomProtocol.Version, "v3", ReturnCode.UpdateRequired },
        // An older protocol needs an update whatever the version says; a newer one is not the game's to fix.
        { RoomProtocol.Version - 1, "9.0.0", ReturnCode.UpdateRequired },
        { RoomProtocol.Version + 1, "9.0.0", ReturnCode.Refused },
    };

    [Theory]
    [MemberData(nameof(Hellos))]
    public async Task A_hello_is_served_or_refused_by_its_protocol_and_game_version(int protocol, string version, int expected)
    {
        // The test sends its own Hello below, because the protocol and version in it are what
        // varies.
        var hub = await RawHub.ConnectAsync(_address, hello: false);
        try
        {
            var r = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest
            {
                ApplicationId = "quibblestar",
                ApplicationVersion = RoomServiceFixture.Version,
                ProtocolVersion = protocol,
                GameVersion = version,
            });
            Assert.Equal(expected, r.Code);
            // Only the update refusal has its wording checked; a newer protocol is Refused and
            // must not be read as a request to update.
            if (expected == ReturnCode.UpdateRequired) Assert.Contains("must be updated", r.Reason);
        }
        finally { await hub.DisposeAsync(); }
    }

    [Fact]
    public async Task The_client_reports_an_update_refusal_as_its_own_cause()
    {
        await using var c = new TestClient(_address, configure: s => s.GameVersion = "2.0.0");
        // True here means only that connecting began. The refusal comes later, while the client is
        // pumped.
        Assert.True(c.Client.Connect());
        await Pump.Until(() => c.LastDisconnect != null, c);
        Assert.Equal(DisconnectCause.UpdateRequired, c.LastDisconnect!.Value.Cause);
        // The refusal has to arrive before the client ever reports itself connected.
        Assert.False(c.Saw("Connected"));
    }

    [Theory]
    [InlineData("two")]
    [InlineData("2.x")]
    [InlineData("2")]
    public void A_minimum_that_is_not_a_version_stops_the_service_at_start(string minimum)
    {
        // Build itself throws, so no service is left running to stop. Even "2" is refused, since a
        // version needs at least two parts.
        var e = Assert.Throws<InvalidOperationException>(() => RoomServiceHost.Build(new[] { "--urls", "http://127.0.0.1:0" }, o => o.MinimumGameVersion = minimum));
        Assert.Contains("MinimumGameVersion", e.Message);
    }

    /// <summary>
    /// Accepted versions are padded to four parts. System.Version ranks an absent part below zero,
    /// so an unpadded 2.1 would sort under 2.1.0. Signs, spaces, empty parts, digits outside ASCII
    /// and numbers too large for an int are refused.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.4.0.0")]
    [InlineData("1.4.2", "1.4.2.0")]
    [InlineData("01.4.2", "1.4.2.0")]
    [InlineData("1.4.2.7", "1.4.2.7")]
    [InlineData("1", null)]
    [InlineData("1.4.2.7.1", null)]
    [InlineData("1.4.2-beta", null)]
    [InlineData("1..2", null)]
    [InlineData(" 1.2", null)]
    [InlineData("+1.2", null)]
    [InlineData("1.٤", null)]
    [InlineData("99999999999.1", null)]
    [InlineData("", null)]
    public void A_version_is_two_to_four_whole_numbers(string text, string? read)
    {
        Assert.Equal(read != null, BuildVersion.TryParse(text, out var version));
        if (read != null) Assert.Equal(read, version.ToString());
    }

    /// <summary>
    /// Parsing pads the version to four parts, so ToString(3) drops the last before comparing. A
    /// build stamped with two or four parts would fail.
    /// </summary>
    [Fact]
    public void The_build_says_its_own_version_as_a_version()
    {
        // Stamped in as three numbers, with nothing (a commit, a suffix) after them.
        Assert.True(BuildVersion.TryParse(BuildVersion.Current, out var v) && v.ToString(3) == BuildVersion.Current, BuildVersion.Current);
    }
}
