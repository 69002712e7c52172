using Quibblestar.Protocol;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The last events a member of a room that keeps seats was sent, with their sequence numbers
/// (which count up by one), so that a rejoin can hand on what a dropped connection never got.
/// It grows as needed up to its bound; past it, the oldest make room.
/// </summary>
internal sealed class EventBacklog
{
    private RoomEvent[] _items = new RoomEvent[16];
    private int _start;
    private int _count;
    private long _last;

    /// <summary>Keeps <paramref name="ev"/>, sent with sequence number <paramref name="seq"/> (one above the last).</summary>
    public void Add(long seq, RoomEvent ev, int bound)
    {
        if (bound <= 0) return;
        if (_count > 0 && seq != _last + 1) Clear();
        if (_count == _items.Length && _count < bound)
        {
            var grown = new RoomEvent[Math.Min(bound, _items.Length * 2)];
            for (var i = 0; i < _count; i++) grown[i] = _items[(_start + i) % _items.Length];
            _items = grown;
            _start = 0;
        }
        if (_count == _items.Length)
        {
            _items[_start] = ev;
            _start = (_start + 1) % _items.Length;
        }
        else _items[(_start + _count++) % _items.Length] = ev;
        _last = seq;
    }

    /// <summary>True when every event after <paramref name="lastApplied"/> up to <paramref name="sent"/> (the member's last number) is still held.</summary>
    public bool Covers(long lastApplied, long sent)
        => lastApplied >= 0 && lastApplied <= sent && (lastApplied == sent || _count > 0 && _last == sent && _last - _count <= lastApplied);

    /// <summary>The events after <paramref name="lastApplied"/>, in order; only when <see cref="Covers"/> holds.</summary>
    public (long[] Sequences, RoomEvent[] Events) After(long lastApplied)
    {
        var n = (int)(_last - lastApplied);
        if (n <= 0 || _count == 0) return (Array.Empty<long>(), Array.Empty<RoomEvent>());
        var seqs = new long[n];
        var events = new RoomEvent[n];
        for (var i = 0; i < n; i++)
        {
            seqs[i] = lastApplied + 1 + i;
            events[i] = _items[(_start + _count - n + i) % _items.Length];
        }
        return (seqs, events);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
    }
}
