using System.Diagnostics;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// Waiting on the network, which runs in real time: the harnesses of a game and its opponents on
/// the room service pump their frames and queues until a condition holds, and fail after a bound
/// of real time, saying what they waited for.
/// </summary>
internal static class Waiting
{
    /// <summary>Runs <paramref name="pump"/> until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> with <paramref name="said"/>.</summary>
    public static void Until(Func<bool> condition, Action pump, string what, double seconds, Func<string>? said = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting until {what}." + (said == null ? "" : " " + said()));
            pump();
            Thread.Sleep(1);
        }
    }
}
