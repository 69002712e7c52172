using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quibblestar.Server;

namespace Quibblestar.Server.Tests;

/// <summary>The real room service on a free loopback port, shared by the tests of the collection.</summary>
public sealed class RoomServiceFixture : IAsyncLifetime
{
    public const string Version = "1.0";

    private WebApplication? _app;

    public Uri Address { get; private set; } = null!;

    /// <summary>The service's own services (its grains, the rooms this node holds), for tests that look inside.</summary>
    public IServiceProvider Services => _app!.Services;

    /// <summary>Operations a connection may send at once before it is limited.</summary>
    public const int Burst = 100;

    /// <summary>Operations a connection's allowance gains back every second, up to <see cref="Burst"/>.</summary>
    public const int OperationsPerSecond = 50;

    /// <summary>
    /// How many of a flood's operations the connection's token bucket can have let through: at
    /// least the burst less the <paramref name="spent"/> operations before the flood (the bucket
    /// starts full and only gains), and at most that plus what <paramref name="elapsed"/>, measured
    /// around everything the connection sent, gives back at the sustained rate.
    /// </summary>
    public static (int Low, int High) FloodAllowance(int spent, TimeSpan elapsed)
        => (Burst - spent, Burst - spent + (int)Math.Floor(elapsed.TotalSeconds * OperationsPerSecond));

    public async Task InitializeAsync()
    {
        (_app, Address) = await StartOnFreePortAsync(url => RoomServiceHost.Build(new[] { "--urls", url }, o =>
        {
            o.AcceptedVersions = new[] { Version };
            o.ClientTimeout = TimeSpan.FromSeconds(2);
            o.KeepAliveInterval = TimeSpan.FromMilliseconds(500);
            o.OperationsPerSecond = OperationsPerSecond;
            o.OperationBurst = Burst;
            o.MaxBufferedCallsPerPlayer = 20;
            // Every test connects from loopback: the per-address limit on joins by name is tested on its own service.
            o.JoinsByNamePerSecond = 1000;
            o.JoinsByNameBurst = 1000;
            o.JoinMissesBeforeLockout = 100_000;
            o.NodeJoinMissBurst = 100_000;
            o.MaxConnectionsPerAddress = 10_000;
            o.RoomsBurst = 10_000;
            o.MaxRoomsPerAddress = 100_000;
            o.LinksPerMinute = 100_000;
        }, b => b.Logging.SetMinimumLevel(LogLevel.Warning)));
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    /// <summary>A room service of a test's own on a free loopback port, with the test's settings; started.</summary>
    public static async Task<(WebApplication App, Uri Address)> StartOwnAsync(Action<RoomServiceOptions> configure)
    {
        return await StartOnFreePortAsync(url => RoomServiceHost.Build(new[] { "--urls", url }, o =>
        {
            o.AcceptedVersions = new[] { Version };
            configure(o);
        }, b => b.Logging.SetMinimumLevel(LogLevel.Critical)));
    }

    /// <summary>
    /// Builds a service for port 0 of 127.0.0.1 and starts it: the system picks a port that is
    /// free as it binds, where a port found free beforehand can be taken by another socket first
    /// (a busy machine's outgoing connections use the same range). The cluster runtime's own
    /// ports are found free a moment before it binds them: one taken meanwhile makes the service
    /// build itself again on other ones. Returns the address it got.
    /// </summary>
    public static async Task<(WebApplication App, Uri Address)> StartOnFreePortAsync(Func<string, WebApplication> build)
    {
        var app = await RoomServiceHost.StartAsync(() => build("http://127.0.0.1:0"));
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/')));
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

[CollectionDefinition(Name)]
public sealed class RoomServiceCollection : ICollectionFixture<RoomServiceFixture>
{
    public const string Name = "room service";
}
