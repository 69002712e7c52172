using System.Diagnostics;
using Quibblestar.Platform.Hosting;

namespace Quibblestar.Platform.Tests.Hosting;

public sealed class FrameTimingsTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    /// <summary>
    /// A frame that catches up runs several updates and then one draw: its time runs from its first
    /// update to the end of the draw, whatever came between, and its updates are all counted.
    /// </summary>
    [Fact]
    public void A_frame_counts_from_its_first_update_to_its_draw_with_every_catch_up_update()
    {
        var t = new FrameTimings();
        // One update, drawn: 2 ms.
        t.Begin(Ms(0));
        t.End(Ms(2));
        // Three updates before one draw: 9 ms from the first, not the 3 ms since the last.
        t.Begin(Ms(10));
        t.Begin(Ms(13));
        t.Begin(Ms(16));
        t.End(Ms(19));
        // A tick drawn without its picture ends its frame; the wait up to the next is not counted.
        t.Begin(Ms(30));
        t.End(Ms(31));
        t.End(Ms(40));
        t.Begin(Ms(50));
        t.End(Ms(51));

        Assert.Equal("frame-ms median 1.000 p99 9.000 frames 4 updates 6", t.Summary(skip: 0));
        Assert.Equal("frame-ms median 1.000 p99 9.000 frames 3 updates 5", t.Summary(skip: 1));
    }
}
