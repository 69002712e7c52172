using System.Diagnostics;
using System.Globalization;
using Quibblestar.LoadBench;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

// The room service's load bench. Each service under test (the room service itself, and a bare
// SignalR relay as the yardstick) runs as a process of its own, pinned to its cores; the load
// clients run in worker processes of this program, pinned to other cores. See the room
// service's README for what each figure means.
// A load-client process: --worker ADDRESS [GUEST_ADDRESS [VERSION]].
if (args.Length > 1 && args[0] == "--worker")
    return await Worker.Serve(new Uri(args[1]), args.Length > 2 ? new Uri(args[2]) : null, args.Length > 3 ? args[3] : "bench");

var o = BenchOptions.Parse(args);
var inv = CultureInfo.InvariantCulture;
var root = Launch.Root();
// The build configuration and framework folder are read off this program's own output path, so the
// services are looked for in the matching build.
var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name;
string Dll(string folder, string name) => Path.Combine(root, folder, name, "bin", config, tfm, name + ".dll");

Console.WriteLine($"load bench ({config}) on {Environment.ProcessorCount} cores; load average {File.ReadAllText("/proc/loadavg").Trim()}");
var openFiles = Launch.OpenFiles(o.OpenFiles, out var filesSaid);
Console.WriteLine($"service on cores {o.ServerCores ?? "any"}, {o.Workers} load-client processes on cores {o.ClientCores ?? "any"}; open files: {filesSaid}");
Console.WriteLine($"climb: {o.Pairs} pairs in 2-person rooms, {o.Seconds:0.#} s a run, {o.Repeats} runs a step taking turns in ABBA order (median shown), from {o.StartRate:0} msg/s growing x{o.Growth:0.##} until a step fails, then bisected to {o.Resolution:P0}; a step passes when every one of its runs has median latency <= {o.LatencyLimitMs:0} ms and lost nothing");

var outcomes = new Dictionary<string, Outcome>();
var targets = new List<Target>();
try
{
    // Every service is started and idle-measured one after the other, then all stay up, each on
    // its own port with its own load clients, so that the climb can take turns between them:
    // each run of a step goes to each service in turn, and a busy moment of the machine falls
    // on all alike.
    for (var index = 0; index < o.Targets.Length; index++)
    {
        var target = o.Targets[index];
        // "room=PATH" measures a room service built elsewhere (another commit, say) beside this one.
        var roomDll = target.StartsWith("room=", StringComparison.Ordinal) ? target[5..] : Dll("src", "Quibblestar.Server");
        var (label, dll, extra) = (target.StartsWith("room=", StringComparison.Ordinal) ? "room" : target) switch
        {
            "room" => (target == "room" ? "room service" : "room service " + roomDll, roomDll, new[]
            {
                "--RoomService:ProcessFigures=true", "--Logging:LogLevel:Default=Warning",
                // The bench's clients all come from one address and send far above a player's pace.
                "--RoomService:OperationsPerSecond=1000000", "--RoomService:OperationBurst=1000000",
                "--RoomService:MaxConnections=1000000", "--RoomService:MaxConnectionsPerAddress=1000000",
                "--RoomService:JoinsByNamePerSecond=1000000", "--RoomService:JoinsByNameBurst=1000000",
                "--RoomService:RoomsPerMinute=1000000", "--RoomService:RoomsBurst=1000000", "--RoomService:MaxRoomsPerAddress=1000000",
            }),
            "bare" => ("bare relay", Dll("bench", "Quibblestar.BareRelay"), Array.Empty<string>()),
            _ => throw new ArgumentException("unknown target " + target),
        };
        if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is not built: dotnet build -c {config} Quibblestar.slnx");
        Console.WriteLine();
        Console.WriteLine($"== {label} ({Path.GetFileName(dll)}, port {o.Port + index}) ==");
        var t = new Target(target, new Outcome(label), await ServiceProcess.StartAsync(label, dll, o.Port + index, o.ServerCores, openFiles, extra));
        targets.Add(t);
        outcomes[target] = t.Outcome;
        for (var i = 0; i < o.Workers; i++) t.Workers.Add(await WorkerProcess.StartAsync(t.Service.Address, o.ClientCores, openFiles));
        if (o.Idle > 0) t.Outcome.IdleBytes = await Idle(t.Service, t.Workers, o.Idle);
        if (target.StartsWith("room", StringComparison.Ordinal) && (o.ChurnRooms > 0 || o.ChurnSearches > 0))
            await Churn.RunAsync(t.Service, o.ChurnRooms, o.ChurnSearches, o.SettleSeconds);
    }
    if (o.Relay) await Climb(targets);
    foreach (var t in targets.Where(t => o.Extras && t.Name.StartsWith("room", StringComparison.Ordinal)))
    {
        await Task.WhenAll(t.Workers.Select(w => w.AskAsync("close")));
        Console.WriteLine($"-- {t.Outcome.Label} --");
        await ClockAgreement(t.Service.Address, o.ClockPairs);
        await Burst(t.Service.Address, o.BurstPlayers);
    }
}
finally
{
    foreach (var t in targets)
    {
        foreach (var w in t.Workers) await w.DisposeAsync();
        await t.Service.DisposeAsync();
    }
}

Console.WriteLine();
Console.WriteLine($"== side by side == (load average now {File.ReadAllText("/proc/loadavg").Trim()})");
foreach (var x in outcomes.Values) Console.WriteLine(x.Describe());
if (outcomes.TryGetValue("bare", out var bare))
foreach (var (name, room) in outcomes.Where(x => x.Key != "bare"))
{
    Console.WriteLine($"-- {room.Label} against the bare relay --");
    if (bare.Sustained > 0) Console.WriteLine($"ratio room service / bare relay, msg/s sustained: {room.Sustained / bare.Sustained:0.00} (goal: at least 0.95)");
    // CPU and allocation per message compared at the same load: the highest step both passed.
    var common = bare.Passed.Keys.Intersect(room.Passed.Keys).DefaultIfEmpty(0).Max();
    if (common > 0)
    {
        var b = bare.Passed[common];
        var r = room.Passed[common];
        Console.WriteLine($"at {common:0} msg/s (the highest step both passed): CPU per relayed message {r.CpuUs:0.0} µs against {b.CpuUs:0.0} µs, ratio {r.CpuUs / b.CpuUs:0.00} (goal: at most 1.25); " +
                          $"net of idle {r.NetCpuUs:0.0} µs against {b.NetCpuUs:0.0} µs, ratio {r.NetCpuUs / b.NetCpuUs:0.00}; " +
                          $"allocated per relayed message {r.AllocBytes:0} B against {b.AllocBytes:0} B, ratio {r.AllocBytes / b.AllocBytes:0.00}; " +
                          $"thread-pool work items per message {r.WorkItems:0.0} against {b.WorkItems:0.0}; " +
                          $"garbage-collection pause {r.GcPauseMsPerSecond:0.0} ms/s against {b.GcPauseMsPerSecond:0.0} ms/s, ratio {r.GcPauseMsPerSecond / b.GcPauseMsPerSecond:0.00} (goal: at most 1.25); " +
                          $"gate waits {r.WaitsPerSecond:0}/s");
    }
    // One step's pause figure moves with what else the machine did then; the ratio at every step
    // both ran, and its median, says more.
    var pauses = bare.Ran.Keys.Intersect(room.Ran.Keys).Order()
        .Where(k => bare.Ran[k].GcPauseMsPerSecond > 0 && room.Ran[k].GcPauseMsPerSecond > 0)
        .Select(k => (Rate: k, Ratio: room.Ran[k].GcPauseMsPerSecond / bare.Ran[k].GcPauseMsPerSecond)).ToList();
    if (pauses.Count > 0)
        Console.WriteLine(string.Create(inv, $"garbage-collection pause, room service / bare relay, at every step both ran: median {pauses.Select(p => p.Ratio).Order().ElementAt(pauses.Count / 2):0.00} over {pauses.Count} steps ({string.Join(", ", pauses.Select(p => $"{p.Rate:0}: {p.Ratio:0.00}"))})"));
    if (bare.IdleBytes is { } bi && room.IdleBytes is { } ri)
        Console.WriteLine($"idle memory per connection: room service {ri.Private / 1024.0:0.0} KB private ({ri.Resident / 1024.0:0.0} KB resident), bare relay {bi.Private / 1024.0:0.0} KB private ({bi.Resident / 1024.0:0.0} KB resident)");
}
return 0;

async Task Climb(List<Target> all)
{
    var shares = Enumerable.Range(0, o.Workers).Select(i => o.Pairs / o.Workers + (i < o.Pairs % o.Workers ? 1 : 0)).ToArray();
    foreach (var t in all)
    {
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(t.Workers.Select((w, i) => w.AskAsync($"pairs {shares[i]}")));
        Console.WriteLine($"{t.Outcome.Label}: {o.Pairs * 2} clients connected in {o.Pairs} rooms in {sw.Elapsed.TotalSeconds:0.0} s");
        // Warm-up (JIT, pools, tiered compilation); not reported.
        await Run(t, shares, Math.Min(o.StartRate, 4000), 3);
        // What the service spends with every client connected and nobody sending (keep-alives,
        // timers, the thread pool's spinning): taken off each run's CPU for the net figure.
        var idleFrom = t.Service.CpuMs();
        var idleWatch = Stopwatch.StartNew();
        await Task.Delay(3000);
        t.IdleCpuMsPerSecond = (t.Service.CpuMs() - idleFrom) / idleWatch.Elapsed.TotalSeconds;
        Console.WriteLine($"{t.Outcome.Label}: idle CPU with the clients connected {t.IdleCpuMsPerSecond:0} ms a second");
    }

    // Each round asks every target still climbing for its next rate, and runs the step's
    // repeats taking turns between them in ABBA order (A B, B A, A B...; with three targets
    // A B C, C B A...): no target is always the first, or always the last, after a pause.
    var rate = o.StartRate;
    foreach (var t in all) t.Next = rate;
    while (true)
    {
        var round = all.Where(t => t.Next is { } n && n <= o.MaxRate).ToList();
        if (round.Count == 0) break;
        var runs = round.ToDictionary(t => t, _ => new List<RunFigures>());
        for (var i = 0; i < o.Repeats; i++)
            foreach (var t in i % 2 == 0 ? round : Enumerable.Reverse(round))
                runs[t].Add(await Run(t, shares, t.Next!.Value, o.Seconds));
        foreach (var t in round)
        {
            var asked = t.Next!.Value;
            var pass = Report(t, asked, runs[t]);
            if (pass) t.Good = asked; else t.Bad = asked;
            t.Next = NextRate(t);
        }
    }
    foreach (var t in all)
    {
        t.Outcome.Sustained = t.Good is { } g ? t.Outcome.Passed[g].Relayed : 0;
        t.Outcome.FirstFailing = t.Bad;
        await Task.WhenAll(t.Workers.Select(w => w.AskAsync("close")));
    }
}

// Up by the growth factor until a step fails; below the first step until one passes (a few
// times at most); then halfway between the last good and the first bad until close enough.
double? NextRate(Target t)
{
    // With growth 1.5 and a resolution of 5%: a pass at 4000 asks for 6000; if that fails, the gap
    // is 2000 / 4000 = 50%, so 5000 comes next. Good is set here, as NextRate runs after a step
    // has been judged and this one did not fail.
    if (t.Bad == null) return t.Good!.Value * o.Growth;
    // Up to six lower rates are tried; the failure after the sixth ends the climb with no good
    // step.
    if (t.Good == null) return ++t.Downs > 6 ? null : t.Bad.Value / o.Growth;
    // The gap is taken relative to the good rate, so the precision is the same share at low and
    // high rates.
    if ((t.Bad.Value - t.Good.Value) / t.Good.Value <= o.Resolution) return null;
    return Math.Round((t.Good.Value + t.Bad.Value) / 2);
}

// A step passes only when every one of its runs passes: a run that lost calls, or whose median
// was over the limit, fails the step however good the others were.
bool Report(Target t, double rate, List<RunFigures> runs)
{
    var m = RunFigures.Median(runs);
    var pass = runs.All(r => r.P50 <= o.LatencyLimitMs && r.Lost == 0);
    Console.WriteLine(string.Create(inv,
        $"{t.Short,-12} {rate,8:0} msg/s asked: {m.Relayed,8:0} relayed/s  sent {m.Sent,7:0} received {m.Received,7:0} lost {m.Lost,5:0}  median {m.P50,8:0.00} ms  p99 {m.P99,8:0.00} ms  " +
        $"CPU {m.CpuUs,5:0.0} µs/msg ({m.NetCpuUs,5:0.0} net of idle)  alloc {m.AllocBytes,6:0} B/msg  work items {m.WorkItems,4:0.0}/msg  GC pause {m.GcPauseMsPerSecond,5:0.0} ms/s  gate waits {m.WaitsPerSecond,6:0}/s  {(pass ? "pass" : "FAIL")}   " +
        $"(runs: {string.Join("; ", runs.Select(r => $"{r.P50:0.0}/{r.P99:0.0} ms lost {r.Lost:0} GC {r.GcPauseMsPerSecond:0.0} ms/s"))})"));
    if (pass) t.Outcome.Passed[rate] = m;
    t.Outcome.Ran[rate] = m;
    return pass;
}

async Task<RunFigures> Run(Target t, int[] shares, double rate, double seconds)
{
    var service = t.Service;
    var workers = t.Workers;
    var perClient = rate / (2.0 * o.Pairs);
    var cpu0 = service.CpuMs();
    var f0 = await service.FiguresAsync();
    var watch = Stopwatch.StartNew();
    var answers = await Task.WhenAll(workers.Select((w, i) => w.AskAsync(string.Create(inv, $"run {shares[i]} {perClient:R} {seconds:R}{(o.Buffered ? " buffered" : "")}"))));
    var cpu1 = service.CpuMs();
    var f1 = await service.FiguresAsync();
    var elapsed = watch.Elapsed.TotalSeconds;
    var hist = new Histogram();
    double sent = 0, received = 0, lost = 0;
    foreach (var a in answers)
    {
        var p = a.Split(' ');
        sent += double.Parse(p[1], inv);
        received += double.Parse(p[2], inv);
        lost += double.Parse(p[3], inv);
        if (p.Length > 6) hist.Merge(p[6]);
    }
    var per = Math.Max(1, received);
    await Task.Delay(500);
    return new RunFigures(sent, received, lost, received / seconds, hist.Percentile(50), hist.Percentile(99),
        (cpu1 - cpu0) * 1000 / per, Math.Max(0, cpu1 - cpu0 - t.IdleCpuMsPerSecond * elapsed) * 1000 / per,
        (f1.Allocated - f0.Allocated) / per, (f1.WorkItems - f0.WorkItems) / per,
        (f1.GcPauseMs - f0.GcPauseMs) / elapsed, (f1.RoomWaits - f0.RoomWaits) / elapsed);
}

async Task<(long Resident, long Private)> Idle(ServiceProcess service, List<WorkerProcess> workers, int clients)
{
    // Asks for a collection before the baseline too, so that garbage left from start-up is not set
    // against the connections.
    await service.FiguresAsync(collect: true);
    var before = service.Memory();
    var pairs = clients / 2;
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(workers.Select((w, i) => w.AskAsync($"pairs {pairs / workers.Count + (i < pairs % workers.Count ? 1 : 0)}")));
    var connected = sw.Elapsed.TotalSeconds;
    // Keep-alives go on meanwhile; then the garbage is collected and what stays is measured.
    await Task.Delay(5000);
    var heap = await service.FiguresAsync(collect: true);
    var after = service.Memory();
    // Counts the clients really opened: an odd number loses one, 1001 giving 500 pairs and 1000
    // clients.
    var n = pairs * 2;
    var per = ((after.Resident - before.Resident) / n, (after.Private - before.Private) / n);
    Console.WriteLine($"idle: {n} clients in {pairs} rooms connected in {connected:0.0} s; resident {before.Resident / 1048576.0:0} MB -> {after.Resident / 1048576.0:0} MB, " +
                      $"private {before.Private / 1048576.0:0} MB -> {after.Private / 1048576.0:0} MB, GC heap {heap.HeapBytes / 1048576.0:0} MB; " +
                      $"per connection {per.Item2 / 1024.0:0.0} KB private, {per.Item1 / 1024.0:0.0} KB resident");
    await Task.WhenAll(workers.Select(w => w.AskAsync("close")));
    return per;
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
    // Gives up after 10 s and measures with whatever state the clients have reached by then.
    while (clients.Any(c => c.State != ClientState.Connected) && DateTime.UtcNow < deadline) { queue.Drain(); await Task.Delay(5); }
    // Time for about six synchronisations at the 250 ms interval set above.
    await Task.Delay(1500);
    var diffs = new Latencies();
    // Neighbours in the list form a pair. Their clocks are read one right after the other, since
    // time passing between the reads would count as disagreement.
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
    // A game and stake of the game's tables (the service holds rooms to them), and a value of this run's own.
    var expected = new PropertyTable { ["RoomId"] = 1, ["GameId"] = 1, ["Run"] = game };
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
            MaxPlayers = 2, CustomRoomPropertiesForLobby = new[] { "RoomId", "GameId", "Run" }, CustomRoomProperties = new PropertyTable(expected),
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

/// <summary>One run of a step, or the median of a step's runs (each figure on its own).</summary>
/// <remarks>
/// <see cref="GcPauseMsPerSecond"/>: milliseconds the process was paused for garbage collection
/// per second of the run; <see cref="WaitsPerSecond"/>: entries to a room that found another
/// thread inside its gate, per second (the bare relay has no gate).
/// </remarks>
internal readonly record struct RunFigures(double Sent, double Received, double Lost, double Relayed, double P50, double P99, double CpuUs, double NetCpuUs, double AllocBytes, double WorkItems,
    double GcPauseMsPerSecond, double WaitsPerSecond)
{
    public static RunFigures Median(List<RunFigures> xs)
    {
        double M(Func<RunFigures, double> f) { var v = xs.Select(f).OrderBy(x => x).ToArray(); return v[v.Length / 2]; }
        return new RunFigures(M(x => x.Sent), M(x => x.Received), M(x => x.Lost), M(x => x.Relayed), M(x => x.P50), M(x => x.P99), M(x => x.CpuUs), M(x => x.NetCpuUs), M(x => x.AllocBytes), M(x => x.WorkItems),
            M(x => x.GcPauseMsPerSecond), M(x => x.WaitsPerSecond));
    }
}

/// <summary>A service under test with its load clients and where its climb stands.</summary>
internal sealed class Target(string name, Outcome outcome, ServiceProcess service)
{
    public string Name { get; } = name;
    public Outcome Outcome { get; } = outcome;
    public ServiceProcess Service { get; } = service;
    public List<WorkerProcess> Workers { get; } = new();
    public double IdleCpuMsPerSecond { get; set; }
    /// <summary>
    /// The highest rate passed so far; null until a step passes.
    /// </summary>
    public double? Good { get; set; }
    /// <summary>
    /// The lowest rate failed so far; null until a step fails.
    /// </summary>
    public double? Bad { get; set; }
    /// <summary>
    /// The rate of the coming step; null once the climb is over.
    /// </summary>
    public double? Next { get; set; }
    public int Downs { get; set; }
    /// <summary>The label at the head of each step's line.</summary>
    public string Short
    {
        get
        {
            if (!Name.StartsWith("room=", StringComparison.Ordinal)) return Name;
            // The first folder above the build output's own: "room=/tmp/old/src/Quibblestar.Server/bin/Release/net10.0/..." is "old".
            var dir = new DirectoryInfo(Path.GetDirectoryName(Name[5..]) ?? "/");
            while (dir.Parent != null && dir.Name is "net10.0" or "Release" or "Debug" or "bin" or "Quibblestar.Server" or "src") dir = dir.Parent;
            return dir.Name;
        }
    }
}

internal sealed class Outcome(string label)
{
    public string Label { get; } = label;
    public Dictionary<double, RunFigures> Passed { get; } = new();
    /// <summary>Every step it ran, passed or not (the median of its runs).</summary>
    public Dictionary<double, RunFigures> Ran { get; } = new();
    public double Sustained { get; set; }
    public double? FirstFailing { get; set; }
    public (long Resident, long Private)? IdleBytes { get; set; }

    public string Describe()
    {
        var best = Passed.Count == 0 ? "no step passed" : $"{Sustained:0} msg/s sustained (asked {Passed.Keys.Max():0}{(FirstFailing is { } f ? $", first failing step {f:0}" : "")})";
        var at = Passed.Count == 0 ? "" : $"; there median {Passed[Passed.Keys.Max()].P50:0.00} ms, p99 {Passed[Passed.Keys.Max()].P99:0.00} ms, CPU {Passed[Passed.Keys.Max()].CpuUs:0.0} µs/msg, alloc {Passed[Passed.Keys.Max()].AllocBytes:0} B/msg";
        var idle = IdleBytes is { } b ? $"; idle {b.Private / 1024.0:0.0} KB private per connection" : "";
        return $"{Label}: {best}{at}{idle}";
    }
}
