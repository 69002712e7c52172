/*
 * Turns service events into metric deltas: the constructor creates four instruments on one meter,
 * and each reporting method adds to one of them. No total is kept here to read back, so the
 * connection and room figures stay right only while every Connected or RoomOpened is matched by
 * exactly one Disconnected or RoomClosed.
 */
using System.Diagnostics.Metrics;

namespace Quibblestar.Server.Telemetry;

/// <summary>The service's counters, under the meter "Quibblestar.RoomService".</summary>
public sealed class RoomMetrics : IDisposable
{
    public const string MeterName = "Quibblestar.RoomService";

    private readonly Meter _meter;
    private readonly UpDownCounter<long> _connections;
    private readonly UpDownCounter<long> _rooms;
    private readonly Counter<long> _messages;
    private readonly Counter<long> _refused;

    public RoomMetrics(IMeterFactory factory)
    {
        _meter = factory.Create(MeterName);
        _connections = _meter.CreateUpDownCounter<long>("quibblestar.connections", description: "Connected clients");
        _rooms = _meter.CreateUpDownCounter<long>("quibblestar.rooms", description: "Rooms that exist");
        _messages = _meter.CreateCounter<long>("quibblestar.messages.relayed", description: "Remote calls delivered to members");
        _refused = _meter.CreateCounter<long>("quibblestar.operations.refused", description: "Operations answered with an error");
    }

    public void Connected() => _connections.Add(1);
    public void Disconnected() => _connections.Add(-1);
    public void RoomOpened() => _rooms.Add(1);
    public void RoomClosed() => _rooms.Add(-1);
    /// <summary>
    /// Adds deliveries, not calls: one call that reached 7 members adds 7, and one that reached
    /// nobody records nothing.
    /// </summary>
    public void Relayed(int deliveries) { if (deliveries > 0) _messages.Add(deliveries); }
    /// <summary>
    /// The code goes along as a tag, so refusals can be split by error code.
    /// </summary>
    public void Refused(int code) => _refused.Add(1, new KeyValuePair<string, object?>("code", code));

    public void Dispose() => _meter.Dispose();
}
