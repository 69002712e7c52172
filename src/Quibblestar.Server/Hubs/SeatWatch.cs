using Microsoft.Extensions.Options;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Lets go of the silent members of rooms that keep seats. A connection lost without a word
/// (a pulled cable, a laptop's Wi-Fi gone) is otherwise noticed only after the client timeout,
/// while the other player plays against a car that no longer moves; after
/// <see cref="RoomServiceOptions.SeatSilence"/> without an operation or a clock ping, the
/// connection is closed as dropped, the others are told the player is away, and its seat waits
/// for the rejoin. Members of other rooms keep the client timeout.
/// </summary>
public sealed class SeatWatch : BackgroundService
{
    private readonly Cluster.NodeConnections _connections;
    private readonly TimeSpan _silence;
    private readonly ILogger<SeatWatch> _log;

    public SeatWatch(Cluster.NodeConnections connections, IOptions<RoomServiceOptions> options, ILogger<SeatWatch> log)
    {
        _connections = connections;
        _silence = options.Value.SeatSilence;
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (_silence <= TimeSpan.Zero) return;
        // Looked at a few times within the silence, so none is let go much later than it allows.
        var every = TimeSpan.FromMilliseconds(Math.Clamp(_silence.TotalMilliseconds / 4, 50, 1000));
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                var now = Environment.TickCount64;
                foreach (var (id, session, context) in _connections.Snapshot())
                {
                    if (session.SeatTtlMs <= 0 || session.Silenced || session.Closed || now - session.LastHeard < _silence.TotalMilliseconds) continue;
                    session.Silenced = true;
                    _log.LogInformation("Connection {Connection} in room {Room} said nothing for {Silence}; closed, its seat kept", id, session.Room, _silence);
                    context.Abort();
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }
}
