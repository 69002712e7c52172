/*
 * Attaches the memory trace to an event trace whose lines are captured in a list, writes three
 * events, then checks the order of the resulting lines and the figures in each memory line.
 */
using System.Text.Json;
using Quibblestar.Diagnostics;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Tests.AppShell;

public class MemoryTraceTests
{
    [Fact]
    public void Every_match_end_is_followed_by_the_process_memory_and_nothing_else_is()
    {
        var lines = new List<JsonElement>();
        // Clone detaches each element from its JsonDocument, so the list doesn't depend on the
        // documents' lifetime.
        using var trace = new EventTrace(null) { Listener = l => lines.Add(JsonDocument.Parse(l).RootElement.Clone()) };
        MemoryTrace.Attach(trace);
        trace.Write("screen", ("name", "GameplayHUD"));
        trace.Write("match_end", ("winner", 1), ("won", true));
        trace.Write("match_end", ("winner", 2), ("won", false));

        // Comparing the whole sequence also catches a memory line after "screen" or a doubled one.
        Assert.Equal(new[] { "screen", "match_end", "memory", "match_end", "memory" }, lines.Select(e => e.GetProperty("event").GetString()));
        foreach (var memory in lines.Where(e => e.GetProperty("event").GetString() == "memory"))
        {
            // Real process readings vary by machine and run, so only lower bounds are checked.
            Assert.True(memory.GetProperty("resident_mb").GetDouble() > 1);
            Assert.True(memory.GetProperty("managed_mb").GetDouble() > 0);
            Assert.True(memory.GetProperty("threads").GetInt32() > 0);
            if (OperatingSystem.IsLinux()) Assert.True(memory.GetProperty("anonymous_mb").GetDouble() > 0);
        }
    }
}
