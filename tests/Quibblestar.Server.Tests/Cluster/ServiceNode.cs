using System.Diagnostics;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>One room service node: the service's own program in a process of its own.</summary>
public sealed class ServiceNode
{
    private readonly string _logFile;
    private Process? _process;
    private StreamWriter? _log;

    internal ServiceNode(int index, string address, string? netns, int httpPort, int siloPort, int gatewayPort, string logFile)
    {
        Index = index;
        Address = address;
        Namespace = netns;
        HttpPort = httpPort;
        SiloPort = siloPort;
        GatewayPort = gatewayPort;
        _logFile = logFile;
    }

    public int Index { get; }
    /// <summary>The node's address: its namespace's, or loopback.</summary>
    public string Address { get; }
    public string? Namespace { get; }
    public int HttpPort { get; }
    public int SiloPort { get; }
    public int GatewayPort { get; }
    public Uri Url => new($"http://{Address}:{HttpPort}");
    public int? Pid => _process?.Id;
    public bool HasExited => _process?.HasExited ?? true;
    public int ExitCode => _process?.ExitCode ?? -1;

    /// <summary>The service's program, as built beside the tests (or in its own project's output).</summary>
    public static string ServerDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Quibblestar.Server.dll");
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Quibblestar.Server.runtimeconfig.json"))) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var built = Path.Combine(d.FullName, "src", "Quibblestar.Server", "bin", "Debug", "net10.0", "Quibblestar.Server.dll");
            if (File.Exists(built)) return built;
        }
        throw new FileNotFoundException("The room service's program was not found; build the solution first.");
    }

    internal async Task StartAsync(Dictionary<string, string> settings, string redis, string? cpus)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(cpus != null ? "taskset" : Namespace != null ? "ip" : dotnet)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // Each launcher execs the next, so the process that runs is the node itself, on its CPUs.
        if (cpus != null)
            foreach (var a in new[] { "-c", cpus, Namespace != null ? "ip" : dotnet }) start.ArgumentList.Add(a);
        if (Namespace != null)
            foreach (var a in new[] { "netns", "exec", Namespace, dotnet }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(ServerDll());
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://{Address}:{HttpPort}");
        foreach (var (k, v) in settings) start.ArgumentList.Add($"--RoomService:{k}={v}");
        // The password stays out of the command line, which every user of the machine can read.
        start.Environment["RoomService__RedisClustering"] = redis;
        // Workstation GC for a test's few connections; a bench node on its own CPUs keeps the service's server GC.
        if (cpus == null) start.Environment["DOTNET_gcServer"] = "0";
        _log = new StreamWriter(_logFile, append: true) { AutoFlush = true };
        _process = Process.Start(start)!;
        var log = _log;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        await WaitHealthyAsync(TimeSpan.FromSeconds(90));
    }

    /// <summary>Waits until the node answers its health check with 200.</summary>
    public async Task WaitHealthyAsync(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            if (HasExited) throw new InvalidOperationException($"node {Index} exited ({ExitCode}) while starting:\n{Log()}");
            try
            {
                using var r = await http.GetAsync(new Uri(Url, "/health"));
                if (r.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"node {Index} did not answer its health check:\n{Log()}");
            await Task.Delay(100);
        }
    }

    /// <summary>SIGKILL: the node goes at once, with no word to anyone.</summary>
    public void Kill()
    {
        if (_process == null) return;
        ServiceCluster.Kill(_process);
        _process = null;
    }

    /// <summary>SIGTERM, the way a service manager stops it; waits for the process to end.</summary>
    public async Task<int> StopAsync(TimeSpan limit)
    {
        var p = _process ?? throw new InvalidOperationException("not running");
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) await kill.WaitForExitAsync();
        using var cancel = new CancellationTokenSource(limit);
        await p.WaitForExitAsync(cancel.Token);
        return p.ExitCode;
    }

    public string Log()
    {
        if (_log != null) lock (_log) _log.Flush();
        return ServiceCluster.ReadOrEmpty(_logFile);
    }
}
