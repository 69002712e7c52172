using System.Diagnostics;
using System.Globalization;
using Quibblestar.ClusterBench;
using Quibblestar.Server.Tests.Cluster;

// Messages per second that one, two and three room service nodes relay, each node pinned to
// cores of its own. Pairs of players share a room; every player sends calls on an open-loop
// schedule and the latency of each is taken from the moment it was due. A step passes when at
// most 1% is lost and the median stays within 20 ms; the capacity is the best passing step.
var o = new Dictionary<string, string>
{
    ["loss"] = "no", ["runs"] = "3",
    ["nodes"] = "1,2,3", ["cores"] = "2", ["pairs"] = "300", ["seconds"] = "3", ["start"] = "4000", ["growth"] = "1.3", ["max"] = "400000", ["spread"] = "no",
};
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var key = args[i].TrimStart('-');
    if (!o.ContainsKey(key)) { Console.Error.WriteLine("unknown flag " + args[i] + "; flags: " + string.Join(", ", o.Keys.Select(k => "--" + k))); return 2; }
    o[key] = args[i + 1];
}
double D(string k) => double.Parse(o[k], CultureInfo.InvariantCulture);
if (o["loss"] == "yes")
{
    // The time a node's loss takes to reach the players on the other nodes, with the service's
    // membership settings and with the cluster runtime's own defaults.
    Console.WriteLine("node loss: 3 nodes, one killed with SIGKILL; machine shared with other work: figures are noisy");
    await NodeLoss.MeasureAsync("service settings", _ => { }, int.Parse(o["runs"]));
    await NodeLoss.MeasureAsync("runtime defaults", s =>
    {
        s["NodeProbeTimeout"] = "00:00:05";
        s["NodeMissedProbes"] = "3";
        s["NodeDeathVotes"] = "2";
        s["NodeTableRefresh"] = "00:01:00";
        s["NodeLossLease"] = "00:00:20";
    }, int.Parse(o["runs"]));
    return 0;
}
var nodeCounts = o["nodes"].Split(',').Select(int.Parse).ToArray();
var cores = int.Parse(o["cores"]);
var pairs = int.Parse(o["pairs"]);
var spread = o["spread"] == "yes";
var machine = Environment.ProcessorCount;
var maxNodes = nodeCounts.Max();
if (1 + maxNodes * cores >= machine) { Console.Error.WriteLine($"{maxNodes} nodes of {cores} cores, Redis and the load need more than {machine} cores"); return 2; }
// Core 0: Redis. Then each node's cores. The rest: this program's load clients.
string NodeCpus(int i) => string.Join(',', Enumerable.Range(1 + i * cores, cores));
var loadCpus = $"{1 + maxNodes * cores}-{machine - 1}";
var pinning = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
foreach (var a in new[] { "-a", "-p", "-c", loadCpus, Environment.ProcessId.ToString() }) pinning.ArgumentList.Add(a);
using (var pin = Process.Start(pinning)!) { pin.StandardOutput.ReadToEnd(); pin.WaitForExit(); }

Console.WriteLine($"cluster bench: {pairs} pairs per node, {o["seconds"]} s steps, {cores} cores per node, load on cores {loadCpus}, Redis on core 0; pairs {(spread ? "split across nodes" : "on one node each")}");
Console.WriteLine("machine shared with other work: figures are noisy");
var capacity = new Dictionary<int, double>();
foreach (var n in nodeCounts)
{
    await using var cluster = await ServiceCluster.StartAsync(n, s =>
    {
        s["OperationsPerSecond"] = "1000000";
        s["OperationBurst"] = "1000000";
        s["MaxConnections"] = "100000";
    }, NodeCpus);
    Console.WriteLine($"\n{n} node(s) ({(cluster.Isolated ? "each in its own network namespace" : "loopback ports")}): cores {string.Join(" | ", Enumerable.Range(0, n).Select(NodeCpus))}");
    if (!cluster.Isolated && Namespaces.LastFailure != null) Console.WriteLine($"  (no namespaces: {Namespaces.LastFailure})");
    var clients = new List<PairClient>();
    var setUp = new List<Task>();
    // The same number of players on each node whatever the count of nodes: a node's cost per
    // message falls as each connection carries more calls (more of them to a socket read and
    // write), so a fixed number of players spread over more nodes would flatter the larger cluster.
    for (var p = 0; p < pairs * n; p++)
    {
        var a = cluster.Nodes[p % n];
        var b = cluster.Nodes[spread ? (p + 1) % n : p % n];
        var room = $"bench-{p}";
        setUp.Add(Task.Run(async () =>
        {
            var host = await PairClient.ConnectAsync(a.Url);
            await host.CreateAsync(room);
            var guest = await PairClient.ConnectAsync(b.Url);
            await guest.JoinAsync(room);
            lock (clients) { clients.Add(host); clients.Add(guest); }
        }));
        if (setUp.Count >= 32) { await Task.WhenAll(setUp); setUp.Clear(); }
    }
    await Task.WhenAll(setUp);

    // Warm-up, not counted: the nodes compile their hot paths and the grains settle.
    await RunStep(clients, D("start"), D("seconds"));
    var rate = D("start");
    var best = 0.0;
    var failures = 0;
    while (failures < 2 && rate <= D("max"))
    {
        var runs = new List<(double Delivered, double Lost, double Median, double P99)>();
        for (var r = 0; r < 2; r++) runs.Add(await RunStep(clients, rate, D("seconds")));
        var m = runs.OrderBy(x => x.Delivered).First();
        var pass = m.Lost <= 0.01 && m.Median <= 20;
        Console.WriteLine($"  offered {rate,9:0} msg/s  delivered {m.Delivered,9:0} msg/s  lost {m.Lost,6:P1}  median {m.Median,8:0.0} ms  p99 {m.P99,8:0.0} ms  {(pass ? "ok" : "saturated")}");
        if (pass) { best = Math.Max(best, m.Delivered); failures = 0; }
        else failures++;
        rate *= D("growth");
    }
    capacity[n] = best;
    Console.WriteLine($"  capacity with {n} node(s): {best:0} msg/s");
    foreach (var c in clients) await c.DisposeAsync();
}
Console.WriteLine();
foreach (var (n, c) in capacity.Where(p => p.Key != 1))
    if (capacity.TryGetValue(1, out var one) && one > 0) Console.WriteLine($"{n} nodes / 1 node: {c / one:0.00}x ({c:0} / {one:0} msg/s)");
return 0;

// One step: every client sends its share of the rate on schedule for the step's length,
// then the stragglers are given a second; what has not arrived by then is lost.
static async Task<(double, double, double, double)> RunStep(List<PairClient> clients, double rate, double seconds)
{
    var step = new Step();
    foreach (var c in clients) c.Sink = step;
    const int lanes = 4;
    long sent = 0;
    var start = PairClient.Now + 0.05;
    var tasks = Enumerable.Range(0, lanes).Select(lane => Task.Run(async () =>
    {
        var mine = clients.Where((_, i) => i % lanes == lane).ToArray();
        var laneRate = rate / lanes;
        long k = 0;
        var end = start + seconds;
        while (true)
        {
            var now = PairClient.Now;
            if (now >= end) break;
            var due = (long)((now - start) * laneRate);
            for (; k < due; k++) _ = mine[k % mine.Length].Send(start + k / laneRate);
            await Task.Delay(1);
        }
        Interlocked.Add(ref sent, k);
    })).ToArray();
    await Task.WhenAll(tasks);
    await Task.Delay(1000);
    foreach (var c in clients) c.Sink = null;
    var received = step.Received;
    var lost = sent == 0 ? 0 : Math.Max(0, sent - received) / (double)sent;
    return (received / seconds, lost, step.Percentile(0.5), step.Percentile(0.99));
}
