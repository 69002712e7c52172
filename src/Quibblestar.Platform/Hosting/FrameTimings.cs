using System.Diagnostics;
using System.Globalization;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Collects how long each frame took, from its first update to the end of its draw, and prints the
/// median and 99th percentile. A frame that catches up runs several updates before its one draw:
/// they all count, from the first.
/// </summary>
public sealed class FrameTimings
{
    private readonly List<double> _ms = new();
    /// <summary>The updates of each counted frame, beside its time.</summary>
    private readonly List<int> _updates = new();
    private long _start;
    private bool _open;
    private int _frameUpdates;

    /// <summary>Frames are counted while true; a session that waits for a trace event turns it on and off.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>An update begins: the first of a frame starts the frame's time, later ones (catching up) run on in it.</summary>
    public void Begin(long timestamp)
    {
        if (_open)
        {
            _frameUpdates++;
            return;
        }
        _open = true;
        _start = timestamp;
        _frameUpdates = 1;
    }

    public void Begin() => Begin(Stopwatch.GetTimestamp());

    /// <summary>The frame is done (its picture presented): its time, from the first update on, is counted.</summary>
    public void End(long timestamp)
    {
        if (!_open) return;
        _open = false;
        if (!Recording) return;
        _ms.Add(Stopwatch.GetElapsedTime(_start, timestamp).TotalMilliseconds);
        _updates.Add(_frameUpdates);
    }

    public void End() => End(Stopwatch.GetTimestamp());

    /// <summary>
    /// Counts frames only between the first trace event named <paramref name="from"/> and the next
    /// one named <paramref name="until"/> (either may be null: from the start, to the end).
    /// </summary>
    public void Between(Engine.EventTrace trace, string? from, string? until)
    {
        if (from == null && until == null) return;
        Recording = from == null;
        var begun = from == null;
        trace.Written += (name, _) =>
        {
            if (!begun && name == from) { begun = true; Recording = true; }
            else if (begun && name == until) Recording = false;
        };
    }

    public int Count => _ms.Count;

    /// <summary>
    /// "frame-ms median M p99 P frames N updates U", skipping the first frames (start-up work); U
    /// counts the updates of those frames, so more updates than frames tells of catching up.
    /// </summary>
    public string Summary(int skip = 30)
    {
        var from = Math.Min(skip, Math.Max(0, _ms.Count - 1));
        var xs = _ms.Skip(from).OrderBy(x => x).ToArray();
        if (xs.Length == 0) return "frame-ms none";
        double At(double q) => xs[Math.Clamp((int)Math.Ceiling(q * xs.Length) - 1, 0, xs.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"frame-ms median {At(0.5):0.000} p99 {At(0.99):0.000} frames {xs.Length} updates {_updates.Skip(from).Sum()}");
    }
}
