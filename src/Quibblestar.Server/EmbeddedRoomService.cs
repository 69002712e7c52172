namespace Quibblestar.Server;

/// <summary>
/// Lets one machine play with no set-up: the game asks for a room service at an address; when
/// nothing answers there on loopback, the service is started inside the game's own process.
/// </summary>
public sealed class EmbeddedRoomService : IAsyncDisposable
{
    private readonly WebApplication? _app;

    private EmbeddedRoomService(Uri address, WebApplication? app)
    {
        Address = address;
        _app = app;
    }

    public Uri Address { get; }

    /// <summary>True when this process serves the rooms; false when another service answered.</summary>
    public bool IsHostedHere => _app != null;

    /// <summary>
    /// Probes <paramref name="address"/>/health; when nothing answers and the address is on
    /// loopback, starts the room service there. A non-loopback address is never served here:
    /// the caller then talks to it as configured.
    /// </summary>
    public static async Task<EmbeddedRoomService> EnsureAsync(Uri address, Action<RoomServiceOptions>? configure = null, CancellationToken cancel = default)
    {
        if (await AnswersAsync(address, cancel)) return new EmbeddedRoomService(address, null);
        if (!address.IsLoopback) return new EmbeddedRoomService(address, null);
        var url = $"{address.Scheme}://{(address.Host == "localhost" ? "127.0.0.1" : address.Host)}:{address.Port}";
        try
        {
            return new EmbeddedRoomService(address, await RoomServiceHost.StartAsync(() => Build(url, configure), cancel));
        }
        catch (IOException)
        {
            // Another process bound the port between the probe and the start: use that one.
            return new EmbeddedRoomService(address, null);
        }
    }

    private static WebApplication Build(string url, Action<RoomServiceOptions>? configure) => RoomServiceHost.Build(new[] { "--urls", url }, o =>
    {
        // A game's own service has no operator to read metrics; the game's packages leave their libraries out.
        o.Metrics = false;
        configure?.Invoke(o);
    }, b =>
    {
        b.Logging.SetMinimumLevel(LogLevel.Warning);
        // The game's console stays quiet in normal play: the cluster runtime's start-up notes
        // (server GC, a one-node membership table) are no news to a player.
        b.Logging.AddFilter("Orleans", LogLevel.Error);
        // The game owns its process: a Ctrl+C or a SIGTERM is the game's to handle (it quits
        // and says goodbye), not a reason to stop its rooms under the players' feet.
        b.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
    });

    /// <summary>True when a room service answers its health check at <paramref name="address"/> within a second.</summary>
    public static async Task<bool> AnswersAsync(Uri address, CancellationToken cancel = default)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using var r = await http.GetAsync(new Uri(address, "/health"), cancel);
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A host lifetime that leaves the process's signals alone; the embedding game stops the service.</summary>
internal sealed class GameOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
