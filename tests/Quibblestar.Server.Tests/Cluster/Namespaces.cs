using System.Diagnostics;

namespace Quibblestar.Server.Tests.Cluster;

/// <summary>
/// A private network for the nodes: a bridge in a namespace of its own, one veth from this
/// side (the tests and Redis) and one namespace with a veth per node, all on 10.250.N.0/24.
/// Nothing is routed or forwarded on the machine itself; deleting the namespaces removes it all.
/// </summary>
internal sealed class Namespaces : IDisposable
{
    private const string Prefix = "qs-";
    private readonly List<string> _names = new();
    private readonly string _tag;
    private readonly int _subnet;
    private readonly string _log;

    private Namespaces(string tag, int subnet, string log)
    {
        _tag = tag;
        _subnet = subnet;
        _log = log;
    }

    public string HostAddress => $"10.250.{_subnet}.1";

    private string Net => $"{Prefix}{_tag}-net";

    /// <summary>The network, or null where namespaces cannot be made (not root, no ip tool, a kernel that refuses).</summary>
    /// <summary>Why the last <see cref="TryCreate"/> on a machine that allows namespaces fell back to loopback ports.</summary>
    public static string? LastFailure { get; private set; }

    public static Namespaces? TryCreate(string log)
    {
        if (Environment.GetEnvironmentVariable("QUIBBLESTAR_CLUSTER_LOOPBACK") == "1") return null;
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || ServiceCluster.FindOnPath("ip") == null) return null;
        RemoveStale();
        var tag = Environment.ProcessId.ToString() + "x" + Random.Shared.Next(100, 999);
        var used = Run("ip", "-o", "addr").Output;
        var subnet = Enumerable.Range(0, 20).Select(_ => Random.Shared.Next(1, 250)).FirstOrDefault(n => !used.Contains($"10.250.{n}."));
        if (subnet == 0) return null;
        var net = new Namespaces(tag, subnet, log);
        try
        {
            net.Do("ip", "netns", "add", net.Net);
            net._names.Add(net.Net);
            net.Do("ip", "-n", net.Net, "link", "add", "br0", "type", "bridge");
            net.Do("ip", "-n", net.Net, "link", "set", "br0", "up");
            var host = $"qs{tag}";
            net.Do("ip", "link", "add", host, "type", "veth", "peer", "name", "host", "netns", net.Net);
            net.Do("ip", "-n", net.Net, "link", "set", "host", "master", "br0", "up");
            net.Do("ip", "addr", "add", net.HostAddress + "/24", "dev", host);
            net.Do("ip", "link", "set", host, "up");
            return net;
        }
        catch (InvalidOperationException e)
        {
            LastFailure = e.Message;
            net.Dispose();
            return null;
        }
    }

    /// <summary>A namespace for node <paramref name="index"/>, on the bridge.</summary>
    public (string Name, string Address) AddNode(int index)
    {
        var name = $"{Prefix}{_tag}-n{index}";
        var address = $"10.250.{_subnet}.{11 + index}";
        Do("ip", "netns", "add", name);
        lock (_names) _names.Add(name);
        Do("ip", "-n", name, "link", "set", "lo", "up");
        Do("ip", "-n", Net, "link", "add", $"n{index}", "type", "veth", "peer", "name", "eth0", "netns", name);
        Do("ip", "-n", Net, "link", "set", $"n{index}", "master", "br0", "up");
        Do("ip", "-n", name, "addr", "add", address + "/24", "dev", "eth0");
        Do("ip", "-n", name, "link", "set", "eth0", "up");
        return (name, address);
    }

    public void Dispose()
    {
        List<string> names;
        lock (_names) names = _names.ToList();
        // The nodes' namespaces first; the bridge's last takes this side's veth with it.
        foreach (var n in names.AsEnumerable().Reverse()) Run("ip", "netns", "del", n);
    }

    /// <summary>Namespaces left by test processes that died before they could remove them.</summary>
    private static void RemoveStale()
    {
        foreach (var line in Run("ip", "netns", "list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = line.Split(' ')[0];
            if (!name.StartsWith(Prefix)) continue;
            var pidText = name[Prefix.Length..].Split('x')[0];
            if (int.TryParse(pidText, out var pid) && !Directory.Exists($"/proc/{pid}")) Run("ip", "netns", "del", name);
        }
    }

    private void Do(params string[] args)
    {
        var (code, output) = Run(args);
        lock (_names) File.AppendAllText(_log, $"{string.Join(' ', args)} -> {code} {output}\n");
        if (code != 0) throw new InvalidOperationException($"{string.Join(' ', args)} failed: {output}");
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var start = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
