using System.Diagnostics;
using System.Text.RegularExpressions;
using Quibblestar.Server.Tests.Cluster;

namespace Quibblestar.Server.Tests;

/// <summary>
/// The service's own program in a process of its own, as an operator runs it: on port 0 of
/// 127.0.0.1 (the address it got is read from its start-up line), with the environment given,
/// its console kept line by line.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private ServiceProcess(Process process) => _process = process;

    public Uri Address { get; private set; } = null!;

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public string Log => string.Join("\n", Lines);

    public static async Task<ServiceProcess> StartAsync(IDictionary<string, string> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ServiceNode.ServerDll(), "--urls", "http://127.0.0.1:0" }.Concat(args)) psi.ArgumentList.Add(a);
        // The web server names the port it got at Information; workstation GC for a test's few connections.
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        psi.Environment["DOTNET_gcServer"] = "0";
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var service = new ServiceProcess(Process.Start(psi)!);
        service._process.OutputDataReceived += (_, e) => service.Add(e.Data);
        service._process.ErrorDataReceived += (_, e) => service.Add(e.Data);
        service._process.BeginOutputReadLine();
        service._process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        Match listening;
        while (!(listening = Regex.Match(service.Log, @"Now listening on: (http://127\.0\.0\.1:\d+)")).Success)
        {
            if (service._process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(90))
                throw new InvalidOperationException("The service did not start:\n" + service.Log);
            await Task.Delay(50);
        }
        service.Address = new Uri(listening.Groups[1].Value);
        return service;
    }

    private void Add(string? line)
    {
        if (line != null) lock (_lines) _lines.Add(line);
    }

    /// <summary>SIGTERM, as a service manager stops it; returns the exit code once it has ended.</summary>
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString() })!) await kill.WaitForExitAsync();
        // A bound only against a hung process; the stop itself is bounded by the drain time.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(limit.Token);
        // The last lines may still be on their way through the pipes.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}
