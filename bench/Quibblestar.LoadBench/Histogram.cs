/*
 * Counts latencies into a fixed array, so that memory does not grow with the number of samples. A
 * worker fills its own with Add and sends it with Write; the driver takes that in with Merge and
 * then asks for Percentile, which answers with the upper edge of the bucket reached. Merge adds
 * without interlocking, so it needs the counts to itself.
 */
using System.Globalization;

namespace Quibblestar.LoadBench;

/// <summary>
/// Latencies in logarithmic buckets 1% wide from 10 µs up, safe to add to from many threads;
/// workers send theirs to the driver as text, which adds them up.
/// </summary>
public sealed class Histogram
{
    private const double Floor = 0.01;
    private static readonly double Step = Math.Log(1.01);
    private readonly long[] _counts = new long[2000];

    public long Count => _counts.Sum();

    public void Add(double ms)
    {
        // 1 ms gives ln(100) / ln(1.01) = 462.8, hence bucket 463, whose upper edge is about 1.002
        // ms.
        var i = ms <= Floor ? 0 : (int)(Math.Log(ms / Floor) / Step) + 1;
        Interlocked.Increment(ref _counts[Math.Min(i, _counts.Length - 1)]);
    }

    private static double Upper(int i) => i == 0 ? Floor : Floor * Math.Exp(i * Step);

    public double Percentile(double p)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p / 100 * total);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= Math.Max(1, rank)) return Upper(i);
        }
        return Upper(_counts.Length - 1);
    }

    public void Clear() => Array.Clear(_counts);

    public string Write() => string.Join(",", _counts.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => $"{x.i}:{x.c}"));

    public void Merge(string text)
    {
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            _counts[int.Parse(kv[0], CultureInfo.InvariantCulture)] += long.Parse(kv[1], CultureInfo.InvariantCulture);
        }
    }
}
