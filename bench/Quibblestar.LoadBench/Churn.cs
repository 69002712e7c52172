using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Protocol;

namespace Quibblestar.LoadBench;

/// <summary>
/// What a hostile client can leave behind in the service's memory, and whether it is given back:
/// connections that make rooms full of properties and go (reconnecting, so nothing per
/// connection holds them back), and searches under ever new expected values. The service's GC
/// heap and private memory are read after a full collection before, at the end, and a while
/// later, with the rooms its node still holds.
/// </summary>
public static class Churn
{
    public static async Task RunAsync(ServiceProcess service, int rooms, int searches, double settleSeconds)
    {
        Console.WriteLine();
        Console.WriteLine($"== churn: {rooms} rooms made by connections that go at once, {searches} searches under distinct values ==");
        var start = await Read(service, "before");
        if (rooms > 0)
        {
            var (made, refused, other, seconds) = await MakeRooms(service.Address, rooms);
            Console.WriteLine($"rooms: {made} made, {refused} refused (limit reached), {other} other answers, in {seconds:0.0} s");
            await Read(service, "at the end of the rooms", start);
            await Task.Delay(TimeSpan.FromSeconds(settleSeconds));
            await Read(service, $"{settleSeconds:0} s later", start);
        }
        if (searches > 0)
        {
            var before = await Read(service, "before the searches");
            var seconds = await Search(service.Address, searches);
            Console.WriteLine($"searches: {searches} in {seconds:0.0} s");
            await Read(service, "at the end of the searches", before, searches);
            await Task.Delay(TimeSpan.FromSeconds(settleSeconds));
            await Read(service, $"{settleSeconds:0} s later", before, searches);
        }
    }

    private static async Task<Figures> Read(ServiceProcess service, string when, Figures? since = null, int per = 0)
    {
        var f = await service.FiguresAsync(collect: true);
        var (_, priv) = service.Memory();
        var growth = since is { } s
            ? $"; heap {(f.HeapBytes - s.HeapBytes) / 1048576.0:+0.0;-0.0} MB since" + (per > 0 ? $" ({(f.HeapBytes - s.HeapBytes) / (double)per:0} B each)" : "")
            : "";
        Console.WriteLine($"  {when}: GC heap {f.HeapBytes / 1048576.0:0.0} MB, private {priv / 1048576.0:0} MB, rooms held {f.Rooms}{growth}");
        return f;
    }

    private static async Task<HubConnection> ConnectAsync(Uri address)
    {
        var hub = BenchClient.Hub(address);
        await hub.StartAsync();
        var hello = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = "bench", ProtocolVersion = RoomProtocol.Version });
        if (hello.Code != ReturnCode.Ok) throw new InvalidOperationException(hello.Reason);
        return hub;
    }

    /// <summary>
    /// Thirty at a time, each connection makes one room with 8 KB of properties and the longest
    /// empty-room time to live a client may ask for, then goes without leaving.
    /// </summary>
    private static async Task<(int Made, int Refused, int Other, double Seconds)> MakeRooms(Uri address, int rooms)
    {
        var props = Enumerable.Range(0, 24).ToDictionary(i => $"k{i}", i => PropValue.Of(new string((char)('a' + i), 100)));
        int made = 0, refused = 0, other = 0, next = -1;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 30).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) < rooms)
            {
                await using var hub = await ConnectAsync(address);
                var r = await hub.InvokeAsync<JoinResult>("CreateRoom", new CreateRoomRequest
                {
                    Options = new RoomOptionsData { MaxPlayers = 2, IsOpen = true, EmptyRoomTtlMs = 600_000, Properties = props },
                });
                Interlocked.Increment(ref r.Code == ReturnCode.Ok ? ref made : ref r.Code == ReturnCode.LimitReached ? ref refused : ref other);
            }
        }));
        return (made, refused, other, sw.Elapsed.TotalSeconds);
    }

    private static async Task<double> Search(Uri address, int searches)
    {
        var sw = Stopwatch.StartNew();
        var next = -1;
        var run = Guid.NewGuid().ToString("N")[..8];
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            await using var hub = await ConnectAsync(address);
            int i;
            while ((i = Interlocked.Increment(ref next)) < searches)
                await hub.InvokeAsync<JoinResult>("JoinRandom", new JoinRandomRequest { Expected = new() { ["Probe"] = PropValue.Of(run + i) } });
        }));
        return sw.Elapsed.TotalSeconds;
    }
}
