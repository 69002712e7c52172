using System.Diagnostics;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>
/// The offset from this machine's monotonic clock to the service's shared clock. Each ping
/// gives a sample; the offset comes from the sample with the shortest round trip among the
/// recent ones, since that one's midpoint guess is the tightest.
/// </summary>
internal sealed class ClockSync
{
    private const int Window = 16;
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;
    private double _offset;
    private double _rtt = double.NaN;

    public static double LocalNow => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public double ServerTime => LocalNow + Volatile.Read(ref _offset);

    /// <summary>The round trip of the sample in use, in seconds; NaN before the first.</summary>
    public double RoundTrip => Volatile.Read(ref _rtt);

    public bool HasSample => _count > 0;

    public void Add(double sentLocal, double serverTime, double receivedLocal)
    {
        var rtt = receivedLocal - sentLocal;
        var offset = serverTime - (sentLocal + receivedLocal) / 2;
        lock (_samples)
        {
            _samples[_next] = (rtt, offset);
            _next = (_next + 1) % Window;
            _count = Math.Min(_count + 1, Window);
            var best = _samples[0];
            for (var i = 1; i < _count; i++) if (_samples[i].Rtt < best.Rtt) best = _samples[i];
            Volatile.Write(ref _offset, best.Offset);
            Volatile.Write(ref _rtt, best.Rtt);
        }
    }
}
