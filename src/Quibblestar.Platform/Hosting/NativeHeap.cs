using System.Runtime.InteropServices;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// The C library's allocator, which the native libraries under the game (text shaping and
/// rasterising, the graphics driver, sound, sockets) allocate from. With glibc on Linux each
/// thread that allocates may get an arena of its own (up to eight a core), and memory freed in
/// an arena stays with the process: resident memory then creeps up match after match while
/// nothing is leaked. The game keeps the arenas few and hands freed memory back at quiet
/// moments. Elsewhere (another C library, another system) both calls do nothing.
/// </summary>
public static class NativeHeap
{
    /// <summary>The arenas the game's threads share.</summary>
    public const int Arenas = 2;

    private const int ArenaMax = -8; // M_ARENA_MAX
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Keeps the allocator to <see cref="Arenas"/> arenas; called first thing at start, before the threads that allocate most.</summary>
    public static void LimitArenas() => Call(() => mallopt(ArenaMax, Arenas));

    /// <summary>
    /// Between matches: a full collection, so that native memory held by objects nobody
    /// references any more is freed by their finalizers, then the free memory of every arena is
    /// handed back to the system. Takes some milliseconds, which it returns.
    /// </summary>
    public static double CollectAndTrim()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Call(() => malloc_trim(0));
        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static void Call(Func<int> call)
    {
        if (_unavailable) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
