using System.Diagnostics;

namespace Quibblestar.Server;

/// <summary>
/// The shared clock: seconds since the Unix epoch as a double. Every node reads the same
/// wall time (nodes keep their system clocks synchronised); a monotonic stopwatch carries it
/// between readings so it never steps backwards within a process.
/// </summary>
public static class ServerClock
{
    private static readonly double Epoch = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double Now => Epoch + Stopwatch.GetElapsedTime(Start).TotalSeconds;
}
