using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Quibblestar.LoadBench;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Server;

// Starts the room service on loopback (unless --url names a running one), then measures relay
// latency, relay capacity, clock agreement and a matchmaking burst, and prints the figures.
var options = BenchOptions.Parse(args);
WebApplication? app = null;
Uri address;
if (options.Url != null) address = new Uri(options.Url);
else
{
    var port = FreePort();
    address = new Uri($"http://127.0.0.1:{port}");
    app = RoomServiceHost.Build(new[] { "--urls", $"http://127.0.0.1:{port}" }, o =>
    {
        o.OperationsPerSecond = 10_000;
        o.OperationBurst = 10_000;
    }, b => b.Logging.SetMinimumLevel(LogLevel.Warning));
    await app.StartAsync();
}
Console.WriteLine($"room service at {address} on {Environment.ProcessorCount} cores; {options.Seconds:0.#} s per step");

// Warm-up (JIT, connection pools); not reported.
await Relay(address, 20, 50, 1);

// 1. Relay latency between two clients.
foreach (var rate in new[] { 10, 100 })
{
    var (lat, _) = await Relay(address, 2, rate, options.Seconds);
    Console.WriteLine($"relay latency at {rate} msg/s: {lat.Summary()}");
}

// 2. Capacity: C clients in C/2 rooms, each sending 10 msg/s; the largest C with p99 under 20 ms.
var best = 0.0;
foreach (var c in options.ClientSteps)
{
    var (lat, delivered) = await Relay(address, c, 10, options.Seconds);
    var p99 = lat.Percentile(99);
    Console.WriteLine($"{c} clients in {c / 2} rooms at 10 msg/s each: {delivered:0} relayed msg/s, {lat.Summary()}");
    if (p99 < 20) best = Math.Max(best, delivered);
    else break;
}
Console.WriteLine($"most relayed msg/s sustained with p99 < 20 ms: {best:0}");

// 3. Clock agreement between clients of the layer.
await ClockAgreement(address, options.ClockPairs);

// 4. Matchmaking burst.
await Burst(address, options.BurstPlayers);

if (app != null) { await app.StopAsync(); await app.DisposeAsync(); }
return;

static async Task<(Latencies, double)> Relay(Uri address, int clients, int ratePerClient, double seconds)
{
    var list = new List<BenchClient>();
    var lat = new Latencies();
    try
    {
        for (var i = 0; i < clients; i += 2)
        {
            var room = "bench-" + Guid.NewGuid().ToString("N");
            var a = await BenchClient.ConnectAsync(address);
            var b = await BenchClient.ConnectAsync(address);
            await a.CreateAsync(room);
            await b.JoinAsync(room);
            a.Sink = lat;
            b.Sink = lat;
            list.Add(a);
            list.Add(b);
        }
        await Task.Delay(200);
        var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var interval = TimeSpan.FromSeconds(1.0 / ratePerClient);
        // Spread the senders over the interval so they do not all fire together.
        var senders = list.Select((c, i) => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromTicks(interval.Ticks * i / list.Count));
            using var timer = new PeriodicTimer(interval);
            try
            {
                while (await timer.WaitForNextTickAsync(cts.Token)) _ = c.SendStamped();
            }
            catch (OperationCanceledException) { }
        })).ToArray();
        await Task.WhenAll(senders);
        await Task.Delay(300);
        return (lat, lat.Count / seconds);
    }
    finally
    {
        await Task.WhenAll(list.Select(c => c.DisposeAsync().AsTask()));
    }
}

static async Task ClockAgreement(Uri address, int pairs)
{
    var queue = new MainThreadQueue();
    var log = new MemoryLog();
    var clients = Enumerable.Range(0, pairs * 2).Select(_ => new MultiplayerClient(new MultiplayerSettings
    {
        ServerUrl = address.ToString(), ApplicationVersion = "bench", ClockSyncInterval = TimeSpan.FromMilliseconds(250),
    }, queue, log)).ToList();
    foreach (var c in clients) c.Connect();
    var deadline = DateTime.UtcNow.AddSeconds(10);
    while (clients.Any(c => c.State != ClientState.Connected) && DateTime.UtcNow < deadline) { queue.Drain(); await Task.Delay(5); }
    await Task.Delay(1500);
    var diffs = new Latencies();
    for (var i = 0; i < clients.Count; i += 2) diffs.Add(Math.Abs(clients[i].ServerTime - clients[i + 1].ServerTime) * 1000);
    Console.WriteLine($"clock agreement over {pairs} pairs: median {diffs.Percentile(50):0.000} ms, worst {diffs.Percentile(100):0.000} ms");
    foreach (var c in clients) c.Disconnect();
    queue.Drain();
}

static async Task Burst(Uri address, int players)
{
    var queue = new MainThreadQueue();
    var log = new MemoryLog();
    var game = Random.Shared.Next(1000, int.MaxValue);
    var clients = Enumerable.Range(0, players).Select(_ => new MultiplayerClient(new MultiplayerSettings { ServerUrl = address.ToString(), ApplicationVersion = "bench" }, queue, log)).ToList();
    foreach (var c in clients) c.Connect();
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (clients.Any(c => c.State != ClientState.Connected) && DateTime.UtcNow < deadline) { queue.Drain(); await Task.Delay(5); }
    var expected = new PropertyTable { ["RoomId"] = 1, ["GameId"] = game };
    var paired = new double[players];
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < players; i++)
    {
        var idx = i;
        var c = clients[i];
        c.JoinedRoom += () => { if (c.CurrentRoom!.PlayerCount == 2) paired[idx] = sw.Elapsed.TotalMilliseconds; };
        c.PlayerEntered += _ => paired[idx] = sw.Elapsed.TotalMilliseconds;
        c.JoinRandomOrCreateRoom(expected, 2, null, new RoomOptions
        {
            MaxPlayers = 2, CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId" }, CustomRoomProperties = new PropertyTable(expected),
        });
    }
    deadline = DateTime.UtcNow.AddSeconds(20);
    while (paired.Any(p => p == 0) && DateTime.UtcNow < deadline) { queue.Drain(); await Task.Delay(1); }
    var times = new Latencies();
    foreach (var p in paired.Where(p => p > 0)) times.Add(p);
    var rooms = clients.Where(c => c.InRoom).Select(c => c.CurrentRoom!.Name).Distinct().Count();
    Console.WriteLine($"matchmaking burst of {players}: {paired.Count(p => p > 0)} paired in {rooms} rooms; time to pair median {times.Percentile(50):0.0} ms, p99 {times.Percentile(99):0.0} ms, last {times.Percentile(100):0.0} ms");
    foreach (var c in clients) c.Disconnect();
    queue.Drain();
}

static int FreePort()
{
    using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    l.Start();
    return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
}
