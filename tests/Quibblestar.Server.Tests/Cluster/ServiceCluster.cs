using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>
/// Room service nodes in processes of their own, sharing a Redis membership table: a real
/// redis-server (Debian's) with its data in a temporary folder and a password of its own, and
/// each node in a network namespace of its own on a private bridge when the machine allows it
/// (root, and the ip tool works), else on loopback ports of its own.
/// </summary>
/// <remarks>
/// In namespaces every node has the same ports on its own address (10.250.N.11, .12, ...),
/// Redis listens on this side's address of the bridge only, and nothing of the cluster is on
/// the machine's own interfaces. The Redis password reaches the nodes in their environment,
/// never on a command line.
/// </remarks>
public sealed class ServiceCluster : IAsyncDisposable
{
    public const string Version = "1.0";
    private const int HttpPort = 5000, SiloPort = 11111, GatewayPort = 30000;

    private readonly List<ServiceNode> _nodes = new();
    private readonly string _dir;
    private readonly string _password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    private readonly string _clusterId = "qs-test-" + Guid.NewGuid().ToString("N")[..8];
    private Process? _redis;
    private Namespaces? _net;
    private int _redisPort;
    private string _redisHost = "127.0.0.1";

    private ServiceCluster(string dir) => _dir = dir;

    /// <summary>Why the cluster cannot run here (no redis-server), or null.</summary>
    public static string? Unavailable()
        => FindOnPath("redis-server") == null
            ? "redis-server is not installed (Debian package redis-server; the test command installs it as root): the cluster tests are skipped"
            : null;

    /// <summary>True when the nodes run in network namespaces of their own; false when on loopback ports.</summary>
    public bool Isolated => _net != null;

    public IReadOnlyList<ServiceNode> Nodes => _nodes;

    /// <summary>The nodes still running.</summary>
    public IEnumerable<ServiceNode> Running => _nodes.Where(n => !n.HasExited).ToList();

    /// <summary>Settings given to every node (RoomService:Key=value), on top of the test defaults.</summary>
    public Dictionary<string, string> Settings { get; } = new();

    /// <summary>The CPUs a node runs on (a taskset list such as "2,3"), by node index; null leaves it free.</summary>
    public Func<int, string?> Cpus { get; set; } = _ => null;

    /// <summary>Starts Redis and <paramref name="nodes"/> nodes; each answers its health check when this returns.</summary>
    public static async Task<ServiceCluster> StartAsync(int nodes, Action<Dictionary<string, string>>? settings = null, Func<int, string?>? cpus = null)
    {
        var cluster = new ServiceCluster(Directory.CreateTempSubdirectory("qs-cluster-").FullName);
        settings?.Invoke(cluster.Settings);
        if (cpus != null) cluster.Cpus = cpus;
        // A test host or bench stopped by a signal still takes its nodes, Redis and namespaces with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            cluster._net = Namespaces.TryCreate(Path.Combine(cluster._dir, "net.log"));
            await cluster.StartRedisAsync();
            await Task.WhenAll(Enumerable.Range(0, nodes).Select(_ => cluster.AddNodeAsync()));
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private async Task StartRedisAsync()
    {
        _redisHost = _net?.HostAddress ?? "127.0.0.1";
        // The port is taken as Redis binds it; a port that another socket took first is tried again with another.
        for (var attempt = 0; ; attempt++)
        {
            _redisPort = FreePort();
            var conf = Path.Combine(_dir, "redis.conf");
            File.WriteAllText(conf, string.Join('\n',
                $"bind {_redisHost}", $"port {_redisPort}", $"dir {_dir}", "save \"\"", "appendonly no", "protected-mode yes",
                $"requirepass {_password}", "daemonize no", $"logfile {Path.Combine(_dir, "redis.log")}") + "\n");
            var start = new ProcessStartInfo(FindOnPath("redis-server")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(conf);
            _redis = Process.Start(start)!;
            _ = _redis.StandardOutput.ReadToEndAsync();
            _ = _redis.StandardError.ReadToEndAsync();
            if (await WaitForRedisAsync()) return;
            Kill(_redis);
            if (attempt == 3) throw new InvalidOperationException("redis-server did not start: " + ReadOrEmpty(Path.Combine(_dir, "redis.log")));
        }
    }

    private async Task<bool> WaitForRedisAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline && !_redis!.HasExited)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(_redisHost, _redisPort);
                var stream = tcp.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"AUTH {_password}\r\nPING\r\n"));
                var buffer = new byte[64];
                var text = "";
                while (!text.Contains("PONG"))
                {
                    var n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
                    if (n == 0) break;
                    text += Encoding.ASCII.GetString(buffer, 0, n);
                }
                if (text.Contains("PONG")) return true;
            }
            catch (Exception e) when (e is SocketException or IOException or TimeoutException)
            {
            }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>The Redis connection string the nodes use (it holds the password).</summary>
    public string RedisConnection => $"{_redisHost}:{_redisPort},password={_password},abortConnect=false";

    /// <summary>
    /// The status of <paramref name="node"/> in the membership table as Redis holds it (the
    /// cluster runtime's numbers: 3 active, 6 dead), or null when it has no entry.
    /// </summary>
    public async Task<int?> MembershipStatusAsync(ServiceNode node)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RedisConnection);
        var db = redis.GetDatabase();
        var prefix = $"S{node.Address}:{node.SiloPort}:";
        foreach (var key in redis.GetServer(redis.GetEndPoints()[0]).Keys(pattern: "*"))
        {
            if (await db.KeyTypeAsync(key) != StackExchange.Redis.RedisType.Hash) continue;
            foreach (var e in await db.HashGetAllAsync(key))
                if (e.Name.ToString().StartsWith(prefix, StringComparison.Ordinal))
                    return System.Text.Json.JsonDocument.Parse(e.Value.ToString()).RootElement.GetProperty("Status").GetInt32();
        }
        return null;
    }

    /// <summary>Starts one more node; it answers its health check when this returns.</summary>
    public async Task<ServiceNode> AddNodeAsync()
    {
        ServiceNode node;
        lock (_nodes)
        {
            var index = _nodes.Count;
            var ns = _net?.AddNode(index);
            var address = ns?.Address ?? "127.0.0.1";
            node = new ServiceNode(index, address, ns?.Name,
                ns != null ? HttpPort : FreePort(), ns != null ? SiloPort : FreePort(), ns != null ? GatewayPort : FreePort(),
                Path.Combine(_dir, $"node{index}.log"));
            _nodes.Add(node);
        }
        var settings = new Dictionary<string, string>
        {
            ["AcceptedVersions:0"] = Version,
            ["ClusterId"] = _clusterId,
            ["ClusterAddress"] = node.Address,
            ["SiloPort"] = node.SiloPort.ToString(),
            ["GatewayPort"] = node.GatewayPort.ToString(),
            // Every test client comes from one address.
            ["MaxConnectionsPerAddress"] = "10000",
            ["JoinsByNamePerSecond"] = "1000",
            ["JoinsByNameBurst"] = "1000",
            ["NodeJoinMissBurst"] = "100000",
            ["ClusterJoinMissBurst"] = "100000",
            ["RoomsBurst"] = "10000",
            ["MaxRoomsPerAddress"] = "100000",
            ["LinksPerMinute"] = "100000",
        };
        foreach (var (k, v) in Settings) settings[k] = v;
        await node.StartAsync(settings, RedisConnection, Cpus(node.Index));
        return node;
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        foreach (var n in _nodes) n.Kill();
        if (_redis != null) Kill(_redis);
        _net?.Dispose();
        await Task.Yield();
        // Kept for a look at the nodes' logs when asked.
        if (Environment.GetEnvironmentVariable("QUIBBLESTAR_KEEP_CLUSTER_LOGS") == "1") return;
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What the node printed, and Redis's log, for a failure's message.</summary>
    public string Logs() => string.Join("\n", _nodes.Select(n => $"--- node {n.Index} ---\n{n.Log()}"))
                            + "\n--- redis ---\n" + ReadOrEmpty(Path.Combine(_dir, "redis.log"));

    internal static string ReadOrEmpty(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    internal static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        p.Dispose();
    }

    internal static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
