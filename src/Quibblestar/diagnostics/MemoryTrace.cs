using System.Globalization;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Diagnostics;

/// <summary>
/// Writes the process's memory to the trace after every match ("memory": resident and
/// anonymous megabytes from /proc where there is one, the managed heap and what the collector
/// holds from the system), so a run of many matches shows what each one leaves behind.
/// </summary>
public static class MemoryTrace
{
    public static void Attach(EventTrace trace)
    {
        if (!trace.Enabled) return;
        trace.Written += (name, _) =>
        {
            if (name == "match_end") Write(trace);
        };
    }

    private static void Write(EventTrace trace)
    {
        var gc = GC.GetGCMemoryInfo();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        trace.Write("memory",
            ("resident_mb", Mb(Environment.WorkingSet)),
            ("anonymous_mb", StatusKb("RssAnon") is { } anon ? Mb(anon * 1024) : null),
            ("managed_mb", Mb(GC.GetTotalMemory(false))),
            ("committed_mb", Mb(gc.TotalCommittedBytes)),
            ("threads", self.Threads.Count));
    }

    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024), 2);

    /// <summary>A "kB" figure of /proc/self/status, where the system has it.</summary>
    private static long? StatusKb(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(key.Length + 1).Trim().ToString().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                    return kb;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
