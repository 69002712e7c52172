using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Server;

namespace Quibblestar.Tests.Net;

/// <summary>
/// The online tests run one game client per process, since the game's managers keep static
/// state; its opponents are plain clients of the multiplayer layer. They never run beside
/// another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection : ICollectionFixture<RoomService>
{
    public const string Name = "Online sessions";
}

/// <summary>
/// The real room service on 127.0.0.1 and a free port, in this process, for the whole collection;
/// beside it a second one that referees nothing and relays what it gets, as services before the
/// referee did, for the tests of what the message hub itself sends and hears.
/// </summary>
public sealed class RoomService : IAsyncLifetime
{
    private WebApplication? _app;
    private WebApplication? _plain;

    public string Url { get; private set; } = "";

    /// <summary>The service that referees nothing.</summary>
    public string PlainUrl { get; private set; } = "";

    public MultiplayerSettings Settings(bool referees = true) => new() { ServerUrl = referees ? Url : PlainUrl, LogLevel = MultiplayerLogLevel.Informational };

    public async Task InitializeAsync()
    {
        (_app, Url) = await StartOnFreePortAsync(url => Build(url, referee: true));
        (_plain, PlainUrl) = await StartOnFreePortAsync(url => Build(url, referee: false));
    }

    private static WebApplication Build(string url, bool referee)
    {
        // Every test connects from loopback: the per-address limit on joins by name would only slow them.
        return RoomServiceHost.Build(new[] { "--urls", url }, o =>
        {
            o.Referee = referee;
            o.JoinsByNamePerSecond = 1000;
            o.JoinsByNameBurst = 1000;
            o.JoinMissesBeforeLockout = 100_000;
            o.MaxConnectionsPerAddress = 10_000;
            o.RoomsBurst = 10_000;
            o.MaxRoomsPerAddress = 10_000;
            o.NodeJoinMissBurst = 10_000;
            o.LinksPerMinute = 10_000;
        }, b => b.Logging.SetMinimumLevel(LogLevel.Warning));
    }

    /// <summary>
    /// Builds a service for port 0 of 127.0.0.1 and starts it: the system picks a port that is
    /// free as it binds, where a port found free beforehand can be taken by another socket first
    /// (a busy machine's outgoing connections use the same range). The cluster runtime's own
    /// ports are found free a moment before it binds them: one taken meanwhile makes the service
    /// build itself again on other ones. Returns the address it got.
    /// </summary>
    public static async Task<(WebApplication App, string Url)> StartOnFreePortAsync(Func<string, WebApplication> build)
    {
        var app = await RoomServiceHost.StartAsync(() => build("http://127.0.0.1:0"));
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        return (app, address.Replace("[::1]", "127.0.0.1").TrimEnd('/'));
    }

    public async Task DisposeAsync()
    {
        foreach (var app in new[] { _app, _plain })
        {
            if (app == null) continue;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs <paramref name="play"/> with the address of a room service of its own on 127.0.0.1, so
    /// nobody else's rooms or ports are involved; nobody joins, so a Play press meets the bot.
    /// </summary>
    public static async Task WithOwn(Action<string> play)
    {
        var service = new RoomService();
        await service.InitializeAsync();
        try { play(service.Url); }
        finally { await service.DisposeAsync(); }
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
