using System.Diagnostics.Metrics;

namespace Quibblestar.Server.Telemetry;

/// <summary>The service's counters, under the meter "Quibblestar.RoomService".</summary>
public sealed class RoomMetrics : IDisposable
{
    public const string MeterName = "Quibblestar.RoomService";

    private readonly Meter _meter;
    private readonly UpDownCounter<long> _connections;
    private readonly UpDownCounter<long> _rooms;
    private readonly Counter<long> _refused;

    /// <summary>
    /// Relayed calls counted where they happen, one slot per processor (each slot on a cache line
    /// of its own), and summed only when the counter is read: the busiest path adds to a slot no
    /// other core is writing, with no listener to call.
    /// </summary>
    private readonly long[] _relayed = new long[RelayedSlots * SlotStride];
    private const int RelayedSlots = 64;
    private const int SlotStride = 8;

    public RoomMetrics(IMeterFactory factory)
    {
        _meter = factory.Create(MeterName);
        _connections = _meter.CreateUpDownCounter<long>("quibblestar.connections", description: "Connected clients");
        _rooms = _meter.CreateUpDownCounter<long>("quibblestar.rooms", description: "Rooms that exist");
        _meter.CreateObservableCounter("quibblestar.messages.relayed", RelayedSoFar, description: "Remote calls delivered to members");
        _refused = _meter.CreateCounter<long>("quibblestar.operations.refused", description: "Operations answered with an error");
    }

    public void Connected() => _connections.Add(1);
    public void Disconnected() => _connections.Add(-1);
    public void RoomOpened() => _rooms.Add(1);
    public void RoomClosed() => _rooms.Add(-1);

    public void Relayed(int deliveries)
    {
        if (deliveries > 0) Interlocked.Add(ref _relayed[(Thread.GetCurrentProcessorId() & (RelayedSlots - 1)) * SlotStride], deliveries);
    }

    /// <summary>Remote calls delivered since the service started.</summary>
    public long RelayedSoFar()
    {
        long sum = 0;
        for (var i = 0; i < _relayed.Length; i += SlotStride) sum += Interlocked.Read(ref _relayed[i]);
        return sum;
    }

    public void Refused(int code) => _refused.Add(1, new KeyValuePair<string, object?>("code", code));

    public void Dispose() => _meter.Dispose();
}
