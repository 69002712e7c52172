/*
 * Keeps the samples themselves, so that percentiles are exact, and sorts a copy under the lock
 * when asked.
 */
namespace Quibblestar.LoadBench;

/// <summary>Collected latencies in milliseconds, safe to add to from many threads.</summary>
public sealed class Latencies
{
    private readonly List<double> _ms = new();

    public void Add(double ms) { lock (_ms) _ms.Add(ms); }

    public int Count { get { lock (_ms) return _ms.Count; } }

    public double Percentile(double p)
    {
        lock (_ms)
        {
            if (_ms.Count == 0) return double.NaN;
            var sorted = _ms.OrderBy(x => x).ToArray();
            // Nearest rank: of 4 samples the median is ceil(2) - 1 = index 1; p = 0 would give -1,
            // clamped to 0.
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    public string Summary() => $"median {Percentile(50):0.000} ms, p99 {Percentile(99):0.000} ms, n={Count}";
}
