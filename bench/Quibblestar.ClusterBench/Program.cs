using System.Diagnostics;
using System.Globalization;
using Quibblestar.ClusterBench;
using Quibblestar.LoadBench;
using Quibblestar.Server.Tests.Cluster;

// Messages per second that one, two and three room service nodes relay, each node pinned to
// cores of its own. Pairs of players share a room; every player sends calls on an open-loop
// schedule and the latency of each is taken from the moment it was due. The players live in
// load-client processes (the load bench's own) on the cores left, so that the load is never what
// runs out first. A step passes when every one of its runs lost at most 1% with a median within
// 20 ms; the rate climbs by the growth factor until a step fails, then is bisected between the last
// good and the first bad until they are within the resolution; the capacity is the best passing step.
var o = new Dictionary<string, string>
{
    ["loss"] = "no", ["runs"] = "3",
    ["nodes"] = "1,2,3", ["cores"] = "2", ["pairs"] = "300", ["seconds"] = "3", ["start"] = "4000", ["growth"] = "1.5", ["resolution"] = "0.05",
    ["repeats"] = "3", ["workers"] = "6", ["max"] = "400000", ["spread"] = "no",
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
var workers = int.Parse(o["workers"]);
var repeats = int.Parse(o["repeats"]);
var spread = o["spread"] == "yes";
var machine = Environment.ProcessorCount;
var maxNodes = nodeCounts.Max();
if (1 + maxNodes * cores >= machine) { Console.Error.WriteLine($"{maxNodes} nodes of {cores} cores, Redis and the load need more than {machine} cores"); return 2; }
// Core 0: Redis. Then each node's cores. The rest: this program and its load-client processes.
string NodeCpus(int i) => string.Join(',', Enumerable.Range(1 + i * cores, cores));
var loadCpus = $"{1 + maxNodes * cores}-{machine - 1}";
var pinning = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
foreach (var a in new[] { "-a", "-p", "-c", loadCpus, Environment.ProcessId.ToString() }) pinning.ArgumentList.Add(a);
using (var pin = Process.Start(pinning)!) { pin.StandardOutput.ReadToEnd(); pin.WaitForExit(); }
var root = Launch.Root();
var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
var workerDll = Path.Combine(root, "bench", "Quibblestar.LoadBench", "bin", config, new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name, "Quibblestar.LoadBench.dll");
if (!File.Exists(workerDll)) { Console.Error.WriteLine($"{workerDll} is not built: dotnet build -c {config} Quibblestar.slnx"); return 2; }
var openFiles = Launch.OpenFiles(200_000, out var filesSaid);

Console.WriteLine($"cluster bench ({config}): {pairs} pairs per node, {o["seconds"]} s runs, {repeats} runs a step, {cores} cores per node, load in {workers} processes on cores {loadCpus}, Redis on core 0; pairs {(spread ? "split across nodes" : "on one node each")}; open files: {filesSaid}");
Console.WriteLine($"climb: from {D("start"):0} msg/s growing x{D("growth"):0.##} until a step fails, then bisected to {D("resolution"):P0}; a step passes when every run lost at most 1% with a median within 20 ms");
Console.WriteLine($"machine shared with other work: figures are noisy; load average {File.ReadAllText("/proc/loadavg").Trim()}");
var capacity = new Dictionary<int, double>();
foreach (var n in nodeCounts)
{
    await using var cluster = await ServiceCluster.StartAsync(n, s =>
    {
        s["OperationsPerSecond"] = "1000000";
        s["OperationBurst"] = "1000000";
        s["MaxConnections"] = "100000";
        s["MaxConnectionsPerAddress"] = "100000";
        s["JoinsByNamePerSecond"] = "1000000";
        s["JoinsByNameBurst"] = "1000000";
    }, NodeCpus);
    Console.WriteLine($"\n{n} node(s) ({(cluster.Isolated ? "each in its own network namespace" : "loopback ports")}): cores {string.Join(" | ", Enumerable.Range(0, n).Select(NodeCpus))}");
    if (!cluster.Isolated && Namespaces.LastFailure != null) Console.WriteLine($"  (no namespaces: {Namespaces.LastFailure})");
    // The same number of players on each node whatever the count of nodes: a node's cost per
    // message falls as each connection carries more calls (more of them to a socket read and
    // write), so a fixed number of players spread over more nodes would flatter the larger cluster.
    // Worker w makes its rooms on node w % n (its second members on the next node when spread).
    var load = new List<(WorkerProcess Worker, int Pairs)>();
    try
    {
        for (var w = 0; w < workers; w++)
        {
            var node = w % n;
            var mine = Enumerable.Range(0, workers).Count(x => x % n == node);
            var index = Enumerable.Range(0, w).Count(x => x % n == node);
            var share = pairs / mine + (index < pairs % mine ? 1 : 0);
            var guest = spread ? cluster.Nodes[(node + 1) % n].Url : null;
            load.Add((await WorkerProcess.StartAsync(cluster.Nodes[node].Url, loadCpus, openFiles, guest, ServiceCluster.Version, workerDll), share));
        }
        await Task.WhenAll(load.Select(l => l.Worker.AskAsync($"pairs {l.Pairs}")));

        // Warm-up, not counted: the nodes compile their hot paths and the grains settle.
        await RunStep(load, pairs * n, D("start"), D("seconds"));
        double? good = null, bad = null;
        var best = 0.0;
        var downs = 0;
        var rate = D("start");
        while (rate <= D("max"))
        {
            var runs = new List<StepFigures>();
            for (var r = 0; r < repeats; r++) runs.Add(await RunStep(load, pairs * n, rate, D("seconds")));
            var pass = runs.All(x => x.Lost <= 0.01 && x.Median <= 20);
            var least = runs.MinBy(x => x.Delivered);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  offered {rate,9:0} msg/s  delivered {least.Delivered,9:0} msg/s (least of the runs)  {(pass ? "ok" : "saturated")}   runs: {string.Join("; ", runs.Select(x => $"{x.Delivered:0}/s lost {x.Lost:P1} median {x.Median:0.0} p99 {x.P99:0.0} ms"))}"));
            if (pass) { good = rate; best = Math.Max(best, least.Delivered); }
            else bad = rate;
            // Up by the growth factor until a step fails; below the first step until one passes (a
            // few times at most); then halfway between the last good and the first bad.
            if (bad == null) rate *= D("growth");
            else if (good == null) { if (++downs > 6) break; rate = bad.Value / D("growth"); }
            else if ((bad.Value - good.Value) / good.Value <= D("resolution")) break;
            else rate = Math.Round((good.Value + bad.Value) / 2);
        }
        capacity[n] = best;
        Console.WriteLine($"  capacity with {n} node(s): {best:0} msg/s (last good step {good:0}, first bad {bad:0})");
    }
    finally
    {
        foreach (var l in load) await l.Worker.DisposeAsync();
    }
}
Console.WriteLine();
foreach (var (n, c) in capacity.Where(p => p.Key != 1))
    if (capacity.TryGetValue(1, out var one) && one > 0) Console.WriteLine($"{n} nodes / 1 node: {c / one:0.00}x ({c:0} / {one:0} msg/s; goal: {(n == 2 ? "at least 1.8x" : n == 3 ? "at least 2.6x" : "-")})");
Console.WriteLine($"load average now {File.ReadAllText("/proc/loadavg").Trim()}");
return 0;

// One run of a step: every player sends its share of the rate on schedule for the run's length;
// what has not arrived 5 s after the sends ended is lost.
static async Task<StepFigures> RunStep(List<(WorkerProcess Worker, int Pairs)> load, int allPairs, double rate, double seconds)
{
    var perClient = rate / (2.0 * allPairs);
    var answers = await Task.WhenAll(load.Select(l => l.Worker.AskAsync(string.Create(CultureInfo.InvariantCulture, $"run {l.Pairs} {perClient:R} {seconds:R}"))));
    var hist = new Histogram();
    double sent = 0, received = 0;
    foreach (var a in answers)
    {
        var p = a.Split(' ');
        sent += double.Parse(p[1], CultureInfo.InvariantCulture);
        received += double.Parse(p[2], CultureInfo.InvariantCulture);
        if (p.Length > 6) hist.Merge(p[6]);
    }
    await Task.Delay(500);
    return new StepFigures(received / seconds, sent == 0 ? 0 : Math.Max(0, sent - received) / sent, hist.Percentile(50), hist.Percentile(99));
}

/// <summary>One run of a step: calls delivered a second, the share lost, latency median and 99th percentile (ms).</summary>
internal readonly record struct StepFigures(double Delivered, double Lost, double Median, double P99);
