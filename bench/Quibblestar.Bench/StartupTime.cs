using System.Globalization;
using System.Runtime.InteropServices;

namespace Quibblestar.Bench;

/// <summary>
/// From the moment the game's process began (its start time in /proc/PID/stat, which the kernel
/// keeps from the fork, before the runtime loaded) to its first frame on screen (the game traces
/// it on the monotonic clock once the frame is presented), for each run.
/// </summary>
public static class StartupTime
{
    public static void Run(string label, int runs, bool accepted, params string[] mode)
    {
        var figures = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var dir = GameProcesses.Profile("Bench", null, accepted);
            var run = GameProcesses.Start([.. mode, "--data-dir", dir, "--frames", "40", "--trace", GameProcesses.TraceOf(dir)]);
            var started = StartedSecondsAfterBoot(run.Process.Id);
            var output = GameProcesses.Finish(run);
            var first = GameProcesses.Trace(dir).FirstOrDefault(e => e.Event() == "first_frame");
            if (started is { } s && first.ValueKind != System.Text.Json.JsonValueKind.Undefined)
                figures.Add((first.GetProperty("mono").GetDouble() + BootMinusMonotonic() - s) * 1000);
            else Console.WriteLine($"  start-up {label}: run {i + 1} gave no figure ({output.Trim()})");
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        var sorted = figures.OrderBy(x => x).ToList();
        Console.WriteLine($"start-up {label}: process start to the first frame on screen, median {GameProcesses.Quantile(sorted, 0.5):0} ms of {figures.Count} runs "
            + $"({string.Join(", ", figures.Select(f => f.ToString("0", CultureInfo.InvariantCulture)))}; to 10 ms, the kernel's start time's step)");
    }

    /// <summary>The process's start time, in seconds after the machine booted; null once it has gone.</summary>
    private static double? StartedSecondsAfterBoot(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold spaces: the fields count from after it.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(rest[19], CultureInfo.InvariantCulture) / (double)sysconf(ClockTicksName);
        }
        catch (IOException) { return null; }
    }

    /// <summary>How far the boot-time clock (which /proc's start times count on) is ahead of the monotonic one (which the trace stamps).</summary>
    private static double BootMinusMonotonic()
    {
        clock_gettime(ClockBoottime, out var boot);
        clock_gettime(ClockMonotonic, out var mono);
        return boot.Seconds - mono.Seconds;
    }

    private const int ClockMonotonic = 1, ClockBoottime = 7, ClockTicksName = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec;
        public long Nsec;

        public readonly double Seconds => Sec + Nsec / 1e9;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc")]
    private static extern long sysconf(int name);
}
