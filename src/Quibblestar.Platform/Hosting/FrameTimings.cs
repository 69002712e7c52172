using System.Diagnostics;
using System.Globalization;

namespace Quibblestar.Platform.Hosting;

/// <summary>Collects how long each frame's update and draw took, and prints the median and 99th percentile.</summary>
public sealed class FrameTimings
{
    private readonly List<double> _ms = new();
    private long _start;

    /// <summary>Frames are counted while true; a session that waits for a trace event turns it on and off.</summary>
    public bool Recording { get; set; } = true;

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End()
    {
        if (Recording) _ms.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
    }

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

    /// <summary>"frame-ms median M p99 P frames N", skipping the first frames (start-up work).</summary>
    public string Summary(int skip = 30)
    {
        var xs = _ms.Skip(Math.Min(skip, Math.Max(0, _ms.Count - 1))).OrderBy(x => x).ToArray();
        if (xs.Length == 0) return "frame-ms none";
        double At(double q) => xs[Math.Clamp((int)Math.Ceiling(q * xs.Length) - 1, 0, xs.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"frame-ms median {At(0.5):0.000} p99 {At(0.99):0.000} frames {xs.Length}");
    }
}
