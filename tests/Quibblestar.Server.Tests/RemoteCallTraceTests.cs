/*
 * Checks the trace of remote calls from end to end, with two clients joined to one room of the
 * shared service. Each client gets a world of its own whose trace feeds a separate list of parsed
 * JSON lines, so what the sender logged and what the receiver logged stay apart. One client sends
 * four calls; once the other has them, the two lists are filtered by event name and compared pair
 * by pair, by position.
 */
using System.Text.Json;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Server.Tests;

/// <summary>
/// The trace lines a bench times messages by: each remote call sent and taken, stamped on the
/// machine's monotonic clock, which two copies' traces share.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RemoteCallTraceTests
{
    private readonly RoomServiceFixture _service;

    public RemoteCallTraceTests(RoomServiceFixture service) => _service = service;

    private static (World World, List<JsonElement> Lines) TracedWorld()
    {
        var lines = new List<JsonElement>();
        // Of locks the same list, so a line added on another thread cannot change it in the middle
        // of a read. Clone gives an element that does not depend on the lifetime of its parsed
        // document.
        var trace = new EventTrace(null) { Listener = l => { lock (lines) lines.Add(JsonDocument.Parse(l).RootElement.Clone()); } };
        var world = new World(new WorldServices
        {
            Log = new MemoryLog(),
            Resources = new Platform.Resources.ResourceLoader(Path.GetTempPath(), new Platform.Resources.ComponentTypes(typeof(RemoteCallTraceTests).Assembly)),
            Preferences = new Preferences(new MemoryLog()),
            Trace = trace,
        });
        return (world, lines);
    }

    private static List<JsonElement> Of(List<JsonElement> lines, string name)
    {
        // ToList runs the filter while the lock is held; a lazy query would read the list after
        // its release.
        lock (lines) return lines.Where(e => e.GetProperty("event").GetString() == name).ToList();
    }

    [Fact]
    public async Task Each_call_is_traced_where_it_leaves_and_where_it_is_taken_in_order_on_one_clock()
    {
        var room = "traced-" + Guid.NewGuid().ToString("N");
        var (wa, la) = TracedWorld();
        var (wb, lb) = TracedWorld();
        await using var a = new TestClient(_service.Address, "a", wa);
        await using var b = new TestClient(_service.Address, "b", wb);
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom(room, new Platform.Multiplayer.RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Client.InRoom, a);
        b.Client.JoinRoom(room);
        await Pump.Until(() => b.Client.InRoom && a.Saw("PlayerEntered:2"), a, b);

        // Three calls with the buffered flag set and one without: both kinds must leave the same
        // trace.
        foreach (var y in new[] { 1.5f, 2.5f, 3.5f }) a.Client.SendRpc(999, "CarPosition", true, y);
        a.Client.SendRpc(999, "RematchMessage", false, 2);
        await Pump.Until(() => b.Calls.Count == 4, a, b);

        var sent = Of(la, "rpc_sent");
        var taken = Of(lb, "rpc_received");
        Assert.Equal(new[] { "CarPosition", "CarPosition", "CarPosition", "RematchMessage" }, sent.Select(e => e.GetProperty("method").GetString()));
        // Equal sequences also mean equal counts, so the loop below can index both lists by i.
        Assert.Equal(sent.Select(e => e.GetProperty("method").GetString()), taken.Select(e => e.GetProperty("method").GetString()));
        for (var i = 0; i < sent.Count; i++)
        {
            Assert.Equal(999, taken[i].GetProperty("view").GetInt32());
            Assert.Equal(a.Client.LocalPlayer.ActorNumber, taken[i].GetProperty("sender").GetInt32());
            // Off the socket after it was sent, and taken by a frame after it came.
            var left = sent[i].GetProperty("mono").GetDouble();
            var arrived = taken[i].GetProperty("arrived").GetDouble();
            var heard = taken[i].GetProperty("mono").GetDouble();
            // Equal stamps pass, as two steps may fall on the same clock reading.
            Assert.True(left <= arrived && arrived <= heard, $"call {i}: sent {left}, off the socket {arrived}, taken {heard}");
            Assert.True(taken[i].GetProperty("relayed").GetDouble() > 0);
        }
        // The receiver made no calls, so taking one must not be logged as sending.
        Assert.Empty(Of(lb, "rpc_sent"));
    }
}
