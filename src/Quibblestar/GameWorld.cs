using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Protocol;

namespace Quibblestar;

/// <summary>Connects the game's process-wide managers to the world that runs them.</summary>
public static class GameWorld
{
    /// <summary>
    /// Points the managers at <paramref name="world"/>, reads the settings file and makes the
    /// room service client. The address is <paramref name="server"/> (the command line), else the
    /// settings file's, else the default on loopback, where the game serves the rooms itself
    /// when nothing answers there at the first connection. Disposing the result stops a room
    /// service started that way.
    /// </summary>
    public static IDisposable Attach(World world, string? server = null)
    {
        Singleton.CurrentWorld = world;
        GameSettings.Load(Path.Combine(world.App.DataDirectory, GameSettings.FileName), world.Log);
        Services.IAPManager.Settings.Checkpoint ??= Platform.Services.Store.StoreHold.FromEnvironment(world.Log);
        Services.AnalyticsController.Sink = new Platform.Services.FileAnalyticsSink(world.App.DataDirectory, world.Log);

        var configured = !string.IsNullOrWhiteSpace(server) ? server : GameSettings.ServerUrl;
        var address = string.IsNullOrWhiteSpace(configured) ? RoomProtocol.DefaultAddress : configured;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"The room service address must be an http or https address, not \"{address}\".");
        _ = new MultiplayerClient(new MultiplayerSettings
        {
            ServerUrl = address,
            ApplicationId = GameSettings.ApplicationId,
            ApplicationVersion = GameSettings.ApplicationVersion,
        }, world);
        var embedded = new EmbeddedService(uri, GameSettings.ApplicationId, world.Log);
        NetworkManager.BeforeConnect = string.IsNullOrWhiteSpace(configured) ? embedded.EnsureAsync : null;
        return embedded;
    }

    /// <summary>
    /// Starts the room service inside the game when it is needed and nothing answers at the
    /// default address; a configured address is always used as it is. While another copy of
    /// the game serves the rooms, each connection looks again, so when that copy has gone this
    /// one serves them itself.
    /// </summary>
    internal sealed class EmbeddedService : IDisposable
    {
        private readonly Uri _address;
        private readonly string _applicationId;
        private readonly ILog _log;
        private readonly object _gate = new();
        private Task<Server.EmbeddedRoomService>? _start;

        public EmbeddedService(Uri address, string applicationId, ILog log)
        {
            _address = address;
            _applicationId = applicationId;
            _log = log;
        }

        public Task EnsureAsync()
        {
            lock (_gate)
            {
                // A failed start is tried again at the next connection, and so is the check of a
                // service that another process hosts: it may have gone since.
                if (_start == null || _start.IsFaulted || _start.IsCanceled || _start.IsCompletedSuccessfully && !_start.Result.IsHostedHere)
                    _start = StartAsync();
                return _start;
            }
        }

        /// <summary>True once this process serves the rooms.</summary>
        public bool IsHostedHere => _start is { IsCompletedSuccessfully: true } s && s.Result.IsHostedHere;

        private async Task<Server.EmbeddedRoomService> StartAsync()
        {
            var service = await Server.EmbeddedRoomService.EnsureAsync(_address, o => o.ApplicationId = _applicationId);
            if (service.IsHostedHere) _log.Info($"Nothing answered at {_address}; this game serves the rooms there itself.");
            return service;
        }

        public void Dispose()
        {
            Task<Server.EmbeddedRoomService>? start;
            lock (_gate) start = _start;
            if (start == null || !start.IsCompletedSuccessfully) return;
            try { start.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException e) { _log.Warn($"The room service served here did not stop cleanly: {e.GetBaseException().Message}"); }
        }
    }
}
