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

    /// <summary>Operations a connection may send at once before it is limited.</summary>
    public const int Burst = 100;

    public async Task InitializeAsync()
    {
        var port = FreePort();
        Address = new Uri($"http://127.0.0.1:{port}");
        _app = RoomServiceHost.Build(new[] { "--urls", Address.ToString().TrimEnd('/') }, o =>
        {
            o.AcceptedVersions = new[] { Version };
            o.ClientTimeout = TimeSpan.FromSeconds(2);
            o.KeepAliveInterval = TimeSpan.FromMilliseconds(500);
            o.OperationsPerSecond = 50;
            o.OperationBurst = Burst;
            o.MaxBufferedCallsPerPlayer = 20;
            // Every test connects from loopback: the per-address limit on joins by name is tested on its own service.
            o.JoinsByNamePerSecond = 1000;
            o.JoinsByNameBurst = 1000;
            o.JoinMissesBeforeLockout = 100_000;
            o.MaxConnectionsPerAddress = 10_000;
            o.RoomsBurst = 10_000;
        }, b => b.Logging.SetMinimumLevel(LogLevel.Warning));
        await _app.StartAsync();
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
        var address = new Uri($"http://127.0.0.1:{FreePort()}");
        var app = RoomServiceHost.Build(new[] { "--urls", address.ToString().TrimEnd('/') }, o =>
        {
            o.AcceptedVersions = new[] { Version };
            configure(o);
        }, b => b.Logging.SetMinimumLevel(LogLevel.Critical));
        await app.StartAsync();
        return (app, address);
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
