using System.Net;
using System.Threading;

namespace Quibblestar.Server.Telemetry;

/// <summary>
/// What the load bench reads from a service process between its steps: bytes allocated so far,
/// collections and the time they paused the process, thread-pool work items, the process's CPU
/// time, how often a room's gate made an entry wait, and the room grains the node holds. Served at
/// <c>GET /diagnostics/process</c> only when the service is started with it on, and only to
/// loopback callers; <c>?collect=1</c> first runs a full blocking collection (for the idle
/// memory figure), which is why it is never on for players.
/// </summary>
public static class ProcessFigures
{
    public const string Path = "/diagnostics/process";

    /// <param name="waits">How often an entry to a room waited for another (the room service's own figure; zero elsewhere).</param>
    /// <param name="rooms">The room grains the node holds now; none for a service without rooms.</param>
    public static void Map(WebApplication app, Func<long>? waits = null, Func<int>? rooms = null)
    {
        app.MapGet(Path, (HttpContext http) =>
        {
            if (http.Connection.RemoteIpAddress is not { } from || !IPAddress.IsLoopback(from)) return Results.NotFound();
            if (http.Request.Query.ContainsKey("collect"))
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            using var me = System.Diagnostics.Process.GetCurrentProcess();
            return Results.Json(new
            {
                allocatedBytes = GC.GetTotalAllocatedBytes(precise: true),
                gen0 = GC.CollectionCount(0),
                gen1 = GC.CollectionCount(1),
                gen2 = GC.CollectionCount(2),
                gcPauseMs = GC.GetTotalPauseDuration().TotalMilliseconds,
                roomWaits = waits?.Invoke() ?? 0,
                heapBytes = GC.GetTotalMemory(false),
                workItems = ThreadPool.CompletedWorkItemCount,
                cpuMs = me.TotalProcessorTime.TotalMilliseconds,
                workingSet = me.WorkingSet64,
                rooms = rooms?.Invoke() ?? -1,
            });
        });
    }
}
